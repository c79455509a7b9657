using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// Joins copies of meshes that never move apart into one mesh: each source sub-mesh goes into an output
/// slot (one sub-mesh a material), placed by a matrix. Cheaper versions are kept (a source without one
/// gives its full triangles to the cheaper version too). Each output sub-mesh gets its own run of vertices
/// holding only what its triangles use, so a draw of one sub-mesh spans no vertices it does not shade.
/// </summary>
public sealed class MeshMerge
{
    sealed class Piece
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Full = new();
        public readonly List<int> Lod = new();
    }

    readonly List<Piece> slots = new();
    bool anyLod;
    float lodPixels;

    public MeshMerge(int slotCount)
    {
        for (int i = 0; i < slotCount; i++) slots.Add(new Piece());
    }

    public int SlotCount => slots.Count;

    /// <summary>Adds a mesh placed by <paramref name="matrix"/> (row vectors); <paramref name="slotOfSub"/>[s] is the output slot of sub-mesh s, or -1 to leave it out.</summary>
    public void Add(Mesh mesh, Matrix4x4 matrix, params int[] slotOfSub)
    {
        if (mesh.HasLod)
        {
            anyLod = true;
            lodPixels = MathF.Max(lodPixels, mesh.LodPixels);
        }
        Matrix4x4.Invert(matrix, out var inv);
        var source = new Source(mesh.VertexSpan.ToArray(), mesh.NormalSpan.ToArray(), mesh.UvSpan.ToArray(), mesh.ColorSpan.ToArray(),
            matrix, Matrix4x4.Transpose(inv), matrix.GetDeterminant() < 0f);
        var remap = new Dictionary<int, int>();
        for (int s = 0; s < Math.Min(mesh.SubMeshCount, slotOfSub.Length); s++)
        {
            int slot = slotOfSub[s];
            if (slot < 0) continue;
            if (slot >= slots.Count) throw new ArgumentOutOfRangeException(nameof(slotOfSub), $"slot {slot} of {slots.Count}");
            var piece = slots[slot];
            remap.Clear();
            Copy(source, piece, remap, mesh.TriangleSpan(s), piece.Full);
            Copy(source, piece, remap, mesh.HasLod ? mesh.LodTriangleSpan(s) : mesh.TriangleSpan(s), piece.Lod);
        }
    }

    readonly record struct Source(Vector3[] V, Vector3[] N, Vector2[] Uv, Color[] Col, Matrix4x4 Matrix, Matrix4x4 NormalMatrix, bool Mirrored);

    static void Copy(in Source src, Piece piece, Dictionary<int, int> remap, ReadOnlySpan<int> tris, List<int> into)
    {
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = Map(src, piece, remap, tris[t]), b = Map(src, piece, remap, tris[t + 1]), c = Map(src, piece, remap, tris[t + 2]);
            into.Add(a);
            if (src.Mirrored) { into.Add(c); into.Add(b); }
            else { into.Add(b); into.Add(c); }
        }
    }

    /// <summary>The vertex's index in the piece, copied over on its first use.</summary>
    static int Map(in Source src, Piece piece, Dictionary<int, int> remap, int i)
    {
        if (remap.TryGetValue(i, out int k)) return k;
        k = piece.Positions.Count;
        piece.Positions.Add(Vector3.Transform(src.V[i], src.Matrix));
        var tn = i < src.N.Length ? Vector3.TransformNormal(src.N[i], src.NormalMatrix) : Vector3.UnitY;
        piece.Normals.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        piece.Uvs.Add(i < src.Uv.Length ? src.Uv[i] : Vector2.Zero);
        piece.Colors.Add(i < src.Col.Length ? src.Col[i] : Color.White);
        remap[i] = k;
        return k;
    }

    /// <summary>Triangles in the output so far (full versions).</summary>
    public int TriangleCount => slots.Sum(p => p.Full.Count / 3);

    /// <summary>The joined mesh, one sub-mesh a slot; its cheaper version switches at the largest threshold of its sources unless given.</summary>
    public Mesh ToMesh(string name, float? lodPixels = null)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var full = new int[slots.Count][];
        var lod = new int[slots.Count][];
        bool tinted = false;
        for (int s = 0; s < slots.Count; s++)
        {
            var p = slots[s];
            int b = positions.Count;
            positions.AddRange(p.Positions);
            normals.AddRange(p.Normals);
            uvs.AddRange(p.Uvs);
            colors.AddRange(p.Colors);
            tinted |= p.Colors.Any(c => c != Color.White);
            full[s] = p.Full.Select(i => i + b).ToArray();
            lod[s] = p.Lod.Select(i => i + b).ToArray();
        }
        var m = new Mesh(name) { Vertices = positions.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray() };
        if (tinted) m.Colors = colors.ToArray();
        m.SubMeshCount = slots.Count;
        for (int s = 0; s < slots.Count; s++) m.SetTriangles(full[s], s);
        m.RecalculateBounds();
        if (anyLod) m.SetLod(lod, lodPixels ?? this.lodPixels);
        return m;
    }
}
