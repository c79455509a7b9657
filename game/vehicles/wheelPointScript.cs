using Derby.Engine;

namespace Derby.Game;

/// <summary>Keeps this object on a wheel model (marks where a bot's wheel is, for effects).</summary>
public class wheelPointScript : Behaviour
{
    public Transform? wheelMesh;

    public override void Update()
    {
        if (wheelMesh != null) Transform.Position = wheelMesh.Position;
    }
}
