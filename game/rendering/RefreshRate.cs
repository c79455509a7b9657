namespace Derby.Game;

/// <summary>How many faces of the reflection cubemaps are rendered each frame.</summary>
public enum RefreshRate
{
    Slow = 1,
    Medium = 2,
    Fast = 4,
    VeryFast = 6,
}
