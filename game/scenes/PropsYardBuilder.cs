using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.VehicleKit;

namespace Derby.Game.Scenes;

/// <summary>
/// "propsyard": a walled yard furnished with every interactive prop — a catapult, explosive spots, push
/// plates, skittles, a spinning beam, tracking turrets and siren lights — with the player's car (number
/// "carIndex" + 1) and two AI cars that chase it through them.
/// </summary>
public sealed class PropsYardBuilder : ISceneBuilder
{
    public const string SceneName = "propsyard";
    public const float HalfWidth = 45f;
    public const float HalfDepth = 35f;

    public string Name => SceneName;

    // where things stand; tests and the end-to-end script use them
    public static readonly Vector3 PlayerSpawn = new(0f, 1.2f, -26f);
    public static readonly Vector3 CatapultPivot = new(16f, 0.15f, 20f);
    public static readonly Vector3[] ExplosiveSpots = { new(-28f, 0f, 0f), new(-22f, 0f, -5f), new(-34f, 0f, -7f) };
    public static readonly Vector3 JumpPlate = new(-12f, 0f, -12f);
    public static readonly Vector3 KickPlate = new(14f, 0f, -10f);
    public static readonly Vector3 PinDeck = new(-26f, 0f, 22f);
    public static readonly Vector3 Spinner = new(0f, 0f, 4f);

    /// <summary>The jump plate's push per entering collider: up and forward.</summary>
    public static readonly Vector3 JumpPush = new(0f, 150_000f, 80_000f);
    /// <summary>The kick plate's push per entering collider: sideways, towards −x.</summary>
    public static readonly Vector3 KickPush = new(-120_000f, 30_000f, 0f);
    /// <summary>The spinning beam's torque, world axes.</summary>
    public static readonly Vector3 SpinTorque = new(0f, 430_000f, 0f);

    public void Prepare()
    {
        Parallel.Invoke(CarTemplates.Prepare, PropTemplates.Prepare, () =>
        {
            _ = ArenaTextures.Asphalt; _ = ArenaTextures.Concrete; _ = ArenaTextures.Rubber; _ = ArenaTextures.Stripes;
            _ = ArenaTextures.Grass; _ = ArenaTextures.Planks; _ = ArenaTextures.RustyMetal; _ = ArenaTextures.Dirt;
        });
    }

    public void Build(Scene scene)
    {
        var a = new ArenaProps();
        a.Sky(new Color(0.22f, 0.42f, 0.76f), new Color(0.86f, 0.76f, 0.62f), new Color(0.6f, 0.52f, 0.4f), fogDensity: 0.004f);
        a.Sun(new Vector3(36, -28, 0), new Color(1f, 0.88f, 0.7f), 1.25f);
        a.Ground(ArenaTextures.Dirt, 200, 8f);
        a.BoxWall(Vector3.Zero, 2 * HalfWidth, 2 * HalfDepth, ArenaTextures.Concrete, tyres: true);
        Fence();
        a.OuterBank(Vector3.Zero, HalfWidth * 1.3f, 40);
        a.TyreStack(new Vector3(-40f, 0, -30f), 4);
        a.TyreStack(new Vector3(40f, 0, 30f), 3);
        a.TyreStack(new Vector3(30f, 0, 4f), 2);
        a.Ramp(new Vector3(30f, 0, -18f), 0, new Vector3(6, 1.4f, 8));
        Furnish(a);

        var player = SpawnPlayer();
        var camera = BuildCamera(player);

        PropPieces.Catapult(CatapultPivot, camera.Transform);
        var explosion = PropTemplates.Explosion;
        for (int i = 0; i < ExplosiveSpots.Length; i++) PropPieces.ExplosiveSpot(ExplosiveSpots[i], i, explosion);
        PropPieces.PushPlate("jumpPlate", JumpPlate, 0f, JumpPush, animated: true);
        PropPieces.PushPlate("kickPlate", KickPlate, -90f, KickPush, animated: false);
        PropPieces.Skittles(PinDeck);
        PropPieces.Spinner(Spinner, SpinTorque);
        PropPieces.Turret(new Vector3(-38f, 0, 28f), player);
        PropPieces.Turret(new Vector3(38f, 0, -28f), player);
        PropPieces.Siren(new Vector3(-6f, 0, -HalfDepth + 2.2f), new Color(1f, 0.15f, 0.1f), 0.45f, 0.3f, camera.Transform);
        PropPieces.Siren(new Vector3(6f, 0, -HalfDepth + 2.2f), new Color(0.15f, 0.35f, 1f), 0.3f, 0.45f, camera.Transform);
        PropPieces.Siren(new Vector3(-30f, 0, 6f), new Color(1f, 0.6f, 0.05f), 0.25f, 0.25f, camera.Transform);
        PropPieces.Siren(new Vector3(-18f, 0, 28f), new Color(1f, 0.6f, 0.05f), 0.5f, 0.5f, camera.Transform);

        if (player != null) SpawnChasers(player);
    }

    /// <summary>How high the yard's invisible fence stands over the walls: higher than the catapult or the jump plate throw a car.</summary>
    public const float FenceHeight = 30f;

    /// <summary>
    /// An invisible fence on the walls' line, far higher than the low concrete: the catapult and the plates
    /// throw cars higher than any wall a player could see over. Cameras and sensors look through it.
    /// </summary>
    static void Fence()
    {
        var fence = new GameObject("yardFence") { Layer = 2 };
        const float t = 1.2f;
        var sides = new (Vector3 at, Vector3 size)[]
        {
            (new(0, 0, HalfDepth + t / 2), new(2 * HalfWidth + 2 * t, FenceHeight, t)),
            (new(0, 0, -HalfDepth - t / 2), new(2 * HalfWidth + 2 * t, FenceHeight, t)),
            (new(HalfWidth + t / 2, 0, 0), new(t, FenceHeight, 2 * HalfDepth)),
            (new(-HalfWidth - t / 2, 0, 0), new(t, FenceHeight, 2 * HalfDepth)),
        };
        foreach (var (at, size) in sides)
        {
            var box = fence.AddComponent<BoxCollider>();
            box.Center = at + new Vector3(0, size.Y / 2, 0);
            box.Size = size;
        }
    }

    /// <summary>A grandstand, stacked containers behind the walls, wrecks and drums in the corners.</summary>
    static void Furnish(ArenaProps a)
    {
        a.Grandstand(new Vector3(0, 0, HalfDepth + 9f), 0, 72f);
        var paints = new[] { new Color(0.75f, 0.28f, 0.18f), new Color(0.2f, 0.45f, 0.62f), new Color(0.3f, 0.55f, 0.3f), new Color(0.85f, 0.62f, 0.2f) };
        var size = new Vector3(12f, 2.6f, 2.5f);
        int k = 0;
        foreach (float side in new[] { -1f, 1f })
            for (float z = -HalfDepth + 7f; z <= HalfDepth - 6f; z += 12.4f, k++)
            {
                var mat = new Material(ShaderKind.Lit) { Name = "container", MainTexture = ArenaTextures.RustyMetal, Color = paints[k % 4] * 1.6f, Smoothness = 0.25f };
                var at = new Vector3(side * (HalfWidth + 4f), 0, z);
                a.Block("Container", at, size, 90f, mat, 0.3f);
                if (k % 3 == 0) a.Block("Container", at + new Vector3(0, size.Y, 0.6f), size, 90f + (k % 2 == 0 ? 3f : -3f), mat, 0.3f);
            }
        a.Wreck(new Vector3(40f, 0, 14f), 80f, 1);
        a.Wreck(new Vector3(-41f, 0, -16f), 100f, 2);
        for (int i = 0; i < 6; i++)
        {
            a.Barrel(new Vector3(34f + (i % 3) * 0.9f, 0.5f, -31f + (i / 3) * 0.9f), i);
            a.Barrel(new Vector3(-34f - (i % 3) * 0.9f, 0.5f, 31f - (i / 3) * 0.9f), i + 1);
        }
    }

    // ----- the cars and the camera -----

    static GameObject? SpawnPlayer()
    {
        int number = Math.Clamp(Prefs.GetInt(StoreKeys.CarIndex) + 1, 1, Cars.Count);
        var player = Resources.Instantiate(Cars.NameOf(number), PlayerSpawn, Quaternion.Identity);
        if (player == null) return null;
        player.GetComponent<CarControl>()!.human = true;
        return player;
    }

    static GameObject BuildCamera(GameObject? player)
    {
        var camObj = new GameObject("Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = PlayerSpawn + new Vector3(0, 4f, -9f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 800f;
        camObj.AddComponent<AudioListener>();
        var rig = camObj.AddComponent<VehicleCamera>();
        rig.SetTarget(player);
        // after the rig, so it pulls the camera out of walls, stands and props wherever the rig put it
        camObj.AddComponent<CameraClearance>();
        // the player drives whatever car the camera follows, with the steering chosen in the garage
        camObj.AddComponent<CarPlayerInput>();
        camObj.AddComponent<OnScreenPedalTexts>();
        var keys = camObj.AddComponent<TestDriveKeys>();
        keys.rig = rig;
        keys.player = player?.GetComponent<CarControl>();
        var hud = camObj.AddComponent<FreeRideHud>();
        hud.player = keys.player;
        hud.keyGuide = TestDriveKeys.KeyGuide;
        return camObj;
    }

    static void SpawnChasers(GameObject player)
    {
        int playerNumber = player.GetComponent<CarControl>()!.carIndex + 1;
        var spots = new[] { new Vector3(-30f, 1.2f, -24f), new Vector3(30f, 1.2f, -24f) };
        for (int k = 0; k < spots.Length; k++)
        {
            int number = (playerNumber + k) % Cars.Count + 1;
            var face = Quat.LookRotation(player.Transform.Position - spots[k], Vector3.UnitY);
            var bot = Resources.Instantiate(Cars.NameOf(number), spots[k], face);
            if (bot == null) continue;
            bot.Name = "bot" + (k + 1);
            Opponents.Drive(bot, Opponents.Profile, player.Transform);
            var control = bot.GetComponent<CarControl>()!;
            control.human = false;
            control.carHealth = HealthBar("bot" + (k + 1) + "health");
        }
    }

    static Mesh? barMesh;

    static GameObject HealthBar(string name)
    {
        var bar = new GameObject(name);
        if (barMesh == null)
        {
            var mb = new MeshBuilder(1);
            mb.Box(0, Vector3.Zero, new Vector3(1.6f, 1f, 0.2f));
            barMesh = mb.ToMesh("healthBar");
        }
        bar.AddComponent<MeshFilter>().SharedMesh = barMesh;
        var r = bar.AddComponent<MeshRenderer>();
        r.SharedMaterial = CarMaterials.HealthBar;
        r.CastShadows = false;
        bar.Transform.Position = new Vector3(0, -50, 0);
        return bar;
    }
}
