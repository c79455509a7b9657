/*
 * Builds a truck and two kinds of flatbed trailer whose measurements are made to couple. Register
 * maps three names to BuildTruck and BuildTrailer, the latter switched by a flag between container
 * and timber. Meshes and materials are static lazies, made once on first use and shared by the
 * vehicles built from them; Prepare forces the meshes early. Both builders use Wheel for the
 * visible wheels and WheelCol for the suspension, and take their stop volume from
 * TrafficTemplates.Blocker. Vertical positions are measured from each vehicle's origin, so the two
 * ride heights tie the parts to the road and to each other.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.VehicleKit;

namespace Derby.Game.Scenes;

/// <summary>
/// The town's freight: "truck" (a tractor unit on the kit's car controller with a fifth wheel) and the
/// flatbed trailers "trailerContainer" and "trailerTimber" with their cargo, support leg and
/// <see cref="TrailerControl"/>.
/// </summary>
public static class TruckTemplates
{
    public const string TruckName = "truck";
    public const string ContainerTrailerName = "trailerContainer";
    public const string TimberTrailerName = "trailerTimber";

    public const float TruckMass = 6500f;
    public const float WheelRadius = 0.525f;
    /// <summary>Height of the truck's origin above the road.</summary>
    public const float TruckRideHeight = 1.0f;
    /// <summary>Height of a trailer's origin (its deck top) above the road.</summary>
    public const float TrailerRideHeight = 1.5f;
    /// <summary>
    /// Fifth wheel and kingpin must end up at one height above the road: 1.0 + 0.3 = 1.3 for the
    /// truck and 1.5 - 0.2 = 1.3 for a trailer. Changing a ride height or either point alone breaks
    /// the match, and the plates in the meshes have to move along.
    /// </summary>
    public static readonly Vector3 FifthWheel = new(0, 0.3f, -1.4f);
    public static readonly Vector3 Kingpin = new(0, -0.2f, 5f);
    public const float ContainerCargo = 3000f;
    public const float TimberCargo = 4500f;

    public static void Register(TemplateCatalog catalog)
    {
        catalog.Register(TruckName, BuildTruck);
        catalog.Register(ContainerTrailerName, root => BuildTrailer(root, timber: false));
        catalog.Register(TimberTrailerName, root => BuildTrailer(root, timber: true));
    }

    public static void Prepare()
    {
        _ = TownTextures.RibbedSteel; _ = TownTextures.TreadPlate; _ = TownTextures.PaintGrain;
        // Reading each property makes its Lazy run here and not during the first spawn. The
        // materials are not touched, so they are still created by the first build that needs them.
        _ = CabMesh; _ = ChassisMesh; _ = TrailerMesh; _ = LegMesh; _ = TownModels.Container(12f); _ = TownModels.TimberStack;
        _ = CarModels.Get(5);
    }

    /// <summary>
    /// A default Lazy lets one thread run the factory while others wait. If the factory throws, the
    /// exception is kept and thrown again on each later read.
    /// </summary>
    static readonly Lazy<Material> cabPaint = new(() => new Material(ShaderKind.Car) { Name = "truckPaint", Color = new Color(0.1f, 0.32f, 0.62f), MainTexture = TownTextures.PaintGrain, Smoothness = 0.8f, Metallic = 0.3f });
    static readonly Lazy<Material> containerPaint = new(() => new Material(ShaderKind.Lit) { Name = "container", Color = new Color(0.78f, 0.3f, 0.12f), MainTexture = TownTextures.RibbedSteel, Smoothness = 0.35f, Metallic = 0.4f });
    static readonly Lazy<Material> deck = new(() => new Material(ShaderKind.Lit) { Name = "treadPlate", Color = Color.White, MainTexture = TownTextures.TreadPlate, Smoothness = 0.5f, Metallic = 0.7f });
    static readonly Lazy<Material> trailerPaint = new(() => new Material(ShaderKind.Lit) { Name = "trailerPaint", Color = new Color(0.8f, 0.8f, 0.78f), MainTexture = TownTextures.PaintGrain, Smoothness = 0.6f, Metallic = 0.2f });
    static readonly Lazy<Material> timber = new(() => new Material(ShaderKind.Lit) { Name = "timber", Color = new Color(1f, 0.92f, 0.8f), MainTexture = ArenaTextures.Planks, Smoothness = 0.15f });

    public static Material ContainerPaint => containerPaint.Value;

    static void Visual(GameObject go, Mesh mesh, params Material[] mats)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = mats;
    }

    // ----- meshes -----

    static readonly Lazy<Mesh> cab = new(() =>
    {
        // 0 paint, 1 glass, 2 grille, 3 steel, 4 head lamps, 5 dark plastic
        var mb = new MeshBuilder(6);
        TownModels.Cuboid(mb, 0, 0, new Vector3(-1.2f, -0.1f, 0.9f), new Vector3(1.2f, 2.3f, 3.0f), 1.2f, 1.2f);
        TownModels.Cuboid(mb, 0, 0, new Vector3(-1.15f, 2.3f, 1.2f), new Vector3(1.15f, 2.55f, 2.8f), 1.2f, 1.2f); // roof fairing
        // windscreen and side windows, just proud of the panels
        TownModels.Face(mb, 1, new Vector3(0, 1.65f, 3.005f), Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 1.08f, 0.5f, (a, b) => new Vector2(a, b));
        foreach (var sx in new[] { -1f, 1f })
        {
            var n = new Vector3(sx, 0, 0);
            TownModels.Face(mb, 1, new Vector3(sx * 1.205f, 1.7f, 2.35f), n, new Vector3(0, 0, sx), Vector3.UnitY, 0.5f, 0.45f, (a, b) => new Vector2(a, b));
            // mirror arm and head
            TownModels.Cuboid(mb, 5, 5, new Vector3(sx > 0 ? 1.2f : -1.45f, 1.9f, 2.75f), new Vector3(sx > 0 ? 1.45f : -1.2f, 1.95f, 2.8f));
            // The corners are written out for each side because multiplying by sx would swap them
            // on the left: 1.42 and 1.52 would become -1.42 and -1.52, with the smaller corner
            // larger than the bigger one.
            TownModels.Cuboid(mb, 5, 5, new Vector3(sx > 0 ? 1.42f : -1.52f, 1.3f, 2.72f), new Vector3(sx > 0 ? 1.52f : -1.42f, 1.95f, 2.85f));
        }
        TownModels.Face(mb, 2, new Vector3(0, 0.55f, 3.005f), Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 0.75f, 0.45f, (a, b) => new Vector2(a / 1.5f, b / 0.9f));
        // bumper with the lamps in it
        TownModels.Cuboid(mb, 3, 3, new Vector3(-1.25f, -0.5f, 2.95f), new Vector3(1.25f, -0.1f, 3.2f), 1f, 1f);
        foreach (var sx in new[] { -0.95f, 0.95f })
            TownModels.Cuboid(mb, 4, 4, new Vector3(sx - 0.2f, -0.42f, 3.2f), new Vector3(sx + 0.2f, -0.2f, 3.22f));
        // step boxes under the doors
        foreach (var sx in new[] { -1f, 1f })
            TownModels.Cuboid(mb, 3, 3, new Vector3(sx > 0 ? 1.0f : -1.25f, -0.45f, 1.7f), new Vector3(sx > 0 ? 1.25f : -1.0f, -0.35f, 2.4f));
        return mb.ToMesh("truckCab");
    });

    static readonly Lazy<Mesh> chassis = new(() =>
    {
        // 0 chassis, 1 steel, 2 dark plastic
        var mb = new MeshBuilder(3);
        // These are the rails' left edges, not their centres: -0.5 to -0.4 and 0.4 to 0.5 lie
        // evenly about the middle.
        foreach (var sx in new[] { -0.5f, 0.4f })
            TownModels.Cuboid(mb, 0, 0, new Vector3(sx, -0.4f, -3.0f), new Vector3(sx + 0.1f, -0.1f, 2.9f), 1f, 1f);
        // The plate's top is at 0.3 and its middle at z = (-2.05 - 0.75) / 2 = -1.4, which is the
        // FifthWheel point.
        TownModels.Cuboid(mb, 1, 1, new Vector3(-0.65f, 0.15f, -2.05f), new Vector3(0.65f, 0.3f, -0.75f), 0.5f, 0.5f); // fifth wheel
        TownModels.Cuboid(mb, 0, 0, new Vector3(-0.45f, -0.1f, -1.9f), new Vector3(0.45f, 0.15f, -0.9f), 1f, 1f);
        foreach (var sx in new[] { -1f, 1f })
        {
            mb.Tube(1, new Vector3(sx * 0.85f, -0.3f, -0.6f), new Vector3(sx * 0.85f, -0.3f, 0.7f), 0.28f, 14);   // fuel tanks
            mb.Tube(1, new Vector3(sx * 1.0f, -0.1f, 0.75f), new Vector3(sx * 1.0f, 2.9f, 0.75f), 0.08f, 10);      // exhaust stacks
            TownModels.Cuboid(mb, 2, 2, new Vector3(sx > 0 ? 0.75f : -1.3f, 0.1f, -2.3f), new Vector3(sx > 0 ? 1.3f : -0.75f, 0.16f, -0.7f)); // mudguards
        }
        TownModels.Cuboid(mb, 1, 1, new Vector3(-1.2f, -0.5f, -3.05f), new Vector3(1.2f, -0.35f, -2.95f)); // rear bar
        return mb.ToMesh("truckChassis");
    });

    static readonly Lazy<Mesh> trailer = new(() =>
    {
        // 0 tread plate deck, 1 painted frame, 2 chassis, 3 tail lamps, 4 dark plastic
        var mb = new MeshBuilder(5);
        // The top lies at y = 0, which makes the deck surface the trailer's origin height. This
        // box alone takes two submeshes, frame paint and tread plate.
        TownModels.Cuboid(mb, 1, 0, new Vector3(-1.25f, -0.2f, -6.5f), new Vector3(1.25f, 0f, 6.5f), 1f, 1.2f);
        foreach (var sx in new[] { -0.55f, 0.45f })
            TownModels.Cuboid(mb, 2, 2, new Vector3(sx, -0.55f, -6.4f), new Vector3(sx + 0.1f, -0.2f, 6.2f), 1f, 1f);
        // Its middle, z = (4.4 + 5.6) / 2 = 5, matches the Kingpin point.
        TownModels.Cuboid(mb, 2, 2, new Vector3(-0.55f, -0.3f, 4.4f), new Vector3(0.55f, -0.2f, 5.6f), 1f, 1f); // kingpin plate
        // stake pockets along the sides, mudguards over the axles, the tail bar with its lamps
        for (int i = 0; i < 7; i++)
            foreach (var sx in new[] { -1.27f, 1.22f })
                TownModels.Cuboid(mb, 4, 4, new Vector3(sx, -0.18f, -6f + i * 2f), new Vector3(sx + 0.05f, -0.02f, -5.85f + i * 2f));
        foreach (var sx in new[] { -1f, 1f })
            TownModels.Cuboid(mb, 4, 4, new Vector3(sx > 0 ? 0.75f : -1.3f, -0.35f, -6.1f), new Vector3(sx > 0 ? 1.3f : -0.75f, -0.3f, -3.2f));
        TownModels.Cuboid(mb, 2, 2, new Vector3(-1.25f, -0.75f, -6.55f), new Vector3(1.25f, -0.6f, -6.45f));
        foreach (var sx in new[] { -1.05f, 0.75f })
            TownModels.Cuboid(mb, 3, 3, new Vector3(sx, -0.5f, -6.58f), new Vector3(sx + 0.3f, -0.38f, -6.5f));
        // the support legs' sleeves
        foreach (var sx in new[] { -0.9f, 0.82f })
            TownModels.Cuboid(mb, 2, 2, new Vector3(sx, -1.0f, 3.12f), new Vector3(sx + 0.08f, -0.2f, 3.28f));
        return mb.ToMesh("trailer");
    });

    static readonly Lazy<Mesh> leg = new(() =>
    {
        // the sliding legs and their feet, from the foot (origin) upwards: 0 steel
        var mb = new MeshBuilder(1);
        // Each leg runs inside a sleeve of the trailer mesh: -0.89 to -0.83 within -0.9 to -0.82.
        // With the support at -1.5 the leg tops reach -0.5; raised by 0.5 they come level with the
        // deck, so a longer lift would push them through it.
        foreach (var sx in new[] { -0.89f, 0.83f })
        {
            TownModels.Cuboid(mb, 0, 0, new Vector3(sx, 0.05f, 3.14f), new Vector3(sx + 0.06f, 1.0f, 3.26f), 0.5f, 0.5f);
            TownModels.Cuboid(mb, 0, 0, new Vector3(sx - 0.1f, 0f, 3.05f), new Vector3(sx + 0.16f, 0.06f, 3.35f), 0.5f, 0.5f);
        }
        TownModels.Cuboid(mb, 0, 0, new Vector3(-0.85f, 0.6f, 3.18f), new Vector3(0.85f, 0.65f, 3.22f), 0.5f, 0.5f); // cross brace
        return mb.ToMesh("trailerLeg");
    });

    static Mesh CabMesh => cab.Value;
    static Mesh ChassisMesh => chassis.Value;
    static Mesh TrailerMesh => trailer.Value;
    static Mesh LegMesh => leg.Value;

    /// <summary>A wheel holder at the centre (moved and spun by whoever drives it) with the scaled, mirrored model inside.</summary>
    static GameObject Wheel(GameObject parent, string name, Vector3 centre, CarModel model)
    {
        var holder = parent.CreateChild(name, centre);
        var w = holder.CreateChild(name + "Mesh", Vector3.Zero, centre.X < 0 ? Quat.Euler(0, 180, 0) : Quaternion.Identity);
        // Scales the borrowed model to WheelRadius evenly on all axes. Only the inner child is
        // scaled, so the holder that others move and spin stays at scale one.
        w.Transform.LocalScale = new Vector3(WheelRadius / model.Design.WheelRadius);
        Visual(w, model.Wheel, CarMaterials.Tyre, CarMaterials.Rim(model.Design));
        return holder;
    }

    static WheelCollider WheelCol(GameObject parent, string name, Vector3 centre, float travel, float load)
    {
        var go = parent.CreateChild(name, centre + new Vector3(0, travel * 0.5f, 0));
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = WheelRadius;
        wc.Mass = 60f;
        wc.SuspensionDistance = travel;
        wc.ForceAppPointDistance = 0.1f;
        // load is the weight on this wheel in newtons, and travel must be above zero. The spring
        // gives half the travel under that load: a truck front wheel has 17000 / 0.13, about
        // 130,800 N/m. This is why the collider is mounted half the travel higher than the wheel's
        // centre.
        float k = load / (travel * 0.5f);
        wc.SuspensionSpring = new JointSpring(k, 2f * MathF.Sqrt(k * load / 9.81f) * 0.45f, 0f);
        wc.ForwardFriction = new WheelFrictionCurve(0.4f, 1.1f, 0.9f, 0.75f, 1f);
        wc.SidewaysFriction = new WheelFrictionCurve(0.25f, 1.05f, 0.6f, 0.8f, 1f);
        return wc;
    }

    // ----- the truck -----

    public static void BuildTruck(GameObject root)
    {
        var model = CarModels.Get(5); // the Brute's off-road wheels, scaled up
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = TruckMass;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.8f;
        Visual(root.CreateChild("cab", Vector3.Zero), CabMesh, cabPaint.Value, CarMaterials.Glass, CarMaterials.Grille, CarMaterials.Steel, CarMaterials.HeadLamp, CarMaterials.Plastic);
        Visual(root.CreateChild("chassis", Vector3.Zero), ChassisMesh, CarMaterials.Chassis, CarMaterials.Steel, CarMaterials.Plastic);
        var cabBox = root.AddComponent<BoxCollider>();
        cabBox.Center = new Vector3(0, 1.1f, 2.0f);
        cabBox.Size = new Vector3(2.4f, 2.4f, 2.3f);
        var frame = root.AddComponent<BoxCollider>();
        frame.Center = new Vector3(0, -0.25f, -0.05f);
        frame.Size = new Vector3(1.2f, 0.4f, 5.9f);
        TrafficTemplates.Blocker(root, new Vector3(0, 0.8f, 0.05f), new Vector3(2.8f, 3.8f, 6.6f));
        // the fifth wheel: the volume a trailer's kingpin meets is called "head"
        var head = root.CreateChild("head", FifthWheel);
        var headBox = head.AddComponent<BoxCollider>();
        headBox.IsTrigger = true;
        // The volume reaches 1.1 to 1.5 above the road and a trailer's kingpinVolume 0.95 to 1.35,
        // so at ride height they overlap by 0.25. Suspension movement beyond that would keep them
        // from meeting.
        headBox.Size = new Vector3(1.2f, 0.4f, 1.2f);

        var kit = root.AddComponent<CarController>();
        kit.EngineNote = CarSounds.Engine(EngineVoice.FourCylinder);
        // Springs and dampers come from WheelCol with a load for each axle, so the kit's own
        // tuning is turned off.
        kit.AutoTuneWheels = false;
        kit.Drive = Derby.VehicleKit.DriveType.RearWheels;
        kit.CenterOfMass = new Vector3(0, 0.1f, 0.6f);
        kit.MaxSpeed = 85f;
        kit.MaxReverseSpeed = 15f;
        kit.IdleRpm = 650f;
        kit.MaxRpm = 2600f;
        kit.PeakTorque = 1500f;
        kit.PeakTorqueRpm = 1400f;
        kit.LaunchRpm = 1100f;
        kit.GearRatios = new[] { 6.0f, 3.7f, 2.4f, 1.65f, 1.2f };
        kit.ReverseRatio = 6.2f;
        // In top gear the engine turns 1.2 * 5.0 = 6 times per wheel turn. At 2600 rpm and a
        // radius of 0.525 that is about 86 km/h, just above MaxSpeed, so the gearing allows the
        // set limit.
        kit.FinalDrive = 5.0f;
        // Changing up must not drop the engine below ShiftDownRpm, or the box would hunt. The
        // widest step, first to second, gives 2300 * 3.7 / 6.0 = 1418 rpm, still above 1150.
        kit.ShiftUpRpm = 2300f;
        kit.ShiftDownRpm = 1150f;
        kit.ShiftTime = 0.4f;
        kit.MaxSteerAngle = 32f;
        kit.HighSpeedSteerAngle = 8f;
        kit.HighSpeedSteerAngleAtSpeed = 80f;
        kit.BrakeTorque = 9000f;
        kit.HandbrakeTorque = 12000f;
        kit.AntiRoll = 40000f;
        kit.Downforce = 0f;
        string[] names = { "FL", "FR", "RL", "RR" };
        // The height is WheelRadius less TruckRideHeight, 0.525 - 1.0 = -0.475, written out here;
        // change it along with either constant.
        var centres = new[] { new Vector3(-1.0f, -0.475f, 1.9f), new Vector3(1.0f, -0.475f, 1.9f), new Vector3(-1.0f, -0.475f, -1.5f), new Vector3(1.0f, -0.475f, -1.5f) };
        // the rear axle carries the trailer's nose as well as the truck
        float[] loads = { 17000f, 17000f, 33000f, 33000f };
        // The four loads add up to 100,000 N. The truck weighs 6500 * 9.81, about 63,800 N, which
        // leaves some 36,000 N for the trailer's nose. The fifth wheel at z = -1.4 is almost above
        // the rear axle at -1.5, so that share goes to the rear springs.
        for (int i = 0; i < 4; i++)
        {
            var wc = WheelCol(root, "wheelCol" + names[i], centres[i], 0.26f, loads[i]);
            var holder = Wheel(root, "wheel" + names[i], centres[i], model);
            // The flag is true for the front pair only, so the order of names, centres and loads
            // has to stay front first.
            kit.AddWheel(wc, holder.Transform, i < 2);
        }
        root.AddComponent<ParkingBrake>();
        var hitch = root.AddComponent<TrailerHitch>();
        hitch.fifthWheel = FifthWheel;
    }

    // ----- trailers -----

    public static void BuildTrailer(GameObject root, bool timber)
    {
        var model = CarModels.Get(5);
        var rb = root.AddComponent<Rigidbody>();
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.8f;
        Visual(root.CreateChild("frame", Vector3.Zero), TrailerMesh, deck.Value, trailerPaint.Value, CarMaterials.Chassis, CarMaterials.TailLamp, CarMaterials.Plastic);
        var deckBox = root.AddComponent<BoxCollider>();
        deckBox.Center = new Vector3(0, -0.25f, 0);
        deckBox.Size = new Vector3(2.5f, 0.5f, 13f);

        var cargo = root.CreateChild("cargo", Vector3.Zero);
        if (timber) Visual(cargo, TownModels.TimberStack, timber_);
        else Visual(cargo, TownModels.Container(12f), ContainerPaint, CarMaterials.Steel);
        // Both boxes stand on the deck: the centre is half the height, 0.7 of 1.4 for timber and
        // about half of 2.59 for the container.
        var cargoBox = cargo.AddComponent<BoxCollider>();
        cargoBox.Center = timber ? new Vector3(0, 0.7f, 0) : new Vector3(0, 1.3f, 0);
        cargoBox.Size = timber ? new Vector3(2.2f, 1.4f, 9.6f) : new Vector3(2.44f, 2.59f, 12f);

        root.CreateChild(TrailerHitch.KingpinName, Kingpin);
        var nose = root.CreateChild("kingpinVolume", Kingpin + new Vector3(0, -0.15f, 0));
        var noseBox = nose.AddComponent<BoxCollider>();
        noseBox.IsTrigger = true;
        noseBox.Size = new Vector3(1.2f, 0.4f, 1.2f);
        TrafficTemplates.Blocker(root, new Vector3(0, 0.5f, 0), new Vector3(2.9f, 3.8f, 13.4f));

        // the leg: raised it clears the road by half a metre, lowered its feet stand on it
        var support = root.CreateChild("support", new Vector3(0, -TrailerRideHeight, 0));
        Visual(support, LegMesh, CarMaterials.Steel);
        var foot = support.AddComponent<BoxCollider>();
        foot.Center = new Vector3(0, 0.06f, 3.2f);
        foot.Size = new Vector3(2.0f, 0.12f, 0.3f);
        // The container's centre of mass is set higher than the timber's, 0.5 against 0.2, in
        // keeping with its taller box.
        var com = root.CreateChild("COM", new Vector3(0, timber ? 0.2f : 0.5f, -0.8f));

        var wheels = new List<WheelCollider?>();
        // Filled axle by axle, left before right, so wheels 0 and 1 are on the forward axle and 2
        // and 3 on the rear one. Their height is 0.525 - 1.5 = -0.975.
        var centres = new List<Vector3>();
        foreach (var z in new[] { -4.0f, -5.3f })
            foreach (var x in new[] { -1.0f, 1.0f })
                centres.Add(new Vector3(x, WheelRadius - TrailerRideHeight, z));
        float cargoMass = timber ? TimberCargo : ContainerCargo;
        // The springs reckon with 8000 kg of trailer plus cargo, 68 percent of it on these four
        // wheels and the rest on the truck. Timber gives 12500 * 0.68 * 9.81 / 4, about 20,850 N a
        // wheel, the container about 18,350 N. Keep the 8000 in step with the trailer's real mass.
        float perWheel = (8000f + cargoMass) * 0.68f * 9.81f / 4f;
        for (int i = 0; i < centres.Count; i++)
        {
            var wc = WheelCol(root, "wheelCol" + i, centres[i], 0.2f, perWheel);
            wheels.Add(wc);
            // A trailer has no CarController to take its wheels, so each holder gets a wheelAlign
            // tied to its collider, as on the traffic cars.
            var align = Wheel(root, "wheel" + i, centres[i], model).AddComponent<wheelAlign>();
            align.wheelCol = wc;
            align.car = root;
        }

        root.AddComponent<ParkingBrake>();
        var t = root.AddComponent<TrailerControl>();
        t.parkingBrake = true; // it stands uncoupled until a truck takes it
        t.support = support;
        // Raised, the support sits at -1.5 + 0.5 = -1.0. Taking supportLength away gives -1.5, the
        // lowered position in which it was created above, so the two values must agree with that
        // starting height.
        t.supportUpY = -TrailerRideHeight + 0.5f;
        t.supportLength = 0.5f;
        t.wColAll = wheels.ToArray();
        t.COM = com.Transform;
        t.cargoMass = cargoMass;
        t.cargoName = timber ? "Sawn timber" : "Container";
        t.cargoReward = timber ? 900f : 1200f;
        t.cargoCost = timber ? 300f : 500f;
    }

    /// <summary>
    /// In BuildTrailer the bool parameter timber hides the field of that name, so the material is
    /// reached through this property.
    /// </summary>
    static Material timber_ => timber.Value;
}
