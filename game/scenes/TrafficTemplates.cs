/*
 * Builds the town's road traffic: cars that drive on wheel colliders and cars that have none.
 * Register stores a builder under each name. Running one leads to BuildCar or BuildWalker, which
 * both add a rigidbody, call Body for meshes and collision boxes, then CarBlocker for the stop
 * volume, then Proxy, which needs that blocker to exist. The bot script is added last and is
 * handed the proxy. Paint materials and joined meshes sit in static caches shared by the vehicles,
 * and Prepare does the mesh joining before the first build.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.VehicleKit;

namespace Derby.Game.Scenes;

/// <summary>
/// Road traffic templates: "trafficCar" + n (a bot on its own drivetrain and wheel colliders) and
/// "trafficWalker" + n (a kinematic bot), each with the proxy it drags along. Civilian cars built from the
/// derby cars' model generator with plain paint.
/// </summary>
public static class TrafficTemplates
{
    public const string CarPrefix = "trafficCar";
    public const string WalkerPrefix = "trafficWalker";
    public const int CarCount = 4;
    public const int WalkerCount = 3;
    public const float Mass = 1200f;
    public const string ProxySuffix = "Proxy";
    public const string BlockerName = "botTrigger";
    /// <summary>How far a traffic car looks ahead for something to stop for.</summary>
    public const float LookAhead = 14f;

    /// <summary>The civilian bodies: saloon, hatchback, estate and a tall van.</summary>
    public static readonly CarDesign[] Designs =
    {
        new() { Number = 1, Title = "trafficSaloon", Paint = new Color(0.85f, 0.86f, 0.87f), Accent = Color.White, Length = 4.5f, Width = 1.8f,
            WheelRadius = 0.34f, WheelWidth = 0.24f, FrontAxle = 1.4f, RearAxle = -1.35f, Track = 0.8f, HullTop = 0.0f, HoodDrop = 0.12f,
            FrontRake = 0.25f, RearRake = 0.18f, CabinZ = -0.25f, CabinLength = 2.3f, CabinHeight = 0.62f, WindshieldSlope = 0.6f, RearSlope = 0.5f,
            CabinTaper = 0.86f, RimColor = new Color(0.7f, 0.71f, 0.73f) },
        new() { Number = 2, Title = "trafficHatch", Paint = new Color(0.8f, 0.15f, 0.12f), Accent = Color.White, Length = 3.9f, Width = 1.72f,
            WheelRadius = 0.33f, WheelWidth = 0.22f, FrontAxle = 1.25f, RearAxle = -1.2f, Track = 0.76f, HullTop = 0.02f, HoodDrop = 0.14f,
            FrontRake = 0.3f, RearRake = 0.05f, CabinZ = -0.35f, CabinLength = 2.3f, CabinHeight = 0.68f, WindshieldSlope = 0.62f, RearSlope = 0.12f,
            CabinTaper = 0.88f, RimColor = new Color(0.6f, 0.61f, 0.63f) },
        new() { Number = 3, Title = "trafficEstate", Paint = new Color(0.12f, 0.22f, 0.45f), Accent = Color.White, Length = 4.7f, Width = 1.82f,
            WheelRadius = 0.35f, WheelWidth = 0.24f, FrontAxle = 1.45f, RearAxle = -1.45f, Track = 0.8f, HullTop = 0.02f, HoodDrop = 0.1f,
            FrontRake = 0.22f, RearRake = 0.06f, CabinZ = -0.5f, CabinLength = 2.9f, CabinHeight = 0.66f, WindshieldSlope = 0.55f, RearSlope = 0.1f,
            CabinTaper = 0.9f, RimColor = new Color(0.72f, 0.72f, 0.74f) },
        new() { Number = 4, Title = "trafficVan", Paint = new Color(0.95f, 0.78f, 0.16f), Accent = Color.White, Length = 4.9f, Width = 1.9f,
            WheelRadius = 0.36f, WheelWidth = 0.24f, FrontAxle = 1.7f, RearAxle = -1.55f, Track = 0.84f, HullTop = 0.1f, HoodDrop = 0.06f,
            FrontRake = 0.18f, RearRake = 0.02f, CabinZ = -0.45f, CabinLength = 3.7f, CabinHeight = 1.05f, WindshieldSlope = 0.5f, RearSlope = 0.02f,
            CabinTaper = 0.96f, RimColor = new Color(0.3f, 0.3f, 0.32f) },
    };

    /// <summary>Paints of the traffic, picked per template.</summary>
    static readonly Color[] Paints =
    {
        new(0.86f, 0.87f, 0.88f), new(0.78f, 0.12f, 0.1f), new(0.13f, 0.24f, 0.5f), new(0.95f, 0.76f, 0.12f),
        new(0.15f, 0.15f, 0.16f), new(0.2f, 0.45f, 0.3f), new(0.55f, 0.56f, 0.6f),
    };

    public static string CarName(int n) => CarPrefix + n;
    public static string WalkerName(int n) => WalkerPrefix + n;

    public static void Register(TemplateCatalog catalog)
    {
        for (int n = 1; n <= CarCount; n++)
        {
            // The builder captures k, which is new on each pass. Had it captured n, builders run
            // after the loop would read 5, and (5 - 1) % 4 = 0 would make them all saloons.
            int k = n;
            catalog.Register(CarName(k), root => BuildCar(root, Designs[(k - 1) % Designs.Length], Paints[(k - 1) % Paints.Length]));
        }
        for (int n = 1; n <= WalkerCount; n++)
        {
            int k = n;
            // The offsets set the walkers apart from the cars: walker 1 takes Designs[2] and
            // Paints[4], walker 3 wraps to Designs[0] and Paints[6]. With the cars on Paints[0] to
            // Paints[3], no two templates share a paint.
            catalog.Register(WalkerName(k), root => BuildWalker(root, Designs[(k + 1) % Designs.Length], Paints[(k + 3) % Paints.Length]));
        }
    }

    /// <summary>Builds the models and materials ahead of time (safe on a worker thread).</summary>
    public static void Prepare()
    {
        // Designs may be joined on several threads at once, so CarModels.Of and Joined must bear
        // concurrent calls. The discards below only run the getters, to get their work done early.
        Parallel.ForEach(Designs, d => _ = Joined(CarModels.Of(d)));
        _ = TownTextures.PaintGrain;
        _ = EngineClip;
    }

    /// <summary>
    /// Cars of one colour share one Material, so changing it changes them all. Racing threads may
    /// run the factory twice, but GetOrAdd keeps and returns a single result.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Color, Material> paints = new();

    /// <summary>Clear-coated plain paint of one colour.</summary>
    public static Material Paint(Color c) => paints.GetOrAdd(c, col => new Material(ShaderKind.Car)
    {
        Name = "trafficPaint", Color = col, MainTexture = TownTextures.PaintGrain, Smoothness = 0.82f, Metallic = 0.3f,
    });

    /// <summary>The engine note of the traffic.</summary>
    public static AudioClip EngineClip => CarSounds.Engine(EngineVoice.FourCylinder).Clip;

    static void Visual(GameObject go, Mesh mesh, params Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = materials;
    }

    /// <summary>
    /// A civilian car's body, cabin, trim, lamps and mirrors joined into one mesh (one draw a material, one
    /// draw into the shadow map) and its windows into another: traffic does not dent or lose parts.
    /// </summary>
    static JoinedBody Joined(CarModel model) => joined.GetValue(model, m =>
    {
        // Nine slots, in the order in which Body passes its materials: paint, interior, plastic,
        // steel, chassis, grille, rubber, head lamps, tail lamps. The numbers after each matrix
        // send a part's own submeshes to slots, so the cabin's two go to paint and interior.
        // Change the order here and in Body together.
        var parts = new MeshMerge(9);
        parts.Add(m.Hull, Matrix4x4.Identity, 0);
        parts.Add(m.Cabin, Matrix4x4.Identity, 0, 1);
        parts.Add(m.Trim, Matrix4x4.Identity, 2, 3, 4, 5, 6);
        foreach (var l in m.HeadLights) parts.Add(l.Mesh, Place(l), 7);
        foreach (var l in m.TailLights) parts.Add(l.Mesh, Place(l), 8);
        foreach (var l in m.Mirrors) parts.Add(l.Mesh, Place(l), 0);
        var glass = new MeshMerge(1);
        foreach (var w in m.Windows) glass.Add(w.Mesh, Place(w), 0);
        return new JoinedBody(parts.ToMesh("trafficBody"), glass.ToMesh("trafficGlass"));
    });

    /// <summary>
    /// Keyed by the model object itself, not by its contents, and without keeping it alive: an
    /// entry can go once nothing else holds its CarModel.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CarModel, JoinedBody> joined = new();

    sealed record JoinedBody(Mesh Opaque, Mesh Glass);

    /// <summary>
    /// System.Numerics treats vectors as rows, so the left factor acts first: the part turns about
    /// its own origin, then moves. Swapped, the rotation would also swing its position round the
    /// car.
    /// </summary>
    static Matrix4x4 Place(CarPartModel p) => Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);

    /// <summary>Body, cabin, trim, glass and lamps of a civilian car, and its two collision boxes.</summary>
    static CarModel Body(GameObject root, CarDesign d, Color paint)
    {
        var model = CarModels.Of(d);
        var mat = Paint(paint);
        var (opaque, glass) = Joined(model);
        Visual(root.CreateChild("body", Vector3.Zero), opaque, mat, CarMaterials.Interior, CarMaterials.Plastic, CarMaterials.Steel, CarMaterials.Chassis,
            CarMaterials.Grille, CarMaterials.Rubber, CarMaterials.HeadLamp, CarMaterials.TailLamp);
        Visual(root.CreateChild("glass", Vector3.Zero), glass, CarMaterials.Glass);

        var hull = root.AddComponent<BoxCollider>();
        // The box spans HullBottom to HullTop, so its centre is their average. The cabin box
        // stands on CabinBottom and is narrowed by the taper: 1.8 * 0.86 = 1.548 for the saloon.
        hull.Size = new Vector3(d.Width, d.HullTop - d.HullBottom, d.Length);
        hull.Center = new Vector3(0, (d.HullTop + d.HullBottom) / 2f, 0);
        var cabin = root.AddComponent<BoxCollider>();
        cabin.Size = new Vector3(d.Width * d.CabinTaper, d.CabinHeight, d.CabinLength);
        cabin.Center = new Vector3(0, d.CabinBottom + d.CabinHeight / 2f, d.CabinZ);
        return model;
    }

    /// <summary>The "botTrigger" volume round a vehicle: other bots stop for it, and no sleeping bot wakes inside it.</summary>
    public static BoxCollider Blocker(GameObject vehicle, Vector3 center, Vector3 size)
    {
        var go = vehicle.CreateChild(BlockerName, tag: visibleTriggerScript.BlockerTag);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = center;
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Reaches 0.15 beyond the sides, top and bottom and 0.25 beyond nose and tail, so the saloon's
    /// is 2.1 wide and 5.0 long. It is returned because Proxy must exclude it.
    /// </summary>
    static BoxCollider CarBlocker(GameObject root, CarDesign d)
        => Blocker(root, new Vector3(0, (d.CabinTop + d.HullBottom) / 2f, 0), new Vector3(d.Width + 0.3f, d.CabinTop - d.HullBottom + 0.3f, d.Length + 0.5f));

    /// <summary>The proxy: a separate, always-active trigger the bot drags along (ignoring the bot's own blocker).</summary>
    static GameObject Proxy(GameObject car, BoxCollider ownBlocker)
    {
        // It is created without a parent, so it does not follow the car by itself; the bot script
        // receives it as visibleTrigger.
        var proxy = new GameObject(car.Name + ProxySuffix) { Tag = visibleTriggerScript.ProxyTag, Layer = TrafficLayers.Proxy };
        proxy.Transform.SetPositionAndRotation(car.Transform.Position, car.Transform.Rotation);
        var sphere = proxy.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.8f;
        proxy.AddComponent<visibleTriggerScript>().car = car;
        // The proxy starts out inside the car's own blocker; unless this pair is ignored, the bot
        // would meet itself as an obstacle.
        Physics.IgnoreCollision(sphere, ownBlocker);
        return proxy;
    }

    public static void BuildCar(GameObject root, CarDesign d, Color paint)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        var model = Body(root, d, paint);
        var blocker = CarBlocker(root, d);
        var com = root.CreateChild("COM", new Vector3(0, d.WheelY + 0.12f, 0.05f));

        // Each wheel bears 1200 * 9.81 / 4 = 2943 N. Divided by half the travel, 0.11 m, that
        // gives a spring of about 26,750 N/m, so the standing car uses half its travel and keeps
        // the rest for bumps.
        const float travel = 0.22f;
        float perWheel = Mass * 9.81f / 4f;
        float spring = perWheel / (travel * 0.5f);
        string[] names = { "FL", "FR", "RL", "RR" };
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var c = model.WheelCentres[i];
            // Mounted half the travel above the modelled centre, because the suspension gives way
            // by that much under the car's weight and so brings the wheel back to c.
            var wcGo = root.CreateChild("wheelCol" + names[i], c + new Vector3(0, travel * 0.5f, 0));
            var wc = wcGo.AddComponent<WheelCollider>();
            wc.Radius = d.WheelRadius;
            wc.Mass = 20f;
            wc.SuspensionDistance = travel;
            wc.ForceAppPointDistance = 0.1f;
            // The damper is 0.45 of critical damping, 2 * sqrt(k * m). With m = 2943 / 9.81 = 300
            // kg it comes to about 2550, and it follows any change of Mass or travel.
            wc.SuspensionSpring = new JointSpring(spring, 2f * MathF.Sqrt(spring * perWheel / 9.81f) * 0.45f, 0f);
            wc.ForwardFriction = new WheelFrictionCurve(0.4f, 1.1f, 0.9f, 0.75f, 1f);
            wc.SidewaysFriction = new WheelFrictionCurve(0.25f, 1.05f, 0.6f, 0.8f, 1f);
            wheels[i] = wc;

            var wheel = root.CreateChild("wheel" + names[i], c);
            // One mesh serves both sides: wheels at negative X are turned half round so the same
            // face points outwards. The turn sits on the inner child, leaving the holder for
            // wheelAlign.
            Visual(wheel.CreateChild("wheel" + names[i] + "Mesh", Vector3.Zero, c.X < 0 ? Quat.Euler(0, 180, 0) : Quaternion.Identity),
                model.Wheel, CarMaterials.Tyre, CarMaterials.Rim(d));
            var align = wheel.AddComponent<wheelAlign>();
            align.wheelCol = wc;
            align.car = root;
        }

        var sound = root.AddComponent<AudioSource>();
        sound.Clip = EngineClip;
        sound.Loop = true;
        sound.PlayOnAwake = true;
        sound.SpatialBlend = 1f;
        sound.Volume = 0.3f;
        sound.MinDistance = 4f;
        sound.MaxDistance = 45f;

        var proxy = Proxy(root, blocker);
        var bot = root.AddComponent<carBotScript>();
        // Indices follow the names above: 0 and 1, the front pair, steer, and 2 and 3, the rear
        // pair, drive. That holds only while model.WheelCentres keeps the same order.
        bot.wColDrive = new[] { wheels[2], wheels[3] };
        bot.wColSteer = new[] { wheels[0], wheels[1] };
        bot.wColAll = wheels;
        // low gearing and a gentle engine: town speeds, changing up at about 40 km/h
        bot.gearRatio = new[] { 20f, 12f, 8f };
        bot.maxEngineTorque = 160f;
        bot.minEngineTorque = 80f;
        bot.COM = com.Transform;
        bot.randomTargets = true;
        bot.visibleTrigger = proxy;
        // about the distance it takes to stop from town speed, and a car's length to spare
        bot.lookAheadDistance = LookAhead;
    }

    static PhysicMaterial? skid;

    public static void BuildWalker(GameObject root, CarDesign d, Color paint)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.AngularDrag = 2f;
        var model = Body(root, d, paint);
        var blocker = CarBlocker(root, d);
        // it has no wheel colliders: a skid under the wheels keeps it at a car's height when it settles
        var foot = root.AddComponent<BoxCollider>();
        // Fills the gap from the ground line up to the hull's underside and is as long as the
        // wheelbase, for the saloon 1.4 + 1.35 = 2.75.
        foot.Size = new Vector3(d.Width - 0.3f, d.HullBottom - CarDesign.GroundY, d.FrontAxle - d.RearAxle);
        foot.Center = new Vector3(0, (d.HullBottom + CarDesign.GroundY) / 2f, (d.FrontAxle + d.RearAxle) / 2f);
        // Minimum lets the lower friction of the two touching surfaces count, so 0.1 applies even
        // on a grippy road. The material is made once and shared by later walkers.
        foot.SharedMaterial = skid ??= new PhysicMaterial("skid") { DynamicFriction = 0.1f, StaticFriction = 0.1f, FrictionCombine = PhysicMaterialCombine.Minimum };
        string[] names = { "FL", "FR", "RL", "RR" };
        // These wheels are for show: they get neither a collider nor a wheelAlign.
        for (int i = 0; i < 4; i++)
        {
            var c = model.WheelCentres[i];
            var wheel = root.CreateChild("wheel" + names[i], c);
            Visual(wheel.CreateChild("wheel" + names[i] + "Mesh", Vector3.Zero, c.X < 0 ? Quat.Euler(0, 180, 0) : Quaternion.Identity),
                model.Wheel, CarMaterials.Tyre, CarMaterials.Rim(d));
        }
        var proxy = Proxy(root, blocker);
        root.AddComponent<botWOPhysScript>().visibleTrigger = proxy;
    }
}
