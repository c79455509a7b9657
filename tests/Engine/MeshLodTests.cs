using System.Numerics;

namespace Derby.Engine.Tests;

/// <summary>A mesh's cheaper version: triangle lists over the mesh's own vertices.</summary>
public sealed class MeshLodTests : EngineTestBase
{
    /// <summary>A square of two triangles (sub-mesh 0) and, for the cheaper version, one triangle over three of its corners plus a far vertex only it uses.</summary>
    static Mesh Square()
    {
        var m = new Mesh("square")
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 5) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.SetLod(new[] { new[] { 0, 1, 2, 0, 4, 1 } }, 30f);
        return m;
    }

    [Fact]
    public void The_cheaper_version_is_kept_as_given_and_follows_vertex_moves()
    {
        var m = Square();
        Assert.True(m.HasLod);
        Assert.Equal(30f, m.LodPixels);
        Assert.Equal(new[] { 0, 1, 2, 0, 4, 1 }, m.LodTriangleSpan(0).ToArray());
        Assert.True(m.LodTriangleSpan(3).IsEmpty, "a sub-mesh past the end has none");
        int topology = m.TopologyVersion;
        // a dent moves vertices in place: the cheaper version stays and needs no rebuild
        var v = m.Vertices;
        v[2] += new Vector3(0, 0, -0.3f);
        m.SetVertices(v);
        Assert.True(m.HasLod);
        Assert.Equal(topology, m.TopologyVersion);
        // copies (a car's own dented body) carry it
        var copy = m.Clone();
        Assert.True(copy.HasLod);
        Assert.Equal(m.LodTriangleSpan(0).ToArray(), copy.LodTriangleSpan(0).ToArray());
        Assert.Equal(30f, copy.LodPixels);
    }

    public static TheoryData<string, Action<Mesh>> ShapeChanges => new()
    {
        { "more vertices", m => m.Vertices = new Vector3[6] },
        { "vertices of another count in place", m => m.SetVertices(new Vector3[3]) },
        { "new triangles", m => m.Triangles = new[] { 0, 1, 2 } },
        { "new triangles of a sub-mesh", m => m.SetTriangles(new[] { 0, 2, 3 }, 0) },
        { "another sub-mesh count", m => m.SubMeshCount = 2 },
        { "removed", m => m.SetLod(null) },
    };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_new_shape_drops_the_cheaper_version(string change, Action<Mesh> apply)
    {
        var m = Square();
        int topology = m.TopologyVersion;
        apply(m);
        Assert.False(m.HasLod, change);
        Assert.True(m.LodTriangleSpan(0).IsEmpty, change);
        Assert.True(m.TopologyVersion > topology, $"{change}: the renderer must rebuild");
    }

    [Fact]
    public void Sub_meshes_without_a_list_get_an_empty_one()
    {
        var m = Square();
        m.SubMeshCount = 3;
        m.SetTriangles(new[] { 0, 2, 3 }, 2);
        m.SetLod(new[] { new[] { 0, 1, 2 } });
        Assert.Equal(Mesh.DefaultLodPixels, m.LodPixels);
        Assert.Equal(3, m.LodTriangleSpan(0).Length);
        Assert.True(m.LodTriangleSpan(1).IsEmpty);
        Assert.True(m.LodTriangleSpan(2).IsEmpty);
    }

    [Fact]
    public void Vertices_only_the_cheaper_version_uses_get_normals_from_it()
    {
        var m = Square();
        m.RecalculateNormals();
        var n = m.Normals;
        // the square faces −Z (clockwise seen from −Z); the far vertex lies on the triangle 0-4-1 in the x = 0 plane
        Assert.True(Vector3.Distance(n[0], -Vector3.UnitZ) < 1e-4f, $"shared vertex keeps the full mesh's normal: {n[0]}");
        Assert.True(MathF.Abs(MathF.Abs(n[4].X) - 1f) < 1e-4f, $"lod-only vertex: {n[4]}");
    }
}
