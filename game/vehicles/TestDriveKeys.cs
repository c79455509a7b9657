using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// Keys of the test lot: C next camera view, V cinematic orbit, R puts the player's car back on its wheels,
/// B breaks its lamps, glass and mirrors, K wrecks it (to try the effects).
/// </summary>
public class TestDriveKeys : Behaviour
{
    public VehicleCamera? rig;
    public CarControl? player;

    public override void Start() => KeyBindings.Load(World.Current);

    static bool Down(string action) => Input.GetActionDown(action, KeyBindings.Defaults(action));

    public override void Update()
    {
        if (rig != null && Down(KeyBindings.Camera)) rig.ChangeCamera();
        if (rig != null && Input.GetKeyDown(KeyCode.V)) rig.SetCinematic();
        if (player != null && player.isAlife && Input.GetKeyDown(KeyCode.K)) player.hitPoints = -1f;
        if (player != null && Input.GetKeyDown(KeyCode.B))
            foreach (var part in player.shatteredParts)
                if (part != null) part.GetComponent<ShatterPart>()?.Shatter();
        if (player != null && player.isAlife && Down(KeyBindings.Reset))
        {
            var t = player.Transform;
            var body = player.GetComponent<Rigidbody>();
            var yaw = t.EulerAngles.Y;
            t.SetPositionAndRotation(t.Position + new System.Numerics.Vector3(0, 2f, 0), Quat.Euler(0, yaw, 0));
            if (body != null) { body.Velocity = default; body.AngularVelocity = default; }
        }
    }
}
