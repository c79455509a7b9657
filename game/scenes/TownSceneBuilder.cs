/*
 * Assembles a drivable town from code: static scenery, a waypoint graph with traffic spawns,
 * parked vehicles, and the cameras and controls. Build first lets the ground, road, block and belt
 * steps add geometry to a shared Scenery, whose Finish then turns it into a few large meshes, so
 * contributions must come before that call. Blocks hands back two marker transforms, from which
 * ParkedCars and Freight place the vehicles, and Player connects cameras, input, HUD and traffic
 * volumes to them last. Layout is driven by the constants at the top and by fixed random seeds, so
 * buildings and trees come out the same on each build.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.VehicleKit;

namespace Derby.Game.Scenes;

/// <summary>
/// "town": a small grid town with road traffic. Nine crossings joined by two-lane roads carry the waypoint
/// graph; waypoints spawn traffic bots (on their own drivetrain, and kinematic ones); the player's
/// camera carries the activation volumes that wake at most six of them near it. Four blocks inside
/// the ring road (shops and flats, a park, the car park where the player's car stands among the
/// other derby cars, and a freight yard with a truck, its container trailer and a spare timber
/// trailer), a belt of buildings outside it and a wall round the lot. The follow camera trails the
/// player's car; M shows the map and pauses.
/// </summary>
public sealed class TownSceneBuilder : ISceneBuilder
{
    public const string SceneName = "town";
    /// <summary>
    /// Distance between neighbouring crossings. TownRoadGraph.Stations holds fixed distances that
    /// suit this value: the last waypoint at 61 lies 9 before the next crossing, just as the first
    /// lies 9 after the last one. Change the two together.
    /// </summary>
    public const float Spacing = 70f;
    /// <summary>
    /// Crossings run from -Half to Half on both axes, so 1 gives three by three. Spawns names nodes
    /// in that range, Blocks fills exactly four blocks, and OuterEdge assumes the outermost road is
    /// one Spacing from the centre; a larger value needs all three reworked.
    /// </summary>
    public const int Half = 1;
    public const float ActivationRadius = 80f;
    /// <summary>
    /// Kept larger than ActivationRadius. The 6 units between them stop a bot at the edge from
    /// being woken and put to sleep again as the camera moves slightly.
    /// </summary>
    public const float DeactivationRadius = 86f;
    /// <summary>
    /// Height of the road surface. It lies just above the grass at y = 0 so the two do not flicker
    /// through each other, and the ground collider's top is set to the same height.
    /// </summary>
    public const float RoadY = 0.02f;
    public const float BlockSize = Spacing - 2f * TownModels.RoadHalfWidth;
    public const float OuterEdge = Spacing + TownModels.RoadHalfWidth;
    public const float BeltDepth = 30f;
    /// <summary>
    /// Inner face of the boundary wall, 1.5 behind the outer edge of the belt. The map camera also
    /// takes its extent from this.
    /// </summary>
    public const float WallAt = OuterEdge + BeltDepth + 1.5f;

    public string Name => SceneName;

    /// <summary>Waypoints that spawn a bot, and with which template (lane of the road from, to; station).</summary>
    public static readonly (int fx, int fy, int tx, int ty, int station, string template)[] Spawns =
    {
        (-1, -1, 0, -1, 1, TrafficTemplates.CarName(1)),
        (0, 0, -1, 0, 2, TrafficTemplates.CarName(2)),
        (-1, 0, -1, -1, 1, TrafficTemplates.WalkerName(1)),
        (1, 1, 0, 1, 1, TrafficTemplates.CarName(3)),
        (0, 1, 0, 0, 2, TrafficTemplates.CarName(4)),
        (1, -1, 1, 0, 1, TrafficTemplates.CarName(1)),
        (1, 0, 1, 1, 2, TrafficTemplates.WalkerName(2)),
        (-1, 1, 0, 1, 2, TrafficTemplates.CarName(2)),
        (0, 1, 1, 1, 1, TrafficTemplates.WalkerName(3)),
        (0, -1, 1, -1, 2, TrafficTemplates.CarName(3)),
        (-1, 1, -1, 0, 1, TrafficTemplates.CarName(4)),
        (1, 1, 1, 0, 2, TrafficTemplates.WalkerName(1)),
        (1, 0, 0, 0, 1, TrafficTemplates.CarName(2)),
        (0, 0, 0, 1, 1, TrafficTemplates.CarName(4)),
    };

    /// <summary>Bots awake round the player at most: enough that a red light does not empty the street.</summary>
    public const int MaxAwake = 8;

    public void Prepare()
    {
        // The jobs may run at the same time and in any order, so none may depend on another having
        // finished. The discarded reads request textures and models that Build will use later.
        var jobs = new List<Action>
        {
            CarTemplates.Prepare,
            TrafficTemplates.Prepare,
            TruckTemplates.Prepare,
            () => { _ = TownTextures.Road; _ = TownTextures.Asphalt; _ = TownTextures.RoadPaint; },
            () => { _ = TownTextures.Paving; _ = TownTextures.Kerb; _ = TownTextures.Roof; _ = TownTextures.Lawn; },
            () => { for (int i = 0; i < TownTextures.Facades.Length; i++) _ = TownTextures.Facade(i); },
            () => { for (int i = 0; i < TownModels.ShopVariants; i++) _ = TownTextures.ShopFront(i); _ = TownTextures.Wall; },
            () => { _ = TownTextures.Bark; _ = TownTextures.Leaves; for (int i = 0; i < 3; i++) _ = TownModels.Tree(i); _ = TownModels.StreetLamp; },
        };
        // Blocks until all jobs have ended; a job that throws surfaces here as an
        // AggregateException.
        Parallel.Invoke(jobs.ToArray());
    }

    // ----- materials -----

    static readonly Lazy<Material> road = new(() => Lit("road", TownTextures.Road, 0.12f));
    /// <summary>
    /// These static materials are created at the first read of Value and kept from then on, so
    /// rebuilding the town reuses them. A change made to one at run time therefore shows on
    /// everything that uses it and outlives the scene.
    /// </summary>
    static readonly Lazy<Material> asphalt = new(() => Lit("asphalt", TownTextures.Asphalt, 0.1f));
    static readonly Lazy<Material> roadPaint = new(() => new Material(ShaderKind.Lit) { Name = "roadPaint", MainTexture = TownTextures.RoadPaint, Smoothness = 0.2f, RenderMode = BlendMode.Transparent });
    static readonly Lazy<Material> paving = new(() => Lit("paving", TownTextures.Paving, 0.08f));
    static readonly Lazy<Material> kerb = new(() => Lit("kerb", TownTextures.Kerb, 0.15f));
    static readonly Lazy<Material> lawn = new(() => Lit("lawn", TownTextures.Lawn, 0.04f));
    static readonly Lazy<Material> grass = new(() => Lit("grass", ArenaTextures.Grass, 0.04f));
    static readonly Lazy<Material> wall = new(() => Lit("wall", TownTextures.Wall, 0.1f));
    static readonly Lazy<Material> bark = new(() => Lit("bark", TownTextures.Bark, 0.05f));
    static readonly Lazy<Material> leaves = new(() => Lit("leaves", TownTextures.Leaves, 0.1f));
    static readonly Lazy<Material> lampPaint = new(() => new Material(ShaderKind.Lit) { Name = "lampPost", Color = new Color(0.2f, 0.24f, 0.22f), MainTexture = CarTextures.Metal, Smoothness = 0.45f, Metallic = 0.6f });
    static readonly Lazy<Material> lampGlow = new(() => new Material(ShaderKind.Lit) { Name = "lampGlow", Color = new Color(1f, 0.95f, 0.8f), EmissionColor = new Color(0.9f, 0.8f, 0.55f), Smoothness = 0.8f });
    static readonly Lazy<Material> wood = new(() => Lit("benchWood", ArenaTextures.Planks, 0.2f));
    static readonly Lazy<Material> stone = new(() => Lit("stone", ArenaTextures.Concrete, 0.15f));
    static readonly Lazy<Material> water = new(() => new Material(ShaderKind.Glass) { Name = "water", Color = new Color(0.2f, 0.42f, 0.55f, 0.75f), Smoothness = 0.95f, RenderMode = BlendMode.Transparent });
    /// <summary>
    /// Position in this array is the submesh number of the merged building mesh: facades first,
    /// then shop fronts, the roof last. With 5 facades and 3 shop fronts, the second shop would be
    /// 6 and the roof 8. Reordering it, or adding an entry without matching TownModels, puts the
    /// wrong surface on walls.
    /// </summary>
    static readonly Lazy<Material[]> buildingMats = new(() =>
    {
        var list = new List<Material>();
        for (int i = 0; i < TownTextures.Facades.Length; i++) list.Add(Lit("facade" + i, TownTextures.Facade(i), 0.12f));
        for (int i = 0; i < TownModels.ShopVariants; i++) list.Add(Lit("shop" + i, TownTextures.ShopFront(i), 0.35f));
        list.Add(Lit("roof", TownTextures.Roof, 0.05f));
        return list.ToArray();
    });

    static Material Lit(string name, Texture2D tex, float smooth) => new(ShaderKind.Lit) { Name = name, MainTexture = tex, Smoothness = smooth };

    /// <summary>
    /// Materials are given in the mesh's submesh order. The parents passed in are the town and the
    /// street furniture group, which both stay at the origin, so pos can be read as a town
    /// coordinate.
    /// </summary>
    static GameObject Piece(string name, Transform parent, Mesh mesh, Vector3 pos, float yaw, params Material[] mats)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(pos, Quat.Euler(0, yaw, 0));
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = mats;
        return go;
    }

    /// <summary>Many copies of small meshes merged into one drawn object (their colliders stay objects of their own).</summary>
    sealed class Batch
    {
        readonly MeshBuilder mb;
        readonly Material[] materials;
        readonly string name;

        public Batch(string name, params Material[] materials)
        {
            this.name = name;
            this.materials = materials;
            mb = new MeshBuilder(materials.Length);
        }

        public void Add(Mesh mesh, Vector3 pos, float yaw)
        {
            // The builder's matrix is put back at the end, so one Add leaves no trace on the next.
            var saved = mb.Matrix;
            // System.Numerics multiplies row vectors, so the left factor applies first: the mesh
            // turns about its own origin and is then moved to pos. Swapped, it would swing round
            // the town's centre.
            mb.Matrix = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(pos);
            // Triangle indices of the added mesh count from zero, so they are shifted by the
            // vertices already present. If 200 are there, its index 3 becomes 203.
            int start = mb.VertexCount;
            var v = mesh.VertexSpan;
            var n = mesh.NormalSpan;
            var uv = mesh.Uv;
            // A mesh with too few normals or texture coordinates still merges: missing normals
            // point up and missing coordinates become zero.
            for (int i = 0; i < v.Length; i++) mb.Vertex(v[i], i < n.Length ? n[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero);
            // Submeshes beyond the number of materials are left out, as the builder has no slot
            // for them.
            for (int sub = 0; sub < Math.Min(mesh.SubMeshCount, materials.Length); sub++)
            {
                var t = mesh.GetTriangles(sub);
                for (int k = 0; k + 2 < t.Length; k += 3) mb.Triangle(sub, start + t[k], start + t[k + 1], start + t[k + 2]);
            }
            mb.Matrix = saved;
        }

        /// <summary>
        /// The result is drawn only and gets no collider. For the road strips that is enough,
        /// because cars drive on the ground's box.
        /// </summary>
        public GameObject Finish(Transform parent)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
            go.AddComponent<MeshRenderer>().SharedMaterials = materials;
            return go;
        }
    }

    /// <summary>
    /// The town's static surfaces joined by material: all buildings in one mesh, all pavement blocks in another,
    /// the asphalt patches and the painted markings in one each. Buildings are cheap in triangles, so one draw a
    /// facade for the whole town costs less than a draw a facade for each street.
    /// </summary>
    sealed class Scenery
    {
        /// <summary>
        /// Street.Row writes straight into this builder, already in town coordinates, while the
        /// three merges below take finished meshes with a matrix. The slot count is RoofSub + 1
        /// because the roof is the last submesh.
        /// </summary>
        public readonly MeshBuilder Buildings = new(TownModels.RoofSub + 1);
        public readonly MeshMerge Pavement = new(2), Asphalt = new(1), Markings = new(1);

        public void Finish(Transform town)
        {
            // one run of vertices a facade, so a facade's draw spans only its own
            var compact = new MeshMerge(TownModels.RoofSub + 1);
            // Maps each submesh to the slot of the same number, so buildingMats still lines up
            // after the regrouping.
            compact.Add(Buildings.ToMesh("buildings"), Matrix4x4.Identity, Enumerable.Range(0, compact.SlotCount).ToArray());
            Joined(town, "buildings", compact.ToMesh("buildings"), true, buildingMats.Value);
            Joined(town, "pavements", Pavement.ToMesh("pavements"), true, paving.Value, kerb.Value);
            // flat on the ground facing the sun: nothing to cast
            Joined(town, "asphalt", Asphalt.ToMesh("asphalt"), false, asphalt.Value);
            Joined(town, "roadMarkings", Markings.ToMesh("roadMarkings"), false, roadPaint.Value);
        }

        /// <summary>
        /// Vertices already carry their town positions, so the object sits at the origin without
        /// rotation.
        /// </summary>
        static void Joined(Transform town, string name, Mesh mesh, bool casts, params Material[] mats)
            => Piece(name, town, mesh, Vector3.Zero, 0, mats).GetComponent<MeshRenderer>()!.CastShadows = casts;
    }

    static Matrix4x4 At(Vector3 pos) => Matrix4x4.CreateTranslation(pos);

    // ----- the scene -----

    public void Build(Scene scene)
    {
        // Comes before any object is put on one of the TrafficLayers layers.
        TrafficLayers.Setup();
        // The time scale is global, so a pause left over from earlier play would otherwise freeze
        // the new scene.
        Time.TimeScale = 1f;
        Sky();
        var town = new GameObject("town").Transform;
        var scenery = new Scenery();
        Ground(town);
        Roads(town, scenery);
        Blocks(town, scenery, out var carPark, out var yard);
        Belt(town, scenery);
        StreetFurniture(town);
        // Must follow Roads, Blocks and Belt: whatever is added to the scenery after this is never
        // drawn.
        scenery.Finish(town);

        var graph = new TownRoadGraph(Spacing, Half, town);
        // Each entry picks one waypoint of the graph. The first goes from crossing (-1, -1) to (0,
        // -1) at station 1, which is 26 along: x = -70 + 26 = -44, and z = -70 - 2.5 = -72.5 in
        // the right-hand lane. The two crossings must be neighbours and the station 0 to 3, or the
        // lookup in At throws.
        foreach (var (fx, fy, tx, ty, station, template) in Spawns)
        {
            var prefab = Resources.Load(template);
            // A missing template costs only this spawn point and leaves a warning in the log.
            if (prefab == null) { Log.Warning($"town: no template '{template}'"); continue; }
            graph.At(fx, fy, tx, ty, station).botTemplates = new Prefab?[] { prefab };
        }

        var cars = ParkedCars(carPark, out int playerIndex);
        var (truck, trailers) = Freight(yard);
        Player(cars, playerIndex, truck);
    }

    static void Sky()
    {
        RenderSettings.SkyTop = new Color(0.22f, 0.42f, 0.76f);
        RenderSettings.SkyHorizon = new Color(0.8f, 0.8f, 0.78f);
        RenderSettings.SkyGround = new Color(0.42f, 0.4f, 0.35f);
        RenderSettings.AmbientLight = new Color(0.46f, 0.49f, 0.56f);
        RenderSettings.AmbientGround = new Color(0.34f, 0.31f, 0.27f);
        RenderSettings.FogEnabled = true;
        // Nearly the horizon colour of the sky, so distant buildings fade into it without a
        // visible edge.
        RenderSettings.FogColor = new Color(0.78f, 0.79f, 0.78f);
        RenderSettings.FogStart = 80f;
        RenderSettings.FogEnd = 420f;
        RenderSettings.FogDensity = 0.003f;
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.9f, 0.74f);
        light.Intensity = 1.25f;
        light.Shadows = true;
        sun.Transform.Rotation = Quat.Euler(38f, -40f, 0f);
    }

    static void Ground(Transform town)
    {
        var mb = new MeshBuilder(1);
        TownModels.Face(mb, 0, Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 400f, 400f, (a, b) => new Vector2(a / 12f, b / 12f));
        var ground = Piece("ground", town, mb.ToMesh("townGround"), Vector3.Zero, 0, grass.Value);
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(800f, 2f, 800f);
        // The box is 2 thick and centred 1 below RoadY, so its top is the road surface at 0.02.
        // This single box carries the cars on all roads, since the strips, crossings and markings
        // have no colliders.
        floor.Center = new Vector3(0, RoadY - 1f, 0);
    }

    // ----- roads and crossings -----

    static void Roads(Transform town, Scenery scenery)
    {
        var roads = new GameObject("roads").Transform;
        roads.SetParent(town, false);
        // Length of a road between two crossings: each end gives up half a road's width to the
        // crossing patch.
        float len = Spacing - 2f * TownModels.RoadHalfWidth;
        var stripes = new List<Vector4>();
        var strips = new Batch("roadStrips", road.Value);
        for (int i = -Half; i <= Half; i++)
            for (int j = -Half; j <= Half; j++)
            {
                var node = new Vector3(i * Spacing, RoadY, j * Spacing);
                scenery.Asphalt.Add(TownModels.Patch(10f, 10f), At(node), 0);
                // Roads are laid only towards +X and +Z, so that each is laid once although two
                // crossings share it; three by three crossings give twelve. The yaw of 90 turns a
                // strip that runs along +Z onto +X.
                if (i < Half) strips.Add(TownModels.Road(len), node + new Vector3(TownModels.RoadHalfWidth, 0, 0), 90f);
                if (j < Half) strips.Add(TownModels.Road(len), node + new Vector3(0, 0, TownModels.RoadHalfWidth), 0f);
                // zebra crossings on every arm
                foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    // An arm that would leave the grid has no road and so gets no stripes.
                    if (Math.Abs(i + dx) > Half || Math.Abs(j + dz) > Half) continue;
                    for (int s = 0; s < 5; s++)
                    {
                        // Five stripes centred at -4, -2, 0, 2 and 4 across the road. They are 3
                        // long and centred 7 from the crossing, so they cover 5.5 to 8.5, ending
                        // just before the first lane waypoint at 9.
                        float across = -4f + s * 2f;
                        float along = 7f;
                        var c = dx != 0 ? new Vector2(node.X + dx * along, node.Z + across) : new Vector2(node.X + across, node.Z + dz * along);
                        var size = dx != 0 ? new Vector2(3f, 0.9f) : new Vector2(0.9f, 3f);
                        // Packed as centre x, centre z, size x, size z; the bay lines in Blocks
                        // use the same layout.
                        stripes.Add(new Vector4(c.X, c.Y, size.X, size.Y));
                    }
                }
            }
        strips.Finish(roads);
        // Lifted 0.012 above the asphalt so the paint does not flicker against it.
        scenery.Markings.Add(TownModels.Stripes("zebras", stripes), At(new Vector3(0, RoadY + 0.012f, 0)), 0);
    }

    // ----- blocks -----

    /// <summary>A pavement block: its collider here, its surface drawn with the others.</summary>
    static GameObject Slab(Transform town, Scenery scenery, string name, Vector3 centre, float sx, float sz, float radius)
    {
        var mesh = TownModels.PavementBlock(sx, sz, radius);
        var go = new GameObject(name);
        go.Transform.SetParent(town, false);
        go.Transform.Position = centre;
        // The collider below uses the same mesh at the same centre, so the drawn kerb and the one
        // wheels touch agree. The final 0 and 1 send the two submeshes to the paving and kerb
        // slots that Scenery.Finish gives materials to.
        scenery.Pavement.Add(mesh, At(centre), 0, 1);
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        return go;
    }

    /// <summary>Adds buildings along one side of a block into a merged mesh, each with its collider.</summary>
    sealed class Street
    {
        readonly MeshBuilder mb;
        readonly Transform parent;
        readonly Random rnd;
        int count;

        /// <summary>
        /// The seed fixes the whole sequence of buildings. Rows of one Street share the generator,
        /// so adding a row or an extra random draw changes every building that this Street makes
        /// afterwards.
        /// </summary>
        public Street(Transform parent, Scenery scenery, int seed) { this.parent = parent; mb = scenery.Buildings; rnd = new Random(seed); }

        /// <summary>Buildings from a to b (the street to the left of a→b... facing <paramref name="street"/>), between minStoreys and maxStoreys.</summary>
        public void Row(Vector3 a, Vector3 b, Vector3 street, float depth, int minStoreys, int maxStoreys, bool shops, float gap = 0f)
        {
            var along = Vector3.Normalize(b - a);
            float total = Vector3.Distance(a, b);
            float at = 0f;
            // A side of 8 or less gets no building.
            while (total - at > 8f)
            {
                float w = MathF.Min(new[] { 12f, 15f, 18f, 21f }[rnd.Next(4)], total - at);
                // A remainder under 8 is too narrow for a building of its own, so the current one
                // absorbs it. On a side of 40, a 15 wide building leaves 25; drawing 18 next would
                // leave 7, so that building becomes 25 wide and the row ends exactly at b.
                if (total - at - w < 8f) w = total - at;
                // The upper bound of Next is exclusive; the + 1 lets maxStoreys occur.
                int storeys = rnd.Next(minStoreys, maxStoreys + 1);
                var look = new TownModels.BuildingLook(rnd.Next(TownTextures.Facades.Length), rnd.Next(TownModels.ShopVariants), shops && rnd.NextDouble() < 0.7);
                // Up to 2 is taken off the depth, and the centre is set half of the result behind
                // the line from a to b. Fronts thus stay flush with the street and only the backs
                // vary: depth 14 with a draw of 0.5 gives 13, centred 6.5 back.
                float d = depth - (float)rnd.NextDouble() * 2f;
                var centre = a + along * (at + w / 2f) - street * (d / 2f);
                // Turns local +Z away from the street. For a street towards -Z this gives 0, for
                // one towards +X it gives -90.
                float yaw = MathF.Atan2(-street.X, -street.Z) * Mathf.Rad2Deg;
                // the street face is the building's local -Z
                TownModels.Building(mb, centre, w, d, storeys, yaw, look, rnd.Next());
                // The visible walls go into the merged mesh, so this object has only a collider.
                // It repeats the centre, yaw, width and depth passed to the mesh and must change
                // along with them.
                var col = new GameObject("building" + count++);
                col.Transform.SetParent(parent, false);
                col.Transform.SetPositionAndRotation(centre, Quat.Euler(0, yaw, 0));
                var box = col.AddComponent<BoxCollider>();
                float h = TownModels.BuildingHeight(storeys, look.HasShop);
                box.Size = new Vector3(w, h, d);
                box.Center = new Vector3(0, h / 2f, 0);
                at += w + gap;
            }
        }
    }

    static void Blocks(Transform town, Scenery scenery, out Transform carPark, out Transform yard)
    {
        float h = BlockSize / 2f;
        float top = TownModels.KerbHeight;
        const float pave = 3f; // pavement between the kerb and the building line

        // north-east: shops and flats round a courtyard
        var ne = Slab(town, scenery, "blockShops", new Vector3(Spacing / 2, 0, Spacing / 2), BlockSize, BlockSize, 4f).Transform;
        var st = new Street(ne.Parent!, scenery, 11);
        var c = new Vector3(Spacing / 2, top, Spacing / 2);
        // Half the width of the area inside the pavement; the building rows stand on this line.
        float e = h - pave;
        st.Row(c + new Vector3(-e, 0, -e), c + new Vector3(e, 0, -e), -Vector3.UnitZ, 14f, 2, 5, true);
        st.Row(c + new Vector3(e, 0, e), c + new Vector3(-e, 0, e), Vector3.UnitZ, 14f, 3, 6, true);
        // The side rows stop 14 short at both ends, the depth of the front and back rows, so
        // buildings do not overlap at the corners.
        st.Row(c + new Vector3(-e, 0, e - 14f), c + new Vector3(-e, 0, -e + 14f), -Vector3.UnitX, 12f, 2, 4, true);
        st.Row(c + new Vector3(e, 0, -e + 14f), c + new Vector3(e, 0, e - 14f), Vector3.UnitX, 12f, 2, 4, true);

        // north-west: the park
        var park = Slab(town, scenery, "blockPark", new Vector3(-Spacing / 2, 0, Spacing / 2), BlockSize, BlockSize, 4f).Transform;
        Park(park.Parent!, new Vector3(-Spacing / 2, top, Spacing / 2), h - pave);

        // south-west: the car park, flats on its two outer sides
        var sw = Slab(town, scenery, "blockCarPark", new Vector3(-Spacing / 2, 0, -Spacing / 2), BlockSize, BlockSize, 4f).Transform;
        c = new Vector3(-Spacing / 2, top, -Spacing / 2);
        st = new Street(sw.Parent!, scenery, 23);
        st.Row(c + new Vector3(-e, 0, -e), c + new Vector3(-e, 0, e), -Vector3.UnitX, 12f, 3, 5, false);
        // Starts 12 in from the corner, which the row before it already fills to that depth.
        st.Row(c + new Vector3(-e + 12f, 0, -e), c + new Vector3(e, 0, -e), -Vector3.UnitZ, 12f, 3, 5, true);
        scenery.Asphalt.Add(TownModels.Patch(38f, 40f), At(c + new Vector3(6f, 0.01f, 6f)), 0);
        var bays = new List<Vector4>();
        // One line more than there are cars, since a bay needs a line on both sides. With six cars
        // they lie at -12, -8 and so on to 12, and ParkedCars puts the cars midway, at -10 to 10.
        // The cross line below has a fixed length for those six bays.
        for (int k = 0; k <= Cars.Count; k++) bays.Add(new Vector4(-12f + k * 4f, 8f, 0.12f, 5f));
        bays.Add(new Vector4(0f, 5.5f, 24.12f, 0.12f));
        scenery.Markings.Add(TownModels.Stripes("bays", bays), At(c + new Vector3(6f, 0.02f, 0)), 0);
        carPark = new GameObject("carPark").Transform;
        carPark.SetParent(sw.Parent!, false);
        // Marks the middle of the row of bays; ParkedCars measures from here, so its x and z
        // offsets must match the painted lines.
        carPark.Position = c + new Vector3(6f, 0, 8f);

        // south-east: the freight yard with an office and stacked containers
        var se = Slab(town, scenery, "blockYard", new Vector3(Spacing / 2, 0, -Spacing / 2), BlockSize, BlockSize, 4f).Transform;
        c = new Vector3(Spacing / 2, top, -Spacing / 2);
        scenery.Asphalt.Add(TownModels.Patch(50f, 50f), At(c + new Vector3(0, 0.01f, 0)), 0);
        st = new Street(se.Parent!, scenery, 37);
        // The side is 18 long, so whichever width is drawn, less than 8 would remain and the
        // building takes it all: one office, 18 wide.
        st.Row(c + new Vector3(e, 0, -e), c + new Vector3(e, 0, -e + 18f), Vector3.UnitX, 10f, 1, 2, false);
        for (int k = 0; k < 6; k++)
        {
            // Positions 0 and 3 are two high and the rest single, eight containers in all. Layers
            // are 2.6 apart against a collider height of 2.59, so stacked boxes do not overlap.
            int stack = k % 3 == 0 ? 2 : 1;
            for (int s = 0; s < stack; s++)
            {
                var pos = c + new Vector3(14f + (k % 2) * 3f, s * 2.6f, 2f + k * 3.1f - 6f);
                var box = Piece("container", se.Parent!, TownModels.Container(6f), pos, 90f + (k % 2) * 2f, ContainerMaterial(k + s), CarMaterials.Steel);
                var col = box.AddComponent<BoxCollider>();
                col.Size = new Vector3(2.44f, 2.59f, 6f);
                col.Center = new Vector3(0, 1.3f, 0);
            }
        }
        yard = new GameObject("yard").Transform;
        yard.SetParent(se.Parent!, false);
        yard.Position = c;
    }

    static readonly Color[] containerColours = { new(0.75f, 0.28f, 0.12f), new(0.12f, 0.35f, 0.6f), new(0.2f, 0.5f, 0.28f), new(0.8f, 0.66f, 0.15f), new(0.45f, 0.45f, 0.48f) };
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Material> containerMats = new();

    /// <summary>
    /// One material per colour, made on first request and kept. The remainder wraps the number
    /// round the five colours, so 5 gives the first again; k must not be negative.
    /// </summary>
    static Material ContainerMaterial(int k) => containerMats.GetOrAdd(k % containerColours.Length, i => new Material(ShaderKind.Lit)
    {
        Name = "container" + i, Color = containerColours[i], MainTexture = TownTextures.RibbedSteel, Smoothness = 0.35f, Metallic = 0.4f,
    });

    static void Park(Transform parent, Vector3 c, float e)
    {
        // four lawns with paved paths between them, a fountain at the crossing, trees and benches
        float q = e / 2f + 1.25f;
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            // With side length e - 2.5 and this centre, a lawn reaches from 2.5 to e on both axes.
            // The paths between the lawns are therefore 5 wide.
            var p = c + new Vector3(sx * q, 0.01f, sz * q);
            Piece("lawn", parent, TownModels.Patch(e - 2.5f, e - 2.5f, 6f), p, 0, lawn.Value).GetComponent<MeshRenderer>()!.CastShadows = false;
        }
        Piece("fountain", parent, TownModels.Fountain, c, 0, stone.Value, water.Value).AddComponent<CapsuleCollider>().Radius = 3.4f;
        // A fixed seed, so the trees stand in the same places each time; the order of the draws
        // below matters for that.
        var rnd = new Random(5);
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            for (int k = 0; k < 4; k++)
            {
                // Both offsets lie between 5 and e - 3, which keeps trunks at least 2.5 from the
                // paths and 3 from the lawn's outer edge.
                var p = c + new Vector3(sx * (5f + (float)rnd.NextDouble() * (e - 8f)), 0, sz * (5f + (float)rnd.NextDouble() * (e - 8f)));
                Tree(parent, p, rnd.Next(3), (float)rnd.NextDouble() * 360f);
            }
        // Each yaw turns the bench's local +Z towards the fountain in the middle.
        foreach (var (x, z, yaw) in new[] { (0f, 6f, 180f), (0f, -6f, 0f), (6f, 0f, 270f), (-6f, 0f, 90f) })
            Piece("bench", parent, TownModels.Bench, c + new Vector3(x, 0, z), yaw, wood.Value, lampPaint.Value);
    }

    /// <summary>
    /// A tree as an object of its own with a shared mesh: the renderer culls it alone, draws its coarse crown
    /// from afar and draws the copies in view together.
    /// </summary>
    static void Tree(Transform parent, Vector3 at, int variant, float yaw)
    {
        var t = Piece("tree", parent, TownModels.Tree(variant), at, yaw, bark.Value, leaves.Value);
        // The trunk's capsule is 3 high and centred at 1.5, so it stands on the ground. It is
        // thin, and the crown gets a separate collider.
        var cap = t.AddComponent<CapsuleCollider>();
        cap.Direction = 1;
        cap.Radius = 0.25f;
        cap.Height = 3f;
        cap.Center = new Vector3(0, 1.5f, 0);
        // the crown keeps the chase camera out of the leaves; no car meets it
        var crown = t.CreateChild("treeCrown");
        crown.Layer = TrafficLayers.CameraOnly;
        var ball = crown.AddComponent<SphereCollider>();
        ball.Radius = 2.1f;
        // The centre rises with the variant: 4.0, 4.4 and 4.8 for variants 0, 1 and 2.
        ball.Center = new Vector3(0, 2.2f + variant * 0.4f + 1.8f, 0);
    }

    // ----- outer belt and wall -----

    static void Belt(Transform town, Scenery scenery)
    {
        // Half-width of the town, belt depth, the belt's centre line, and the full outer length of
        // the belt.
        float o = OuterEdge, d = BeltDepth, mid = o + d / 2f, len = 2f * (o + d);
        var top = TownModels.KerbHeight;
        Slab(town, scenery, "beltNorth", new Vector3(0, 0, mid), len, d, 3f);
        Slab(town, scenery, "beltSouth", new Vector3(0, 0, -mid), len, d, 3f);
        // The north and south slabs run the full length and include the corners, so the east and
        // west ones span only the town between them and do not overlap.
        Slab(town, scenery, "beltEast", new Vector3(mid, 0, 0), d, 2f * o, 3f);
        Slab(town, scenery, "beltWest", new Vector3(-mid, 0, 0), d, 2f * o, 3f);
        var st = new Street(town, scenery, 51);
        float line = o + 3f, end = o + d - 2f;
        // The street direction of these rows points inwards, so the fronts face the ring road. The
        // building line lies 3 behind the belt's inner edge.
        st.Row(new Vector3(-end, top, line), new Vector3(end, top, line), -Vector3.UnitZ, 16f, 2, 6, true, 0f);
        st.Row(new Vector3(end, top, -line), new Vector3(-end, top, -line), Vector3.UnitZ, 16f, 2, 6, true, 0f);
        st.Row(new Vector3(line, top, o - 0.5f), new Vector3(line, top, -o + 0.5f), -Vector3.UnitX, 16f, 2, 5, true, 0f);
        st.Row(new Vector3(-line, top, -o + 0.5f), new Vector3(-line, top, o - 0.5f), Vector3.UnitX, 16f, 2, 5, true, 0f);

        // the wall round the lot, behind the belt
        var mb = new MeshBuilder(1);
        float w = WallAt;
        TownModels.Cuboid(mb, 0, 0, new Vector3(-w, 0, w), new Vector3(w, 4f, w + 0.6f), 4f, 4f);
        TownModels.Cuboid(mb, 0, 0, new Vector3(-w, 0, -w - 0.6f), new Vector3(w, 4f, -w), 4f, 4f);
        TownModels.Cuboid(mb, 0, 0, new Vector3(w, 0, -w), new Vector3(w + 0.6f, 4f, w), 4f, 4f);
        TownModels.Cuboid(mb, 0, 0, new Vector3(-w - 0.6f, 0, -w), new Vector3(-w, 4f, w), 4f, 4f);
        var wallGo = Piece("boundaryWall", town, mb.ToMesh("boundaryWall"), Vector3.Zero, 0, wall.Value);
        // The colliders sit on an object at the origin, so their centres are town coordinates.
        // Those on the north and south sides are 1.2 longer, twice the wall's thickness, which
        // closes the corners.
        foreach (var (centre, size) in new[]
        {
            (new Vector3(0, 2f, w + 0.3f), new Vector3(2 * w + 1.2f, 4f, 0.6f)), (new Vector3(0, 2f, -w - 0.3f), new Vector3(2 * w + 1.2f, 4f, 0.6f)),
            (new Vector3(w + 0.3f, 2f, 0), new Vector3(0.6f, 4f, 2 * w)), (new Vector3(-w - 0.3f, 2f, 0), new Vector3(0.6f, 4f, 2 * w)),
        })
        {
            var b = wallGo.AddComponent<BoxCollider>();
            b.Center = centre;
            b.Size = size;
        }
    }

    // ----- lamps and street trees -----

    static void StreetFurniture(Transform town)
    {
        var parent = new GameObject("streetFurniture").Transform;
        parent.SetParent(town, false);
        float kerbOff = TownModels.RoadHalfWidth + 0.8f;
        // Counts slots, including those skipped at an entrance, so moving an entrance does not
        // alter the variant or rotation of the other trees.
        int n = 0;
        for (int i = -Half; i <= Half; i++)
            for (int j = -Half; j <= Half; j++)
            {
                var node = new Vector3(i * Spacing, TownModels.KerbHeight, j * Spacing);
                // As in Roads, each crossing handles only its roads towards +X and +Z, so no road
                // is furnished twice.
                foreach (var (along, cross, ok) in new[] { (Vector3.UnitX, Vector3.UnitZ, i < Half), (Vector3.UnitZ, Vector3.UnitX, j < Half) })
                {
                    if (!ok) continue;
                    foreach (var side in new[] { -1f, 1f })
                        for (int k = 0; k < 4; k++, n++)
                        {
                            // lamps and trees take turns, staggered from one side of the road to the other
                            float s = 14f + k * 14f + (side > 0 ? 7f : 0f);
                            // One side has its slots at 14, 28, 42 and 56 along the road, the
                            // other 7 further on. Even slots take lamps and odd ones trees, so
                            // lamps stand at 14 and 42 here and at 21 and 49 opposite.
                            var p = node + along * s + cross * (side * kerbOff);
                            // The height is set to zero first, because the slot is at kerb height
                            // and the entrances are given at y = 0.
                            if (Entrances.Any(e => Vector3.Distance(new Vector3(p.X, 0, p.Z), e) < 7f)) continue;
                            // Lamps turn to face the road, while trees are moved 1 further away
                            // from it.
                            if (k % 2 == 0) Lamp(parent, p, Yaw(-cross * side));
                            else Tree(parent, p + cross * side, n % 3, n * 47f);
                        }
                }
            }
    }

    /// <summary>Where vehicles leave the car park and the freight yard for the road: kept free of lamps and trees.</summary>
    public static readonly Vector3[] Entrances = { new(-30f, 0, -5.8f), new(32f, 0, -5.8f) };

    /// <summary>
    /// Yaw in degrees that turns +Z towards the given direction: 0 for +Z, 90 for +X, -90 for -X.
    /// </summary>
    static float Yaw(Vector3 facing) => MathF.Atan2(facing.X, facing.Z) * Mathf.Rad2Deg;

    static void Lamp(Transform parent, Vector3 at, float yaw)
    {
        var l = Piece("streetLamp", parent, TownModels.StreetLamp, at, yaw, lampPaint.Value, lampGlow.Value);
        var cap = l.AddComponent<CapsuleCollider>();
        cap.Direction = 1;
        cap.Radius = 0.15f;
        cap.Height = 6.2f;
        cap.Center = new Vector3(0, 3.1f, 0);
    }

    // ----- vehicles -----

    /// <summary>The six derby cars in their bays (car-index order); the stored "carIndex" picks the player's.</summary>
    static GameObject[] ParkedCars(Transform carPark, out int playerIndex)
    {
        // Counts from zero here, unlike the car numbers, hence the k + 1 below. Without a stored
        // choice the first car is taken, and a value out of range goes to the nearest valid one.
        playerIndex = Math.Clamp(Prefs.HasKey(StoreKeys.CarIndex) ? Prefs.GetInt(StoreKeys.CarIndex) : 0, 0, Cars.Count - 1);
        var cars = new List<GameObject>();
        for (int k = 0; k < Cars.Count; k++)
        {
            // nose out of the bays, towards the road on the north side
            var pos = carPark.Position + new Vector3(-10f + k * 4f, 0.95f, 0f);
            var car = Resources.Instantiate(Cars.NameOf(k + 1), pos, Quaternion.Identity);
            if (car == null) continue;
            // Exactly the chosen car is marked as driven by the player; the others also have their
            // engines switched off below.
            car.GetComponent<CarControl>()!.human = k == playerIndex;
            var crash = car.Transform.Find("crashSounds");
            if (crash != null) crash.GameObject.Layer = TrafficLayers.CarSense;
            TrafficTemplates.Blocker(car, new Vector3(0, 0f, 0), new Vector3(2.3f, 2.2f, 4.9f));
            if (k != playerIndex) car.GetComponent<CarController>()?.SetEngine(false);
            cars.Add(car);
        }
        return cars.ToArray();
    }

    static (GameObject? truck, TrailerControl[] trailers) Freight(Transform yard)
    {
        var y = yard.Position;
        // the truck with its container trailer coupled, nose towards the road
        var truckAt = new Vector3(Entrances[1].X, y.Y + TruckTemplates.TruckRideHeight, y.Z - 6f);
        var truck = Resources.Instantiate(TruckTemplates.TruckName, truckAt, Quaternion.Identity);
        var list = new List<TrailerControl>();
        if (truck != null)
        {
            var pinWorld = truck.Transform.TransformPoint(TruckTemplates.FifthWheel);
            // Puts the trailer's kingpin over the truck's fifth wheel. Plain subtraction works
            // only because the trailer is created unrotated; with a turned truck the kingpin
            // offset would have to be turned too. The height is then replaced so that the trailer
            // rides at its own level.
            var trailerAt = pinWorld - TruckTemplates.Kingpin;
            trailerAt.Y = y.Y + TruckTemplates.TrailerRideHeight;
            var t = Resources.Instantiate(TruckTemplates.ContainerTrailerName, trailerAt, Quaternion.Identity)?.GetComponent<TrailerControl>();
            if (t != null)
            {
                // the leg starts up: it has been coupled all along
                t.support!.Transform.LocalPosition = new Vector3(0, t.supportUpY, 0);
                list.Add(t);
                // The link is recorded on both sides, in the truck's hitch and in the trailer; set
                // them together.
                truck.GetComponent<TrailerHitch>()!.coupled = t;
                t.isConnected = true;
            }
        }
        // Placed even when the truck is missing, and left uncoupled.
        var spare = Resources.Instantiate(TruckTemplates.TimberTrailerName, y + new Vector3(6f, TruckTemplates.TrailerRideHeight, -3f), Quaternion.Identity)?.GetComponent<TrailerControl>();
        if (spare != null) list.Add(spare);
        var trailers = list.ToArray();
        // Assigned only now, when the list holds both the coupled trailer and the spare.
        if (truck != null) truck.GetComponent<TrailerHitch>()!.trailers = trailers;
        truck?.GetComponent<CarController>()?.SetEngine(false);
        return (truck, trailers);
    }

    static void Player(GameObject[] cars, int playerIndex, GameObject? truck)
    {
        // Without a car the camera is still created, near the town's centre, and the scripts below
        // receive null for the player.
        var player = cars.Length > playerIndex ? cars[playerIndex] : null;
        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = (player?.Transform.Position ?? Vector3.Zero) + new Vector3(0, 3f, -7f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 700f;
        camGo.AddComponent<AudioListener>();
        var follow = camGo.AddComponent<followTargetCar>();
        follow.target = player?.Transform;
        follow.distance = 6.5f;
        follow.height = 2.4f;
        camGo.AddComponent<setTargetCar>().cars = cars;
        // Added after the follow script, so it corrects the position that script has chosen.
        var clearance = camGo.AddComponent<CameraClearance>();
        var input = camGo.AddComponent<CarPlayerInput>();
        input.ReadSettingsFromStore = false;
        input.Method = SteeringMethod.Keyboard;
        input.ShowOnScreenControls = false;
        // Set before the key handler further down, which copies this reference.
        input.Car = player?.GetComponent<CarController>();

        // the volumes that wake the traffic near the player and put it to sleep behind
        var wake = Volume(camGo.Transform, "trafficActivation", ActivationRadius);
        var wakeVolume = wake.AddComponent<cameraTriggerScript>();
        wakeVolume.distance = ActivationRadius;
        wakeVolume.maxAwake = MaxAwake;
        var director = camGo.AddComponent<TrafficDirector>();
        director.volume = wakeVolume;
        // every slot goes to a car, should one be missing: some always wait at a red light
        director.minNearCars = MaxAwake;
        var sleep = Volume(camGo.Transform, "trafficDeactivation", DeactivationRadius);
        sleep.AddComponent<ivisibleTriggerScript>();
        var sweep = sleep.AddComponent<TrafficVolumeSweep>();
        sweep.radius = DeactivationRadius;

        var keys = camGo.AddComponent<TownKeys>();
        keys.input = input;
        keys.follow = follow;
        keys.car = input.Car;
        keys.truck = truck?.GetComponent<CarController>();
        keys.hitch = truck?.GetComponent<TrailerHitch>();
        keys.clearance = clearance;
        var hud = camGo.AddComponent<FreeRideHud>();
        hud.player = player?.GetComponent<CarControl>();
        hud.input = input;
        hud.keyGuide = TownKeys.KeyGuide;

        // the map: straight down over the middle of the town, shown by M
        var mapGo = new GameObject("mapCamera");
        // low over the roofs, so the haze of the distance does not wash it out
        mapGo.Transform.SetPositionAndRotation(new Vector3(0, 60f, 0), Quat.Euler(90f, 0f, 0f));
        var map = mapGo.AddComponent<Camera>();
        map.Orthographic = true;
        // Half the height of the view, so the map covers the boundary wall with a small margin
        // around it.
        map.OrthographicSize = WallAt + 4f;
        map.NearClipPlane = 1f;
        // From a height of 60 this reaches 20 below the ground, so the whole town lies inside the
        // view.
        map.FarClipPlane = 80f;
        map.Depth = 5f;
        // Starts off, so the follow camera has the screen until the map is called up.
        map.Enabled = false;
        mapGo.AddComponent<miniMapCameraControl>();
    }

    /// <summary>
    /// A trigger sphere around its parent: it reports overlaps without pushing anything, and its
    /// own layer lets the traffic zones be told apart from solid objects.
    /// </summary>
    static GameObject Volume(Transform parent, string name, float radius)
    {
        var go = new GameObject(name) { Layer = TrafficLayers.TrafficZone };
        go.Transform.SetParent(parent, false);
        var s = go.AddComponent<SphereCollider>();
        s.IsTrigger = true;
        s.Radius = radius;
        return go;
    }
}
