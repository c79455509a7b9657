using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The activation volume that travels with the player: it wakes the car of a proxy that enters it, unless
/// something tagged "botTrigger" overlaps the proxy or six cars are already awake through it, and puts
/// that car to sleep again when its proxy leaves.
/// </summary>
public class cameraTriggerScript : Behaviour
{
    /// <summary>Cars awake through one volume at most.</summary>
    public const int MaxAwake = 6;

    public List<GameObject> bots = new();
    public float distance;
    public int visibleBots;

    public override void OnTriggerEnter(Collider other)
    {
        var p = Proxy(other);
        if (p == null || p.car == null) return;
        if (p.isCollide || p.i != 0 || visibleBots > MaxAwake - 1) return;
        p.Wake();
        p.isActive = true;
        visibleBots++;
    }

    public override void OnTriggerExit(Collider other)
    {
        var p = Proxy(other);
        if (p == null || !p.isActive) return;
        p.Sleep();
        p.isActive = false;
        visibleBots--;
    }

    internal static visibleTriggerScript? Proxy(Collider other)
    {
        if (!other.CompareTag(visibleTriggerScript.ProxyTag)) return null;
        var p = other.GetComponent<visibleTriggerScript>();
        if (p == null) Log.Warning($"{other.Name} is tagged \"{visibleTriggerScript.ProxyTag}\" but has no visibleTriggerScript");
        return p;
    }
}
