/*
 * Loads each arena without opponents and checks that its static blocks are drawn through a single
 * joined mesh while their box colliders remain. The renderers give the drawn side and the
 * colliders the solid side; the test compares the two by count and by place.
 */
using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>The arenas' walls, obstacles and wrecks drawn as one joined mesh, each keeping its collider.</summary>
public class ArenaBlocksTests : IDisposable
{
    readonly HeadlessHost host;

    public ArenaBlocksTests()
    {
        Log.ToConsole = false;
        var options = GameWorlds.Options(2);
        // The copies get scene names of their own, such as blocks1, so they do not clash with the
        // arenas already in the catalog.
        foreach (var a in Arenas.All) options.Catalog!.Register(new DerbyArenaBuilder("blocks" + a.Number, a.Kind, botsCount: 0));
        host = new HeadlessHost(options);
    }

    public void Dispose() => host.Dispose();

    public static IEnumerable<object[]> Numbers() => Arenas.All.Select(a => new object[] { a.Number });

    /// <summary>
    /// Name prefixes that mark an object as a block; a new kind of block must be added here or the
    /// triangle count below no longer agrees.
    /// </summary>
    static readonly string[] BlockNames = { "Wall", "Cont", "Cusp", "Block", "Wreck" };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_block_keeps_its_collider_and_is_drawn_once_in_a_sub_mesh_of_its_material(int arena)
    {
        host.LoadScene("blocks" + arena);
        var renderers = host.World.Rendering.Renderers.OfType<MeshRenderer>().ToList();
        var joined = Assert.Single(renderers, r => r.GameObject.Name == "Blocks");
        var mats = joined.SharedMaterials;
        Assert.Equal(joined.Mesh!.SubMeshCount, mats.Length);
        // No material appears twice, so blocks that share one also share a sub-mesh.
        Assert.Equal(mats.Length, mats.Distinct().Count());
        Assert.All(Enumerable.Range(0, mats.Length), s => Assert.True(joined.Mesh.TriangleSpan(s).Length > 0));
        Assert.True(joined.CastShadows);
        // Starts from colliders, so a block that lost its collider would be missing here and the
        // count would fail. Distinct guards against an object with two boxes, and bodies that can
        // move are left out.
        var blocks = host.World.FindObjectsOfType<BoxCollider>().Select(c => c.GameObject).Distinct()
            .Where(g => BlockNames.Any(g.Name.StartsWith) && g.GetComponent<Rigidbody>() == null).ToList();
        Assert.NotEmpty(blocks);
        Assert.All(blocks, b => Assert.Null(b.GetComponent<MeshRenderer>()));
        // a box is twelve triangles: each block once, none lost
        Assert.Equal(blocks.Count * 12, joined.Mesh.Triangles.Length / 3);
        // the joined mesh sits where the colliders are: its box holds every block's centre
        var box = joined.Bounds;
        // Either the centre or a point 1 cm above it may lie inside, which tolerates a centre
        // right on the bottom face.
        Assert.All(blocks, b => Assert.True(box.Contains(b.Transform.Position + new System.Numerics.Vector3(0, 0.01f, 0)) || box.Contains(b.Transform.Position), b.Name));
    }
}
