/*
 * Exercises what a car leaves to be seen and heard: skid marks, tyre smoke and the engine note.
 * Marks are separate "skidmark" objects, but their quads live in one shared mesh whose slots are
 * handed out as a ring, so the tests look both at the objects and at the mesh. SlidingCar produces
 * marks through the whole car, while the ring tests drive SkidMarkMesh and SkidTrail directly to
 * control exactly which slots are used. When the ring is driven directly, Flush must run before
 * the mesh is read. The audio tests compare the car's audio source with the pitch its EngineNote
 * gives for the current rpm.
 */
using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.VehicleKit.Tests;

public class CarEffectsTests
{
    /// <summary>A settled car shoved sideways for a while, so every tyre slides.</summary>
    static CarController SlidingCar(HeadlessHost host, Action<CarController>? setup = null, int steps = 40)
    {
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        // Setup runs before the first step, so a hook or a mark limit is in place before any mark
        // can be laid.
        setup?.Invoke(car);
        host.RunFor(1f);
        for (int i = 0; i < steps; i++)
        {
            // Tyre friction would soon stop a single shove, so the sideways speed is set again
            // before each step.
            car.Rigid.Velocity = car.Transform.Right * 12f;
            host.Step();
        }
        return car;
    }

    /// <summary>
    /// The name is matched exactly, which leaves out the "skidmarks" object that holds the shared
    /// mesh.
    /// </summary>
    static GameObject[] Marks(HeadlessHost host) => host.World.Objects.Where(o => o.Name == "skidmark").ToArray();

    /// <summary>The one mesh every skid mark of the scene is drawn with.</summary>
    static Mesh Drawn(HeadlessHost host) => host.World.Objects.Single(o => o.Name == "skidmarks").GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>Quads of the shared mesh that cover some ground.</summary>
    static int[] Laid(Mesh mesh)
    {
        // Each quad has six indices, and the cross product of its first triangle's edges is zero
        // when the corners coincide. A strip piece 0.3 wide and 1 long gives 0.3, far above the
        // threshold, while an unused slot gives 0. The result lists slot numbers in ascending
        // order.
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        return Enumerable.Range(0, t.Length / 6)
            .Where(q => Vector3.Cross(v[t[q * 6 + 1]] - v[t[q * 6]], v[t[q * 6 + 2]] - v[t[q * 6]]).Length() > 1e-6f).ToArray();
    }

    [Fact]
    public void A_sliding_car_lays_skid_marks_and_hands_each_to_the_game_s_hook()
    {
        using var host = TestCars.NewHost();
        var handed = new List<GameObject>();
        var car = SlidingCar(host, c => c.SkidmarkCreated = handed.Add);
        var marks = Marks(host);
        Assert.NotEmpty(marks);
        // The hook is called once per mark. A game that takes the marks also takes over their
        // lifetime, so none of them carries a SkidmarkLifetime.
        Assert.Equal(marks.Length, handed.Count);
        Assert.All(marks, m => Assert.Null(m.GetComponent<SkidmarkLifetime>()));
        // every mark is drawn by one renderer, not one each
        Assert.Single(host.World.Objects, o => o.Name.StartsWith("skidmark") && o.GetComponent<MeshRenderer>() is not null);
        var mesh = Drawn(host);
        var laid = Laid(mesh);
        Assert.NotEmpty(laid);
        // the strips lie on the ground, facing up, inside the box the renderer culls by
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var box = mesh.Bounds;
        Assert.All(laid, q =>
        {
            // Quad q owns the four vertices from q * 4 on, so slot 2 covers vertices 8 to 11.
            for (int i = q * 4; i < q * 4 + 4; i++)
            {
                Assert.True(n[i].Y > 0.9f);
                Assert.InRange(v[i].Y, 0f, 0.1f);
                Assert.True(box.Contains(v[i]), $"{v[i]} outside {box.Min}..{box.Max}");
            }
        });
        Assert.True(car.WheelSlip(0) >= 1f);
    }

    [Fact]
    public void Growing_marks_move_vertices_of_the_shared_mesh_and_its_part_not_laid_covers_nothing()
    {
        using var host = TestCars.NewHost();
        var car = SlidingCar(host, steps: 4);
        var mesh = Drawn(host);
        // These snapshots are taken after only four sliding steps, while there is still room in
        // the mesh. Later growth must change the vertex version but not the topology version,
        // meaning the triangle list is left alone.
        int topology = mesh.TopologyVersion, moved = mesh.VertexVersion, before = Laid(mesh).Length;
        for (int i = 0; i < 12; i++)
        {
            car.Rigid.Velocity = car.Transform.Right * 12f;
            host.Step();
        }
        Assert.Equal(topology, mesh.TopologyVersion);
        Assert.NotEqual(moved, mesh.VertexVersion);
        var laid = Laid(mesh);
        Assert.True(laid.Length > before, $"{before} -> {laid.Length} quads");
        // slots are handed out in order: the laid ones first, then only empty ones
        Assert.Equal(Enumerable.Range(0, laid.Length), laid);
        // The upper bound demands at least one unused slot, otherwise the check that empty slots
        // cover nothing would prove nothing.
        Assert.InRange(laid.Length, 2, mesh.Triangles.Length / 6 - 1);
    }

    [Fact]
    public void A_destroyed_mark_leaves_the_ground_and_the_others_stay()
    {
        using var host = TestCars.NewHost();
        SlidingCar(host, steps: 20);
        var mesh = Drawn(host);
        var marks = Marks(host);
        // With a single mark, removing the first would leave nothing to show that the others stay.
        Assert.True(marks.Length >= 2);
        int all = Laid(mesh).Length;
        EngineObject.Destroy(marks[0]);
        host.Step(2);
        int left = Laid(mesh).Length;
        // At least one quad must go and at least one must remain.
        Assert.InRange(left, 1, all - 1);
        foreach (var m in Marks(host)) EngineObject.Destroy(m);
        host.Step(2);
        Assert.Empty(Laid(mesh));
    }

    [Fact]
    public void A_full_ring_overwrites_its_oldest_quads_and_a_mark_it_took_from_removes_only_its_own()
    {
        using var host = TestCars.NewHost();
        var ring = new SkidMarkMesh(6).Ensure();
        // Begin sets only the first cross-section and each Extend adds one quad, so four calls
        // fill slots 0 to 3. The second strip then takes 4 and 5, wraps round, and overwrites 0
        // and 1.
        var a = SkidTrail.Begin(ring, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 0.3f, 1f);
        for (int i = 1; i <= 4; i++) a.Extend(new Vector3(0, 0, i), Vector3.UnitY, Vector3.UnitZ, 1f);
        var b = SkidTrail.Begin(ring, new Vector3(5, 0, 0), Vector3.UnitY, Vector3.UnitZ, 0.3f, 1f);
        for (int i = 1; i <= 4; i++) b.Extend(new Vector3(5, 0, i), Vector3.UnitY, Vector3.UnitZ, 1f);
        ring.Flush();
        Assert.Equal(6, ring.Capacity);
        Assert.Equal(6, Laid(ring.Mesh!).Length);
        // b's last two quads took a's first two slots
        Assert.Equal(5f, ring.Mesh!.Vertices[0].X, 0.2f);
        EngineObject.DestroyImmediate(a.Object);
        ring.Flush();
        // Destroying a may clear only slots 2 and 3, which it still owns. Clearing all four it
        // once had would punch a hole in b.
        Assert.Equal([0, 1, 4, 5], Laid(ring.Mesh));
        Assert.True(ring.Mesh.Bounds.Contains(new Vector3(5, 0.02f, 4)));
    }

    [Fact]
    public void The_ring_grows_only_while_its_oldest_quads_still_show()
    {
        using var host = TestCars.NewHost();
        var ring = new SkidMarkMesh().Ensure();
        int first = ring.Capacity;
        SkidTrail Strip(float x)
        {
            var t = SkidTrail.Begin(ring, new Vector3(x, 0, 0), Vector3.UnitY, Vector3.UnitZ, 0.3f, 1f);
            // The first section comes from Begin, so the loop starts at 1 and a full strip has
            // MaxSections - 1 quads.
            for (int i = 1; i < SkidTrail.MaxSections; i++) t.Extend(new Vector3(x, 0, i), Vector3.UnitY, Vector3.UnitZ, 1f);
            return t;
        }
        // marks that expire leave their quads to the next ones
        for (int k = 0; k < 30; k++) EngineObject.DestroyImmediate(Strip(k).Object);
        ring.Flush();
        Assert.Equal(first, ring.Capacity);
        Assert.Empty(Laid(ring.Mesh!));
        // marks that stay make room for themselves
        for (int k = 0; k < 30; k++) Strip(k);
        ring.Flush();
        Assert.True(ring.Capacity > first);
        // The full count shows that growing kept every quad: none of the 30 strips was overwritten
        // or lost.
        Assert.Equal(30 * (SkidTrail.MaxSections - 1), Laid(ring.Mesh!).Length);
    }

    [Fact]
    public void Without_a_hook_marks_expire_by_themselves_and_a_car_keeps_only_so_many()
    {
        using var host = TestCars.NewHost();
        SlidingCar(host, c => c.MaxSkidmarks = 3, steps: 120);
        var marks = Marks(host);
        // Only one car exists, so its limit of 3 is also the limit for the whole scene.
        Assert.InRange(marks.Length, 1, 3);
        Assert.All(marks, m => Assert.NotNull(m.GetComponent<SkidmarkLifetime>()));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_mark_is_still_laid()
    {
        using var host = TestCars.NewHost();
        // The hook throws for every mark. The check covers only that marks are still laid, not the
        // log entry.
        SlidingCar(host, c => c.SkidmarkCreated = _ => throw new InvalidOperationException("boom"));
        Assert.NotEmpty(Marks(host));
    }

    [Fact]
    public void Sliding_tyres_smoke_and_rolling_ones_leave_nothing()
    {
        using var host = TestCars.NewHost();
        var car = SlidingCar(host);
        Assert.NotNull(car.Smoke);
        Assert.True(car.Smoke!.ParticleCount > 0);

        using var calm = TestCars.NewHost();
        TestCars.Ground();
        var rolling = TestCars.Car(new Vector3(0, 0.9f, 0));
        // A light throttle lets the car roll without the tyres sliding, so neither marks nor smoke
        // may appear.
        rolling.ThrottleInput = 0.3f;
        calm.RunFor(3f);
        Assert.Empty(Marks(calm));
        Assert.Equal(0, rolling.Smoke!.ParticleCount);
    }

    [Fact]
    public void The_engine_note_loops_pitched_by_rpm_and_holds_while_the_game_is_paused()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        host.RunFor(1f);
        var src = car.EngineAudioSource!;
        Assert.True(src.Loop);
        Assert.True(src.IsPlaying);
        float idlePitch = src.Pitch;
        car.ThrottleInput = 1f;
        host.RunFor(1.5f);
        Assert.True(src.Pitch > idlePitch * 2f, $"pitch {idlePitch} -> {src.Pitch}");
        // The pitch has to match the note's own mapping at the current rpm, not just rise.
        Assert.Equal(car.EngineNote!.PitchFor(car.EngineRpm), src.Pitch, 2);

        Time.TimeScale = 0f;
        host.Step(2);
        Assert.False(src.IsPlaying);
        // The time scale is static, so it must go back to 1 for the sound to resume and for the
        // steps that follow.
        Time.TimeScale = 1f;
        host.Step(2);
        Assert.True(src.IsPlaying);

        car.SetEngine(false);
        host.Step(2);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_note_given_to_a_running_car_replaces_its_clip_and_without_a_note_the_car_is_silent()
    {
        using var host = TestCars.NewHost();
        TestCars.Ground();
        var car = TestCars.Car(new Vector3(0, 0.9f, 0));
        host.RunFor(0.5f);
        var deeper = new EngineNote(TestCars.Note.Clip, 1500f);
        car.EngineNote = deeper;
        host.Step(2);
        Assert.Same(deeper.Clip, car.EngineAudioSource!.Clip);
        Assert.Equal(deeper.PitchFor(car.EngineRpm), car.EngineAudioSource.Pitch, 2);
        Assert.True(car.EngineAudioSource.IsPlaying);

        // Removing the note must take away the source and its "engineSound" child as well, not
        // just stop playback.
        car.EngineNote = null;
        host.Step(2);
        Assert.Null(car.EngineAudioSource);
        Assert.Null(car.Transform.Find("engineSound"));
    }

    /// <summary>
    /// NaN and infinity have rows of their own because a plain check for rpm &lt;= 0 would let both
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_engine_note_needs_a_positive_engine_speed(float rpm)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new EngineNote(TestCars.Note.Clip, rpm));
}
