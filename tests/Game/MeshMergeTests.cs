/*
 * Checks how MeshMerge joins placed meshes into one mesh with a sub-mesh per material slot. The
 * first tests merge small boxes and compare index counts, face directions, the cheaper versions
 * and the vertex range of the slots. The last one builds a real traffic car and compares its
 * merged renderers with the separate parts of its model, so it fails if the car's assembly loses
 * or doubles a part.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>Joining meshes that never move apart: every triangle in its material's slot, placed, facing out, with the cheaper versions.</summary>
public class MeshMergeTests
{
    /// <summary>A unit box with two sub-meshes (sides; top and bottom), optionally with a cheaper version that drops the bottom.</summary>
    static Mesh Box(bool lod)
    {
        var mb = new MeshBuilder(2);
        mb.Box(0, Vector3.Zero, Vector3.One);
        var m = mb.ToMesh("box");
        // Box puts all faces in sub-mesh 0: move the top and bottom (faces 2 and 3, six indices each) to sub-mesh 1
        var all = m.GetTriangles(0);
        // The full index list was read beforehand, since this call replaces sub-mesh 0. Of the
        // box's 36 indices, 24 stay for the four sides and 12 move to sub-mesh 1.
        m.SetTriangles(all.Take(12).Concat(all.Skip(24)).ToArray(), 0);
        m.SetTriangles(all.Skip(12).Take(12).ToArray(), 1);
        // The cheaper version keeps all sides but just the first six of the twelve top and bottom
        // indices, so the two versions differ in length in sub-mesh 1 alone.
        if (lod) m.SetLod(new[] { m.GetTriangles(0), all.Skip(12).Take(6).ToArray() });
        return m;
    }

    /// <summary>
    /// Derives the normals from the winding of the triangles and not from the stored normals, so
    /// that the two can be checked against each other.
    /// </summary>
    static IEnumerable<Vector3> FaceNormals(Mesh m, int sub)
    {
        var v = m.Vertices;
        var t = m.GetTriangles(sub);
        for (int i = 0; i < t.Length; i += 3) yield return Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
    }

    /// <summary>
    /// Covers a shift, a turn and a reflection. The reflection matters most: scaling X by -1
    /// reverses the winding, so a merge that merely moved the vertices would leave the faces
    /// pointing inwards.
    /// </summary>
    public static IEnumerable<object[]> Placements() => new[]
    {
        new object[] { "moved", Matrix4x4.CreateTranslation(3, 0, -2) },
        new object[] { "turned", Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0, 1, 0) },
        new object[] { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Every_triangle_lands_in_its_slot_placed_and_facing_out(string _, Matrix4x4 place)
    {
        var box = Box(lod: false);
        var merge = new MeshMerge(3);
        // The trailing numbers map the box's sub-meshes to slots. Sides go to slot 0 here and to
        // slot 1 for the second copy, while both tops and bottoms share slot 2, which must
        // therefore hold twice the indices.
        merge.Add(box, Matrix4x4.Identity, 0, 2);
        merge.Add(box, place, 1, 2);
        var m = merge.ToMesh("joined");
        Assert.Equal(3, m.SubMeshCount);
        Assert.Equal(box.TriangleSpan(0).Length, m.TriangleSpan(0).Length);
        Assert.Equal(box.TriangleSpan(0).Length, m.TriangleSpan(1).Length);
        Assert.Equal(2 * box.TriangleSpan(1).Length, m.TriangleSpan(2).Length);
        Assert.False(m.HasLod);
        // the second copy sits where the matrix puts it, with winding and normals pointing out of it
        var centre = Vector3.Transform(Vector3.Zero, place);
        var v = m.VertexSpan;
        var t = m.GetTriangles(1);
        var normals = FaceNormals(m, 1).ToList();
        for (int i = 0; i < t.Length; i += 3)
        {
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The box is convex and centred on its origin, so an outward normal has a positive dot
            // product with the line from the centre to the middle of its triangle. For an unturned
            // face half a unit away the value is 0.5.
            Assert.True(Vector3.Dot(normals[i / 3], mid - centre) > 0f, $"triangle {i / 3} faces in");
            Assert.True(Vector3.Dot(m.NormalSpan[t[i]], normals[i / 3]) > 0.99f, "the stored normal follows the face");
        }
        // The tolerance is wide because one transformed corner need not be the largest. Mirrored,
        // the corner lands at X 4.5 while the box reaches 5.5, a distance of 1.
        Assert.InRange(Vector3.Distance(m.Bounds.Max, Vector3.Max(new Vector3(0.5f), Vector3.Transform(new Vector3(0.5f), place))), 0f, 1.5f);
    }

    [Fact]
    public void Cheaper_versions_are_kept_and_a_source_without_one_lends_its_full_triangles()
    {
        var merge = new MeshMerge(2);
        merge.Add(Box(lod: true), Matrix4x4.Identity, 0, 1);
        merge.Add(Box(lod: false), Matrix4x4.CreateTranslation(4, 0, 0), 0, 1);
        var m = merge.ToMesh("joined");
        Assert.True(m.HasLod);
        // The sides are complete in both versions of the first box, and the second box lends its
        // full ones, so slot 0 has the same length near and far.
        Assert.Equal(m.TriangleSpan(0).Length, m.LodTriangleSpan(0).Length);
        // the first box drops its bottom from afar, the second keeps top and bottom
        Assert.Equal(6 + 12, m.LodTriangleSpan(1).Length);
        Assert.Equal(Mesh.DefaultLodPixels, m.LodPixels);
    }

    [Fact]
    public void Each_sub_mesh_spans_only_the_vertices_it_uses()
    {
        var merge = new MeshMerge(2);
        // Boxes with and without a cheaper version alternate, so both kinds of source feed the
        // same two slots.
        for (int k = 0; k < 5; k++) merge.Add(Box(lod: k % 2 == 0), Matrix4x4.CreateTranslation(k * 2, 0, 0), 0, 1);
        var m = merge.ToMesh("joined");
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var used = new HashSet<int>();
            foreach (var i in m.TriangleSpan(s)) used.Add(i);
            foreach (var i in m.LodTriangleSpan(s)) used.Add(i);
            // The span from lowest to highest index equals the number of distinct indices when
            // there are no gaps. Indices 4, 5 and 7 span 4 but count 3 and would fail.
            Assert.Equal(used.Max() - used.Min() + 1, used.Count);
        }
    }

    [Fact]
    public void A_traffic_car_draws_its_body_parts_in_one_mesh_a_material_and_its_windows_in_another()
    {
        Log.ToConsole = false;
        using var host = GameWorlds.Headless(1);
        // Car names count from 1 and the designs from 0, so car 2 is compared with Designs[1]
        // below.
        var car = Resources.Instantiate(TrafficTemplates.CarName(2), Vector3.Zero, Quaternion.Identity)!;
        var renderers = car.GetComponentsInChildren<MeshRenderer>().Where(r => !r.Transform.Name.StartsWith("wheel")).ToList();
        Assert.Equal(new[] { "body", "glass" }, renderers.Select(r => r.Transform.Name));
        var model = CarModels.Of(TrafficTemplates.Designs[1]);
        int Tris(Mesh m) => Enumerable.Range(0, m.SubMeshCount).Sum(s => m.TriangleSpan(s).Length / 3);
        // Windows are left out of this sum because they belong to the glass renderer, which is
        // compared separately.
        int parts = Tris(model.Hull) + Tris(model.Cabin) + Tris(model.Trim) + model.HeadLights.Concat(model.TailLights).Concat(model.Mirrors).Sum(p => Tris(p.Mesh));
        Assert.Equal(parts, Tris(renderers[0].Mesh!));
        Assert.Equal(model.Windows.Sum(w => Tris(w.Mesh)), Tris(renderers[1].Mesh!));
        var mats = renderers[0].SharedMaterials;
        Assert.Equal(renderers[0].Mesh!.SubMeshCount, mats.Length);
        // A repeated material would mean that its triangles were split over two sub-meshes and
        // drawn in two goes.
        Assert.Equal(mats.Length, mats.Distinct().Count());
        Assert.True(renderers[0].Mesh!.HasLod);
    }
}
