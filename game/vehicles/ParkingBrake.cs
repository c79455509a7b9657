using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A parked vehicle's brake that holds at a crawl: wheel colliders grip nothing at rest, so a truck and its
/// trailer, once nudged or leaning on each other, would glide on for ever. While <see cref="engaged"/> and
/// slower than <see cref="HoldSpeed"/>, the body is held where it came to rest (it may still settle on its
/// springs); a real knock moves it, and it is held again where it stops.
/// </summary>
public class ParkingBrake : Behaviour
{
    public const float HoldSpeed = 1f;
    public bool engaged;

    [NonSerialized] Rigidbody? body;
    [NonSerialized] Vector3? anchor;
    [NonSerialized] float anchorYaw;

    public override void FixedUpdate()
    {
        var b = body ??= GetComponent<Rigidbody>();
        if (!engaged || b == null || b.IsKinematic) { anchor = null; return; }
        var v = b.Velocity;
        if (v.X * v.X + v.Z * v.Z > HoldSpeed * HoldSpeed) { anchor = null; return; }
        var t = Transform;
        if (anchor == null) { anchor = t.Position; anchorYaw = t.EulerAngles.Y; }
        // back to where it stopped within the next few steps, never faster than the hold speed
        var back = (anchor.Value - t.Position) / MathF.Max(Time.FixedDeltaTime, 1e-3f) * 0.25f;
        back.Y = 0f;
        if (back.Length() > HoldSpeed) back = Vector3.Normalize(back) * HoldSpeed;
        b.Velocity = new Vector3(back.X, v.Y, back.Z);
        var w = b.AngularVelocity;
        float yawBack = Mathf.DeltaAngle(t.EulerAngles.Y, anchorYaw) * Mathf.Deg2Rad / MathF.Max(Time.FixedDeltaTime, 1e-3f) * 0.25f;
        b.AngularVelocity = new Vector3(w.X, Math.Clamp(yawBack, -0.5f, 0.5f), w.Z);
    }
}
