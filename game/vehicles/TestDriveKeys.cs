using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// Keys of the test lot: C next camera view, V cinematic orbit, B breaks the player's lamps, glass and
/// mirrors, K wrecks it (to try the effects). R, the pause menu and the key guide are the free-ride HUD's.
/// </summary>
public class TestDriveKeys : Behaviour
{
    /// <summary>The test lot's and the props yard's keys, for the free-ride HUD.</summary>
    public static readonly string[] KeyGuide =
    {
        "W A S D / arrows drive   Space handbrake   C camera   V orbit   R reset   B break glass   K wreck   Esc pause",
        "W A S D / стрелки: езда   Пробел: ручник   C: камера   V: облёт   R: сброс   B: разбить стёкла   K: разбить машину   Esc: пауза",
    };

    public VehicleCamera? rig;
    public CarControl? player;

    public override void Start() => KeyBindings.Load(World.Current);


    public override void Update()
    {
        if (Time.TimeScale == 0f) return;
        if (rig != null && KeyBindings.Down(KeyBindings.Camera)) rig.ChangeCamera();
        if (rig != null && Input.GetKeyDown(KeyCode.V)) rig.SetCinematic();
        if (player != null && player.isAlife && Input.GetKeyDown(KeyCode.K)) player.hitPoints = -1f;
        if (player != null && Input.GetKeyDown(KeyCode.B))
            foreach (var part in player.shatteredParts)
                if (part != null) part.GetComponent<ShatterPart>()?.Shatter();
    }
}
