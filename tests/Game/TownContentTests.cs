/*
 * Checks the town's models on their own first and then the scene built from them. The helpers read
 * the index spans of a mesh to count triangles and measure the box of its full or cheaper version.
 * In the scene, trees and lamps must each have their own renderer on a shared mesh, while
 * buildings, pavements, asphalt and markings are each joined into one renderer. The joined
 * surfaces leave their colliders on separate objects, which are counted apart from the drawing.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>What the town is drawn with: props the renderer can cull and thin one by one, and their cheaper versions.</summary>
public class TownContentTests
{
    public TownContentTests() => Log.ToConsole = false;

    /// <summary>
    /// A span holds three vertex indices per triangle, hence the division by 3; Lod counts the
    /// cheaper version the same way.
    /// </summary>
    static int Full(Mesh m) => Enumerable.Range(0, m.SubMeshCount).Sum(s => m.TriangleSpan(s).Length / 3);
    static int Lod(Mesh m) => Enumerable.Range(0, m.SubMeshCount).Sum(s => m.LodTriangleSpan(s).Length / 3);

    /// <summary>
    /// Follows the indices instead of taking all vertices, because both versions share one vertex
    /// list and would otherwise always measure the same. The mesh needs at least one triangle in
    /// the chosen version, or reading the value at the end throws.
    /// </summary>
    static Bounds BoundsOf(Mesh m, bool lod)
    {
        Bounds? b = null;
        var v = m.VertexSpan;
        for (int s = 0; s < m.SubMeshCount; s++)
            foreach (var i in lod ? m.LodTriangleSpan(s) : m.TriangleSpan(s))
            {
                // Bounds is a value type, so bb is a copy: without writing it back to b, the
                // growth would be lost.
                if (b is Bounds bb) { bb.Encapsulate(v[i]); b = bb; }
                else b = new Bounds(v[i], Vector3.Zero);
            }
        return b!.Value;
    }

    public static IEnumerable<object[]> Props() => new[]
    {
        new object[] { "tree0" }, new object[] { "tree1" }, new object[] { "tree2" }, new object[] { "streetLamp" },
    };

    /// <summary>
    /// The last character is the model number: "tree2" gives '2' - '0' = 2. This holds for single
    /// digits only.
    /// </summary>
    static Mesh PropMesh(string name) => name == "streetLamp" ? TownModels.StreetLamp : TownModels.Tree(name[^1] - '0');

    [Theory]
    [MemberData(nameof(Props))]
    public void Trees_and_lamps_have_a_cheaper_version_with_every_part_and_the_same_outline(string name)
    {
        var mesh = PropMesh(name);
        Assert.True(mesh.HasLod);
        // Integer arithmetic: a mesh of 400 triangles may keep at most 180. The lower limit
        // catches a version thinned to almost nothing.
        Assert.InRange(Lod(mesh), 20, Full(mesh) * 45 / 100);
        for (int s = 0; s < mesh.SubMeshCount; s++)
            Assert.True(mesh.LodTriangleSpan(s).Length > 0, $"sub-mesh {s} is missing from afar");
        // no popping silhouette: the far version fills the same box
        var a = BoundsOf(mesh, false);
        var b = BoundsOf(mesh, true);
        // Compares the two opposite corners, so a shift is caught as well as a change of size.
        Assert.True(Vector3.Distance(a.Min, b.Min) < 0.3f && Vector3.Distance(a.Max, b.Max) < 0.3f, $"{a.Min}..{a.Max} vs {b.Min}..{b.Max}");
    }

    [Fact]
    public void Every_tree_and_lamp_of_the_town_is_drawn_on_its_own_with_the_shared_model()
    {
        using var host = GameWorlds.Headless(1, TownSceneBuilder.SceneName);
        var renderers = host.World.Rendering.Renderers.OfType<MeshRenderer>().ToList();
        var trees = host.World.FindObjectsOfType<Transform>().Where(t => t.Name == "tree").ToList();
        var lamps = host.World.FindObjectsOfType<Transform>().Where(t => t.Name == "streetLamp").ToList();
        Assert.InRange(trees.Count, 40, 200);
        Assert.InRange(lamps.Count, 20, 200);
        // The three tree models and the lamp. A tree drawn with a private copy of its mesh would
        // not be found in this set.
        var shared = Enumerable.Range(0, 3).Select(TownModels.Tree).Append(TownModels.StreetLamp).ToHashSet();
        foreach (var t in trees.Concat(lamps))
        {
            var mr = t.GameObject.GetComponent<MeshRenderer>();
            Assert.NotNull(mr);
            Assert.Contains(mr!.Mesh!, shared);
            Assert.True(mr.CastShadows);
        }
        // and no merged copy of them spans the town any more
        Assert.All(renderers.Where(r => r.Mesh!.Name == "tree" || r.Mesh.Name == "streetLamp"), r => Assert.True(r.Bounds.Size.Length() < 12f, r.GameObject.Name));
        // Counts from the other side: every renderer using a shared mesh must be one of the trees
        // or lamps found by name, so a stray extra one fails.
        Assert.Equal(trees.Count + lamps.Count, renderers.Count(r => shared.Contains(r.Mesh!)));
    }

    [Fact]
    public void Buildings_pavements_asphalt_and_markings_are_one_draw_a_material_and_keep_their_colliders()
    {
        using var host = GameWorlds.Headless(1, TownSceneBuilder.SceneName);
        var renderers = host.World.Rendering.Renderers.OfType<MeshRenderer>().ToList();
        foreach (var name in new[] { "buildings", "pavements", "asphalt", "roadMarkings" })
        {
            // Single fails both when the joined object is missing and when it was split in two.
            var r = Assert.Single(renderers, x => x.GameObject.Name == name);
            // a material a sub-mesh, none twice
            Assert.Equal(r.Mesh!.SubMeshCount, r.SharedMaterials.Length);
            // A repeated material would mean two sub-meshes, and so two draws, where one would do.
            Assert.Equal(r.SharedMaterials.Length, r.SharedMaterials.Distinct().Count());
        }
        // each of the joined surfaces' old owners: nothing else draws with their materials
        var buildingMats = Assert.Single(renderers, x => x.GameObject.Name == "buildings").SharedMaterials.ToHashSet();
        // The one renderer allowed to match is the joined buildings object itself.
        Assert.Single(renderers, x => x.SharedMaterials.Any(buildingMats.Contains));
        // the eight pavement blocks and every building still stop cars
        var blocks = host.World.FindObjectsOfType<MeshCollider>().Where(c => c.GameObject.Name.StartsWith("block") || c.GameObject.Name.StartsWith("belt")).ToList();
        Assert.Equal(8, blocks.Count);
        // These objects only collide; their surfaces are drawn by the joined mesh, so a renderer
        // here would draw them twice.
        Assert.All(blocks, b => Assert.Null(b.GameObject.GetComponent<MeshRenderer>()));
        int buildings = host.World.FindObjectsOfType<BoxCollider>().Count(c => c.GameObject.Name.StartsWith("building"));
        Assert.InRange(buildings, 40, 200);
        var all = Assert.Single(renderers, x => x.GameObject.Name == "buildings");
        // a few boxes a building: walls, roof, parapet and plant
        Assert.InRange(all.Mesh!.Triangles.Length / 3, buildings * 30, buildings * 200);
    }
}
