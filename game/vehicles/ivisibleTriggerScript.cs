using Derby.Engine;

namespace Derby.Game;

/// <summary>The deactivation volume: the car of any proxy that leaves it goes to sleep (its counters are left to the activation volume).</summary>
public class ivisibleTriggerScript : Behaviour
{
    public override void OnTriggerExit(Collider other) => cameraTriggerScript.Proxy(other)?.Sleep();
}
