/*
 * Spawns cars in a headless world and checks which renderer draws each small part: its own, or one
 * of two joined meshes, one for all-glass parts and one for the rest. Spawn steps the host once so
 * the batch can join its parts; a test then changes something, steps again and calls
 * AssertDrawnOnce. That check reads DrawnBy and compares triangle counts, so it catches a part
 * drawn twice as well as one lost. A change must be followed by a step before the batch is read.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Content;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>
/// A derby car's fixed small parts drawn as one joined mesh: each part is drawn exactly once (by itself or in the
/// joined mesh), and one that dents, breaks, hides or comes off draws itself again in the very frame it changes.
/// </summary>
public class CarPartsBatchTests : IDisposable
{
    readonly HeadlessHost host;

    public CarPartsBatchTests()
    {
        Log.ToConsole = false;
        host = GameWorlds.Headless(5);
    }

    public void Dispose() => host.Dispose();

    (GameObject car, CarPartsBatch batch) Spawn(int number = 1)
    {
        var car = Resources.Instantiate(Cars.NameOf(number), new Vector3(0, 40f, 0), Quaternion.Identity)!;
        // The batch is read only after this step: the tests expect a freshly spawned car to have
        // its parts joined by then.
        host.Step();
        return (car, car.GetComponent<CarPartsBatch>()!);
    }

    static int Tris(Mesh m) => Enumerable.Range(0, m.SubMeshCount).Sum(s => m.TriangleSpan(s).Length / 3);

    /// <summary>Triangles of a part a draw would show with its materials (sub-meshes without one are not drawn).</summary>
    static int DrawnTris(MeshRenderer r)
    {
        // SharedMesh is read and not Mesh, because Mesh gives the part a copy of its own and the
        // check would then change what it measures.
        var mesh = r.GetComponent<MeshFilter>()!.SharedMesh!;
        var mats = r.SharedMaterials;
        // The length test comes first so that a sub-mesh past the end of the materials is skipped:
        // with three sub-meshes and two materials, index 2 never reaches mats[s].
        return Enumerable.Range(0, mesh.SubMeshCount).Where(s => s < mats.Length && mats[s] != null).Sum(s => mesh.TriangleSpan(s).Length / 3);
    }

    /// <summary>Every part shown once: by the joined mesh (which holds exactly the joined parts' triangles) or by itself.</summary>
    static void AssertDrawnOnce(CarPartsBatch batch)
    {
        var joined = batch.JoinedParts.ToHashSet();
        foreach (var p in batch.parts)
        {
            if (joined.Contains(p))
            {
                // A part goes with the glass only if all its materials are glass; a mix of glass
                // and something else belongs to the other mesh.
                bool glass = p.SharedMaterials.All(m => m == CarMaterials.Glass);
                Assert.Same(glass ? batch.GlassRenderer : batch.BatchRenderer, p.DrawnBy);
                Assert.False(p.IsVisibleToRenderer);
            }
            else Assert.Null(p.DrawnBy);
        }
        foreach (var r in new[] { batch.BatchRenderer!, batch.GlassRenderer! })
        {
            var mine = joined.Where(p => p.DrawnBy == r).ToList();
            if (mine.Count == 0) { Assert.False(r.IsVisibleToRenderer); continue; }
            Assert.True(r.IsVisibleToRenderer);
            // Equality works both ways: too few triangles means a part was lost, too many means
            // one that left is still in the joined mesh.
            Assert.Equal(mine.Sum(DrawnTris), Tris(r.GetComponent<MeshFilter>()!.SharedMesh!));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_trim_mirrors_and_windows_are_one_draw_a_material_and_lamps_bumper_and_body_draw_alone(int number)
    {
        var (car, batch) = Spawn(number);
        var names = batch.JoinedParts.Select(p => p.Transform.Name).ToList();
        Assert.Contains("trim", names);
        Assert.Contains("windscreen", names);
        Assert.Contains(names, n => n.StartsWith("mirror"));
        Assert.Contains(names, n => n.StartsWith("sideWindow"));
        Assert.Equal(batch.parts.Length, names.Count);
        AssertDrawnOnce(batch);
        foreach (var r in new[] { batch.BatchRenderer!, batch.GlassRenderer! })
        {
            // one sub-mesh a material
            var mats = r.SharedMaterials;
            Assert.Equal(mats.Length, mats.Distinct().Count());
            Assert.Equal(mats.Length, r.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);
        }
        Assert.Equal(new[] { CarMaterials.Glass }, batch.GlassRenderer!.SharedMaterials);
        foreach (var alone in new[] { "headLightL", "tailLightR", "frontBumper", "body", "cabin", "wheelFLMesh" })
            Assert.True(Find(car, alone).IsVisibleToRenderer, alone);
    }

    /// <summary>
    /// First throws when no renderer has the name, so a renamed part fails the test. Look a part up
    /// before changing it: one taken off the car is no longer among its children.
    /// </summary>
    static MeshRenderer Find(GameObject car, string name)
        => car.GetComponentsInChildren<MeshRenderer>().First(r => r.Transform.Name == name);

    /// <summary>
    /// The first text selects a case in the test's switch and must match it exactly; a row without
    /// a case would change nothing and fail, as the part would still be joined.
    /// </summary>
    public static IEnumerable<object[]> Changes() => new[]
    {
        new object[] { "a windscreen cracks", "windscreen" },
        new object[] { "a mirror breaks off and vanishes", "mirrorL" },
        new object[] { "a side window breaks out", "sideWindowL1" },
        new object[] { "a dent shifts a mirror", "mirrorL" },
        new object[] { "a dent turns a mirror", "mirrorR" },
        new object[] { "the trim mesh dents", "trim" },
        new object[] { "the trim gets a material of its own", "trim" },
        new object[] { "a part comes off the car", "rearWindow" },
        new object[] { "a part is hidden", "sideWindowR1" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_part_that_changes_draws_itself_in_that_frame_and_leaves_the_joined_mesh(string change, string part)
    {
        var (car, batch) = Spawn();
        var r = Find(car, part);
        Assert.Contains(r, batch.JoinedParts);
        int before = batch.JoinedParts.Count();
        switch (change)
        {
            case "a windscreen cracks":
            case "a mirror breaks off and vanishes":
            case "a side window breaks out":
                r.GetComponent<ShatterPart>()!.Shatter();
                break;
            case "a dent shifts a mirror": r.Transform.LocalPosition += new Vector3(0.01f, -0.02f, 0.03f); break;
            case "a dent turns a mirror": r.Transform.LocalRotation *= Quat.Euler(0f, 5f, 0f); break;
            case "the trim mesh dents":
            {
                var mesh = r.GetComponent<MeshFilter>()!.Mesh!; // the car's own copy, as a dent takes it
                var v = mesh.Vertices;
                v[0] += new Vector3(0, -0.05f, 0);
                mesh.Vertices = v;
                break;
            }
            // Materials, unlike SharedMaterials, gives this renderer a material of its own, so
            // other parts that share the old one keep their colour.
            case "the trim gets a material of its own": r.Materials[0]!.Color = Color.Red; break;
            case "a part comes off the car": r.Transform.SetParent(null, true); break;
            case "a part is hidden": r.GameObject.SetActive(false); break;
        }
        host.Step();
        Assert.DoesNotContain(r, batch.JoinedParts);
        Assert.Null(r.DrawnBy);
        // Three of the nine changes leave nothing to see; after the other six, a cracked
        // windscreen among them, the part must still show, drawn by itself.
        bool shown = change is not ("a mirror breaks off and vanishes" or "a side window breaks out" or "a part is hidden");
        Assert.Equal(shown, r.IsVisibleToRenderer);
        Assert.Equal(before - 1, batch.JoinedParts.Count());
        AssertDrawnOnce(batch);
        // from then on it draws itself, also once it is back as it was
        host.Step(3);
        Assert.DoesNotContain(r, batch.JoinedParts);
        AssertDrawnOnce(batch);
    }

    [Fact]
    public void A_crash_that_dents_and_breaks_parts_leaves_every_part_drawn_once()
    {
        var (car, batch) = Spawn(2);
        var damage = car.GetComponent<CarDamageCharp>()!;
        foreach (var node in damage.DeformNodes) node.LocalPosition += new Vector3(0, 0, -0.02f);
        foreach (var s in car.GetComponentsInChildren<ShatterPart>()) s.Shatter();
        host.Step();
        AssertDrawnOnce(batch);
        // Breakable parts and dent nodes both leave; the trim is neither, so it has to stay
        // joined.
        Assert.DoesNotContain(batch.JoinedParts, p => p.GetComponent<ShatterPart>() != null || damage.DeformNodes.Contains(p.Transform));
        Assert.Contains(batch.JoinedParts, p => p.Transform.Name == "trim");
    }

    [Fact]
    public void Switching_the_batch_off_gives_every_part_back_its_own_draw()
    {
        var (_, batch) = Spawn();
        // ToList keeps the parts as they were while joined; a list read after the switch-off could
        // be empty, and Assert.All passes on an empty list.
        var parts = batch.JoinedParts.ToList();
        Assert.NotEmpty(parts);
        batch.Enabled = false;
        host.Step();
        Assert.All(parts, p => { Assert.Null(p.DrawnBy); Assert.True(p.IsVisibleToRenderer); });
        Assert.False(batch.BatchRenderer!.IsVisibleToRenderer);
        Assert.False(batch.GlassRenderer!.IsVisibleToRenderer);
    }

    [Fact]
    public void A_copied_car_draws_each_of_its_parts_once_and_leaves_the_first_as_it_was()
    {
        var (car, batch) = Spawn();
        // The first car has been through a step, so its batch is already built when it is copied.
        // The copy must not draw through the first car's renderers or end up with a second set.
        var copy = EngineObject.Instantiate(car);
        host.Step();
        var b2 = copy.GetComponent<CarPartsBatch>()!;
        Assert.NotSame(batch, b2);
        Assert.All(b2.parts, p => Assert.True(p.Transform.IsChildOf(copy.Transform)));
        Assert.All(b2.JoinedParts, p => Assert.True(p.Transform.IsChildOf(copy.Transform)));
        // Single fails on none as well as on two, so a batch object left over from the copying
        // shows up here.
        Assert.Single(Enumerable.Range(0, copy.Transform.ChildCount).Select(copy.Transform.GetChild), t => t.Name == "partsBatch");
        Assert.Single(Enumerable.Range(0, copy.Transform.ChildCount).Select(copy.Transform.GetChild), t => t.Name == "glassBatch");
        AssertDrawnOnce(b2);
        AssertDrawnOnce(batch);
        Assert.Equal(batch.parts.Length, batch.JoinedParts.Count());
    }
}
