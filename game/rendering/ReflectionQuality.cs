using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Runs the reflection cubemaps only at medium quality and above, smaller and slower at medium (a face
/// every few frames, so the match keeps its frame rate), and shows the blank cubemap below that.
/// </summary>
public sealed class ReflectionQuality : Behaviour
{
    public CubemapController? controller;
    public int mediumSize = 64;
    public RefreshRate mediumRate = RefreshRate.Slow;
    public int highSize = 128;
    public RefreshRate highRate = RefreshRate.Medium;
    /// <summary>At medium, faces are rendered on every this many frames (3: a full refresh in eighteen frames).</summary>
    public int mediumFrameInterval = 3;

    int frame;

    int appliedLevel = -1;

    public override void Start() => Apply();

    // acts only when the level changes: a device that fails the controller's checks is not asked again every frame
    public override void Update()
    {
        if (QualitySettings.GetQualityLevel() != appliedLevel) Apply();
        // the controller updates before this component: the switch counts for its next frame
        frame++;
        if (controller != null) controller.stopUpdate = appliedLevel < 4 && mediumFrameInterval > 1 && frame % mediumFrameInterval != 0;
    }

    internal void Apply()
    {
        appliedLevel = QualitySettings.GetQualityLevel();
        if (controller == null) return;
        if (!QualitySettings.EffectsEnabled)
        {
            if (controller.Enabled) controller.Enabled = false;
            else CubemapController.PublishAll(controller.blankCubemap);
            return;
        }
        bool high = appliedLevel >= 4;
        int size = high ? highSize : mediumSize;
        controller.refreshRate = high ? highRate : mediumRate;
        if (controller.cubemapSize != size)
        {
            controller.cubemapSize = size;
            // the targets are made at enabling
            if (controller.Enabled) controller.Enabled = false;
        }
        controller.Enabled = true;
    }
}
