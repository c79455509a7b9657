namespace Derby.Engine;

/// <summary>A world's quality level (0 "Fastest" to 5 "Fantastic").</summary>
public sealed class QualityState
{
    public int Level { get; private set; } = 3;

    public event Action<int>? LevelChanged;

    /// <summary>
    /// No level was kept from an earlier run (the desktop settings hold none): the game may measure the machine and
    /// pick one. <see cref="SetLevel"/> ends it (the player's choice or the game's pick); off unless the settings
    /// keeper found no level, so tests and tools keep theirs.
    /// </summary>
    public bool NeedsFirstChoice { get; set; }

    /// <summary>Chooses a level: the one to keep (it ends <see cref="NeedsFirstChoice"/>).</summary>
    public void SetLevel(int index)
    {
        NeedsFirstChoice = false;
        Apply(index);
    }

    /// <summary>Switches to a level only to measure it; the first choice is still to come.</summary>
    public void TryLevel(int index) => Apply(index);

    void Apply(int index)
    {
        int clamped = Math.Clamp(index, 0, QualitySettings.Names.Length - 1);
        if (clamped != index) Log.Warning($"quality level {index} is out of range 0..{QualitySettings.Names.Length - 1}; using {clamped}");
        if (clamped == Level) return;
        Level = clamped;
        LevelChanged?.Invoke(Level);
    }
}

public sealed partial class World
{
    /// <summary>The quality level the renderer and the game read.</summary>
    public QualityState Quality { get; } = new();
}

/// <summary>
/// Quality levels 0 to 5 ("Fastest" to "Fantastic") of the current world; 0, 3 and 4 are the game's low,
/// medium and high. The renderer reads the derived switches each frame.
/// </summary>
public static class QualitySettings
{
    static int level => World.Current.Quality.Level;

    public static readonly string[] Names = { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };

    public static event Action<int>? LevelChanged
    {
        add => World.Current.Quality.LevelChanged += value;
        remove => World.Current.Quality.LevelChanged -= value;
    }

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => World.Current.Quality.SetLevel(index);

    public static string CurrentName => Names[level];

    /// <summary>Sun shadows are drawn from level 2 up.</summary>
    public static bool ShadowsEnabled => level >= 2;

    /// <summary>Edge of the sun's shadow map in pixels (0 when off).</summary>
    public static int ShadowMapSize => level switch { <= 1 => 0, 2 or 3 => 1024, 4 => 2048, _ => 4096 };

    /// <summary>The soft shadow filter: 1 one filtered comparison, 2 two on the diagonal, 3 a grid of 3 x 3 (each costs a software GL dearly).</summary>
    public static int ShadowFilterTaps => level switch { <= 3 => 1, 4 => 2, _ => 3 };

    /// <summary>Textures use their anisotropic level at level 5 only: a software GL pays several times a plain lookup for
    /// it on every floor pixel (at high, a quarter of the garage's frame, at any level of it) for a slightly crisper far floor.</summary>
    public static bool AnisotropicFiltering => level >= 5;

    /// <summary>Image effects (bloom, reflections) run from level 3 up.</summary>
    public static bool EffectsEnabled => level >= 3;

    /// <summary>Anti-aliasing of the final picture (an edge-smoothing pass) from level 4 up.</summary>
    public static bool AntiAliasing => level >= 4;

    /// <summary>Share of particles emitted (fewer on the lowest levels).</summary>
    public static float ParticleDensity => level switch { 0 => 0.35f, 1 => 0.6f, _ => 1f };

    /// <summary>Distance scale of fog and far clipping for cheap levels.</summary>
    public static float LodBias => level switch { 0 => 0.6f, 1 => 0.8f, _ => 1f };
}
