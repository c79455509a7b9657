using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>The cheaper versions of the car models drawn from afar and into the shadow map.</summary>
public class CarLodTests
{
    public CarLodTests() => Log.ToConsole = false;

    public static IEnumerable<object[]> Numbers() => Enumerable.Range(1, Cars.Count).Select(n => new object[] { n });

    static int Full(Mesh m) => Enumerable.Range(0, m.SubMeshCount).Sum(s => m.TriangleSpan(s).Length / 3);
    static int Lod(Mesh m) => Enumerable.Range(0, m.SubMeshCount).Sum(s => m.LodTriangleSpan(s).Length / 3);

    static HashSet<int> Used(Mesh m, bool lod)
    {
        var set = new HashSet<int>();
        for (int s = 0; s < m.SubMeshCount; s++)
            foreach (var i in lod ? m.LodTriangleSpan(s) : m.TriangleSpan(s)) set.Add(i);
        return set;
    }

    static Bounds BoundsOf(Mesh m, IEnumerable<int> used)
    {
        var v = m.VertexSpan;
        var b = new Bounds(v[used.First()], Vector3.Zero);
        foreach (var i in used) b.Encapsulate(v[i]);
        return b;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Body_and_cabin_have_a_coarse_grid_over_their_own_vertices(int number)
    {
        var model = CarModels.Get(number);
        foreach (var mesh in new[] { model.Hull, model.Cabin })
        {
            Assert.True(mesh.HasLod, $"{mesh.Name} has a cheaper version");
            int full = Full(mesh), lod = Lod(mesh);
            Assert.InRange(lod, 200, full / 4);
            // only vertices the full mesh uses, so a dent moves the far view and the shadow with it
            var usedFull = Used(mesh, false);
            var usedLod = Used(mesh, true);
            Assert.All(usedLod, i => Assert.Contains(i, usedFull));
            // the same outline
            var a = BoundsOf(mesh, usedFull);
            var b = BoundsOf(mesh, usedLod);
            Assert.True(Vector3.Distance(a.Min, b.Min) < 0.02f && Vector3.Distance(a.Max, b.Max) < 0.02f, $"{mesh.Name}: {a.Min}..{a.Max} vs {b.Min}..{b.Max}");
            // every sub-mesh keeps its part (the cabin's paint and the dark interior behind the glass)
            for (int s = 0; s < mesh.SubMeshCount; s++)
                Assert.True(mesh.LodTriangleSpan(s).Length > 0, $"{mesh.Name} sub-mesh {s}");
        }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Trim_and_loose_parts_drop_their_fine_details_from_afar(int number)
    {
        var model = CarModels.Get(number);
        var parts = new List<Mesh> { model.Trim, model.FrontBumper.Mesh };
        parts.AddRange(model.HeadLights.Concat(model.ExtraLights).Select(p => p.Mesh));
        foreach (var mesh in parts.Where(m => m.HasLod))
        {
            Assert.InRange(Lod(mesh), 1, Full(mesh) / 2);
            Assert.All(Used(mesh, true), i => Assert.InRange(i, 0, mesh.VertexCount - 1));
            Assert.True(mesh.LodPixels <= Mesh.DefaultLodPixels, $"{mesh.Name} switches when small");
        }
        Assert.True(model.Trim.HasLod, "the trim has a cheaper version");
        // the cheaper trim still has the flares and bumpers: it spans nearly the whole car
        var near = BoundsOf(model.Trim, Used(model.Trim, false));
        var far = BoundsOf(model.Trim, Used(model.Trim, true));
        Assert.True(far.Size.X > near.Size.X * 0.9f && far.Size.Z > near.Size.Z * 0.9f, $"{far.Size} vs {near.Size}");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Wheels_are_light_near_and_a_plain_drum_far(int number)
    {
        var wheel = CarModels.Get(number).Wheel;
        Assert.InRange(Full(wheel), 300, 500);
        Assert.True(wheel.HasLod);
        Assert.InRange(Lod(wheel), 40, 120);
        Assert.Equal(CarModels.WheelLodPixels, wheel.LodPixels);
        // tyre and rim in both versions
        for (int s = 0; s < 2; s++)
        {
            Assert.NotEmpty(wheel.GetTriangles(s));
            Assert.True(wheel.LodTriangleSpan(s).Length > 0);
        }
        // the drum is as big as the tyre
        var near = BoundsOf(wheel, Used(wheel, false));
        var far = BoundsOf(wheel, Used(wheel, true));
        Assert.InRange(far.Size.Y, near.Size.Y - 0.03f, near.Size.Y + 0.01f);
        Assert.InRange(far.Size.X, near.Size.X - 0.03f, near.Size.X + 0.01f);
        // vertices the drum alone uses still face outwards
        var n = wheel.NormalSpan;
        var v = wheel.VertexSpan;
        foreach (var i in Used(wheel, true).Except(Used(wheel, false)))
        {
            var radial = new Vector3(0, v[i].Y, v[i].Z);
            var side = new Vector3(v[i].X, 0, 0);
            Assert.True(Vector3.Dot(n[i], radial) >= -1e-3f || Vector3.Dot(n[i], side) > 0, $"vertex {i} at {v[i]} has normal {n[i]}");
        }
    }
}

/// <summary>Arena props that repeat share their material (one draw for many) and carry a cheaper version.</summary>
public class ArenaPropsDrawTests : IDisposable
{
    readonly HeadlessHost host;

    public ArenaPropsDrawTests()
    {
        Log.ToConsole = false;
        host = GameWorlds.Headless(5);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("derbytrack1")]
    [InlineData("derbytrack2")]
    [InlineData("derbytrack3")]
    [InlineData("derbytrack4")]
    public void Tyres_of_an_arena_share_one_material_and_a_cheaper_mesh(string track)
    {
        host.LoadScene(track);
        var tyres = host.World.Rendering.Renderers.OfType<MeshRenderer>().Where(r => r.GameObject.Name == "Tyre").ToList();
        Assert.NotEmpty(tyres);
        Assert.Single(tyres.Select(r => r.SharedMaterial).Distinct());
        var mesh = tyres[0].Mesh!;
        Assert.True(mesh.HasLod);
        Assert.InRange(mesh.LodTriangleSpan(0).Length / 3, 1, mesh.TriangleSpan(0).Length / 3 / 3);
    }
}

/// <summary>The garage's stacked tyres: a cheaper version over the same vertices for the stacks across the room.</summary>
public class ShowroomTyreLodTests
{
    [Fact]
    public void A_showroom_tyre_has_a_sixth_of_its_triangles_from_afar_with_the_same_outline_facing_out()
    {
        var mesh = ShowroomMeshes.Tyre;
        Assert.True(mesh.HasLod);
        Assert.Equal(60f, mesh.LodPixels);
        int full = mesh.TriangleSpan(0).Length / 3, lod = mesh.LodTriangleSpan(0).Length / 3;
        Assert.Equal(full / 6, lod);
        var v = mesh.VertexSpan.ToArray();
        var n = mesh.NormalSpan.ToArray();
        var t = mesh.LodTriangleSpan(0).ToArray();
        var used = t.ToHashSet();
        var (lo, hi) = (used.Aggregate(Vector3.One * 9, (m, i) => Vector3.Min(m, v[i])), used.Aggregate(-Vector3.One * 9, (m, i) => Vector3.Max(m, v[i])));
        // fourteen sides instead of twenty-eight: the rim between corners lies under a centimetre inside (a pixel from afar)
        Assert.True(Vector3.Distance(lo, mesh.Bounds.Min) < 0.01f && Vector3.Distance(hi, mesh.Bounds.Max) < 0.01f, $"{lo}..{hi} against {mesh.Bounds.Min}..{mesh.Bounds.Max}");
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"triangle {i / 3} faces in");
        }
    }
}
