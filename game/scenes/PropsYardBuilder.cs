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
    public static readonly Vector3 SpinTorque = new(0f, 90_000f, 0f);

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
        a.OuterBank(Vector3.Zero, HalfWidth * 1.3f, 40);
        a.TyreStack(new Vector3(-40f, 0, -30f), 4);
        a.TyreStack(new Vector3(40f, 0, 30f), 3);
        a.TyreStack(new Vector3(30f, 0, 4f), 2);
        a.Ramp(new Vector3(30f, 0, -18f), 0, new Vector3(6, 1.4f, 8));
        Furnish(a);

        var player = SpawnPlayer();
        var camera = BuildCamera(player);

        BuildCatapult(CatapultPivot, camera.Transform);
        var explosion = PropTemplates.Explosion;
        for (int i = 0; i < ExplosiveSpots.Length; i++) BuildExplosiveSpot(ExplosiveSpots[i], i, explosion);
        BuildPushPlate("jumpPlate", JumpPlate, 0f, JumpPush, animated: true);
        BuildPushPlate("kickPlate", KickPlate, -90f, KickPush, animated: false);
        BuildSkittles(PinDeck);
        BuildSpinner(Spinner);
        BuildTurret(new Vector3(-38f, 0, 28f), player);
        BuildTurret(new Vector3(38f, 0, -28f), player);
        BuildSiren(new Vector3(-6f, 0, -HalfDepth + 2.2f), new Color(1f, 0.15f, 0.1f), 0.45f, 0.3f, camera.Transform);
        BuildSiren(new Vector3(6f, 0, -HalfDepth + 2.2f), new Color(0.15f, 0.35f, 1f), 0.3f, 0.45f, camera.Transform);
        BuildSiren(new Vector3(-30f, 0, 6f), new Color(1f, 0.6f, 0.05f), 0.25f, 0.25f, camera.Transform);
        BuildSiren(new Vector3(-18f, 0, 28f), new Color(1f, 0.6f, 0.05f), 0.5f, 0.5f, camera.Transform);

        if (player != null) SpawnChasers(player);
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
        int number = Math.Clamp(Prefs.GetInt("carIndex") + 1, 1, CarTemplates.Count);
        var player = Resources.Instantiate(CarTemplates.NameOf(number), PlayerSpawn, Quaternion.Identity);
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
        // the player drives whatever car the camera follows, with the steering chosen in the garage
        camObj.AddComponent<CarPlayerInput>();
        var keys = camObj.AddComponent<TestDriveKeys>();
        keys.rig = rig;
        keys.player = player?.GetComponent<CarControl>();
        return camObj;
    }

    static void SpawnChasers(GameObject player)
    {
        int playerNumber = player.GetComponent<CarControl>()!.carIndex + 1;
        var spots = new[] { new Vector3(-30f, 1.2f, -24f), new Vector3(30f, 1.2f, -24f) };
        for (int k = 0; k < spots.Length; k++)
        {
            int number = (playerNumber + k) % CarTemplates.Count + 1;
            var face = Quat.LookRotation(player.Transform.Position - spots[k], Vector3.UnitY);
            var bot = Resources.Instantiate(CarTemplates.NameOf(number), spots[k], face);
            if (bot == null) continue;
            bot.Name = "bot" + (k + 1);
            var ai = bot.AddComponent<AiController>();
            ai.Mode = AiMode.ChaseTarget;
            ai.ObstacleLayers = LayerMask.GetMask("Default");
            ai.ChaseTarget = player.Transform;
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

    // ----- props -----

    static GameObject Visual(string name, Transform? parent, Mesh mesh, Material material, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    static BoxCollider Box(GameObject go, Vector3 size, Vector3 center, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The catapult: an arm hinged along z at <paramref name="pivot"/>, lying flat towards +x, with a lip at its
    /// free end. A car drives on over the hinge; reaching the outer half of the arm it starts the swing, is
    /// pressed against the lip and thrown back over the hinge. The volume meeting the "zatvorEnd" block at
    /// the top of the swing ends it, and the arm falls back.
    /// </summary>
    static GameObject BuildCatapult(Vector3 pivot, Transform camera)
    {
        var s = PropModels.ArmSize;
        var root = new GameObject("catapult");
        root.Transform.Position = new Vector3(pivot.X, 0, pivot.Z);
        var frame = Visual("catapultFrame", root.Transform, PropModels.CatapultFrame, PropModels.FrameMaterial, Vector3.Zero);
        // the posts are solid; the buffers on them are what the arm's hinge stops at
        float zr = s.Z / 2f + 0.35f;
        Box(frame, new Vector3(0.35f, 5.2f, 0.35f), new Vector3(-0.6f, 2.6f, zr));
        Box(frame, new Vector3(0.35f, 5.2f, 0.35f), new Vector3(-0.6f, 2.6f, -zr));

        var arm = Visual("catapultArm", null, PropModels.Arm, PropModels.ArmMaterial, pivot + new Vector3(s.X / 2f, 0, 0));
        var solid = Box(arm, s, Vector3.Zero);
        var lip = Box(arm, new Vector3(0.3f, 0.5f, s.Z), new Vector3(s.X / 2f - 0.15f, s.Y / 2f + 0.25f, 0));
        var body = arm.AddComponent<Rigidbody>();
        // heavy enough that the catapult's torque turns it in even steps rather than jolts
        body.Mass = 8000f;
        body.MaxAngularVelocity = 1.8f;
        body.AngularDrag = 0.2f;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var hinge = arm.AddComponent<PropHinge>();
        hinge.pivot = pivot;
        hinge.axis = Vector3.UnitZ;
        hinge.useLimits = true;
        hinge.minAngle = 0f;
        hinge.maxAngle = 84f;
        hinge.bounce = 0.15f;
        // the volume over the outer half of the plate rides with the arm: a car is all on when its nose gets there
        var volume = new GameObject("catapultVolume");
        volume.Transform.SetParent(arm.Transform, false);
        Box(volume, new Vector3(3.5f, 1.6f, s.Z), new Vector3(s.X / 2f - 1.75f, s.Y / 2f + 0.8f, 0), trigger: true);
        arm.AddComponent<catapultScript>();

        // where the swing ends: a block of space at the buffers, reached by the volume at about 70 degrees
        var stop = new GameObject("zatvorEnd") { Tag = "zatvorEnd" };
        stop.Transform.SetParent(root.Transform, false);
        stop.Transform.LocalPosition = new Vector3(-0.1f, pivot.Y + 4.5f, 0);
        Box(stop, new Vector3(0.8f, 1.2f, s.Z + 0.4f), Vector3.Zero, trigger: true);

        // a low wedge up to the hinged end, between the posts; the arm lies clear of the ground and of the wedge
        var wedgeAt = new Vector3(pivot.X - 1.0f, 0, pivot.Z);
        var wedge = new GameObject("catapultWedge");
        wedge.Transform.SetParent(root.Transform, false);
        wedge.Transform.SetPositionAndRotation(wedgeAt, Quat.Euler(0, 90f, 0));
        var wedgeMesh = WedgeMesh(new Vector3(s.Z, pivot.Y + s.Y / 2f, 1.8f));
        wedge.AddComponent<MeshFilter>().SharedMesh = wedgeMesh;
        wedge.AddComponent<MeshRenderer>().SharedMaterial = PropModels.PlateMaterial;
        var slope = new GameObject("wedgeSlope");
        slope.Transform.SetParent(wedge.Transform, false);
        float rise = pivot.Y + s.Y / 2f, run = 1.8f;
        slope.Transform.LocalRotation = Quat.Euler(-MathF.Atan2(rise, run) * Mathf.Rad2Deg, 0, 0);
        slope.Transform.LocalPosition = new Vector3(0, rise / 2f, 0);
        var slopeBox = Box(slope, new Vector3(s.Z, 0.6f, MathF.Sqrt(rise * rise + run * run)), new Vector3(0, -0.3f, 0));
        Physics.IgnoreCollision(solid, slopeBox);
        Physics.IgnoreCollision(lip, slopeBox);
        foreach (var g in World.Current.Objects)
            if (g.Name == "Ground" && g.GetComponent<BoxCollider>() is { } ground) Physics.IgnoreCollision(solid, ground);

        // warning beacons on the posts
        var amber = new Color(1f, 0.55f, 0.05f);
        BuildSirenHead(root.Transform, new Vector3(-0.6f, 5.45f, zr), amber, 0.2f, 0.2f, camera);
        BuildSirenHead(root.Transform, new Vector3(-0.6f, 5.45f, -zr), amber, 0.2f, 0.2f, camera);
        return arm;
    }

    static readonly Dictionary<Vector3, Mesh> wedges = new();

    /// <summary>A wedge rising along +z from 0 to the given height, size (width, height, length), base centred.</summary>
    static Mesh WedgeMesh(Vector3 size)
    {
        lock (wedges)
        {
            if (wedges.TryGetValue(size, out var m)) return m;
            var b = new MeshBuilder();
            float hx = size.X / 2, hz = size.Z / 2;
            b.Patch(0, 2, 2, (u, v) => new Vector3(-hx + u * size.X, v * size.Y, -hz + v * size.Z), (u, v) => new Vector2(u, v * 0.5f));
            b.Patch(0, 2, 1, (u, v) => new Vector3(hx - u * size.X, v * size.Y, hz), (u, v) => new Vector2(u, v * 0.1f));
            b.Patch(0, 2, 1, (u, v) => new Vector3(hx, v * u * size.Y, -hz + u * size.Z), (u, v) => new Vector2(u * 0.5f, v * 0.1f));
            b.Patch(0, 2, 1, (u, v) => new Vector3(-hx, v * u * size.Y, hz - u * size.Z), (u, v) => new Vector2(u * 0.5f, v * 0.1f));
            return wedges[size] = b.ToMesh("wedge", true);
        }
    }

    static void BuildExplosiveSpot(Vector3 at, int index, Prefab explosion)
    {
        var spot = new GameObject("explosiveSpot" + index);
        spot.Transform.Position = at;
        spot.AddComponent<MeshFilter>().SharedMesh = PropModels.SpotDecal;
        var r = spot.AddComponent<MeshRenderer>();
        r.SharedMaterial = PropModels.SpotMaterial;
        r.CastShadows = false;
        Visual("mine", spot.Transform, PropModels.Mine, PropModels.MineMaterial, Vector3.Zero);
        Visual("warningSign", spot.Transform, PropModels.WarningSign, PropModels.SignMaterial,
            new Vector3(PropModels.SpotRadius + 0.6f, 0, 0.4f), Quat.Euler(0, 200f + index * 25f, 0));
        float d = PropModels.SpotRadius * 1.5f;
        Box(spot, new Vector3(d, 1.4f, d), new Vector3(0, 0.7f, 0), trigger: true);
        spot.AddComponent<explosionScript>().explosionTemplate = explosion;
    }

    static void BuildPushPlate(string name, Vector3 at, float yaw, Vector3 push, bool animated)
    {
        var plate = new GameObject(name);
        plate.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        plate.AddComponent<MeshFilter>().SharedMesh = PropModels.Plate;
        plate.AddComponent<MeshRenderer>().SharedMaterial = PropModels.PlateMaterial;
        float s = PropModels.PlateSize;
        Box(plate, new Vector3(s, 1.2f, s), new Vector3(0, 0.6f, 0), trigger: true);
        var gun = plate.AddComponent<gunScript>();
        gun.pushVector = push;
        gun.sound = PropSounds.Kick;
        var audio = plate.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 5f;
        audio.MaxDistance = 90f;
        if (!animated) return;
        // a spring board along the plate's far edge that kicks up as the plate fires
        var board = Visual("paddle", plate.Transform, PropModels.Paddle, PropModels.PaddleMaterial, new Vector3(0, 0.02f, s / 2f - 0.3f));
        var anim = board.AddComponent<Animation>();
        var rest = board.Transform.LocalPosition;
        var clip = new AnimationClip();
        clip.AddKey(0f, rest, Quaternion.Identity);
        clip.AddKey(0.07f, rest, Quat.Euler(48f, 0, 0));
        clip.AddKey(0.18f, rest, Quat.Euler(52f, 0, 0));
        clip.AddKey(0.6f, rest, Quaternion.Identity);
        anim.AddClip(gunScript.PushClip, clip);
        anim.PlayAutomatically = false;
        gun.animateObject = board;
    }

    static void BuildSkittles(Vector3 deck)
    {
        var root = new GameObject("skittles");
        root.Transform.Position = deck;
        Visual("pinDeck", root.Transform, PropModels.PinDeck, PropModels.DeckMaterial, Vector3.Zero);
        Visual("gutter", root.Transform, PropModels.Gutter, PropModels.GutterMaterial, Vector3.Zero);
        // the fall zone: the gravel frame round the deck, up to knee height
        foreach (var (size, centre) in new[]
                 {
                     (new Vector3(12f, 0.7f, 2.5f), new Vector3(0, 0.35f, 4.25f)), (new Vector3(12f, 0.7f, 2.5f), new Vector3(0, 0.35f, -4.25f)),
                     (new Vector3(2.5f, 0.7f, 6f), new Vector3(4.75f, 0.35f, 0)), (new Vector3(2.5f, 0.7f, 6f), new Vector3(-4.75f, 0.35f, 0)),
                 })
        {
            var zone = new GameObject("fallTrigger") { Tag = "fallTrigger" };
            zone.Transform.SetParent(root.Transform, false);
            Box(zone, size, centre, trigger: true);
        }
        // ten pins in a triangle, the head pin towards the yard (−z)
        const float spacing = 1.05f;
        int n = 0;
        for (int row = 0; row < 4; row++)
            for (int i = 0; i <= row; i++)
            {
                var p = new Vector3((i - row / 2f) * spacing, 0, -1.6f + row * spacing * 0.87f);
                var pin = Visual("skittle" + n++, root.Transform, PropModels.Skittle, PropModels.SkittleMaterial, p);
                var hull = pin.AddComponent<MeshCollider>();
                hull.Convex = true;
                hull.SharedMesh = PropModels.SkittleHull;
                pin.AddComponent<Rigidbody>().Mass = 35f;
                pin.AddComponent<skittleScript>();
            }
    }

    static void BuildSpinner(Vector3 at)
    {
        var pillar = Visual("spinnerPillar", null, PropModels.Pillar, PropModels.PillarMaterial, at);
        var core = pillar.AddComponent<CapsuleCollider>();
        core.Direction = 1;
        core.Radius = PropModels.PillarRadius;
        core.Height = PropModels.PillarHeight + 2 * PropModels.PillarRadius;
        core.Center = new Vector3(0, PropModels.PillarHeight / 2f, 0);

        var hub = at + new Vector3(0, PropModels.PillarHeight + 0.05f, 0);
        var beam = Visual("spinner", null, PropModels.Beam, PropModels.BeamMaterial, hub);
        var bs = PropModels.BeamSize;
        var solid = Box(beam, bs + new Vector3(0.9f, 0, 0), Vector3.Zero);
        var body = beam.AddComponent<Rigidbody>();
        body.Mass = 2500f;
        body.UseGravity = false;
        body.MaxAngularVelocity = 1.1f;
        body.AngularDrag = 0.3f;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        Physics.IgnoreCollision(solid, core);
        var hinge = beam.AddComponent<PropHinge>();
        hinge.pivot = hub;
        hinge.axis = Vector3.UnitY;
        beam.AddComponent<rotateScript>().Axis = SpinTorque;
    }

    static void BuildTurret(Vector3 at, GameObject? target)
    {
        var tower = Visual("turretTower", null, PropModels.Tower, PropModels.TowerMaterial, at);
        Box(tower, new Vector3(3f, PropModels.TowerHeight, 3f), new Vector3(0, PropModels.TowerHeight / 2f, 0));
        var head = Visual("turret", tower.Transform, PropModels.Turret, PropModels.TurretMaterial, new Vector3(0, PropModels.TowerHeight + 0.9f, 0));
        head.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        head.GetComponent<MeshRenderer>()!.SharedMaterials = new[] { PropModels.TurretMaterial, PropModels.NozzleMaterial };
        head.AddComponent<armScript>().target = target;
    }

    static void BuildSiren(Vector3 at, Color color, float lightTime, float stopTime, Transform camera)
    {
        var post = Visual("sirenPost", null, PropModels.SirenPost, PropModels.PostMaterial, at);
        var col = post.AddComponent<CapsuleCollider>();
        col.Direction = 1;
        col.Radius = 0.3f;
        col.Height = PropModels.SirenPoleHeight;
        col.Center = new Vector3(0, PropModels.SirenPoleHeight / 2f, 0);
        BuildSirenHead(post.Transform, new Vector3(0, PropModels.SirenPoleHeight + 0.1f, 0), color, lightTime, stopTime, camera);
    }

    static void BuildSirenHead(Transform parent, Vector3 localPosition, Color color, float lightTime, float stopTime, Transform camera)
    {
        Visual("sirenDome", parent, PropModels.SirenDome, PropModels.SirenGlass(color), localPosition);
        var glow = Visual("sirenLight", parent, PropModels.Glow, PropModels.SirenGlow(color), localPosition + new Vector3(0, 0.2f, 0));
        glow.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        glow.GetComponent<MeshRenderer>()!.CastShadows = false;
        var siren = glow.AddComponent<sirenLightScript>();
        siren.lightTime = lightTime;
        siren.stopTime = stopTime;
        siren.camera = camera;
    }
}
