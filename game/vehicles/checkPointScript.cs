using Derby.Engine;

namespace Derby.Game;

/// <summary>Lists the waypoints of a graph. Carries settings only.</summary>
public class checkPointScript : Behaviour
{
    public GameObject?[] checkPoints = Array.Empty<GameObject?>();
}
