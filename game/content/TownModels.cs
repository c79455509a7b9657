using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Generated geometry of the town: road pieces, pavement blocks, buildings, trees, lamps, the truck and its trailers.</summary>
public static class TownModels
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Mesh>> cache = new();

    static Mesh Cached(string key, Func<Mesh> make) => cache.GetOrAdd(key, _ => new Lazy<Mesh>(make)).Value;

    /// <summary>
    /// One face of a box: centre, outward normal n, the face's right (u) and up (v) axes with Cross(v, u) = n,
    /// half sizes along them, and texture coordinates from a point's offset (along u, along v) from the face's lower left corner.
    /// </summary>
    public static void Face(MeshBuilder mb, int sub, Vector3 c, Vector3 n, Vector3 u, Vector3 v, float hu, float hv, Func<float, float, Vector2> uv)
    {
        var du = u * hu; var dv = v * hv;
        int a = mb.Vertex(c - du - dv, n, uv(0, 0));
        int b = mb.Vertex(c - du + dv, n, uv(0, 2 * hv));
        int cc = mb.Vertex(c + du + dv, n, uv(2 * hu, 2 * hv));
        int d = mb.Vertex(c + du - dv, n, uv(2 * hu, 0));
        mb.Quad(sub, a, b, cc, d);
    }

    static readonly (Vector3 n, Vector3 u, Vector3 v)[] Sides =
    {
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    /// <summary>A box from min to max; side faces mapped by metres / sideTile, top and bottom by world x, z / topTile.</summary>
    public static void Cuboid(MeshBuilder mb, int sideSub, int topSub, Vector3 min, Vector3 max, float sideTile = 1f, float topTile = 1f, bool bottom = false)
    {
        var c = (min + max) * 0.5f; var h = (max - min) * 0.5f;
        foreach (var (n, u, v) in Sides)
        {
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = h.Y;
            Face(mb, sideSub, c + n * MathF.Abs(Vector3.Dot(h, n)), n, u, v, hu, hv, (a, b) => new Vector2(a / sideTile, b / sideTile));
        }
        Face(mb, topSub, c + Vector3.UnitY * h.Y, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.X, h.Z,
            (a, b) => new Vector2((min.X + a) / topTile, (min.Z + b) / topTile));
        if (bottom)
            Face(mb, topSub, c - Vector3.UnitY * h.Y, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h.X, h.Z, (a, b) => new Vector2(a / topTile, b / topTile));
    }

    // ----- roads -----

    public const float RoadHalfWidth = 5f;

    /// <summary>A straight road along +Z from 0 to length, 10 m wide, its markings every 20 m.</summary>
    public static Mesh Road(float length) => Cached($"road{length}", () =>
    {
        var mb = new MeshBuilder(1);
        Face(mb, 0, new Vector3(0, 0, length / 2), Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, RoadHalfWidth, length / 2,
            (a, b) => new Vector2(a / (2 * RoadHalfWidth), b / 20f));
        return mb.ToMesh("road");
    });

    /// <summary>A flat patch of plain asphalt centred on the origin (crossings, yards), 8 m a tile.</summary>
    public static Mesh Patch(float sizeX, float sizeZ, float tile = 8f) => Cached($"patch{sizeX}x{sizeZ}/{tile}", () =>
    {
        var mb = new MeshBuilder(1);
        Face(mb, 0, Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, sizeX / 2, sizeZ / 2, (a, b) => new Vector2(a / tile, b / tile));
        return mb.ToMesh("patch");
    });

    /// <summary>Painted stripes lying on the road: each (centre x, z, width, length) in metres.</summary>
    public static Mesh Stripes(string key, IReadOnlyList<Vector4> stripes) => Cached("stripes" + key, () =>
    {
        var mb = new MeshBuilder(1);
        foreach (var s in stripes)
            Face(mb, 0, new Vector3(s.X, 0, s.Y), Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, s.Z / 2, s.W / 2, (a, b) => new Vector2(a / 2f, b / 2f));
        return mb.ToMesh("stripes");
    });

    // ----- pavement blocks -----

    public const float KerbHeight = 0.15f;

    /// <summary>Outline of a rectangle with rounded corners, clockwise seen from above.</summary>
    static List<Vector2> RoundedRect(float hx, float hz, float r, int perCorner)
    {
        var pts = new List<Vector2>();
        var centres = new[] { new Vector2(-hx + r, -hz + r), new Vector2(-hx + r, hz - r), new Vector2(hx - r, hz - r), new Vector2(hx - r, -hz + r) };
        float[] start = { 270f, 180f, 90f, 0f };
        for (int k = 0; k < 4; k++)
            for (int i = 0; i <= perCorner; i++)
            {
                // from the corner's first edge round to its second, clockwise seen from above (x right, z up the page)
                float a = (start[k] - 90f * i / perCorner) * Mathf.Deg2Rad;
                pts.Add(centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        return pts;
    }

    /// <summary>
    /// A raised block of pavement (the kerb stones round its edge) centred on the origin: 0 paving on top,
    /// 1 kerb round the side. Also its collision mesh.
    /// </summary>
    public static Mesh PavementBlock(float sizeX, float sizeZ, float cornerRadius) => Cached($"block{sizeX}x{sizeZ}r{cornerRadius}", () =>
    {
        var mb = new MeshBuilder(2);
        var outline = RoundedRect(sizeX / 2, sizeZ / 2, cornerRadius, 6);
        int centre = mb.Vertex(new Vector3(0, KerbHeight, 0), Vector3.UnitY, new Vector2(0, 0));
        var top = outline.Select(p => mb.Vertex(new Vector3(p.X, KerbHeight, p.Y), Vector3.UnitY, new Vector2(p.X / 2f, p.Y / 2f))).ToList();
        for (int i = 0; i < top.Count; i++) mb.Triangle(0, centre, top[i], top[(i + 1) % top.Count]);
        float along = 0f;
        for (int i = 0; i < outline.Count; i++)
        {
            var p0 = outline[i]; var p1 = outline[(i + 1) % outline.Count];
            float len = Vector2.Distance(p0, p1);
            var edge = Vector2.Normalize(p1 - p0);
            var n = new Vector3(-edge.Y, 0, edge.X); // outward for a clockwise outline
            int a = mb.Vertex(new Vector3(p0.X, 0, p0.Y), n, new Vector2(along / 2f, 1));
            int b = mb.Vertex(new Vector3(p0.X, KerbHeight, p0.Y), n, new Vector2(along / 2f, 0));
            int c = mb.Vertex(new Vector3(p1.X, KerbHeight, p1.Y), n, new Vector2((along + len) / 2f, 0));
            int d = mb.Vertex(new Vector3(p1.X, 0, p1.Y), n, new Vector2((along + len) / 2f, 1));
            mb.Quad(1, a, d, c, b);
            along += len;
        }
        return mb.ToMesh("pavement");
    });

    // ----- buildings -----

    public const float Storey = 3f;
    public const float ShopStorey = 3.5f;
    public const float Module = 3f;
    public const float ShopModule = 4f;

    /// <summary>What a building's faces are painted with: sub-meshes of the town's building material list.</summary>
    public readonly record struct BuildingLook(int Facade, int Shop, bool HasShop);

    /// <summary>Sub-mesh of the roof in the building material list (after the facades and shops).</summary>
    public static int RoofSub => TownTextures.Facades.Length + ShopVariants;
    public const int ShopVariants = 4;

    /// <summary>Adds a building standing on y = baseY: storeys of windows, a shop front at the street, a flat roof with a parapet and plant on it.</summary>
    public static void Building(MeshBuilder mb, Vector3 centre, float width, float depth, int storeys, float yaw, BuildingLook look, int seed)
    {
        var saved = mb.Matrix;
        mb.Matrix = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(centre) * saved;
        float shopH = look.HasShop ? ShopStorey : 0f;
        float height = shopH + storeys * Storey;
        var h = new Vector3(width / 2, 0, depth / 2);
        int facade = look.Facade, shop = TownTextures.Facades.Length + look.Shop;
        foreach (var (n, u, v) in Sides)
        {
            float hu = MathF.Abs(Vector3.Dot(h, u));
            var fc = n * MathF.Abs(Vector3.Dot(h, n));
            // the street side (-Z before turning) carries the shop; the other ground floors are plain storeys
            bool street = n == -Vector3.UnitZ;
            float upperFrom = street ? shopH : 0f;
            float upperH = height - upperFrom;
            if (street && look.HasShop)
                Face(mb, shop, fc + Vector3.UnitY * (shopH / 2), n, u, v, hu, shopH / 2, (a, b) => new Vector2(a / ShopModule, b / ShopStorey));
            // windows fit the face: whole modules, stretched a little when the width is not a multiple
            float modules = MathF.Max(1f, MathF.Round(2 * hu / Module));
            float uScale = modules / (2 * hu);
            Face(mb, facade, fc + Vector3.UnitY * (upperFrom + upperH / 2), n, u, v, hu, upperH / 2, (a, b) => new Vector2(a * uScale, b / Storey));
        }
        // roof and parapet
        Face(mb, RoofSub, new Vector3(0, height, 0), Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.X, h.Z, (a, b) => new Vector2(a / 6f, b / 6f));
        const float pw = 0.3f, ph = 0.6f;
        Cuboid(mb, facade, RoofSub, new Vector3(-h.X, height, -h.Z), new Vector3(h.X, height + ph, -h.Z + pw), 6f, 6f);
        Cuboid(mb, facade, RoofSub, new Vector3(-h.X, height, h.Z - pw), new Vector3(h.X, height + ph, h.Z), 6f, 6f);
        Cuboid(mb, facade, RoofSub, new Vector3(-h.X, height, -h.Z + pw), new Vector3(-h.X + pw, height + ph, h.Z - pw), 6f, 6f);
        Cuboid(mb, facade, RoofSub, new Vector3(h.X - pw, height, -h.Z + pw), new Vector3(h.X, height + ph, h.Z - pw), 6f, 6f);
        // plant on the roof: a box or two for the silhouette
        var rnd = new Random(seed);
        int boxes = 1 + rnd.Next(3);
        for (int i = 0; i < boxes; i++)
        {
            float bx = (float)(rnd.NextDouble() - 0.5) * (width - 3f), bz = (float)(rnd.NextDouble() - 0.5) * (depth - 3f);
            var s = new Vector3(1f + (float)rnd.NextDouble() * 2f, 0.8f + (float)rnd.NextDouble() * 1.4f, 1f + (float)rnd.NextDouble() * 1.5f);
            Cuboid(mb, TownTextures.Facades.Length - 3, RoofSub, new Vector3(bx - s.X / 2, height, bz - s.Z / 2), new Vector3(bx + s.X / 2, height + s.Y, bz + s.Z / 2), 3f, 3f);
        }
        mb.Matrix = saved;
    }

    /// <summary>Height of a building to the top of its parapet.</summary>
    public static float BuildingHeight(int storeys, bool shop) => (shop ? ShopStorey : 0f) + storeys * Storey + 0.6f;

    // ----- trees, lamps, benches -----

    /// <summary>Screen rows below which a tree is drawn with its coarse crown (about 65 m at 720 rows).</summary>
    public const float TreeLodPixels = 100f;

    /// <summary>
    /// A street tree: 0 bark, 1 leaves; three variants. Its cheaper version, drawn from afar and into the
    /// shadow map, has the same blobs with fewer sides and a six-sided trunk.
    /// </summary>
    public static Mesh Tree(int variant) => Cached($"tree{variant}", () =>
    {
        var mb = new MeshBuilder(2) { LodPixels = TreeLodPixels };
        var rnd = new Random(200 + variant);
        float trunkH = 2.2f + variant * 0.4f;
        var trunk = new[] { new Vector2(0, 0.24f), new Vector2(0.3f, 0.18f), new Vector2(trunkH, 0.13f), new Vector2(trunkH + 1.2f, 0.06f) };
        // the trunk stands along +Y: a lathe runs along X, so turn it up
        var saved = mb.Matrix;
        mb.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * saved;
        mb.Level = DetailLevel.Full;
        mb.Lathe(0, trunk, 8, 2f);
        mb.Level = DetailLevel.Lod;
        mb.Lathe(0, new[] { trunk[0], trunk[2], trunk[3] }, 5, 2f);
        mb.Matrix = saved;
        int blobs = 4 + variant;
        for (int i = 0; i < blobs; i++)
        {
            float a = (float)(i * 2.4 + rnd.NextDouble());
            float r = 1.2f + (float)rnd.NextDouble() * 0.7f;
            var c = new Vector3(MathF.Cos(a) * 0.9f * (i == 0 ? 0 : 1), trunkH + 1.1f + (float)rnd.NextDouble() * 1.4f, MathF.Sin(a) * 0.9f * (i == 0 ? 0 : 1));
            int seed = rnd.Next();
            mb.Level = DetailLevel.Full;
            Blob(mb, 1, c, r, seed, 7, 10);
            mb.Level = DetailLevel.Lod;
            Blob(mb, 1, c, r, seed, 4, 6);
        }
        mb.Level = DetailLevel.Both;
        return mb.ToMesh("tree");
    });

    /// <summary>A lumpy ball of leaves: rings from pole to pole, segments round.</summary>
    static void Blob(MeshBuilder mb, int sub, Vector3 c, float r, int seed, int rings, int segs)
    {
        int start = mb.VertexCount;
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            for (int i = 0; i <= segs; i++)
            {
                float th = MathF.PI * 2f * i / segs;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                float bump = 1f + (TexturePainter.Hash(i % segs, j, seed) - 0.5f) * 0.25f;
                if (j == 0 || j == rings) bump = 1f;
                var p = c + n * r * bump * new Vector3(1f, 0.8f, 1f);
                mb.Vertex(p, n, new Vector2(i / (float)segs * 2f, j / (float)rings * 2f));
            }
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segs; i++)
            {
                int a = start + j * (segs + 1) + i;
                int b = a + segs + 1;
                // outward: rings run down from the top, segments round towards +Z from +X
                mb.Quad(sub, a, a + 1, b + 1, b);
            }
    }

    /// <summary>
    /// A street lamp facing +Z: 0 painted steel, 1 the glowing lamp. From afar and in the shadow map the post
    /// and its arm have fewer sides and no caps.
    /// </summary>
    public static Mesh StreetLamp => Cached("streetLamp", () =>
    {
        var mb = new MeshBuilder(2);
        var arm = new[] { new Vector3(0, 6.1f, 0), new Vector3(0, 6.5f, 0.4f), new Vector3(0, 6.55f, 1.5f) };
        mb.Level = DetailLevel.Full;
        mb.Tube(0, new Vector3(0, 0, 0), new Vector3(0, 6.2f, 0), 0.09f, 10);
        mb.Tube(0, new Vector3(0, 0, 0), new Vector3(0, 0.5f, 0), 0.16f, 10);
        mb.TubeChain(0, arm, 0.06f, 8);
        mb.Level = DetailLevel.Lod;
        mb.Tube(0, new Vector3(0, 0, 0), new Vector3(0, 6.2f, 0), 0.1f, 5, caps: false);
        mb.Tube(0, new Vector3(0, 0, 0), new Vector3(0, 0.5f, 0), 0.16f, 5, caps: false);
        mb.Tube(0, arm[0], arm[2], 0.06f, 4, caps: false);
        mb.Level = DetailLevel.Both;
        Cuboid(mb, 0, 0, new Vector3(-0.22f, 6.45f, 1.35f), new Vector3(0.22f, 6.65f, 2.05f), 1f, 1f);
        Cuboid(mb, 1, 1, new Vector3(-0.17f, 6.4f, 1.4f), new Vector3(0.17f, 6.46f, 2f), 1f, 1f, bottom: true);
        return mb.ToMesh("streetLamp");
    });

    /// <summary>A park bench along X: 0 wood, 1 steel.</summary>
    public static Mesh Bench => Cached("bench", () =>
    {
        var mb = new MeshBuilder(2);
        for (int i = 0; i < 3; i++) Cuboid(mb, 0, 0, new Vector3(-0.9f, 0.42f, -0.25f + i * 0.17f), new Vector3(0.9f, 0.46f, -0.12f + i * 0.17f), 0.5f, 0.5f);
        for (int i = 0; i < 2; i++) Cuboid(mb, 0, 0, new Vector3(-0.9f, 0.55f + i * 0.16f, 0.26f), new Vector3(0.9f, 0.67f + i * 0.16f, 0.3f), 0.5f, 0.5f);
        foreach (var x in new[] { -0.75f, 0.75f })
        {
            Cuboid(mb, 1, 1, new Vector3(x - 0.03f, 0f, -0.25f), new Vector3(x + 0.03f, 0.42f, -0.2f));
            Cuboid(mb, 1, 1, new Vector3(x - 0.03f, 0f, 0.22f), new Vector3(x + 0.03f, 0.9f, 0.27f));
        }
        return mb.ToMesh("bench");
    });

    /// <summary>A round fountain: 0 stone, 1 water.</summary>
    public static Mesh Fountain => Cached("fountain", () =>
    {
        var mb = new MeshBuilder(2);
        var saved = mb.Matrix;
        mb.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * saved;
        // outer wall (inside face towards the water), the pedestal and the bowl
        mb.Lathe(0, new[] { new Vector2(0, 3.4f), new Vector2(0.6f, 3.4f), new Vector2(0.65f, 3.1f), new Vector2(0.15f, 3.05f) }, 32, 6f, smooth: false);
        mb.Lathe(0, new[] { new Vector2(0.1f, 0.5f), new Vector2(1.4f, 0.35f), new Vector2(1.5f, 1.2f), new Vector2(1.65f, 1.1f), new Vector2(1.7f, 0f) }, 20, 2f, smooth: false);
        mb.Matrix = saved;
        int start = mb.VertexCount;
        int c0 = mb.Vertex(new Vector3(0, 0.45f, 0), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        const int seg = 32;
        for (int i = 0; i <= seg; i++)
        {
            float a = -MathF.PI * 2f * i / seg;
            mb.Vertex(new Vector3(MathF.Cos(a) * 3.1f, 0.45f, MathF.Sin(a) * 3.1f), Vector3.UnitY, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int i = 0; i < seg; i++) mb.Triangle(1, c0, start + 1 + i, start + 2 + i);
        return mb.ToMesh("fountain");
    });

    // ----- freight -----

    /// <summary>A shipping container standing on y = 0 along Z: 0 ribbed walls, 1 steel frame and doors.</summary>
    public static Mesh Container(float length) => Cached($"container{length}", () =>
    {
        var mb = new MeshBuilder(2);
        const float w = 2.44f, h = 2.59f;
        Cuboid(mb, 0, 0, new Vector3(-w / 2 + 0.05f, 0.05f, -length / 2 + 0.05f), new Vector3(w / 2 - 0.05f, h - 0.05f, length / 2 - 0.05f), 1.22f, 1.22f);
        // corner posts and rails
        foreach (var x in new[] { -w / 2, w / 2 - 0.12f })
            foreach (var z in new[] { -length / 2, length / 2 - 0.12f })
                Cuboid(mb, 1, 1, new Vector3(x, 0, z), new Vector3(x + 0.12f, h, z + 0.12f), 1f, 1f);
        foreach (var y in new[] { 0f, h - 0.12f })
            foreach (var x in new[] { -w / 2, w / 2 - 0.12f })
                Cuboid(mb, 1, 1, new Vector3(x, y, -length / 2), new Vector3(x + 0.12f, y + 0.12f, length / 2), 1f, 1f);
        // door bars at the back
        for (int i = 0; i < 4; i++)
        {
            float x = -0.9f + i * 0.6f;
            Cuboid(mb, 1, 1, new Vector3(x - 0.03f, 0.15f, -length / 2 - 0.04f), new Vector3(x + 0.03f, h - 0.15f, -length / 2 + 0.01f), 1f, 1f);
        }
        return mb.ToMesh("container");
    });

    /// <summary>A stack of sawn timber on bearers (the spare trailer's load): 0 wood.</summary>
    public static Mesh TimberStack => Cached("timber", () =>
    {
        var mb = new MeshBuilder(1);
        for (int layer = 0; layer < 4; layer++)
        {
            float y = 0.1f + layer * 0.34f;
            Cuboid(mb, 0, 0, new Vector3(-1.1f, y - 0.1f, -4.5f), new Vector3(1.1f, y, 4.5f), 1f, 1f);
            for (int k = 0; k < 6; k++)
            {
                float x = -1.05f + k * 0.36f;
                Cuboid(mb, 0, 0, new Vector3(x, y, -4.8f), new Vector3(x + 0.33f, y + 0.3f, 4.8f), 1.2f, 1.2f);
            }
        }
        return mb.ToMesh("timber");
    });
}
