using Derby.Engine;

namespace Derby.Game;

/// <summary>Placeholder kept for scenes; no fields, no behaviour.</summary>
public class waterScript : Behaviour
{
}
