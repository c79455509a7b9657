using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Keeps the town's traffic alive round the player. A sleeping bot drives on along its waypoints without
/// a body (its proxy with it), so it comes back into the activation volume on its own; a sleeping bot
/// already inside the volume wakes as soon as there is room; and while fewer than <see cref="minNearCars"/>
/// traffic cars drive near the player, the farthest sleeping one is brought to a free waypoint just inside
/// the volume, on a side street where it can be.
/// </summary>
public class TrafficDirector : Behaviour
{
    public cameraTriggerScript? volume;
    public int minNearCars = 4;
    public float nearRadius = 100f;
    /// <summary>Where a brought-in car may appear: this far from the player at least, and this far inside the volume's edge.</summary>
    public float placeMin = 24f, placeMargin = 6f;
    /// <summary>How fast sleeping bots travel: cars at town speed, kinematic bots at their own pace.</summary>
    public float ghostCarSpeed = 8f;
    public float checkEvery = 0.25f;
    /// <summary>An awake car that has not moved for this long is put to sleep (and so drives on), out of the camera's sight.</summary>
    public float jamSeconds = 8f;

    [NonSerialized] readonly Dictionary<visibleTriggerScript, (Vector3 at, float since)> lastMoved = new();

    [NonSerialized] visibleTriggerScript[] proxies = Array.Empty<visibleTriggerScript>();
    [NonSerialized] wayPointScript[] waypoints = Array.Empty<wayPointScript>();
    [NonSerialized] float nextCheck;

    // the waypoints put their bots out in their own first frame: look again at every check
    void Refresh()
    {
        proxies = FindObjectsOfType<visibleTriggerScript>().ToArray();
        if (waypoints.Length == 0) waypoints = FindObjectsOfType<wayPointScript>().Where(w => w.HasNext).ToArray();
    }

    float Radius => volume?.distance ?? 0f;

    Vector3 Centre => volume != null ? volume.Transform.Position : Transform.Position;

    public override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        foreach (var p in proxies)
            if (p != null && p.car != null && !p.car.ActiveSelf) DriveAsleep(p, dt);
        if (Time.Now < nextCheck || volume == null) return;
        nextCheck = Time.Now + checkEvery;
        Refresh();
        ClearJams();
        WakeInside();
        for (int k = NearCars(); k < minNearCars && BringOne(); k++) { }
    }

    /// <summary>The waypoint a bot heads for, and whether it is a traffic car (else a kinematic bot; null when neither).</summary>
    static GameObject? TargetOf(GameObject car, out bool isCar)
    {
        var bot = car.GetComponent<carBotScript>();
        isCar = bot != null;
        return bot != null ? bot.currentWaypointObject : car.GetComponent<botWOPhysScript>()?.currentWaypointObject;
    }

    static void SetTarget(GameObject car, GameObject next)
    {
        var bot = car.GetComponent<carBotScript>();
        if (bot != null) { bot.currentWaypointObject = next; bot.firstRotation = false; return; }
        var walker = car.GetComponent<botWOPhysScript>();
        if (walker != null) { walker.currentWaypointObject = next; walker.firstRotation = false; }
    }

    /// <summary>A sleeping bot's trip: straight at its waypoint, on to the next one on arrival.</summary>
    void DriveAsleep(visibleTriggerScript p, float dt)
    {
        var car = p.car!;
        var target = TargetOf(car, out bool isCar);
        if (target == null) return;
        var t = car.Transform;
        var to = target.Transform.Position;
        to.Y = t.Position.Y;
        var d = to - t.Position;
        float dist = d.Length();
        float step = (isCar ? ghostCarSpeed : botWOPhysScript.StepDistance / Time.FixedDeltaTime) * dt;
        if (dist <= MathF.Max(step, 2f))
        {
            var next = target.GetComponent<wayPointScript>()?.DrawNext();
            if (next != null) SetTarget(car, next);
            return;
        }
        var dir = d / dist;
        t.SetPositionAndRotation(t.Position + dir * step, Quat.LookRotation(dir, Vector3.UnitY));
        p.Transform.Position = t.Position;
    }

    /// <summary>
    /// Cars that wait on each other at a crossing can wait for ever: one that has stood for
    /// <see cref="jamSeconds"/> goes to sleep, drives on asleep, and the jam dissolves.
    /// </summary>
    void ClearJams()
    {
        float now = Time.Now;
        var cam = Transform;
        foreach (var p in proxies)
        {
            if (p?.car == null || !p.car.ActiveSelf || p.car.GetComponent<carBotScript>() == null) { if (p != null) lastMoved.Remove(p); continue; }
            var at = p.car.Transform.Position;
            if (!lastMoved.TryGetValue(p, out var seen) || Vector3.Distance(seen.at, at) > 1f) { lastMoved[p] = (at, now); continue; }
            if (now - seen.since < jamSeconds) continue;
            var to = at - cam.Position;
            bool inSight = to.Length() < 60f && Vector3.Dot(Vector3.Normalize(to), cam.Forward) > 0.5f;
            if (inSight) continue;
            volume!.Release(p);
            lastMoved.Remove(p);
        }
    }

    void WakeInside()
    {
        float r = Radius;
        foreach (var p in proxies)
            if (p != null && p.car != null && !p.isActive && Vector3.Distance(p.Transform.Position, Centre) < r) volume!.TryWake(p);
    }

    /// <summary>Traffic cars awake and within <see cref="nearRadius"/> of the player.</summary>
    public int NearCars()
    {
        int n = 0;
        foreach (var p in proxies)
            if (p != null && p.car != null && p.car.ActiveSelf && p.car.GetComponent<carBotScript>() != null
                && Vector3.Distance(p.car.Transform.Position, Centre) < nearRadius) n++;
        return n;
    }

    bool BringOne()
    {
        var centre = Centre;
        float r = Radius;
        // the farthest sleeping car outside the volume
        visibleTriggerScript? far = null;
        float farthest = r + 0.5f;
        foreach (var p in proxies)
        {
            if (p?.car == null || p.car.ActiveSelf || p.car.GetComponent<carBotScript>() == null) continue;
            float d = Vector3.Distance(p.Transform.Position, centre);
            if (d > farthest) { farthest = d; far = p; }
        }
        if (far == null) return false;
        // room: a walker gives way to a car when the volume is full
        if (volume!.visibleBots >= volume.maxAwake)
        {
            var walker = proxies.FirstOrDefault(p => p?.car != null && p.isActive && p.car.GetComponent<botWOPhysScript>() != null);
            if (walker == null) return false;
            volume.Release(walker);
        }
        var spot = FreeWaypoint(centre, r);
        if (spot == null) return false;
        var next = spot.DrawNext();
        if (next == null) return false;
        var car = far.car!;
        var at = spot.Transform.Position;
        at.Y = car.Transform.Position.Y;
        var face = next.Transform.Position - at;
        face.Y = 0f;
        car.Transform.SetPositionAndRotation(at, Quat.LookRotation(Vector3.Normalize(face), Vector3.UnitY));
        far.Transform.Position = at;
        SetTarget(car, next);
        return volume.TryWake(far);
    }

    /// <summary>A waypoint inside the volume, not too close, with no vehicle on it; across the camera's view where one is.</summary>
    wayPointScript? FreeWaypoint(Vector3 centre, float r)
    {
        var forward = Transform.Forward;
        wayPointScript? best = null;
        float bestScore = float.MinValue;
        foreach (var w in waypoints)
        {
            if (w == null) continue;
            var at = w.Transform.Position;
            float d = Vector3.Distance(new Vector3(at.X, centre.Y, at.Z), centre);
            if (d < placeMin || d > r - placeMargin) continue;
            if (Occupied(at)) continue;
            var dir = Vector3.Normalize(new Vector3(at.X - centre.X, 0, at.Z - centre.Z));
            // side streets first: the blocks hide the car appearing, and it stays near while the player drives on
            float score = -MathF.Abs(Vector3.Dot(dir, Vector3.Normalize(new Vector3(forward.X, 0.001f, forward.Z)) with { Y = 0 })) + Rng.Range(0f, 0.4f);
            if (score > bestScore) { bestScore = score; best = w; }
        }
        return best;
    }

    bool Occupied(Vector3 at)
    {
        foreach (var c in Physics.OverlapSphere(at, 6f, Physics.AllLayers, QueryTriggerInteraction.Collide))
            if (c.CompareTag(visibleTriggerScript.BlockerTag) || c.CompareTag("Player") || c.CompareTag(visibleTriggerScript.ProxyTag)) return true;
        return false;
    }
}
