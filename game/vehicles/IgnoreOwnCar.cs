using Derby.Engine;

namespace Derby.Game;

/// <summary>A loose part of a car never collides with the car it hangs on.</summary>
public sealed class IgnoreOwnCar : Behaviour
{
    public override void Start()
    {
        var root = Transform.Parent?.Root;
        if (root == null) return;
        var mine = GetComponents<Collider>();
        foreach (var other in root.GameObject.GetComponentsInChildren<Collider>(true))
        {
            if (other.Transform.IsChildOf(Transform)) continue;
            foreach (var c in mine) Physics.IgnoreCollision(c, other, true);
        }
    }
}
