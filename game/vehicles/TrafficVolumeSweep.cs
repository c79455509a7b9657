using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Starts a deactivation volume as large as the whole scene for one physics step and then shrinks it to
/// its radius: every bot that spawned far from the player leaves it at once and goes to sleep, instead of
/// standing frozen in the road until the player comes by.
/// </summary>
public class TrafficVolumeSweep : Behaviour
{
    public float startRadius = 1000f;
    public float radius = 56f;

    [NonSerialized] SphereCollider? sphere;
    [NonSerialized] int steps;

    public override void Awake()
    {
        sphere = GetComponent<SphereCollider>();
        if (sphere == null)
        {
            Log.Warning($"TrafficVolumeSweep on {Name}: no sphere collider");
            Enabled = false;
            return;
        }
        sphere.Radius = startRadius;
    }

    public override void FixedUpdate()
    {
        // the first step lets every proxy enter; the next one lets the far ones leave
        if (++steps < 2 || sphere == null) return;
        sphere.Radius = radius;
        Enabled = false;
    }
}
