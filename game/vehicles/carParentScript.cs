using Derby.Engine;

namespace Derby.Game;

/// <summary>Points at the car a part belongs to. Carries settings only.</summary>
public class carParentScript : Behaviour
{
    public GameObject? target;
}
