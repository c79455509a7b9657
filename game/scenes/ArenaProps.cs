/*
 * Builds a derby arena from parts: sky, sun, ground, walls, obstacles and the spots where cars
 * start. Nearly all visible parts go through Piece, which hangs a mesh and a material under one
 * root object; Block adds a collider and records the object, and WallBlock extends that with an
 * unseen barrier. Meshes are cached for all arenas by a text key, while materials are shared only
 * within one instance. A layout places its parts first and calls JoinBlocks last, which merges the
 * recorded blocks into one mesh and leaves their colliders in place. Tyres, ramps, stands and
 * barrels are not recorded, so they keep their own renderers.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Scenes;

/// <summary>Builds the pieces arenas are made of: each visible piece with the collider cars hit.</summary>
public sealed class ArenaProps
{
    /// <summary>
    /// Filled by SpawnsAt in the order the points are given; the objects stand outside the arena's
    /// root.
    /// </summary>
    public readonly List<GameObject> SpawnPoints = new();
    /// <summary>
    /// Never moved here, which JoinBlocks relies on: it bakes world positions into a mesh that
    /// hangs under this object.
    /// </summary>
    readonly GameObject root = new("Arena");
    /// <summary>
    /// Shared by all instances and never emptied here, so a cached mesh must not be altered for the
    /// sake of one arena.
    /// </summary>
    static readonly Dictionary<string, Mesh> meshes = new();
    static readonly object gate = new();

    /// <summary>
    /// Only the first call for a key runs its builder; later calls get that same mesh. The key must
    /// therefore hold every value that shapes the mesh, or two different sizes would share one.
    /// </summary>
    static Mesh CachedMesh(string key, Func<Mesh> make)
    {
        // The builder runs inside the lock, so two threads asking for the same key cannot both
        // build it.
        lock (gate)
        {
            if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = make();
            return m;
        }
    }

    readonly Dictionary<(Texture2D, Color, float), Material> materials = new();

    /// <summary>One material per look within an arena, so repeated props (tyres, wall segments) share a draw.</summary>
    Material Lit(Texture2D tex, Color tint, float smoothness = 0.15f)
    {
        // The key is the exact texture, tint and smoothness. JoinBlocks makes one sub-mesh per
        // material instance, so going through here is also what keeps its number of sub-meshes
        // low.
        if (!materials.TryGetValue((tex, tint, smoothness), out var m))
            materials[(tex, tint, smoothness)] = m = new() { Shader = ShaderKind.Lit, MainTexture = tex, Color = tint, Smoothness = smoothness };
        return m;
    }

    /// <summary>
    /// Takes a world position and a yaw in degrees, even with a parent given: TyreStack and
    /// Grandstand pass full world positions for their children. It adds no collider; that is left
    /// to the caller.
    /// </summary>
    GameObject Piece(string name, Mesh mesh, Material material, Vector3 pos, float yaw, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? root.Transform, false);
        go.Transform.SetPositionAndRotation(pos, Quat.Euler(0, yaw, 0));
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// The box is centred on its own origin, which is why Block lifts it by half its height. Boxes
    /// of equal size and texture scale share one mesh.
    /// </summary>
    static Mesh BoxMesh(Vector3 size, float uvScale)
        => CachedMesh($"box{size}{uvScale}", () =>
        {
            var b = new MeshBuilder();
            b.Box(0, Vector3.Zero, size, uvScale);
            return b.ToMesh("box");
        });

    /// <summary>Height up to which a wall's invisible upper barrier reaches, so no car climbs or jumps out.</summary>
    public const float BarrierTop = 9f;

    /// <summary>A wall piece: the block, and above it an invisible barrier of the same footprint up to <see cref="BarrierTop"/>.</summary>
    public GameObject WallBlock(string name, Vector3 basePos, Vector3 size, float yaw, Material mat, float uvScale = 0.25f)
    {
        var go = Block(name, basePos, size, yaw, mat, uvScale);
        // A wall 1.5 high on the ground leaves 9 - 0 - 1.5 = 7.5 to fill. A wall that already
        // reaches the top gets no barrier.
        float extra = BarrierTop - basePos.Y - size.Y;
        if (extra > 0f)
        {
            var barrier = go.AddComponent<BoxCollider>();
            // Measured from the block's centre, not its base. For the 1.5 high wall this is 0.75 +
            // 3.75 = 4.5, so the barrier spans 1.5 to 9 above the ground and starts exactly where
            // the block ends.
            barrier.Center = new Vector3(0, size.Y / 2 + extra / 2, 0);
            barrier.Size = new Vector3(size.X, extra, size.Z);
        }
        return go;
    }

    /// <summary>A solid box resting on the ground with its collider.</summary>
    public GameObject Block(string name, Vector3 basePos, Vector3 size, float yaw, Material mat, float uvScale = 0.25f)
    {
        // The position given is the middle of the underside, while the object itself sits at the
        // box's centre.
        var go = Piece(name, BoxMesh(size, uvScale), mat, basePos + new Vector3(0, size.Y / 2, 0), yaw);
        go.AddComponent<BoxCollider>().Size = size;
        blocks.Add(go);
        return go;
    }

    /// <summary>
    /// Blocks whose renderers JoinBlocks will replace; only Block adds to it, so only things that
    /// stay put should be made through Block.
    /// </summary>
    readonly List<GameObject> blocks = new();

    /// <summary>
    /// Draws the blocks (walls, obstacles, wrecks: boxes that never move) as one mesh with a sub-mesh a
    /// material, in place of a renderer each: a draw a material in view and one into the shadow map, whatever
    /// their sizes. Their colliders stay where they are. Call once the layout is done.
    /// </summary>
    public void JoinBlocks()
    {
        // Numbers the materials in order of first use. This needs a pass of its own because the
        // merge must know the count of sub-meshes before the first mesh is added.
        var slots = new Dictionary<Material, int>();
        foreach (var go in blocks)
            if (go.IsAlive && go.GetComponent<MeshRenderer>()?.SharedMaterial is Material m && !slots.ContainsKey(m)) slots[m] = slots.Count;
        if (slots.Count == 0) return;
        var merge = new MeshMerge(slots.Count);
        foreach (var go in blocks)
        {
            if (!go.IsAlive) continue;
            var mr = go.GetComponent<MeshRenderer>();
            var mf = go.GetComponent<MeshFilter>();
            if (mr?.SharedMaterial is not Material m || mf?.SharedMesh is not Mesh mesh) continue;
            // The matrix bakes in each block's final position and tilt, such as the roll Wreck
            // gives after calling Block. Moving a block after this would shift its collider but
            // not its picture.
            merge.Add(mesh, go.Transform.LocalToWorldMatrix, slots[m]);
            // Only the renderer and filter go; the object stays alive because it carries the
            // colliders.
            EngineObject.DestroyImmediate(mr);
            EngineObject.DestroyImmediate(mf);
        }
        // Without this a second call would go over blocks that have already lost their meshes.
        blocks.Clear();
        var joined = new GameObject("Blocks");
        joined.Transform.SetParent(root.Transform, false);
        joined.AddComponent<MeshFilter>().SharedMesh = merge.ToMesh("blocks");
        // Sorted by slot number so that material i lands on sub-mesh i; the order a dictionary
        // lists its entries in is not something to build on.
        joined.AddComponent<MeshRenderer>().SharedMaterials = slots.OrderBy(kv => kv.Value).Select(kv => (Material?)kv.Key).ToArray();
    }

    // ----- sky and light -----

    public void Sky(Color top, Color horizon, Color ground, float fogDensity)
    {
        RenderSettings.SkyTop = top;
        RenderSettings.SkyHorizon = horizon;
        RenderSettings.SkyGround = ground;
        // Ambient light is the colour halfway between zenith and horizon, at 55 percent, so
        // changing the sky also changes how bright shaded sides look.
        RenderSettings.AmbientLight = Color.Lerp(top, horizon, 0.5f) * 0.55f;
        RenderSettings.FogEnabled = true;
        // Fog takes the horizon's colour, so distant parts fade into the sky behind them.
        RenderSettings.FogColor = horizon;
        RenderSettings.FogDensity = fogDensity;
    }

    /// <summary>
    /// The angles are in degrees. The light is not placed under the arena's root, and each call
    /// adds another one.
    /// </summary>
    public void Sun(Vector3 euler, Color color, float intensity)
    {
        var go = new GameObject("Sun");
        go.Transform.Rotation = Quat.Euler(euler);
        var l = go.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = color;
        l.Intensity = intensity;
        l.Shadows = true;
    }

    // ----- ground -----

    public void Ground(Texture2D tex, float size, float tile)
    {
        var mesh = CachedMesh($"ground{size}{tile}", () =>
        {
            var b = new MeshBuilder();
            float h = size / 2;
            // The patch is centred on the origin, and the texture repeats every tile metres: a
            // size of 100 with a tile of 5 gives 20 repeats each way.
            b.Patch(0, 16, 16, (u, v) => new Vector3(-h + u * size, 0, -h + v * size), (u, v) => new Vector2(u * size / tile, v * size / tile));
            return b.ToMesh("ground");
        });
        var go = Piece("Ground", mesh, Lit(tex, Color.White, 0.05f), Vector3.Zero, 0);
        // the solid ground reaches well past the banks, so nothing thrown over a wall falls off the world
        var col = go.AddComponent<BoxCollider>();
        float solid = MathF.Max(size, 400f);
        // Two metres thick and centred one below zero, so the top face lies exactly at height 0,
        // level with the visible ground.
        col.Center = new Vector3(0, -1, 0);
        col.Size = new Vector3(solid, 2, solid);
    }

    /// <summary>Grassy banks outside the walls so the arena does not float in a void.</summary>
    public void OuterBank(Vector3 center, float radius, int segments)
    {
        var mesh = CachedMesh($"bank{radius}{segments}", () =>
        {
            var b = new MeshBuilder();
            b.Patch(0, segments, 2, (u, v) =>
            {
                float ang = u * MathF.PI * 2;
                float r = radius + v * 25f;
                // Rises with the square of the distance: 0.02 at the inner edge, 1.52 halfway and
                // 6.02 at the outer edge 25 metres on. The 0.02 keeps the inner edge from lying in
                // the same plane as the ground.
                float y = 0.02f + v * v * 6f;
                return new Vector3(MathF.Sin(ang) * r, y, MathF.Cos(ang) * r);
            }, (u, v) => new Vector2(u * 24, v * 3), flip: true);
            return b.ToMesh("bank", recalculateNormals: true);
        });
        Piece("Bank", mesh, Lit(ArenaTextures.Grass, Color.White, 0.05f), center, 0);
    }

    // ----- walls -----

    public void RingWall(Vector3 center, float radius, int segments, Texture2D tex, float height, float thickness, bool stripes)
    {
        // An equal share of the circumference plus 0.35 of overlap, which covers the gaps straight
        // pieces would leave on a curve. With radius 40 and 40 segments that is 6.28 + 0.35 =
        // 6.63.
        float segLen = 2 * MathF.PI * radius / segments + 0.35f;
        var concrete = Lit(tex, Color.White);
        var striped = Lit(ArenaTextures.Stripes, Color.White, 0.3f);
        for (int i = 0; i < segments; i++)
        {
            float ang = 360f * i / segments;
            // Pushed out by half the thickness so the inner face touches the given radius. As the
            // yaw equals the polar angle, a piece's depth points outward and its length runs along
            // the ring.
            var p = center + Polar(ang, radius + thickness / 2);
            WallBlock("Wall" + i, p, new Vector3(segLen, height, thickness), ang, stripes && i % 2 == 0 ? striped : concrete, 0.5f);
        }
    }

    public void BoxWall(Vector3 center, float width, float depth, Texture2D tex, bool tyres)
    {
        var mat = Lit(ArenaTextures.Concrete, Color.White);
        float t = 1.2f, h = 1.5f;
        // Width and depth are the clear space inside the walls. The north and south walls are
        // longer by a thickness at each end to close the corners, and the east and west walls fit
        // between them.
        WallBlock("WallN", center + new Vector3(0, 0, depth / 2 + t / 2), new Vector3(width + 2 * t, h, t), 0, mat);
        WallBlock("WallS", center + new Vector3(0, 0, -depth / 2 - t / 2), new Vector3(width + 2 * t, h, t), 0, mat);
        WallBlock("WallE", center + new Vector3(width / 2 + t / 2, 0, 0), new Vector3(t, h, depth), 0, mat);
        WallBlock("WallW", center + new Vector3(-width / 2 - t / 2, 0, 0), new Vector3(t, h, depth), 0, mat);
        if (!tyres) return;
        // a line of tyres in front of the concrete softens the look
        for (float x = -width / 2 + 1.5f; x < width / 2; x += 3f)
        {
            // Tyres here have no collider, so cars pass through them and hit the concrete. Set 0.6
            // in from the wall with an outer radius of 0.64, they just touch it.
            TyreVisual(center + new Vector3(x, 0, depth / 2 - 0.6f));
            TyreVisual(center + new Vector3(x, 0, -depth / 2 + 0.6f));
        }
        for (float z = -depth / 2 + 1.5f; z < depth / 2; z += 3f)
        {
            TyreVisual(center + new Vector3(width / 2 - 0.6f, 0, z));
            TyreVisual(center + new Vector3(-width / 2 + 0.6f, 0, z));
        }
    }

    public void FigureEightWall(float offset, float loopRadius)
    {
        // outer walls: two arcs that leave the crossing open between the loops
        var mat = Lit(ArenaTextures.Concrete, Color.White);
        var striped = Lit(ArenaTextures.Stripes, Color.White, 0.3f);
        int segments = 36;
        foreach (var side in new[] { -1f, 1f })
        {
            // The loops' centres lie on the X axis, offset to either side of the origin, so the
            // layout is always centred on the world's origin.
            var c = new Vector3(side * offset, 0, 0);
            var other = new Vector3(-side * offset, 0, 0);
            for (int i = 0; i < segments; i++)
            {
                float ang = 360f * i / segments;
                // the wall runs only where it is outside the other loop: the loops open into each other at the crossing
                if (Vector3.Distance(c + Polar(ang, loopRadius), other) < loopRadius + 0.5f) continue;
                var p = c + Polar(ang, loopRadius + 0.6f);
                float segLen = 2 * MathF.PI * loopRadius / segments + 0.4f;
                WallBlock($"Wall{side}_{i}", p, new Vector3(segLen, 1.5f, 1.2f), ang, i % 2 == 0 ? striped : mat, 0.5f);
            }
        }
        // plug the two cusps where the loops' walls meet
        float cusp = MathF.Sqrt(MathF.Max(0, loopRadius * loopRadius - offset * offset)) + 1.2f;
        // The cusp is where the two circles cross, plus half the plug's depth. With offset 30 and
        // radius 34 they cross at the root of 1156 - 900, which is 16, so the plug sits at 17.2
        // with its inner face at 16. The Max keeps the root from turning into NaN when the offset
        // exceeds the radius.
        WallBlock("CuspN", new Vector3(0, 0, cusp), new Vector3(8f, 1.5f, 2.4f), 0, mat, 0.5f);
        WallBlock("CuspS", new Vector3(0, 0, -cusp), new Vector3(8f, 1.5f, 2.4f), 0, mat, 0.5f);
        OuterBank(Vector3.Zero, offset + loopRadius + 3f, 48);
    }

    public void ContainerWall(float half)
    {
        var colors = new[] { new Color(0.75f, 0.28f, 0.18f), new Color(0.20f, 0.45f, 0.62f), new Color(0.30f, 0.55f, 0.30f), new Color(0.85f, 0.62f, 0.20f) };
        const float high = 2.6f, deep = 2.5f;
        Material Paint(int k) => Lit(ArenaTextures.RustyMetal, colors[k % 4] * 1.6f, 0.25f);
        // north and south rows run over the corners, east and west fit between them: closed all round
        void Row(string name, float from, float to, Func<float, Vector3> at, float yaw, int shift)
        {
            // Picks the count that brings containers closest to 12 metres, then stretches them to
            // fill the row exactly. A row of 85 gives 7 containers of 12.14; the Max keeps at
            // least one in a very short row.
            int n = Math.Max(1, (int)MathF.Round((to - from) / 12f));
            float len = (to - from) / n;
            for (int k = 0; k < n; k++)
                WallBlock(name + k, at(from + (k + 0.5f) * len), new Vector3(len, high, deep), yaw, Paint(k + shift), 0.3f);
        }
        // The rows' centre line lies half a container's depth beyond half, so the inner faces
        // stand exactly at half on all four sides.
        float outer = half + deep, mid = half + deep / 2;
        Row("ContN", -outer, outer, x => new Vector3(x, 0, mid), 0, 0);
        Row("ContS", -outer, outer, x => new Vector3(x, 0, -mid), 0, 1);
        // Turned by 90 degrees so the length runs along Z. The last argument shifts the colour
        // cycle, so each side starts on a different paint.
        Row("ContE", -half, half, z => new Vector3(mid, 0, z), 90, 2);
        Row("ContW", -half, half, z => new Vector3(-mid, 0, z), 90, 3);
        // a second layer on some containers for a taller skyline
        for (int i = 0; i < 4; i++)
        {
            // Stands on top of the north row, hence the base height. Block is enough here, since
            // that row's barriers already reach up past this layer. With half at 40 the containers
            // sit at x = -28, -8, 12 and 32.
            var p = new Vector3(-half + 12 + i * 20, high, mid);
            Block("ContTop" + i, p, new Vector3(12f, high, deep), 0, Paint(i), 0.3f);
        }
        // The factor is a little over the root of 2, so the bank begins beyond the square's inner
        // corners.
        OuterBank(Vector3.Zero, half * 1.45f, 40);
    }

    // ----- obstacles -----

    public void ConcreteBlock(Vector3 basePos, Vector3 size, float yaw)
        => Block("Block", basePos, size, yaw, Lit(ArenaTextures.Concrete, new Color(0.95f, 0.93f, 0.9f)));

    static Mesh TyreMesh => CachedMesh("tyre", () =>
    {
        var b = new MeshBuilder();
        // a torus-like tyre lying flat: lathe about X then turn it up
        b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        var prof = new List<Vector2>();
        for (int i = 0; i <= 10; i++)
        {
            float a = i / 10f * MathF.PI;
            // The first value runs along the axis from -0.25 to 0.25, the second is the radius:
            // 0.48 at both rims and 0.64 in the middle. The 0.5 thickness is what the stacking
            // steps and the 0.25 lifts elsewhere count on.
            prof.Add(new Vector2(-0.25f + (1 - MathF.Cos(a)) * 0.25f, 0.48f + MathF.Sin(a) * 0.16f));
        }
        b.Level = DetailLevel.Full;
        b.Lathe(0, prof, 18, 4);
        // from afar and in the shadow map: fewer sides and a coarser profile
        b.Level = DetailLevel.Lod;
        // Keeps points 0, 3, 6, 9 and 10 of the eleven; the last is kept on purpose so the coarse
        // profile still reaches the far rim.
        b.Lathe(0, prof.Where((_, i) => i % 3 == 0 || i == prof.Count - 1).ToList(), 10, 4);
        b.LodPixels = 60f;
        return b.ToMesh("tyre");
    });

    void TyreVisual(Vector3 basePos)
    {
        Piece("Tyre", TyreMesh, Lit(ArenaTextures.Rubber, Color.White, 0.1f), basePos + new Vector3(0, 0.25f, 0), 0);
    }

    public void TyreStack(Vector3 basePos, int height)
    {
        var go = root.CreateChild("TyreStack");
        go.Transform.Position = basePos;
        for (int i = 0; i < height; i++)
            Piece("Tyre", TyreMesh, Lit(ArenaTextures.Rubber, Color.White, 0.1f), basePos + new Vector3(0, 0.25f + i * 0.5f, 0), i * 17f, go.Transform);
        // One box for the whole stack instead of one per tyre. Two tyres give a centre at 0.5 and
        // a height of 1, and the 1.3 width just covers the 1.28 diameter.
        var col = go.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, height * 0.25f, 0);
        col.Size = new Vector3(1.3f, height * 0.5f, 1.3f);
    }

    public void Island(Vector3 center, float radius)
    {
        // Gives stacks about 2.86 metres apart at any size, as 2 pi / 2.2 shows; a radius of 6
        // makes 13 of them.
        int n = (int)(radius * 2.2f);
        for (int i = 0; i < n; i++) TyreStack(center + Polar(360f * i / n, radius), 2);
        var mesh = CachedMesh($"island{radius}", () =>
        {
            var b = new MeshBuilder();
            b.Patch(0, 24, 3, (u, v) =>
            {
                float ang = u * MathF.PI * 2;
                // Runs from the rim inward to 5 percent of the radius while the height climbs from
                // 0.05 to 0.85, forming a low mound.
                float r = radius * (1 - v * 0.95f);
                return new Vector3(MathF.Sin(ang) * r, 0.05f + v * 0.8f, MathF.Cos(ang) * r);
            }, (u, v) => new Vector2(u * 8, v * 2), flip: true);
            return b.ToMesh("island", true);
        });
        Piece("IslandGrass", mesh, Lit(ArenaTextures.Grass, Color.White, 0.05f), center, 0);
        var core = root.CreateChild("IslandCore");
        core.Transform.Position = center + new Vector3(0, 0.6f, 0);
        core.AddComponent<SphereCollider>().Radius = radius * 0.8f;
        // Sinks the sphere so that only a cap 0.9 high shows above the ground. With radius 6 the
        // sphere's radius is 4.8 and its centre lies at -3.9.
        core.Transform.Position = center + new Vector3(0, -radius * 0.8f + 0.9f, 0);
    }

    public void Ramp(Vector3 basePos, float yaw, Vector3 size)
    {
        // a wedge: the collider is a tilted box sunk into the ground so its top face is the slope
        float angle = MathF.Atan2(size.Y, size.Z) * Mathf.Rad2Deg;
        // Length of the sloping face, longer than the ramp's footprint: a height of 3 over a depth
        // of 4 gives 5. The collider needs this length to cover the slope from end to end.
        float len = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
        var mesh = CachedMesh($"ramp{size}", () =>
        {
            var b = new MeshBuilder();
            float hx = size.X / 2, hz = size.Z / 2;
            // slope from back (z = -hz, y = 0) to front (z = +hz, y = size.Y)
            b.Patch(0, 4, 6, (u, v) => new Vector3(-hx + u * size.X, v * size.Y, -hz + v * size.Z), (u, v) => new Vector2(u * 2, v * 3));
            b.Patch(0, 4, 1, (u, v) => new Vector3(hx - u * size.X, v * size.Y, hz), (u, v) => new Vector2(u * 2, v));
            // Multiplying by u as well as v shrinks the height to nothing at the low end, which
            // turns the rectangular patch into a triangle.
            b.Patch(0, 6, 1, (u, v) => new Vector3(hx, v * u * size.Y, -hz + u * size.Z), (u, v) => new Vector2(u * 3, v));
            b.Patch(0, 6, 1, (u, v) => new Vector3(-hx, v * u * size.Y, hz - u * size.Z), (u, v) => new Vector2(u * 3, v));
            return b.ToMesh("ramp", true);
        });
        var go = Piece("Ramp", mesh, Lit(ArenaTextures.Planks, Color.White, 0.2f), basePos, yaw);
        var slab = go.CreateChild("RampSlope");
        slab.Transform.LocalRotation = Quat.Euler(-angle, 0, 0);
        // The pivot is the midpoint of the slope, so turning the slab about it by the slope's
        // angle lines it up with the visible face.
        slab.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
        var col = slab.AddComponent<BoxCollider>();
        // Centred half its thickness below the pivot, so the top face, not the middle of the slab,
        // follows the slope.
        col.Center = new Vector3(0, -0.5f, 0);
        col.Size = new Vector3(size.X, 1f, len);
    }

    public void Grandstand(Vector3 center, float yaw, float width)
    {
        var steps = CachedMesh($"stand{width}", () =>
        {
            var b = new MeshBuilder();
            for (int row = 0; row < 6; row++)
            {
                b.Tint = row % 2 == 0 ? new Color(0.85f, 0.85f, 0.88f) : new Color(0.7f, 0.72f, 0.78f);
                // Both centre and height grow with the row so every box starts at the ground: row
                // 0 tops out at 1 and row 5 at 8. The rows climb towards local +Z, which the yaw
                // should point away from the arena.
                b.Box(0, new Vector3(0, 0.5f + row * 0.7f, row * 1.1f), new Vector3(width, 1f + row * 1.4f, 1.1f), 0.3f);
            }
            return b.ToMesh("grandstand");
        });
        var crowd = CachedMesh($"crowd{width}", () =>
        {
            // small coloured blocks on the steps
            var b = new MeshBuilder();
            // A fixed seed gives the same crowd on every run; stands of equal width share it
            // through the cache anyway.
            var rnd = new System.Random(7);
            var shirts = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.4f, 0.9f), new Color(0.95f, 0.85f, 0.2f), new Color(0.95f, 0.95f, 0.95f), new Color(0.2f, 0.7f, 0.3f) };
            for (int row = 0; row < 6; row++)
                for (float x = -width / 2 + 1; x < width / 2 - 1; x += 0.9f)
                {
                    if (rnd.NextDouble() < 0.35) continue;
                    b.Tint = shirts[rnd.Next(shirts.Length)];
                    // The bottom of each figure is at 1 + row * 1.4, exactly the top of its step,
                    // so a change to the step heights has to be made here too.
                    b.Box(0, new Vector3(x + (float)rnd.NextDouble() * 0.3f, 1.3f + row * 1.4f, row * 1.1f - 0.1f), new Vector3(0.45f, 0.6f, 0.35f));
                }
            return b.ToMesh("crowd");
        });
        var material = new Material(ShaderKind.Lit) { Color = Color.White, Smoothness = 0.1f };
        var stand = Piece("Grandstand", steps, material, center, yaw);
        // the steps are solid, for cars and cameras alike
        for (int row = 0; row < 6; row++)
        {
            var step = stand.AddComponent<BoxCollider>();
            // These repeat the numbers of the step mesh above and must change together with them,
            // or cars would hit something other than what is drawn.
            step.Center = new Vector3(0, 0.5f + row * 0.7f, row * 1.1f);
            step.Size = new Vector3(width, 1f + row * 1.4f, 1.1f);
        }
        // hundreds of spectators would double the stand's cost in the shadow map for shadows no one sees from the arena
        var people = Piece("Crowd", crowd, material, center, yaw, stand.Transform);
        people.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    public void Wreck(Vector3 basePos, float yaw, int seed)
    {
        // The same seed gives the same number of layers, turns and tilts, as long as the order of
        // the random calls below is kept. The seed must not be negative, because it also indexes
        // the paint table.
        var rnd = new System.Random(seed + 11);
        var paint = new[] { new Color(0.6f, 0.15f, 0.12f), new Color(0.25f, 0.3f, 0.5f), new Color(0.5f, 0.5f, 0.45f), new Color(0.55f, 0.45f, 0.15f) };
        // One to three bodies, each resting 0.9 above the one below, which is the height of a
        // body.
        int layers = 1 + rnd.Next(3);
        for (int i = 0; i < layers; i++)
        {
            var size = new Vector3(4.2f, 0.9f, 1.9f);
            var p = basePos + new Vector3(0, i * 0.9f, 0);
            var go = Block("Wreck", p, size, yaw + (float)(rnd.NextDouble() * 24 - 12), Lit(ArenaTextures.RustyMetal, paint[(seed + i) % 4] * 2f, 0.3f), 0.5f);
            // A roll of up to 3 degrees either way about the body's centre; the collider tilts
            // with it, being on the same object.
            go.Transform.Rotate(0, 0, (float)(rnd.NextDouble() * 6 - 3));
        }
    }

    static Mesh BarrelMesh => CachedMesh("barrel", () =>
    {
        var b = new MeshBuilder();
        b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        // The radius falls to 0 at both ends, which closes the lids, and bulges from 0.33 to 0.36
        // in the middle. The barrel is 1 high and centred on its origin.
        b.Lathe(0, new[] { new Vector2(-0.5f, 0), new Vector2(-0.5f, 0.33f), new Vector2(0, 0.36f), new Vector2(0.5f, 0.33f), new Vector2(0.5f, 0) }, 16, 2);
        return b.ToMesh("barrel");
    });

    /// <summary>
    /// Unlike the blocks and tyres, the position is the barrel's centre, so one standing on the
    /// ground needs a height of 0.5. The index picks colour and yaw and must not be negative.
    /// </summary>
    public void Barrel(Vector3 pos, int i)
    {
        var colors = new[] { new Color(0.8f, 0.2f, 0.1f), new Color(0.2f, 0.45f, 0.75f), new Color(0.9f, 0.7f, 0.1f) };
        var go = Piece("Barrel", BarrelMesh, Lit(ArenaTextures.RustyMetal, colors[i % 3] * 1.8f, 0.35f), pos, i * 40f);
        var col = go.AddComponent<CapsuleCollider>();
        col.Radius = 0.34f;
        col.Height = 1f;
        col.Direction = 1;
        // The body lets cars knock the barrel about, which is why it is made through Piece: a
        // block's picture would stay behind once joined.
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 60f;
    }

    // ----- spawn points -----

    public void Spawns(Vector3 center, float radius, int count, float startAngle, Vector2? squash = null)
    {
        var pts = new List<Vector3>();
        // Scales X and Z separately to turn the circle into an ellipse: radius 30 with a squash of
        // (1, 0.5) reaches 30 along X but 15 along Z. Left out, it stays a circle.
        var s = squash ?? Vector2.One;
        for (int i = 0; i < count; i++)
        {
            var p = Polar(startAngle + 360f * i / count, radius);
            pts.Add(center + new Vector3(p.X * s.X, 0, p.Z * s.Y));
        }
        SpawnsAt(pts, center);
    }

    public void SpawnsAt(List<Vector3> points, Vector3 lookAt)
    {
        foreach (var p in points)
        {
            // Numbered from the list's length, so a second call carries on the names instead of
            // starting again at 0.
            var go = new GameObject("resp" + SpawnPoints.Count);
            // Starts the car 1.2 above the given point, clear of the ground.
            go.Transform.Position = p + new Vector3(0, 1.2f, 0);
            var d = lookAt - p;
            // Turns only about the vertical, whatever the height difference. A point at (0, 0, 30)
            // looking at the origin gets 180 degrees; a point equal to the target gets 0 and faces
            // +Z.
            go.Transform.Rotation = Quat.Euler(0, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 0);
            SpawnPoints.Add(go);
        }
    }

    /// <summary>
    /// Angles run as yaw does: 0 is +Z and 90 is +X. The walls depend on this when they use one
    /// angle for both place and turn.
    /// </summary>
    static Vector3 Polar(float degrees, float radius)
    {
        float r = degrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r) * radius, 0, MathF.Cos(r) * radius);
    }
}
