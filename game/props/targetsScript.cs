using Derby.Engine;

namespace Derby.Game;

/// <summary>Placeholder kept for scenes: a list of target objects, no behaviour.</summary>
public class targetsScript : Behaviour
{
    public GameObject?[] targets = Array.Empty<GameObject?>();
}
