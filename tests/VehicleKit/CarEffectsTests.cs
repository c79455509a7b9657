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
        setup?.Invoke(car);
        host.RunFor(1f);
        for (int i = 0; i < steps; i++)
        {
            car.Rigid.Velocity = car.Transform.Right * 12f;
            host.Step();
        }
        return car;
    }

    static GameObject[] Marks(HeadlessHost host) => host.World.Objects.Where(o => o.Name == "skidmark").ToArray();

    [Fact]
    public void A_sliding_car_lays_skid_marks_and_hands_each_to_the_game_s_hook()
    {
        using var host = TestCars.NewHost();
        var handed = new List<GameObject>();
        var car = SlidingCar(host, c => c.SkidmarkCreated = handed.Add);
        var marks = Marks(host);
        Assert.NotEmpty(marks);
        Assert.Equal(marks.Length, handed.Count);
        Assert.All(marks, m => Assert.Null(m.GetComponent<SkidmarkLifetime>()));
        var mesh = marks[0].GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(mesh.Triangles.Length >= 6, "at least one quad");
        // the strip lies on the ground, facing up
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.9f));
        Assert.InRange(marks[0].Transform.TransformPoint(mesh.Vertices[0]).Y, 0f, 0.1f);
        Assert.True(car.WheelSlip(0) >= 1f);
    }

    [Fact]
    public void A_growing_mark_moves_the_vertices_of_one_strip_and_its_part_not_laid_covers_nothing()
    {
        using var host = TestCars.NewHost();
        var car = SlidingCar(host, steps: 4);
        var mesh = Marks(host).Last().GetComponent<MeshFilter>()!.SharedMesh!;
        int topology = mesh.TopologyVersion, moved = mesh.VertexVersion;
        for (int i = 0; i < 12; i++)
        {
            car.Rigid.Velocity = car.Transform.Right * 12f;
            host.Step();
        }
        Assert.Equal(topology, mesh.TopologyVersion);
        Assert.NotEqual(moved, mesh.VertexVersion);
        // quads with an area first (the laid sections), then only empty ones
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var laid = Enumerable.Range(0, t.Length / 6)
            .Select(q => Vector3.Cross(v[t[q * 6 + 1]] - v[t[q * 6]], v[t[q * 6 + 2]] - v[t[q * 6]]).Length() > 1e-6f).ToArray();
        int n = Array.IndexOf(laid, false);
        Assert.InRange(n, 2, laid.Length - 1);
        Assert.All(laid.Skip(n), Assert.False);
    }

    [Fact]
    public void Without_a_hook_marks_expire_by_themselves_and_a_car_keeps_only_so_many()
    {
        using var host = TestCars.NewHost();
        SlidingCar(host, c => c.MaxSkidmarks = 3, steps: 120);
        var marks = Marks(host);
        Assert.InRange(marks.Length, 1, 3);
        Assert.All(marks, m => Assert.NotNull(m.GetComponent<SkidmarkLifetime>()));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_mark_is_still_laid()
    {
        using var host = TestCars.NewHost();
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
        Assert.Equal(car.EngineNote!.PitchFor(car.EngineRpm), src.Pitch, 2);

        Time.TimeScale = 0f;
        host.Step(2);
        Assert.False(src.IsPlaying);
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

        car.EngineNote = null;
        host.Step(2);
        Assert.Null(car.EngineAudioSource);
        Assert.Null(car.Transform.Find("engineSound"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_engine_note_needs_a_positive_engine_speed(float rpm)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new EngineNote(TestCars.Note.Clip, rpm));
}
