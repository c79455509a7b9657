using Derby.Engine;

namespace Derby.Game;

/// <summary>A piece held to the car by a breakable joint: when the joint gives way it falls off as a free body.</summary>
public class detachPartScript : Behaviour
{
    public override void OnJointBreak(float breakForce)
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.Interpolation = RigidbodyInterpolation.Interpolate;
        else Log.Warning($"detachPartScript on {Name} has no Rigidbody");
        Transform.SetParent(null, true);
        // loose, it is debris and no longer part of a car: running into it costs nobody hit points
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.GameObject.Tag == "Player") c.GameObject.Tag = "Untagged";
    }
}
