/*
 * Builds a small driving arena in one pass: lighting and fog, a flat floor, a square of barriers,
 * obstacles, then the player's car, a camera and two computer-driven cars. Prepare asks for the
 * shared models beforehand, and Build places objects that use them. The player's car comes before
 * the camera and the bots because the camera rig, key handling, HUD and bots hold references to
 * it. If that car cannot be instantiated, Build stops there, leaving a lit lot with walls and
 * obstacles but no camera or opponents.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.VehicleKit;

namespace Derby.Game.Scenes;

/// <summary>
/// "testdrive": an open dirt lot ringed by concrete barriers, with the player's car (number "carIndex" + 1)
/// and two AI cars that chase it.
/// </summary>
public sealed class TestDriveSceneBuilder : ISceneBuilder
{
    public const string SceneName = "testdrive";
    /// <summary>
    /// Distance from the lot's centre to each line of barriers. The spawn points and obstacle
    /// positions in Build and BuildObstacles are plain numbers inside this square, so shrinking it
    /// means moving them too.
    /// </summary>
    public const float LotHalfSize = 45f;

    public string Name => SceneName;

    public void Prepare()
    {
        CarTemplates.Prepare();
        // The values are discarded; reading them here makes the first request for these models
        // before Build needs them.
        _ = LotProps.Ground;
        _ = LotProps.Barrier;
        _ = LotProps.TyreStack;
        _ = LotProps.Drum;
        _ = LotProps.Fence;
    }

    public void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.46f, 0.48f, 0.55f);
        RenderSettings.AmbientGround = new Color(0.36f, 0.3f, 0.24f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = new Color(0.76f, 0.76f, 0.74f);
        RenderSettings.FogStart = 50f;
        RenderSettings.FogEnd = 260f;
        RenderSettings.SkyTop = new Color(0.2f, 0.4f, 0.76f);
        RenderSettings.SkyHorizon = new Color(0.74f, 0.79f, 0.84f);
        RenderSettings.SkyGround = new Color(0.45f, 0.38f, 0.3f);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.9f, 0.75f);
        light.Intensity = 1.25f;
        light.Shadows = true;
        sun.Transform.Rotation = Quat.Euler(32f, -35f, 0f);

        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().SharedMesh = LotProps.Ground;
        ground.AddComponent<MeshRenderer>().SharedMaterial = LotProps.GroundMaterial;
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(160f, 1f, 160f);
        // The box is 1 thick and centred at -0.5, so its top is exactly y = 0, where the props
        // stand. It reaches 80 out from the centre, well past the barriers at 45.
        floor.Center = new Vector3(0, -0.5f, 0);

        BuildWalls();
        BuildObstacles();

        // The stored index counts from zero and car numbers from one. Clamping keeps a stale or
        // damaged setting usable: with six cars, a stored 9 becomes car 6 and a stored -4 becomes
        // car 1.
        int playerNumber = Math.Clamp(Prefs.GetInt(StoreKeys.CarIndex) + 1, 1, Cars.Count);
        var player = Resources.Instantiate(Cars.NameOf(playerNumber), new Vector3(0, 0.9f, -22f), Quaternion.Identity);
        if (player == null) return;
        var control = player.GetComponent<CarControl>()!;
        control.human = true;
        var input = player.AddComponent<CarPlayerInput>();
        input.ReadSettingsFromStore = false;
        input.Method = SteeringMethod.Keyboard;

        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 4f, -32f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        camGo.AddComponent<AudioListener>();
        var rig = camGo.AddComponent<VehicleCamera>();
        rig.SetTarget(player);
        // after the rig, so it pulls the camera out of walls, stands and props wherever the rig put it
        camGo.AddComponent<CameraClearance>();
        var keys = camGo.AddComponent<TestDriveKeys>();
        keys.rig = rig;
        keys.player = control;
        var hud = camGo.AddComponent<FreeRideHud>();
        hud.player = control;
        hud.keyGuide = TestDriveKeys.KeyGuide;

        // The next two numbers after the player's, wrapping past the last car. With six cars,
        // player 5 meets 6 and 1, and player 6 meets 1 and 2. At least three cars are needed for
        // all to differ.
        int[] botNumbers = { playerNumber % Cars.Count + 1, (playerNumber + 1) % Cars.Count + 1 };
        var botSpots = new[] { new Vector3(-16f, 0.9f, 20f), new Vector3(16f, 0.9f, 20f) };
        for (int k = 0; k < 2; k++)
        {
            // Spots and player share the height 0.9, so the direction is level and the bot starts
            // without pitch.
            var face = Quat.LookRotation(player.Transform.Position - botSpots[k], Vector3.UnitY);
            var bot = Resources.Instantiate(Cars.NameOf(botNumbers[k]), botSpots[k], face);
            // A missing model costs only that bot; the other one is still placed.
            if (bot == null) continue;
            bot.Name = "bot" + (k + 1);
            Opponents.Drive(bot, Opponents.Profile, player.Transform);
            bot.GetComponent<CarControl>()!.human = false;
            bot.GetComponent<CarControl>()!.carHealth = HealthBar("bot" + (k + 1) + "health");
        }
    }

    static GameObject HealthBar(string name)
    {
        var bar = new GameObject(name);
        var mb = new MeshBuilder(1);
        mb.Box(0, Vector3.Zero, new Vector3(1.6f, 1f, 0.2f));
        bar.AddComponent<MeshFilter>().SharedMesh = barMesh ??= mb.ToMesh("healthBar");
        var r = bar.AddComponent<MeshRenderer>();
        r.SharedMaterial = CarMaterials.HealthBar;
        r.CastShadows = false;
        return bar;
    }

    /// <summary>
    /// Filled by the first HealthBar call and kept between scene builds, so the bars share one mesh
    /// and an edit to it would show on all of them.
    /// </summary>
    static Mesh? barMesh;

    static void BuildWalls()
    {
        var size = LotProps.BarrierSize;
        // The cast drops any fraction, so a row starts at -LotHalfSize and stops short of the far
        // corner when the barrier length does not divide 90 evenly.
        int perSide = (int)(2 * LotHalfSize / size.X);
        var walls = new GameObject("walls");
        for (int side = 0; side < 4; side++)
        {
            for (int i = 0; i < perSide; i++)
            {
                float along = -LotHalfSize + size.X * (i + 0.5f);
                var pos = side switch
                {
                    0 => new Vector3(along, 0, LotHalfSize),
                    1 => new Vector3(along, 0, -LotHalfSize),
                    2 => new Vector3(LotHalfSize, 0, along),
                    _ => new Vector3(-LotHalfSize, 0, along),
                };
                float yaw = side < 2 ? 0f : 90f;
                // a little irregularity, as if the blocks had been dropped by a crane
                yaw += ((i * 37 + side * 11) % 7 - 3) * 0.6f;
                var b = walls.CreateChild("barrier", pos, Quat.Euler(0, yaw, 0));
                b.AddComponent<MeshFilter>().SharedMesh = LotProps.Barrier;
                b.AddComponent<MeshRenderer>().SharedMaterial = LotProps.ConcreteMaterial;
                // the fence on top keeps shoved cars in the lot
                var col = b.AddComponent<BoxCollider>();
                col.Size = new Vector3(size.X, 2.1f, size.Z * 0.9f);
                // Half the collider's height, so the box stands on the ground and reaches 2.1.
                col.Center = new Vector3(0, 1.05f, 0);
                var f = b.CreateChild("fence");
                f.AddComponent<MeshFilter>().SharedMesh = LotProps.Fence;
                var fr = f.AddComponent<MeshRenderer>();
                fr.SharedMaterials = new[] { LotProps.FenceMaterial, LotProps.PostMaterial };
                fr.CastShadows = false;
            }
        }
    }

    static void BuildObstacles()
    {
        var props = new GameObject("obstacles");
        var stacks = new[] { new Vector3(-8f, 0, 2f), new Vector3(9f, 0, -6f), new Vector3(0f, 0, 12f), new Vector3(-20f, 0, -14f), new Vector3(22f, 0, 10f) };
        foreach (var p in stacks)
        {
            var s = props.CreateChild("tyreStack", p);
            s.AddComponent<MeshFilter>().SharedMesh = LotProps.TyreStack;
            s.AddComponent<MeshRenderer>().SharedMaterial = LotProps.TyreMaterial;
            // No Rigidbody is added here, unlike the drums below, so a tyre stack is a fixed
            // obstacle.
            var c = s.AddComponent<CapsuleCollider>();
            c.Direction = 1;
            c.Radius = 0.5f;
            c.Height = 0.8f;
            c.Center = new Vector3(0, 0.4f, 0);
        }
        var drums = new[] { new Vector3(30f, 0, -30f), new Vector3(31f, 0, -29f), new Vector3(-32f, 0, 30f), new Vector3(-30.8f, 0, 31f), new Vector3(-31.5f, 0, 28.8f) };
        for (int i = 0; i < drums.Length; i++)
        {
            var d = props.CreateChild("drum", drums[i]);
            d.AddComponent<MeshFilter>().SharedMesh = LotProps.Drum;
            d.AddComponent<MeshRenderer>().SharedMaterial = i % 2 == 0 ? LotProps.DrumRed : LotProps.DrumBlue;
            var c = d.AddComponent<CapsuleCollider>();
            c.Direction = 1;
            c.Radius = 0.3f;
            c.Height = 0.88f;
            c.Center = new Vector3(0, 0.44f, 0);
            d.AddComponent<Rigidbody>().Mass = 40f; // empty drums fly when hit
        }
    }
}
