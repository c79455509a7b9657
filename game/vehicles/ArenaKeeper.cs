using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// Keeps the match's cars in the arena: a car found beyond the walls or under the ground for a few seconds,
/// or an opponent that has not moved for a long while, is put back at the clearest spawn point, on its wheels
/// and at rest. The reset button uses the same rule for a car that is outside.
/// </summary>
public class ArenaKeeper : Behaviour
{
    /// <summary>Seconds a car may be outside before it is put back.</summary>
    public float returnDelay = 3f;
    /// <summary>Seconds an opponent may stand within <see cref="stallDistance"/> of one spot before it is put back.</summary>
    public float stallTime = 12f;
    public float stallDistance = 1.5f;
    /// <summary>How far beyond the play area's edge a car's centre counts as outside (the walls' thickness and a car's half width).</summary>
    public const float Slack = 1.5f;

    public PlayArea? area;
    public GameObject[] spawns = Array.Empty<GameObject>();

    /// <summary>Cars put back so far (the bench and tests read it).</summary>
    public int returned;

    [NonSerialized] mainSceneScript? match;
    [NonSerialized] readonly Dictionary<GameObject, Watch> watches = new();

    sealed class Watch
    {
        public float outside;
        public Vector3 anchor;
        public float still;
    }

    public override void Awake() => match = GetComponent<mainSceneScript>();

    /// <summary>Whether a car's position is inside the arena (false without a play area: nothing to keep).</summary>
    public bool IsOutside(Vector3 p) => area != null && !area.Contains(p, -Slack);

    public override void FixedUpdate()
    {
        if (area == null || match == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        foreach (var car in Cars())
        {
            if (!watches.TryGetValue(car, out var w)) watches[car] = w = new Watch { anchor = car.Transform.Position };
            var p = car.Transform.Position;
            w.outside = IsOutside(p) ? w.outside + dt : 0f;
            // fallen through the floor: no point waiting
            bool fallen = p.Y < area.FloorY - PlayArea.FallDepth || !float.IsFinite(p.Y);
            if (w.outside > returnDelay || (fallen && w.outside > 0.5f))
            {
                PutBack(car);
                continue;
            }
            var cc = car.GetComponent<CarControl>();
            bool stallWatched = cc != null && cc.isAlife && !cc.human && !match.isCountingDown;
            if (!stallWatched || Vector3.Distance(p, w.anchor) > stallDistance)
            {
                w.anchor = p;
                w.still = 0f;
            }
            else if ((w.still += dt) > stallTime) PutBack(car);
        }
    }

    IEnumerable<GameObject> Cars()
    {
        if (match!.sceneCars.Count > 0)
        {
            foreach (var c in match.sceneCars) if (c != null) yield return c;
        }
        else if (match.currentVhicle != null) yield return match.currentVhicle;
    }

    /// <summary>Puts a car at the spawn point farthest from the other cars, upright, facing the way the spawn faces, at rest.</summary>
    public void PutBack(GameObject car)
    {
        var t = car.Transform;
        Transform? best = null;
        float bestGap = -1f;
        foreach (var s in spawns)
        {
            if (s == null) continue;
            float gap = float.PositiveInfinity;
            foreach (var other in Cars())
                if (other != car) gap = MathF.Min(gap, Vector3.Distance(other.Transform.Position, s.Transform.Position));
            if (gap > bestGap) { bestGap = gap; best = s.Transform; }
        }
        var pos = best?.Position ?? new Vector3(0, 1.2f, 0);
        var rot = best?.Rotation ?? Quaternion.Identity;
        t.SetPositionAndRotation(pos + new Vector3(0, 0.5f, 0), rot);
        var rb = car.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (watches.TryGetValue(car, out var w)) { w.outside = 0f; w.still = 0f; w.anchor = t.Position; }
        returned++;
    }
}
