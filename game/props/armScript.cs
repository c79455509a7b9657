using Derby.Engine;

namespace Derby.Game;

/// <summary>An arm (a turret, a lamp) that keeps facing <see cref="target"/> every frame.</summary>
public class armScript : Behaviour
{
    public GameObject? target;

    bool warned;

    public override void Update()
    {
        if (target == null)
        {
            if (!warned) Log.Warning($"armScript on {Name}: no target to follow");
            warned = true;
            return;
        }
        Transform.LookAt(target.Transform);
    }
}
