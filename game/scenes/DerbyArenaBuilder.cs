using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.VehicleKit;

namespace Derby.Game.Scenes;

/// <summary>
/// Builds a derby track: ground, walls and obstacles with their colliders, sun and sky, spawn points
/// facing the middle, the match controller, the camera, the HUD and the opponents' floating bars.
/// </summary>
public sealed class DerbyArenaBuilder : ISceneBuilder
{
    public DerbyArenaBuilder(Arena arena, int botsCount = 4)
    {
        Arena = arena;
        BotsCount = botsCount;
    }

    /// <summary>An arena of a kind under another scene name (a test's own arena).</summary>
    public DerbyArenaBuilder(string name, ArenaKind kind, int botsCount = 4)
        : this(Arenas.OfKind(kind) with { SceneName = name }, botsCount) { }

    public Arena Arena { get; }

    /// <summary>Opponents the match controller spawns.</summary>
    public int BotsCount { get; }

    public string Name => Arena.SceneName;
    public ArenaKind Kind => Arena.Kind;

    public const int SpawnCount = 6;

    public void Prepare()
    {
        // warm the generated textures off the main thread
        _ = ArenaTextures.Dirt; _ = ArenaTextures.Concrete; _ = ArenaTextures.Rubber;
        _ = ArenaTextures.Stripes; _ = ArenaTextures.Asphalt; _ = ArenaTextures.RustyMetal;
    }

    public void Build(Scene scene)
    {
        var a = new ArenaProps();
        Arena.Layout(a);
        a.JoinBlocks();
        BuildMatch(a, BotsCount, Arena.Area);
    }

    // ----- the layouts of the arenas (see Arenas) -----

    // the inner faces of the walls, which the arenas' play areas follow
    internal const float BowlRadius = 40f;
    internal static readonly Vector2 StadiumSize = new(96f, 64f);
    internal const float LoopOffset = 24f, LoopRadius = 28f;
    internal const float JunkyardHalf = 40f;

    internal static void BuildBowl(ArenaProps a)
    {
        a.Sky(new Color(0.20f, 0.42f, 0.78f), new Color(0.84f, 0.72f, 0.56f), new Color(0.78f, 0.62f, 0.44f), fogDensity: 0.0045f);
        a.Sun(new Vector3(38, -40, 0), new Color(1f, 0.88f, 0.70f), 1.25f);
        a.Ground(ArenaTextures.Sand, 180, 10f);
        const float r = BowlRadius;
        a.RingWall(Vector3.Zero, r, 36, ArenaTextures.Concrete, height: 1.6f, thickness: 1.2f, stripes: true);
        a.OuterBank(Vector3.Zero, r + 1.5f, 36);
        // a low mound in the middle and tyre stacks to bounce off
        a.ConcreteBlock(new Vector3(0, 0, 0), new Vector3(6, 0.9f, 6), 45);
        for (int i = 0; i < 6; i++)
        {
            float ang = i * 60f + 30f;
            var p = Polar(ang, 22f);
            a.TyreStack(p, 3);
        }
        a.Spawns(Vector3.Zero, 30f, SpawnCount, 0f);
    }

    internal static void BuildStadium(ArenaProps a)
    {
        a.Sky(new Color(0.16f, 0.36f, 0.74f), new Color(0.74f, 0.76f, 0.78f), new Color(0.45f, 0.45f, 0.44f), fogDensity: 0.003f);
        a.Sun(new Vector3(45, 30, 0), new Color(1f, 0.93f, 0.80f), 1.2f);
        a.Ground(ArenaTextures.Asphalt, 200, 8f);
        float w = StadiumSize.X, d = StadiumSize.Y;
        a.BoxWall(Vector3.Zero, w, d, ArenaTextures.Rubber, tyres: true);
        a.Grandstand(new Vector3(0, 0, d / 2 + 9), 0, w * 0.8f);
        a.Grandstand(new Vector3(0, 0, -d / 2 - 9), 180, w * 0.8f);
        // two jump ramps facing each other and a centre island
        a.Ramp(new Vector3(-22, 0, 0), 90, new Vector3(7, 1.6f, 9));
        a.Ramp(new Vector3(22, 0, 0), -90, new Vector3(7, 1.6f, 9));
        a.ConcreteBlock(new Vector3(0, 0, 0), new Vector3(10, 1.0f, 3), 0);
        a.TyreStack(new Vector3(-38, 0, 22), 4);
        a.TyreStack(new Vector3(38, 0, -22), 4);
        a.TyreStack(new Vector3(38, 0, 22), 2);
        a.TyreStack(new Vector3(-38, 0, -22), 2);
        a.Spawns(Vector3.Zero, 26f, SpawnCount, 15f, squash: new Vector2(1.45f, 0.9f));
    }

    internal static void BuildFigureEight(ArenaProps a)
    {
        a.Sky(new Color(0.26f, 0.40f, 0.72f), new Color(0.92f, 0.66f, 0.46f), new Color(0.66f, 0.52f, 0.38f), fogDensity: 0.005f);
        a.Sun(new Vector3(25, -70, 0), new Color(1f, 0.80f, 0.58f), 1.3f);
        a.Ground(ArenaTextures.Dirt, 200, 9f);
        // two loops round two islands; the tracks cross in the middle
        const float loop = LoopRadius, offset = LoopOffset;
        a.FigureEightWall(offset, loop);
        a.Island(new Vector3(-offset, 0, 0), 9f);
        a.Island(new Vector3(offset, 0, 0), 9f);
        a.ConcreteBlock(new Vector3(0, 0, 16), new Vector3(3, 1.1f, 3), 45);
        a.ConcreteBlock(new Vector3(0, 0, -16), new Vector3(3, 1.1f, 3), 45);
        // spawn on the loops, facing the crossing
        var pts = new List<(Vector3 p, float yaw)>();
        foreach (var side in new[] { -1f, 1f })
            foreach (var ang in new[] { 60f, 120f, 180f })
            {
                var c = new Vector3(side * offset, 0, 0);
                var p = c + Polar(side > 0 ? ang : -ang, 18.5f);
                pts.Add((p, 0));
            }
        a.SpawnsAt(pts.Select(t => t.p).ToList(), Vector3.Zero);
    }

    internal static void BuildJunkyard(ArenaProps a)
    {
        a.Sky(new Color(0.30f, 0.40f, 0.58f), new Color(0.76f, 0.68f, 0.58f), new Color(0.50f, 0.44f, 0.36f), fogDensity: 0.006f);
        a.Sun(new Vector3(32, 120, 0), new Color(1f, 0.85f, 0.66f), 1.15f);
        a.Ground(ArenaTextures.Dirt, 190, 7f);
        const float half = JunkyardHalf;
        a.ContainerWall(half);
        // junk piles and wrecks
        var rng = new System.Random(4);
        for (int i = 0; i < 7; i++)
        {
            var p = new Vector3((float)(rng.NextDouble() * 50 - 25), 0, (float)(rng.NextDouble() * 50 - 25));
            if (p.Length() < 8) p = Vector3.Normalize(p + new Vector3(0.1f, 0, 0.1f)) * 10f;
            a.Wreck(p, (float)(rng.NextDouble() * 360), i);
        }
        for (int i = 0; i < 12; i++)
        {
            float ang = i * 30f + 10f;
            a.Barrel(Polar(ang, 14f + (i % 3) * 2f) + new Vector3(0, 0.5f, 0), i);
        }
        a.TyreStack(new Vector3(0, 0, 0), 5);
        a.Spawns(Vector3.Zero, 30f, SpawnCount, 45f);
    }

    static Vector3 Polar(float degrees, float radius)
    {
        float r = degrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r) * radius, 0, MathF.Cos(r) * radius);
    }

    // ----- the match objects shared by every arena -----

    static void BuildMatch(ArenaProps a, int botsCount, PlayArea? area)
    {
        var camObj = new GameObject("Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 12, -30);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000;
        camObj.AddComponent<AudioListener>();
        var vcam = camObj.AddComponent<VehicleCamera>();
        float far = Prefs.HasKey(StoreKeys.CameraFar) ? Prefs.GetFloat(StoreKeys.CameraFar) : 1000f;
        vcam.FarClip = Math.Clamp(far, 100f, 1000f);
        // the player drives whatever car the camera follows, with the steering chosen in the garage
        camObj.AddComponent<CarPlayerInput>();
        camObj.AddComponent<OnScreenPedalTexts>();
        // the fixed-view rig takes over on its key and orbits the wreck when the player's car dies
        var rig = camObj.AddComponent<CarCameras>();
        rig.Enabled = false;
        camObj.AddComponent<CarCamerasKeys>().otherRig = vcam;
        // after the drivers: whichever moved the camera, it stays clear of walls, cars and the ground
        camObj.AddComponent<CameraClearance>();
        // paint that reflects the arena around the car; bloom on the bright sky and sun glints at high
        // quality only, as its passes would cost the match its frame rate at medium on a software GL
        SceneEffects.AddPostProcessing(camObj, keyValue: 0.42f, bloomThreshold: 1.5f, bloomScale: 0.6f, minQuality: 4);
        SceneEffects.AddReflections(vcam, height: 3f, nearClip: 3.2f, farClip: 100f,
            EnvironmentCubes.Gradient(RenderSettings.SkyTop, RenderSettings.SkyHorizon, RenderSettings.SkyGround));

        // the opponents' floating bars
        for (int k = 1; k <= 4; k++)
        {
            var bar = new GameObject("bot" + k + "health");
            bar.AddComponent<MeshFilter>().SharedMesh = HealthBarMesh;
            var mr = bar.AddComponent<MeshRenderer>();
            mr.SharedMaterial = new Material(ShaderKind.Unlit) { Color = new Color(0.2f, 0.9f, 0.25f) };
            mr.CastShadows = false;
            bar.Transform.Position = new Vector3(0, -50, 0);
        }

        var main = new GameObject("mainSceneObject");
        var ms = main.AddComponent<mainSceneScript>();
        main.AddComponent<LowFrameRateNotice>().style = GarageStyles.Caption("slowNoticeStyle", 9, Color.FromHex("#ffb070"));
        ms.botsCount = botsCount;
        ms.vehicles = new GameObject[Cars.Count];
        ms.playerResps = a.SpawnPoints.ToArray();
        ms.camera = camObj;
        main.AddComponent<OpponentTargets>();
        var keeper = main.AddComponent<ArenaKeeper>();
        keeper.area = area;
        keeper.spawns = ms.playerResps;
        MatchHud.Build(ms);
        main.AddComponent<MatchKeys>();
        main.AddComponent<BackgroundPause>();
    }

    static Mesh? healthBarMesh;
    static Mesh HealthBarMesh
    {
        get
        {
            if (healthBarMesh != null) return healthBarMesh;
            var b = new MeshBuilder();
            b.Box(0, Vector3.Zero, new Vector3(1.6f, 1.4f, 0.2f));
            return healthBarMesh = b.ToMesh("healthBar");
        }
    }
}
