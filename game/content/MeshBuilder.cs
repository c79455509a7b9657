using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Which version of a mesh added geometry goes into (see <see cref="MeshBuilder.Level"/>).</summary>
public enum DetailLevel
{
    /// <summary>The full mesh and its cheaper version alike (parts already cheap).</summary>
    Both,
    /// <summary>Only the full mesh: detail that does not show from afar.</summary>
    Full,
    /// <summary>Only the cheaper version drawn from afar and into the shadow map.</summary>
    Lod,
}

/// <summary>
/// Collects vertices and triangles (one list per sub-mesh) for generated models. Triangles are wound so
/// that Cross(b - a, c - a) points out of the surface, as the renderer expects. Geometry added with
/// <see cref="Level"/> set to <see cref="DetailLevel.Full"/> or <see cref="DetailLevel.Lod"/> gives the mesh a
/// cheaper version over the same vertices (<see cref="Mesh.SetLod"/>).
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<List<int>> subMeshes = new();
    readonly List<List<int>> lodSubMeshes = new();
    bool split;

    public MeshBuilder(int subMeshCount = 1)
    {
        for (int i = 0; i < Math.Max(1, subMeshCount); i++) subMeshes.Add(new List<int>());
    }

    public int VertexCount => positions.Count;

    /// <summary>Vertex colour given to vertices added from now on (white by default).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Transform applied to geometry added from now on (row-vector convention).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    DetailLevel level;

    /// <summary>Version that triangles added from now on go into (both by default).</summary>
    public DetailLevel Level
    {
        get => level;
        set { level = value; if (value != DetailLevel.Both) split = true; }
    }

    /// <summary>Screen height in pixels below which the cheaper version is drawn.</summary>
    public float LodPixels { get; set; } = Mesh.DefaultLodPixels;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(Vector3.Transform(p, Matrix));
        var tn = Vector3.TransformNormal(n, Matrix);
        normals.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Tint);
        return positions.Count - 1;
    }

    public Vector3 PositionOf(int index) => positions[index];

    void EnsureSub(int sub)
    {
        while (subMeshes.Count <= sub) subMeshes.Add(new List<int>());
        while (lodSubMeshes.Count <= sub) lodSubMeshes.Add(new List<int>());
    }

    public void Triangle(int sub, int a, int b, int c)
    {
        EnsureSub(sub);
        bool mirrored = Matrix.GetDeterminant() < 0f;
        if (level != DetailLevel.Lod) Add(subMeshes[sub], a, b, c, mirrored);
        if (level != DetailLevel.Full) Add(lodSubMeshes[sub], a, b, c, mirrored);
    }

    static void Add(List<int> l, int a, int b, int c, bool mirrored)
    {
        if (mirrored) { l.Add(a); l.Add(c); l.Add(b); }
        else { l.Add(a); l.Add(b); l.Add(c); }
    }

    /// <summary>A quad a-b-c-d going clockwise seen from outside.</summary>
    public void Quad(int sub, int a, int b, int c, int d)
    {
        Triangle(sub, a, b, c);
        Triangle(sub, a, c, d);
    }

    /// <summary>
    /// A grid patch sharing its vertices: pos(u, v) for u, v in [0, 1]. Outward side is where
    /// Cross(dP/dv, dP/du) points, so pass the parameters in that order.
    /// </summary>
    public void Patch(int sub, int nu, int nv, Func<float, float, Vector3> pos, Func<float, float, Vector2>? uv = null, bool flip = false)
    {
        int start = VertexCount;
        for (int j = 0; j <= nv; j++)
        {
            float v = j / (float)nv;
            for (int i = 0; i <= nu; i++)
            {
                float u = i / (float)nu;
                var p = pos(u, v);
                float e = 1e-3f;
                var du = pos(Math.Min(1, u + e), v) - pos(Math.Max(0, u - e), v);
                var dv = pos(u, Math.Min(1, v + e)) - pos(u, Math.Max(0, v - e));
                var n = Vector3.Cross(dv, du);
                if (flip) n = -n;
                Vertex(p, n, uv?.Invoke(u, v) ?? new Vector2(u, v));
            }
        }
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = start + j * (nu + 1) + i;
                int b = a + nu + 1;
                if (!flip) Quad(sub, a, b, b + 1, a + 1);
                else Quad(sub, a, a + 1, b + 1, b);
            }
    }

    /// <summary>A flat-shaded box (small trim parts).</summary>
    public void Box(int sub, Vector3 center, Vector3 size, float uvScale = 1f)
    {
        var h = size * 0.5f;
        void Face(Vector3 n, Vector3 u, Vector3 v, float su, float sv)
        {
            // Cross(v, u) = n keeps the outward order below
            var c = center + n * Vector3.Dot(h, Vector3.Abs(n));
            var du = u * su; var dv = v * sv;
            int a = Vertex(c - du - dv, n, new Vector2(0, 0));
            int b = Vertex(c - du + dv, n, new Vector2(0, sv * 2 * uvScale));
            int cc = Vertex(c + du + dv, n, new Vector2(su * 2 * uvScale, sv * 2 * uvScale));
            int d = Vertex(c + du - dv, n, new Vector2(su * 2 * uvScale, 0));
            Quad(sub, a, b, cc, d);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.X, h.Z);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h.X, h.Z);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.X, h.Y);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.X, h.Y);
    }

    /// <summary>
    /// A surface of revolution about the X axis: profile points (x, radius) from one end to the other,
    /// with outward normals. Closed ends when the first or last radius is 0. Texture v runs along the profile
    /// (evenly, or as given per point in <paramref name="v"/>).
    /// </summary>
    public void Lathe(int sub, IReadOnlyList<Vector2> profile, int segments, float uMax = 1f, bool smooth = true, IReadOnlyList<float>? v = null)
    {
        if (smooth)
        {
            int start = VertexCount;
            for (int k = 0; k < profile.Count; k++)
            {
                var p = profile[k];
                var prev = profile[Math.Max(0, k - 1)];
                var next = profile[Math.Min(profile.Count - 1, k + 1)];
                var t = next - prev;
                // profile normal in (x, r): rotate the tangent so it points away from the axis
                var pn = new Vector2(-t.Y, t.X);
                if (pn.LengthSquared() < 1e-12f) pn = new Vector2(0, 1);
                pn = Vector2.Normalize(pn);
                for (int s = 0; s <= segments; s++)
                {
                    float a = s / (float)segments * MathF.PI * 2f;
                    float cy = MathF.Cos(a), sz = MathF.Sin(a);
                    var pos = new Vector3(p.X, p.Y * cy, p.Y * sz);
                    var n = new Vector3(pn.X, pn.Y * cy, pn.Y * sz);
                    Vertex(pos, n, new Vector2(s / (float)segments * uMax, v != null && k < v.Count ? v[k] : k / (float)(profile.Count - 1)));
                }
            }
            int ring = segments + 1;
            for (int k = 0; k + 1 < profile.Count; k++)
                for (int s = 0; s < segments; s++)
                {
                    int a = start + k * ring + s;
                    int b = a + ring;
                    // orientation: x grows along the profile, angle grows from +Y towards +Z
                    Quad(sub, a, a + 1, b + 1, b);
                }
        }
        else
        {
            for (int k = 0; k + 1 < profile.Count; k++)
            {
                var p0 = profile[k]; var p1 = profile[k + 1];
                var t = p1 - p0;
                var pn = Vector2.Normalize(new Vector2(-t.Y, t.X));
                int start = VertexCount;
                for (int s = 0; s <= segments; s++)
                {
                    float a = s / (float)segments * MathF.PI * 2f;
                    float cy = MathF.Cos(a), sz = MathF.Sin(a);
                    var n = new Vector3(pn.X, pn.Y * cy, pn.Y * sz);
                    float u = s / (float)segments * uMax;
                    Vertex(new Vector3(p0.X, p0.Y * cy, p0.Y * sz), n, new Vector2(u, 0));
                    Vertex(new Vector3(p1.X, p1.Y * cy, p1.Y * sz), n, new Vector2(u, 1));
                }
                for (int s = 0; s < segments; s++)
                {
                    int a = start + s * 2;
                    Quad(sub, a, a + 2, a + 3, a + 1);
                }
            }
        }
    }

    /// <summary>A round tube between two points.</summary>
    public void Tube(int sub, Vector3 from, Vector3 to, float radius, int segments = 10, bool caps = true)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-5f) return;
        var dir = axis / len;
        // local X along the tube
        var rot = Quat.FromToRotation(Vector3.UnitX, dir);
        var saved = Matrix;
        Matrix = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from) * saved;
        var prof = caps
            ? new[] { new Vector2(0, 0), new Vector2(0, radius), new Vector2(len, radius), new Vector2(len, 0) }
            : new[] { new Vector2(0, radius), new Vector2(len, radius) };
        Lathe(sub, prof, segments, 1f, smooth: false);
        Matrix = saved;
    }

    /// <summary>Tubes through a chain of points, with a ball at every bend so joints look welded.</summary>
    public void TubeChain(int sub, IReadOnlyList<Vector3> points, float radius, int segments = 10)
    {
        for (int i = 0; i + 1 < points.Count; i++) Tube(sub, points[i], points[i + 1], radius, segments, caps: i == 0 || i == points.Count - 2);
    }

    public Mesh ToMesh(string name, bool recalculateNormals = false)
    {
        var m = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Uv = uvs.ToArray(),
            Colors = colors.ToArray(),
        };
        m.SubMeshCount = subMeshes.Count;
        for (int i = 0; i < subMeshes.Count; i++) m.SetTriangles(subMeshes[i].ToArray(), i);
        // normals from the full triangles only, so the cheaper version shades like the full one
        if (recalculateNormals) m.RecalculateNormals();
        else m.Normals = normals.ToArray();
        m.RecalculateBounds();
        if (split)
        {
            EnsureSub(subMeshes.Count - 1);
            m.SetLod(lodSubMeshes.Take(subMeshes.Count).Select(l => l.ToArray()).ToArray(), LodPixels);
        }
        return m;
    }
}
