using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Holds a single-player match while its window is in the background (it lost the focus or was minimised) and lets it
/// go on where it was when the window comes back. An online match runs on: the other players' cars do too.
/// </summary>
public class BackgroundPause : Behaviour
{
    [NonSerialized] mainSceneScript? main;
    [NonSerialized] World? world;
    [NonSerialized] bool holding;
    [NonSerialized] float resumeScale = 1f;

    /// <summary>The match is held for the background.</summary>
    public bool IsHolding => holding;

    public override void OnEnable()
    {
        main = GetComponent<mainSceneScript>();
        world = World.Current;
        world.BackgroundChanged += Changed;
        if (world.InBackground) Hold();
    }

    public override void OnDisable()
    {
        if (world != null) world.BackgroundChanged -= Changed;
        Release();
    }

    void Changed(World w, bool away)
    {
        if (away) Hold();
        else Release();
    }

    void Hold()
    {
        if (holding || main == null || main.isMultiplayer != 0) return;
        holding = true;
        resumeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    void Release()
    {
        if (!holding) return;
        holding = false;
        Time.TimeScale = resumeScale;
    }

    // nothing else may start the clock while the window is away
    public override void Update()
    {
        if (holding) Time.TimeScale = 0f;
    }
}
