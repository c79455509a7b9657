using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A node of the traffic graph. Its trigger volume (tagged "checkpoint", on this object) tells bots they
/// have arrived; <see cref="nextTargets"/> are the waypoints a bot may drive on to, <see cref="speed"/> the
/// limit physics-driven bots keep when closing in. At the start of the scene it may spawn one bot.
/// </summary>
public class wayPointScript : Behaviour
{
    public const string CheckpointTag = "checkpoint";

    public bool isStop;
    public float speed;
    public float brakeMultiplier;
    public int waypointNumber;
    public GameObject?[] nextTargets = Array.Empty<GameObject?>();
    public Prefab?[] botTemplates = Array.Empty<Prefab?>();
    public GameObject? waypointVhicle;
    public GameObject? cameraTrigger;

    public override void Start() => Spawn();

    /// <summary>Creates one of the bot templates here, once; the bot starts inside this waypoint's volume.</summary>
    internal void Spawn()
    {
        if (waypointVhicle != null || botTemplates == null || botTemplates.Length == 0) return;
        var template = botTemplates[Rng.Range(0, botTemplates.Length)];
        if (template == null)
        {
            Log.Warning($"wayPointScript on {Name}: an empty entry in botTemplates, nothing spawned");
            return;
        }
        waypointVhicle = template.Instantiate(Transform.Position, Transform.Rotation);
    }

    /// <summary>A successor drawn uniformly, or null when this waypoint is a dead end.</summary>
    internal GameObject? DrawNext()
    {
        if (nextTargets == null || nextTargets.Length == 0) return null;
        var next = nextTargets[Rng.Range(0, nextTargets.Length)];
        if (next == null) Log.Warning($"wayPointScript on {Name}: an empty entry in nextTargets");
        return next;
    }

    internal bool HasNext => nextTargets != null && nextTargets.Length > 0;

    /// <summary>
    /// The waypoint rule both kinds of bot follow on entering a volume: the first waypoint gives a target
    /// and a heading at once; after that only the waypoint being headed for hands on to its successor.
    /// </summary>
    internal static void OnBotEntered(Collider volume, Transform bot, ref bool firstRotation, ref GameObject? current)
    {
        if (!volume.CompareTag(CheckpointTag)) return;
        var wp = volume.GetComponent<wayPointScript>();
        if (wp == null || !wp.HasNext) return;
        if (firstRotation)
        {
            var first = wp.DrawNext();
            if (first == null) return;
            current = first;
            bot.LookAt(first.Transform.Position);
            firstRotation = false;
        }
        if (!firstRotation && ReferenceEquals(volume.GameObject, current))
        {
            var next = wp.DrawNext();
            if (next != null) current = next;
        }
    }

    /// <summary>The speed limit of a waypoint object; a node without the component sets none.</summary>
    internal static float SpeedOf(GameObject? waypoint)
        => waypoint?.GetComponent<wayPointScript>()?.speed ?? float.PositiveInfinity;
}
