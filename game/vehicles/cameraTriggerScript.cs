using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The activation volume that travels with the player: it wakes the car of a proxy that enters it, unless
/// something tagged "botTrigger" overlaps the proxy or six cars (<see cref="maxAwake"/>) are already awake through it, and puts
/// that car to sleep again when its proxy leaves.
/// </summary>
public class cameraTriggerScript : Behaviour
{
    /// <summary>Cars awake through one volume at most, unless a scene sets <see cref="maxAwake"/>.</summary>
    public const int MaxAwake = 6;
    public int maxAwake = MaxAwake;

    public List<GameObject> bots = new();
    public float distance;
    public int visibleBots;

    public override void OnTriggerEnter(Collider other)
    {
        var p = Proxy(other);
        if (p != null) TryWake(p);
    }

    /// <summary>Wakes the car of a proxy in the volume, unless it is awake, inside something, or the volume is full.</summary>
    public bool TryWake(visibleTriggerScript p)
    {
        if (p.car == null || p.isActive) return false;
        if (p.isCollide || p.i != 0 || visibleBots > maxAwake - 1) return false;
        p.Wake();
        p.isActive = true;
        visibleBots++;
        return true;
    }

    /// <summary>Puts an awake car of this volume to sleep, to make room for another.</summary>
    public void Release(visibleTriggerScript p)
    {
        if (!p.isActive) return;
        p.Sleep();
        p.isActive = false;
        visibleBots--;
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
