using System.Numerics;

namespace Derby.Game.Content;

/// <summary>
/// A closed box with rounded edges made of one welded grid (no seams, so dents never tear it), reshaped
/// by a deformation function. Car bodies and cabins are built from these; their panels stay dense
/// enough to dent where they are hit.
/// </summary>
public sealed class RoundedBlock
{
    readonly float[] xs, ys, zs;
    readonly int roundSegments;

    public RoundedBlock(Vector3 center, Vector3 halfExtents, float radius, int segX, int segY, int segZ, int roundSegments = 3)
    {
        Center = center;
        Half = halfExtents;
        Radius = MathF.Min(radius, MathF.Min(halfExtents.X, MathF.Min(halfExtents.Y, halfExtents.Z)) * 0.95f);
        this.roundSegments = roundSegments;
        xs = Lattice(Half.X, Radius, segX, roundSegments);
        ys = Lattice(Half.Y, Radius, segY, roundSegments);
        zs = Lattice(Half.Z, Radius, segZ, roundSegments);
    }

    public Vector3 Center { get; }
    public Vector3 Half { get; }
    public float Radius { get; }

    /// <summary>Reshapes a point given in block coordinates (centred, before the offset to <see cref="Center"/>).</summary>
    public Func<Vector3, Vector3>? Deform { get; set; }

    /// <summary>Texture coordinates of a point of the rounded (not yet deformed) surface, in block coordinates.</summary>
    public Func<Vector3, Vector2>? Uv { get; set; }

    /// <summary>Sub-mesh of a quad, chosen from its centre on the rounded surface (block coordinates).</summary>
    public Func<Vector3, int>? SubMeshOf { get; set; }

    public int SubMesh { get; set; }

    static float[] Lattice(float half, float r, int seg, int roundSeg)
    {
        // the rounded ends get roundSeg steps each, the flat middle the rest
        int mid = Math.Max(1, seg - 2 * roundSeg);
        var list = new List<float>();
        for (int i = 0; i < roundSeg; i++) list.Add(-half + r * i / roundSeg);
        for (int i = 0; i <= mid; i++) list.Add(-half + r + (2 * half - 2 * r) * i / mid);
        for (int i = 1; i <= roundSeg; i++) list.Add(half - r + r * i / roundSeg);
        return list.ToArray();
    }

    /// <summary>A point of the box surface (block coordinates) pushed onto the rounded shell.</summary>
    public Vector3 Round(Vector3 p)
    {
        var inner = Half - new Vector3(Radius);
        var q = Vector3.Clamp(p, -inner, inner);
        var d = p - q;
        float l = d.Length();
        return l < 1e-7f ? p : q + d / l * Radius;
    }

    /// <summary>Model-space position of a point given on the box surface in block coordinates.</summary>
    public Vector3 Map(Vector3 boxPoint)
    {
        var r = Round(boxPoint);
        return Center + (Deform?.Invoke(r) ?? r);
    }

    /// <summary>Model-space outward normal at a box-surface point (by finite differences).</summary>
    public Vector3 NormalAt(Vector3 boxPoint, Vector3 faceNormal)
    {
        var (t1, t2) = Tangents(faceNormal);
        const float e = 0.004f;
        var a = Map(boxPoint + t1 * e) - Map(boxPoint - t1 * e);
        var b = Map(boxPoint + t2 * e) - Map(boxPoint - t2 * e);
        var n = Vector3.Cross(a, b);
        if (Vector3.Dot(n, faceNormal) < 0) n = -n;
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : faceNormal;
    }

    static (Vector3, Vector3) Tangents(Vector3 n)
    {
        var a = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var t1 = Vector3.Normalize(Vector3.Cross(n, a));
        var t2 = Vector3.Cross(n, t1);
        return (t1, t2);
    }

    /// <summary>
    /// Lattice indices of a coarser grid over the same points: the ends, one step across each rounded
    /// edge and about every <paramref name="step"/>-th line of the flat middle.
    /// </summary>
    static int[] Coarse(int points, int roundSeg, int step)
    {
        int n = points - 1;
        int lo = Math.Min(roundSeg, n), hi = Math.Max(lo, n - roundSeg);
        var list = new List<int> { 0 };
        if (lo > 0) list.Add(lo);
        int k = Math.Max(1, (int)MathF.Round((hi - lo) / (float)Math.Max(1, step)));
        for (int i = 1; i <= k; i++) list.Add(lo + (int)MathF.Round((hi - lo) * i / (float)k));
        if (n > hi) list.Add(n);
        return list.Distinct().OrderBy(x => x).ToArray();
    }

    /// <summary>Adds the block's welded surface to the builder; normals are smooth across the whole shell.</summary>
    public void Build(MeshBuilder mb) => Build(mb, 0);

    /// <summary>
    /// As <see cref="Build(MeshBuilder)"/>; with <paramref name="lodStep"/> of 2 or more the fine grid goes into the
    /// full mesh and a grid of about every <paramref name="lodStep"/>-th line, over the same vertices, into its
    /// cheaper version (so a dent moves both).
    /// </summary>
    public void Build(MeshBuilder mb, int lodStep)
    {
        int nx = xs.Length - 1, ny = ys.Length - 1, nz = zs.Length - 1;
        var index = new Dictionary<long, int>();
        long Key(int i, int j, int k) => ((long)i << 40) | ((long)j << 20) | (long)k;
        Vector3 LatticePoint(int i, int j, int k) => new(xs[i], ys[j], zs[k]);

        int V(int i, int j, int k)
        {
            long key = Key(i, j, k);
            if (index.TryGetValue(key, out int id)) return id;
            var p = LatticePoint(i, j, k);
            var r = Round(p);
            var pos = Center + (Deform?.Invoke(r) ?? r);
            var n = r - Vector3.Clamp(r, -(Half - new Vector3(Radius)), Half - new Vector3(Radius));
            id = mb.Vertex(pos, n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, Uv?.Invoke(r) ?? Vector2.Zero);
            index[key] = id;
            return id;
        }

        int[] all0 = Enumerable.Range(0, xs.Length).ToArray(), all1 = Enumerable.Range(0, ys.Length).ToArray(), all2 = Enumerable.Range(0, zs.Length).ToArray();
        int[] gx = all0, gy = all1, gz = all2;

        void Face(int axis, bool positive)
        {
            // the grid lines along the face's two axes
            int[] la = axis == 0 ? gy : gx;
            int[] lb = axis == 0 ? gz : axis == 1 ? gz : gy;
            int n0 = la.Length - 1, n1 = lb.Length - 1;
            int fixedIdx = positive ? (axis == 0 ? nx : axis == 1 ? ny : nz) : 0;
            var faceN = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            if (!positive) faceN = -faceN;
            (int, int, int) Ijk(int a, int b) => axis switch
            {
                0 => (fixedIdx, a, b),
                1 => (a, fixedIdx, b),
                _ => (a, b, fixedIdx),
            };
            for (int ia = 0; ia < n0; ia++)
                for (int ib = 0; ib < n1; ib++)
                {
                    int a = la[ia], a1 = la[ia + 1], b = lb[ib], b1 = lb[ib + 1];
                    var c00 = Ijk(a, b); var c10 = Ijk(a1, b); var c11 = Ijk(a1, b1); var c01 = Ijk(a, b1);
                    var p00 = LatticePoint(c00.Item1, c00.Item2, c00.Item3);
                    var p10 = LatticePoint(c10.Item1, c10.Item2, c10.Item3);
                    var p11 = LatticePoint(c11.Item1, c11.Item2, c11.Item3);
                    int sub = SubMeshOf?.Invoke(Round((p00 + p11) * 0.5f)) ?? SubMesh;
                    int v00 = V(c00.Item1, c00.Item2, c00.Item3), v10 = V(c10.Item1, c10.Item2, c10.Item3);
                    int v11 = V(c11.Item1, c11.Item2, c11.Item3), v01 = V(c01.Item1, c01.Item2, c01.Item3);
                    bool outward = Vector3.Dot(Vector3.Cross(p10 - p00, p11 - p00), faceN) > 0;
                    if (outward) mb.Quad(sub, v00, v10, v11, v01);
                    else mb.Quad(sub, v00, v01, v11, v10);
                }
        }

        var saved = mb.Level;
        if (lodStep >= 2) mb.Level = DetailLevel.Full;
        for (int axis = 0; axis < 3; axis++)
        {
            Face(axis, true);
            Face(axis, false);
        }
        if (lodStep >= 2)
        {
            gx = Coarse(xs.Length, roundSegments, lodStep);
            gy = Coarse(ys.Length, roundSegments, lodStep);
            gz = Coarse(zs.Length, roundSegments, lodStep);
            mb.Level = DetailLevel.Lod;
            for (int axis = 0; axis < 3; axis++)
            {
                Face(axis, true);
                Face(axis, false);
            }
        }
        mb.Level = saved;
    }

    /// <summary>
    /// A panel lying on one flat face of the block (glass, grilles, lamps), lifted off the surface by
    /// <paramref name="lift"/>: corners given as box-surface points of that face.
    /// </summary>
    public void Panel(MeshBuilder mb, int sub, Vector3 faceNormal, Vector3 corner00, Vector3 corner10, Vector3 corner01, int nu, int nv, float lift)
    {
        var du = corner10 - corner00;
        var dv = corner01 - corner00;
        var start = mb.VertexCount;
        for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                var bp = corner00 + du * (i / (float)nu) + dv * (j / (float)nv);
                var n = NormalAt(bp, faceNormal);
                mb.Vertex(Map(bp) + n * lift, n, new Vector2(i / (float)nu, j / (float)nv));
            }
        // pick the winding from the first cell
        var a0 = mb.PositionOf(start); var b0 = mb.PositionOf(start + 1); var c0 = mb.PositionOf(start + nu + 2);
        var n0 = NormalAt(corner00, faceNormal);
        bool ok = Vector3.Dot(Vector3.Cross(b0 - a0, c0 - a0), n0) > 0;
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = start + j * (nu + 1) + i, b = a + 1, c = a + nu + 2, d = a + nu + 1;
                if (ok) mb.Quad(sub, a, b, c, d); else mb.Quad(sub, a, d, c, b);
            }
    }
}
