using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Scenes;

/// <summary>
/// Builds the interactive props, each with its model, colliders, trigger volume and component, so any
/// scene can stand them where it likes (the props yard has them all). Each returns the prop's object
/// that carries its component.
/// </summary>
public static class PropPieces
{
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
    public static GameObject Catapult(Vector3 pivot, Transform camera)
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
        var hinge = arm.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-s.X / 2f, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = true;
        hinge.MinAngle = 0f;
        hinge.MaxAngle = 80f; // the arm's momentum carries it a few degrees into the limit, still short of upright
        // the volume over the outer half of the plate rides with the arm: a car is all on when its nose gets there
        var volume = arm.CreateChild("catapultVolume");
        Box(volume, new Vector3(3.5f, 1.6f, s.Z), new Vector3(s.X / 2f - 1.75f, s.Y / 2f + 0.8f, 0), trigger: true);
        arm.AddComponent<catapultScript>();

        // where the swing ends: a block of space at the buffers, reached by the volume at about 70 degrees
        var stop = root.CreateChild("zatvorEnd", new Vector3(-0.1f, pivot.Y + 4.5f, 0), tag: "zatvorEnd");
        Box(stop, new Vector3(0.8f, 1.2f, s.Z + 0.4f), Vector3.Zero, trigger: true);

        // a low wedge up to the hinged end, between the posts; the arm lies clear of the ground and of the wedge
        var wedgeAt = new Vector3(pivot.X - 1.0f, 0, pivot.Z);
        var wedge = root.CreateChild("catapultWedge");
        wedge.Transform.SetPositionAndRotation(wedgeAt, Quat.Euler(0, 90f, 0));
        var wedgeMesh = WedgeMesh(new Vector3(s.Z, pivot.Y + s.Y / 2f, 1.8f));
        wedge.AddComponent<MeshFilter>().SharedMesh = wedgeMesh;
        wedge.AddComponent<MeshRenderer>().SharedMaterial = PropModels.PlateMaterial;
        var slope = wedge.CreateChild("wedgeSlope");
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
        SirenHead(root.Transform, new Vector3(-0.6f, 5.45f, zr), amber, 0.2f, 0.2f, camera);
        SirenHead(root.Transform, new Vector3(-0.6f, 5.45f, -zr), amber, 0.2f, 0.2f, camera);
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

    /// <summary>A painted spot with a mine and a warning sign; a car entering its volume sets off <paramref name="explosion"/>.</summary>
    public static GameObject ExplosiveSpot(Vector3 at, int index, Prefab explosion)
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
        return spot;
    }

    /// <summary>A steel plate whose volume pushes what enters by <paramref name="push"/> (world axes), with an optional spring board.</summary>
    public static GameObject PushPlate(string name, Vector3 at, float yaw, Vector3 push, bool animated)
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
        if (!animated) return plate;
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
        return plate;
    }

    /// <summary>Ten pins on a wooden deck framed by the gravel fall zone ("fallTrigger").</summary>
    public static GameObject Skittles(Vector3 deck)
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
            var zone = root.CreateChild("fallTrigger", tag: "fallTrigger");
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
        return root;
    }

    /// <summary>A striped beam turning on a concrete pillar, driven by <paramref name="torque"/> every physics step.</summary>
    public static GameObject Spinner(Vector3 at, Vector3 torque)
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
        // heavy, so a car wedged against it moves the car rather than tipping the beam off its hinge
        body.Mass = 12000f;
        body.UseGravity = false;
        body.MaxAngularVelocity = 1.1f;
        body.AngularDrag = 0.3f;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        Physics.IgnoreCollision(solid, core);
        var hinge = beam.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        beam.AddComponent<rotateScript>().Axis = torque;
        return beam;
    }

    /// <summary>A water cannon on a lattice tower, turning to face <paramref name="target"/>.</summary>
    public static GameObject Turret(Vector3 at, GameObject? target)
    {
        var tower = Visual("turretTower", null, PropModels.Tower, PropModels.TowerMaterial, at);
        Box(tower, new Vector3(3f, PropModels.TowerHeight, 3f), new Vector3(0, PropModels.TowerHeight / 2f, 0));
        var head = Visual("turret", tower.Transform, PropModels.Turret, PropModels.TurretMaterial, new Vector3(0, PropModels.TowerHeight + 0.9f, 0));
        head.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        head.GetComponent<MeshRenderer>()!.SharedMaterials = new[] { PropModels.TurretMaterial, PropModels.NozzleMaterial };
        head.AddComponent<armScript>().target = target;
        return head;
    }

    /// <summary>A siren light on a post, flashing towards <paramref name="camera"/>.</summary>
    public static GameObject Siren(Vector3 at, Color color, float lightTime, float stopTime, Transform camera)
    {
        var post = Visual("sirenPost", null, PropModels.SirenPost, PropModels.PostMaterial, at);
        var col = post.AddComponent<CapsuleCollider>();
        col.Direction = 1;
        col.Radius = 0.3f;
        col.Height = PropModels.SirenPoleHeight;
        col.Center = new Vector3(0, PropModels.SirenPoleHeight / 2f, 0);
        SirenHead(post.Transform, new Vector3(0, PropModels.SirenPoleHeight + 0.1f, 0), color, lightTime, stopTime, camera);
        return post;
    }

    /// <summary>A siren's dome and its camera-facing glow on any parent.</summary>
    public static GameObject SirenHead(Transform parent, Vector3 localPosition, Color color, float lightTime, float stopTime, Transform camera)
    {
        Visual("sirenDome", parent, PropModels.SirenDome, PropModels.SirenGlass(color), localPosition);
        var glow = Visual("sirenLight", parent, PropModels.Glow, PropModels.SirenGlow(color), localPosition + new Vector3(0, 0.2f, 0));
        glow.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        glow.GetComponent<MeshRenderer>()!.CastShadows = false;
        var siren = glow.AddComponent<sirenLightScript>();
        siren.lightTime = lightTime;
        siren.stopTime = stopTime;
        siren.camera = camera;
        return glow;
    }
}
