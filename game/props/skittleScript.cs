using Derby.Engine;

namespace Derby.Game;

/// <summary>A skittle: remembers that it has been knocked into a volume tagged "fallTrigger".</summary>
public class skittleScript : Behaviour
{
    public bool isFall;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("fallTrigger")) isFall = true;
    }
}
