using Derby.Engine;

namespace Derby.Game;

/// <summary>Marks the root of a traffic graph.</summary>
public class wayScript : Behaviour
{
}
