using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// What a prop explosion does: throws the bodies around it up and away, flashes, bursts its particles,
/// fades its light and scorch mark, and removes itself. A car touches an explosive spot with several
/// colliders in one step, so several copies start together: the first one plays the show and throws,
/// the others stay quiet.
/// </summary>
public class ExplosionBlast : Behaviour
{
    public float radius = 7f;
    /// <summary>Upward speed given at the centre, falling to 0 at the radius (m/s).</summary>
    public float upSpeed = 7.5f;
    /// <summary>Outward speed at the centre (m/s).</summary>
    public float outSpeed = 4f;
    /// <summary>Tumble given to thrown bodies (rad/s).</summary>
    public float spin = 1.2f;
    public float lifeTime = 6f;
    public Light? flash;
    public float flashIntensity = 7f;
    public float flashTime = 0.45f;
    public ParticleSystem? sparks;
    public MeshRenderer? scorch;

    /// <summary>Another explosion started this close in space (m) and time (s) is the same blast.</summary>
    public const float SameBlastDistance = 3f;
    public const float SameBlastTime = 0.15f;

    float born;
    bool quiet;

    /// <summary>This copy joined a blast already under way and shows nothing of its own.</summary>
    public bool IsQuiet => quiet;

    public override void Awake()
    {
        born = Time.Now;
        foreach (var other in FindObjectsOfType<ExplosionBlast>())
        {
            if (other == this || other.quiet) continue;
            if (born - other.born <= SameBlastTime && Vector3.Distance(other.Transform.Position, Transform.Position) <= SameBlastDistance)
            {
                quiet = true;
                break;
            }
        }
        if (quiet) Silence();
        else
        {
            sparks?.Burst(40);
            Throw();
        }
        Destroy(GameObject, lifeTime);
    }

    void Silence()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>()) { ps.Stop(); ps.Clear(); ps.Enabled = false; }
        foreach (var a in GetComponentsInChildren<AudioSource>()) { a.Stop(); a.Enabled = false; }
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        if (flash != null) flash.Enabled = false;
    }

    void Throw()
    {
        var centre = Transform.Position;
        var seen = new HashSet<Rigidbody>();
        foreach (var c in Physics.OverlapSphere(centre, radius, Physics.AllLayers, QueryTriggerInteraction.Ignore))
        {
            var body = c.AttachedRigidbody;
            if (body == null || body.IsKinematic || !seen.Add(body)) continue;
            var d = body.WorldCenterOfMass - centre;
            float dist = d.Length();
            float fall = Math.Clamp(1f - dist / radius, 0f, 1f);
            if (fall <= 0f) continue;
            var flat = new Vector3(d.X, 0f, d.Z);
            var away = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.Zero;
            // the lift tops the body's climb up to what the blast gives, so a body already flying is not
            // thrown twice as high; the shove outwards adds to whatever it was doing
            float lift = upSpeed * fall;
            var add = away * (outSpeed * fall);
            var v = body.Velocity;
            if (v.Y < lift) add.Y = lift - MathF.Max(0f, v.Y);
            body.AddForce(add, ForceMode.VelocityChange);
            var tumble = Vector3.Cross(Vector3.UnitY, away) * (spin * fall);
            body.AddTorque(tumble, ForceMode.VelocityChange);
        }
    }

    public override void Update()
    {
        if (quiet) return;
        float age = Time.Now - born;
        if (flash != null)
        {
            float k = Math.Clamp(1f - age / Math.Max(0.01f, flashTime), 0f, 1f);
            flash.Intensity = flashIntensity * k * k;
            if (k <= 0f && flash.Enabled) flash.Enabled = false;
        }
        if (scorch != null)
        {
            // the scorch mark fades over the last two seconds
            float k = Math.Clamp((lifeTime - age) / 2f, 0f, 1f);
            if (scorch.Material is { } m) m.Color = m.Color.WithAlpha(0.85f * k);
        }
    }
}
