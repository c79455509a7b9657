using System.Numerics;
using System.Runtime.CompilerServices;

namespace Derby.Engine;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// Triangle mesh data: vertices, normals, texture coordinates, colours and triangle lists (one per
/// sub-mesh). Change counters let the renderer upload only what changed and let colliders rebuild.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    Color[] colors = Array.Empty<Color>();
    readonly List<int[]> subMeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Set on meshes that change often (dented bodies): the renderer keeps them in dynamic buffers.</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Bumped when the vertex positions change.</summary>
    public int VertexVersion { get; private set; }
    /// <summary>Bumped when the normals change.</summary>
    public int NormalVersion { get; private set; }
    /// <summary>Bumped when colours or texture coordinates change.</summary>
    public int AttributeVersion { get; private set; }
    /// <summary>Bumped when the triangle lists or the vertex count change.</summary>
    public int TopologyVersion { get; private set; }

    public int VertexCount => vertices.Length;

    /// <summary>A copy of the vertex positions; assigning replaces them.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set { bool countChanged = value.Length != vertices.Length; vertices = (Vector3[])value.Clone(); VertexVersion++; if (countChanged) { lod = null; TopologyVersion++; } }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set { normals = (Vector3[])value.Clone(); NormalVersion++; }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])uv.Clone();
        set { uv = (Vector2[])value.Clone(); AttributeVersion++; }
    }

    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set { colors = (Color[])value.Clone(); AttributeVersion++; }
    }

    /// <summary>The triangles of every sub-mesh joined; assigning makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => subMeshes.Count == 1 ? (int[])subMeshes[0].Clone() : subMeshes.SelectMany(s => s).ToArray();
        set { subMeshes.Clear(); subMeshes.Add((int[])value.Clone()); lod = null; TopologyVersion++; }
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            while (subMeshes.Count < value) subMeshes.Add(Array.Empty<int>());
            while (subMeshes.Count > Math.Max(1, value)) subMeshes.RemoveAt(subMeshes.Count - 1);
            lod = null;
            TopologyVersion++;
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])subMeshes[subMesh].Clone();

    int[][]? lod;

    /// <summary>Screen height in pixels below which a mesh with a <see cref="SetLod">cheaper version</see> is drawn with it.</summary>
    public const float DefaultLodPixels = 90f;

    /// <summary>
    /// Gives the mesh a cheaper version over the same vertices, one triangle list per sub-mesh (null removes it).
    /// The renderer draws it where the mesh covers fewer than <paramref name="pixels"/> rows of the screen and
    /// into the shadow map; sharing the vertices means it follows every change of them (dents). Cleared when the
    /// vertex count or the full triangle lists change.
    /// </summary>
    public void SetLod(int[][]? subMeshTriangles, float pixels = DefaultLodPixels)
    {
        if (subMeshTriangles == null) { lod = null; TopologyVersion++; return; }
        var copy = new int[subMeshes.Count][];
        for (int s = 0; s < copy.Length; s++)
            copy[s] = s < subMeshTriangles.Length && subMeshTriangles[s] != null ? (int[])subMeshTriangles[s].Clone() : Array.Empty<int>();
        lod = copy;
        LodPixels = Math.Max(0f, pixels);
        TopologyVersion++;
    }

    public bool HasLod => lod != null;

    /// <summary>See <see cref="SetLod"/>.</summary>
    public float LodPixels { get; private set; } = DefaultLodPixels;

    /// <summary>The cheaper version's triangles of a sub-mesh (empty without one).</summary>
    public ReadOnlySpan<int> LodTriangleSpan(int subMesh) => lod != null && subMesh < lod.Length ? lod[subMesh] : ReadOnlySpan<int>.Empty;

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = (int[])triangles.Clone();
        lod = null;
        TopologyVersion++;
    }

    // Read-only views without copies, for the renderer, colliders and hot deformation loops.
    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    public ReadOnlySpan<Vector3> NormalSpan => normals;
    public ReadOnlySpan<Vector2> UvSpan => uv;
    public ReadOnlySpan<Color> ColorSpan => colors;
    public ReadOnlySpan<int> TriangleSpan(int subMesh) => subMeshes[subMesh];

    /// <summary>Writes vertex positions in place from a span of the same length (no allocation).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        if (values.Length != vertices.Length) { vertices = values.ToArray(); lod = null; TopologyVersion++; }
        else values.CopyTo(vertices);
        VertexVersion++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        if (values.Length != normals.Length) normals = values.ToArray();
        else values.CopyTo(normals);
        NormalVersion++;
    }

    /// <summary>Writes texture coordinates in place from a span of the same length (no allocation).</summary>
    public void SetUv(ReadOnlySpan<Vector2> values)
    {
        if (values.Length != uv.Length) uv = values.ToArray();
        else values.CopyTo(uv);
        AttributeVersion++;
    }

    /// <summary>Writes vertex colours in place from a span of the same length (no allocation).</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        if (values.Length != colors.Length) colors = values.ToArray();
        else values.CopyTo(colors);
        AttributeVersion++;
    }

    Bounds bounds;
    int boundsVersion;

    /// <summary>
    /// Box around the vertices. Moving the vertices makes it follow on the next read (culling must not lose a
    /// dented part pushed past its old box); an assigned box holds until the vertices move again.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsVersion != VertexVersion) RecalculateBounds();
            return bounds;
        }
        set { bounds = value; boundsVersion = VertexVersion; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    [ThreadStatic] static bool[]? ownScratch;

    /// <summary>Smooth normals from the triangles (area-weighted face normals summed per vertex).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RecalculateNormals()
    {
        if (normals.Length != vertices.Length) normals = new Vector3[vertices.Length];
        else Array.Clear(normals);
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) continue;
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                normals[a] += n; normals[b] += n; normals[c] += n;
            }
        }
        if (lod != null)
        {
            // vertices only the cheaper version uses take their normals from it
            // reused: dented meshes recompute their normals on every hit
            var own = ownScratch is { } o && o.Length >= vertices.Length ? o : ownScratch = new bool[vertices.Length];
            for (int i = 0; i < vertices.Length; i++) own[i] = normals[i] == Vector3.Zero;
            foreach (var tris in lod)
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) continue;
                    var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                    if (own[a]) normals[a] += n;
                    if (own[b]) normals[b] += n;
                    if (own[c]) normals[c] += n;
                }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float l = normals[i].Length();
            normals[i] = l > 1e-12f ? normals[i] / l : Vector3.UnitY;
        }
        NormalVersion++;
    }

    /// <summary>A deep copy (each car instance dents its own copy).</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            Bounds = Bounds,
            IsDynamic = IsDynamic,
            lod = lod, // never changed in place: shared
            LodPixels = LodPixels,
        };
        m.subMeshes.Clear();
        foreach (var s in subMeshes) m.subMeshes.Add((int[])s.Clone());
        return m;
    }

    /// <summary>The renderer's GPU copy (owned by the window backend).</summary>
    internal object? GpuSlot;

    public override string ToString() => $"Mesh {Name} ({vertices.Length} vertices)";
}
