using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A bot's proxy: an always-active trigger (tagged "visibleTrigger") that the bot drags along and that
/// stays where the car was while the car sleeps, so the player's activation volumes can still meet it.
/// It counts the "botTrigger" volumes over it: a car is not woken inside another object.
/// </summary>
public class visibleTriggerScript : Behaviour
{
    public const string ProxyTag = "visibleTrigger";
    public const string BlockerTag = "botTrigger";

    public GameObject? car;
    public bool isActive;
    public bool isCollide;
    public int i;

    public override void Awake()
    {
        // held until an activation volume wakes it; a kinematic bot still walks its waypoints meanwhile
        var body = Body;
        if (body != null) body.IsKinematic = true;
        else Log.Warning($"visibleTriggerScript on {Name}: {(car == null ? "no car" : car.Name + " has no rigid body")}");
    }

    internal Rigidbody? Body => car != null ? car.GetComponent<Rigidbody>() : null;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(BlockerTag)) return;
        isCollide = true;
        i++;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(BlockerTag)) return;
        isCollide = false;
        i--;
    }

    /// <summary>Shows the car and lets physics move it, leaving the counters alone.</summary>
    public void activateCar()
    {
        if (car == null) return;
        car.SetActive(true);
        var body = Body;
        if (body != null) body.IsKinematic = false;
    }

    /// <summary>Awake: shown and dynamic.</summary>
    internal void Wake()
    {
        if (car == null) return;
        car.SetActive(true);
        var body = Body;
        if (body != null) body.IsKinematic = false;
    }

    /// <summary>Asleep: hidden (no drawing, scripts or collisions) and frozen.</summary>
    internal void Sleep()
    {
        if (car == null) return;
        var body = Body;
        if (body != null) body.IsKinematic = true;
        car.SetActive(false);
    }
}
