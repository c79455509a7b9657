using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.VehicleKit;

namespace Derby.Game.Scenes;

/// <summary>
/// The templates of every derby car in <see cref="Cars"/>, local and networked:
/// a body on a rigid body with the kit's car controller on four wheel colliders, <see cref="CarControl"/>,
/// breakable lamps, glass and mirrors, a front bumper on a breakable joint, fire and smoke, and the
/// crash-sound trigger. Every collider is tagged "Player".
/// </summary>
public static class CarTemplates
{
    public const string CarTag = "Player";
    public const float StartHitPoints = 1000f;
    public const float Mass = 1400f;
    /// <summary>Force (N) at which the front bumper's joint gives way.</summary>
    public const float BumperBreakForce = 200000f;
    /// <summary>Height of a wheel's mount above its resting centre, as a share of the suspension travel (the kit's springs rest half-way in).</summary>
    const float RestDrop = 0.5f;

    public static void Register(TemplateCatalog catalog)
    {
        foreach (var car in Cars.All)
        {
            int number = car.Number;
            catalog.Register(car.TemplateName, root => Build(root, number));
            catalog.Register(car.NetworkedTemplateName, root => Build(root, number, networked: true));
        }
    }

    /// <summary>Builds the generated content ahead of time (safe on a worker thread).</summary>
    public static void Prepare()
    {
        // the cars, the shared materials and the sounds are independent: build them side by side
        var jobs = new List<Action>();
        foreach (var car in Cars.All)
        {
            jobs.Add(() =>
            {
                var d = car.Model.Design;
                _ = CarMaterials.BodyPaint(d);
                _ = CarMaterials.CabinPaint(d);
                _ = CarMaterials.Rim(d);
            });
        }
        jobs.Add(() =>
        {
            foreach (var m in new[] { CarMaterials.Interior, CarMaterials.Glass, CarMaterials.CrackedGlass, CarMaterials.Plastic, CarMaterials.Steel,
                         CarMaterials.Chassis, CarMaterials.Grille, CarMaterials.Rubber, CarMaterials.Tyre, CarMaterials.HeadLamp, CarMaterials.TailLamp,
                         CarMaterials.SpotLamp, CarMaterials.BrokenLamp, CarMaterials.BrokenTailLamp })
                _ = m.Name;
        });
        foreach (var car in Cars.All)
        {
            var voice = car.Design.Engine;
            jobs.Add(() => _ = CarSounds.Engine(voice));
        }
        jobs.Add(() => _ = CarSounds.Crashes);
        jobs.Add(() => _ = CarSounds.Glass);
        jobs.Add(() => _ = CarSounds.LampBreak);
        jobs.Add(() => _ = CarSounds.Explosion);
        Parallel.Invoke(jobs.ToArray());
    }

    /// <summary>The visible meshes that dent: the body and the cabin.</summary>
    public static MeshFilter[] BodyMeshes(GameObject car)
        => new[] { car.Transform.Find("body"), car.Transform.Find("cabin") }
            .Where(t => t != null).Select(t => t!.GameObject.GetComponent<MeshFilter>()).Where(f => f != null).ToArray()!;

    /// <summary>The collision meshes that dent with them.</summary>
    public static MeshCollider[] BodyColliders(GameObject car)
        => new[] { car.Transform.Find("body"), car.Transform.Find("cabin") }
            .Where(t => t != null).SelectMany(t => t!.GameObject.GetComponents<MeshCollider>()).ToArray();

    /// <summary>Loose pieces that a dent shifts and turns as a whole: bumpers, lamps, mirrors.</summary>
    public static Transform[] BodyNodes(GameObject car)
    {
        var names = new[] { "frontBumper", "headLightL", "headLightR", "tailLightL", "tailLightR", "mirrorL", "mirrorR", "spareWheel" };
        return names.Select(n => car.Transform.Find(n)).Where(t => t != null).ToArray()!;
    }

    static MeshRenderer Visual(GameObject go, Mesh mesh, params Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    public static void Build(GameObject root, int number) => Build(root, number, networked: false);

    public static void Build(GameObject root, int number, bool networked)
    {
        var model = CarModels.Get(number);
        var d = model.Design;
        root.Tag = CarTag;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.Drag = 0.05f;
        body.AngularDrag = 0.5f;

        // ---- body, cabin and trim ----
        var hull = root.CreateChild("body", Vector3.Zero, tag: CarTag);
        Visual(hull, model.Hull, CarMaterials.BodyPaint(d));
        foreach (var shell in model.HullCollision)
        {
            var hullCol = hull.AddComponent<MeshCollider>();
            hullCol.Convex = true;
            hullCol.SharedMesh = shell;
        }

        var cabin = root.CreateChild("cabin", Vector3.Zero, tag: CarTag);
        Visual(cabin, model.Cabin, CarMaterials.CabinPaint(d), CarMaterials.Interior);
        var cabinCol = cabin.AddComponent<MeshCollider>();
        cabinCol.Convex = true;
        cabinCol.SharedMesh = model.CabinCollision;

        var trim = root.CreateChild("trim", Vector3.Zero);
        Visual(trim, model.Trim, CarMaterials.Plastic, CarMaterials.Steel, CarMaterials.Chassis, CarMaterials.Grille, CarMaterials.Rubber);

        if (model.SpareWheel is { } spare)
        {
            var sw = root.CreateChild(spare.Name, spare.Position, spare.Rotation);
            Visual(sw, spare.Mesh, CarMaterials.Tyre, CarMaterials.Rim(d));
        }

        // ---- breakable parts ----
        var parts = new List<GameObject>();
        foreach (var w in model.Windows)
        {
            bool screen = w.Name is "windscreen" or "rearWindow";
            parts.Add(Breakable(root, w, CarMaterials.Glass, screen ? CarMaterials.CrackedGlass : null, CarSounds.Glass, ShardKind.Glass));
        }
        foreach (var l in model.HeadLights) parts.Add(Breakable(root, l, CarMaterials.HeadLamp, CarMaterials.BrokenLamp, CarSounds.LampBreak, ShardKind.Lamp));
        foreach (var l in model.TailLights) parts.Add(Breakable(root, l, CarMaterials.TailLamp, CarMaterials.BrokenTailLamp, CarSounds.LampBreak, ShardKind.TailLamp));
        foreach (var l in model.ExtraLights) parts.Add(Breakable(root, l, CarMaterials.SpotLamp, CarMaterials.BrokenLamp, CarSounds.LampBreak, ShardKind.Lamp));
        foreach (var m in model.Mirrors) parts.Add(Breakable(root, m, CarMaterials.Plastic, null, CarSounds.LampBreak, ShardKind.Plastic));

        // ---- the front bumper hangs on a joint that breaks on a hard hit ----
        var bumper = root.CreateChild("frontBumper", model.FrontBumper.Position, tag: CarTag);
        Visual(bumper, model.FrontBumper.Mesh, CarMaterials.Plastic, CarMaterials.Steel);
        var bumperBody = bumper.AddComponent<Rigidbody>();
        bumperBody.Mass = 30f;
        var bumperBox = bumper.AddComponent<BoxCollider>();
        bumperBox.Size = model.FrontBumperSize;
        bumperBox.Center = new Vector3(0, 0.05f, model.FrontBumperSize.Z * 0.5f - 0.1f);
        var joint = bumper.AddComponent<FixedJoint>();
        joint.ConnectedBody = body;
        joint.BreakForce = BumperBreakForce;
        joint.BreakTorque = BumperBreakForce * 0.6f;
        bumper.AddComponent<detachPartScript>();
        bumper.AddComponent<IgnoreOwnCar>();

        // ---- wheels ----
        var kit = root.AddComponent<CarController>();
        kit.MaxSpeed = 120f + (d.Number % 3) * 6f;
        kit.PeakTorque = 360f;
        kit.CenterOfMass = new Vector3(0f, d.WheelY + 0.1f, 0.05f);
        kit.SkidmarkCreated = AgeSkidmark;
        kit.EngineNote = CarSounds.Engine(d.Engine);
        string[] names = { "FL", "FR", "RL", "RR" };
        const float travel = 0.26f;
        for (int i = 0; i < 4; i++)
        {
            var c = model.WheelCentres[i];
            // mounted so that, sagging on the kit's springs, the resting wheel sits in the middle of its arch
            var wcGo = root.CreateChild("wheelCollider" + names[i], c + new Vector3(0, travel * RestDrop, 0), tag: CarTag);
            var wc = wcGo.AddComponent<WheelCollider>();
            wc.Radius = d.WheelRadius;
            wc.SuspensionDistance = travel;
            wc.Mass = 35f;
            wc.ForceAppPointDistance = 0.15f;

            var wheel = root.CreateChild("wheel" + names[i], c);
            var meshGo = wheel.CreateChild("wheel" + names[i] + "Mesh", Vector3.Zero, c.X < 0 ? Quat.Euler(0, 180, 0) : Quaternion.Identity);
            Visual(meshGo, model.Wheel, CarMaterials.Tyre, CarMaterials.Rim(d));
            kit.AddWheel(wc, wheel.Transform, i < 2);
        }

        // ---- fire, smoke and the explosion at death (shown by CarControl) ----
        var fire = root.CreateChild("fire", model.EngineBay);
        ParticleSystem.CreateFire(fire);
        var boom = fire.CreateChild("explosion", Vector3.Zero);
        var burst = ParticleSystem.CreateExplosion(boom);
        // bursts once when the fire is first shown
        burst.PlayOnAwake = true;
        burst.Duration = 0.12f;
        burst.EmissionRate = 900f;
        var boomSound = boom.AddComponent<AudioSource>();
        boomSound.Clip = CarSounds.Explosion;
        boomSound.PlayOnAwake = true;
        boomSound.SpatialBlend = 1f;
        boomSound.MinDistance = 6f;
        boomSound.MaxDistance = 120f;
        var glow = fire.AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(1f, 0.55f, 0.2f);
        glow.Intensity = 2.2f;
        glow.Range = 7f;
        fire.SetActive(false);

        var smoke = root.CreateChild("smoke", model.EngineBay + new Vector3(0, 0.1f, 0.2f));
        ParticleSystem.CreateSmoke(smoke);
        smoke.SetActive(false);

        // ---- crash sounds: a trigger around the upper body, clear of the ground ----
        var crash = root.CreateChild("crashSounds", new Vector3(0, (d.HullBottom + d.CabinTop) / 2f + 0.1f, 0), tag: CarTag);
        var box = crash.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(d.Width + 0.3f, d.CabinTop - d.HullBottom + 0.1f, d.Length + 0.45f);
        crash.AddComponent<crashSounds>().sounds = CarSounds.Crashes;

        // ---- dents: body and cabin, their collision shells, and the loose pieces ----
        root.Add(CarDamageCharp.ForCar(BodyMeshes(root), BodyNodes(root), BodyColliders(root)));
        // the SUV also carries the second damage model and its repair kit (F)
        if (number == RepairKitCar) VehicleDamage.AddWithRepairKey(root, BodyMeshes(root), BodyColliders(root));

        // ---- online: the view and the car's stream, ahead of CarControl so received hit points are in place before its health check ----
        if (networked)
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<networkCarSync>();
        }

        // ---- the fixed camera rig's mounts: above the windscreen, beside the rear left wheel, low off the front right corner ----
        float roof = RoofTop(root);
        root.CreateChild("Main_Camera_OnBoard", new Vector3(0f, roof + 0.35f, d.CabinZ + d.CabinLength * 0.5f + 0.2f), Quat.Euler(6f, 0f, 0f));
        root.CreateChild("Main_Camera_WheelRL", new Vector3(-d.Width / 2 - 0.45f, d.WheelY + 0.15f, d.RearAxle - 0.9f), Quat.Euler(4f, 4f, 0f));
        var corner = new Vector3(d.Width / 2 + 1.1f, d.WheelY - 0.05f, d.Length / 2 + 1.2f);
        root.CreateChild("Main_Camera_Bottom_Right", corner, Quat.LookRotation(new Vector3(0f, 0.3f, 0f) - corner, Vector3.UnitY));

        // ---- the derby car controller ----
        var control = root.AddComponent<CarControl>();
        control.carIndex = number - 1;
        control.hitPoints = StartHitPoints;
        control.fire = fire;
        control.smoke = smoke;
        control.shatteredParts = parts.ToArray();

        // ---- one draw a material for the trim, mirrors and windows while they sit as built (lamps already go two in a draw,
        // the spare wheel with the wheels; both have cheaper versions of their own) ----
        var fixedParts = new List<MeshRenderer> { trim.GetComponent<MeshRenderer>()! };
        foreach (var p in model.Mirrors.Concat(model.Windows))
            if (root.Transform.Find(p.Name)?.GetComponent<MeshRenderer>() is { } mr) fixedParts.Add(mr);
        root.AddComponent<CarPartsBatch>().parts = fixedParts.ToArray();
    }

    /// <summary>Height of a car's highest visible part above its origin (roof racks, snorkels, light bars), from its meshes.</summary>
    public static float RoofTop(GameObject car)
    {
        var root = car.Transform;
        float top = 0f;
        foreach (var mf in car.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = mf.SharedMesh;
            if (mesh == null || mf.GetComponent<MeshRenderer>() == null) continue;
            var b = mesh.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                top = MathF.Max(top, root.InverseTransformPoint(mf.Transform.TransformPoint(corner)).Y);
            }
        }
        return top;
    }

    /// <summary>The car number that carries <see cref="VehicleDamage"/> and the repair key.</summary>
    public const int RepairKitCar = 3;

    /// <summary>Seconds a skid mark stays on the ground.</summary>
    public const float SkidmarkLifeTime = 15f;

    static void AgeSkidmark(GameObject mark) => mark.AddComponent<destroySkidmark>().lifeTime = SkidmarkLifeTime;

    enum ShardKind { Glass, Lamp, TailLamp, Plastic }

    static GameObject Breakable(GameObject root, CarPartModel part, Material whole, Material? broken, AudioClip sound, ShardKind kind)
    {
        var go = root.CreateChild(part.Name, part.Position, part.Rotation);
        Visual(go, part.Mesh, whole);
        var shards = go.CreateChild("shards", Vector3.Zero);
        var ps = Shards(shards, kind);
        var snd = go.AddComponent<AudioSource>();
        snd.Clip = sound;
        snd.PlayOnAwake = false;
        snd.SpatialBlend = 1f;
        snd.MinDistance = 3f;
        snd.MaxDistance = 60f;
        snd.Volume = kind == ShardKind.Glass ? 0.9f : 0.6f;
        var sp = go.AddComponent<ShatterPart>();
        sp.brokenMaterial = broken;
        sp.shatterParticles = new[] { ps };
        sp.shatterSnd = snd;
        return go;
    }

    static ParticleSystem Shards(GameObject go, ShardKind kind)
    {
        var ps = ParticleSystem.CreateSparks(go);
        // a short non-looping spell of heavy emission: one burst each time the part breaks
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.06f;
        ps.EmissionRate = kind == ShardKind.Glass ? 700f : 300f;
        ps.StartLifetime = 0.9f;
        ps.StartSpeed = 3.2f;
        ps.StartSize = kind == ShardKind.Glass ? 0.06f : 0.045f;
        ps.EndSizeScale = 0.8f;
        ps.Gravity = 1f;
        ps.ConeAngle = 80f;
        ps.VelocityStretch = 0f;
        ps.RotationSpeed = 400f;
        (ps.StartColor, ps.EndColor) = kind switch
        {
            ShardKind.Glass => (new Color(0.85f, 0.93f, 1f, 0.95f), new Color(0.7f, 0.8f, 0.9f, 0f)),
            ShardKind.Lamp => (new Color(1f, 0.98f, 0.85f, 1f), new Color(0.85f, 0.85f, 0.75f, 0f)),
            ShardKind.TailLamp => (new Color(1f, 0.15f, 0.1f, 1f), new Color(0.6f, 0.05f, 0.05f, 0f)),
            _ => (new Color(0.12f, 0.12f, 0.12f, 1f), new Color(0.1f, 0.1f, 0.1f, 0f)),
        };
        ps.BlendMode = kind == ShardKind.Plastic ? BlendMode.Transparent : BlendMode.Additive;
        return ps;
    }
}
