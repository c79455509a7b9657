/*
 * Checks the parts of a car that break, fall off or make noise: shattering parts, detachable
 * parts, skid marks and crash sounds. Objects are built by hand in a world with empty scene and
 * template catalogs, and most tests call the component's handler directly instead of simulating a
 * crash. Results are read from the object itself, from the voices in the world's audio and from
 * the log. The skid mark test depends on exact time steps, and the crash sound test on many random
 * draws.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

public class BreakablePartsTests : IDisposable
{
    readonly HeadlessHost host;

    public BreakablePartsTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Catalog = new SceneCatalog(), Templates = new TemplateCatalog(), Seed = 3 });
    }

    public void Dispose() => host.Dispose();

    static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[2000], 44100);

    /// <summary>
    /// Bundles a built part with the pieces that a test inspects; Whole is the material it had
    /// before breaking.
    /// </summary>
    sealed record Part(GameObject Go, ShatterPart Shatter, MeshRenderer Rend, ParticleSystem Particles, AudioSource Sound, Material Whole);

    /// <summary>
    /// Assembles the part within one Build call, so renderer, particles and sound are connected
    /// before a test breaks it. A null material selects the variant that vanishes when broken.
    /// PlayOnAwake is off, so a "glass" voice can come only from shattering.
    /// </summary>
    static Part MakePart(Material? broken)
    {
        return World.Current.Build(() =>
        {
            var go = new GameObject("lamp");
            go.AddComponent<MeshFilter>();
            var whole = new Material { Name = "whole" };
            var rend = go.AddComponent<MeshRenderer>();
            rend.SharedMaterial = whole;
            var fx = new GameObject("shards");
            fx.Transform.SetParent(go.Transform, false);
            var ps = ParticleSystem.CreateSparks(fx);
            var snd = go.AddComponent<AudioSource>();
            snd.Clip = Clip("glass");
            snd.PlayOnAwake = false;
            var sp = go.AddComponent<ShatterPart>();
            sp.brokenMaterial = broken;
            sp.shatterParticles = new[] { ps };
            sp.shatterSnd = snd;
            return new Part(go, sp, rend, ps, snd, whole);
        });
    }

    /// <summary>
    /// Counts voices by clip name and leaves out finished ones, so it tells what is sounding now.
    /// </summary>
    int Voices(string clip) => host.World.Audio.Voices.Count(v => v.Clip.Name == clip && !v.Done);

    [Fact]
    public void Shatter_twice_plays_the_effects_once()
    {
        var p = MakePart(null);
        Assert.Same(p.Whole, p.Shatter.initialMat);
        Assert.Same(p.Rend, p.Shatter.rend);
        p.Shatter.Shatter();
        Assert.True(p.Shatter.shattered);
        Assert.True(p.Particles.IsPlaying);
        Assert.Equal(1, Voices("glass"));
        // Stopped by hand, so that a second call that restarted the effect would be caught; the
        // voice count must stay at 1 for the same reason.
        p.Particles.Stop();
        p.Shatter.Shatter();
        Assert.False(p.Particles.IsPlaying);
        Assert.Equal(1, Voices("glass"));
    }

    /// <summary>
    /// In the first case only the renderer is switched off and its material is left alone; in the
    /// second the renderer stays on and gets the broken material.
    /// </summary>
    [Fact]
    public void Without_a_broken_material_the_part_disappears_with_one_it_changes_skin()
    {
        var hidden = MakePart(null);
        hidden.Shatter.Shatter();
        Assert.False(hidden.Rend.Enabled);
        Assert.Same(hidden.Whole, hidden.Rend.SharedMaterial);

        var cracked = new Material { Name = "cracked" };
        var skinned = MakePart(cracked);
        skinned.Shatter.Shatter();
        Assert.True(skinned.Rend.Enabled);
        Assert.Same(cracked, skinned.Rend.SharedMaterial);
    }

    [Fact]
    public void A_repaired_part_shows_its_first_look_and_breaks_again()
    {
        var cracked = new Material { Name = "cracked" };
        var p = MakePart(cracked);
        p.Shatter.Shatter();
        // the vehicle damage repair writes these directly
        p.Shatter.shattered = false;
        p.Rend.SharedMaterial = p.Shatter.initialMat;
        Assert.Same(p.Whole, p.Rend.SharedMaterial);
        // Ends the effect of the first break, so that playing particles below can come only from
        // the second.
        p.Particles.Stop();
        p.Shatter.Shatter();
        Assert.True(p.Shatter.shattered);
        Assert.Same(cracked, p.Rend.SharedMaterial);
        Assert.True(p.Particles.IsPlaying);
    }

    /// <summary>
    /// The part is marked as shattered even though there is nothing to show; the missing renderer
    /// leads to a warning, not an exception.
    /// </summary>
    [Fact]
    public void A_part_without_a_renderer_breaks_without_failing()
    {
        Log.ClearRecent();
        var go = new GameObject("bare");
        var sp = go.AddComponent<ShatterPart>();
        sp.Shatter();
        Assert.True(sp.shattered);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("no renderer"));
    }

    [Fact]
    public void A_broken_joint_leaves_the_part_where_it_was_as_a_free_body()
    {
        // The car is moved, turned and scaled by 1.1, so the bumper's local pose differs from its
        // world pose. If detaching kept the local values instead, the part would jump and the
        // checks below would fail.
        var car = new GameObject("car");
        car.Transform.SetPositionAndRotation(new Vector3(4, 1, -3), Quat.Euler(5, 70, -8));
        car.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        var bumper = new GameObject("bumper");
        bumper.Transform.SetParent(car.Transform, false);
        bumper.Transform.LocalPosition = new Vector3(0.1f, -0.3f, 2.2f);
        bumper.Transform.LocalRotation = Quat.Euler(0, 10, 0);
        var body = bumper.AddComponent<Rigidbody>();
        var part = bumper.AddComponent<detachPartScript>();
        // World pose taken before the break, to compare with after the parent is gone.
        var pos = bumper.Transform.Position;
        var rot = bumper.Transform.Rotation;
        var scale = bumper.Transform.LossyScale;

        // Calls the break handler directly; no real joint is needed.
        part.OnJointBreak(12345f);

        Assert.Null(bumper.Transform.Parent);
        Assert.True(Vector3.Distance(pos, bumper.Transform.Position) < 1e-4f);
        Assert.True(Quat.Angle(rot, bumper.Transform.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(scale, bumper.Transform.LossyScale) < 1e-4f);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
    }

    /// <summary>
    /// Detaching clears the tag on the part and on its children, but not on the car it came from.
    /// The collision afterwards uses the collider of the child, which checks that debris is
    /// recognised below the top object too.
    /// </summary>
    [Fact]
    public void A_part_that_fell_off_is_debris_and_costs_a_car_that_runs_into_it_nothing()
    {
        var car = new GameObject("car") { Tag = "Player" };
        var bumper = new GameObject("bumper") { Tag = "Player" };
        bumper.Transform.SetParent(car.Transform, false);
        bumper.AddComponent<Rigidbody>();
        var shell = new GameObject("shell") { Tag = "Player" };
        shell.Transform.SetParent(bumper.Transform, false);
        var collider = shell.AddComponent<BoxCollider>();
        bumper.AddComponent<BoxCollider>();
        var part = bumper.AddComponent<detachPartScript>();

        part.OnJointBreak(1f);

        Assert.Equal("Untagged", bumper.Tag);
        Assert.Equal("Untagged", shell.Tag);
        Assert.Equal("Player", car.Tag);
        var other = new GameObject("other") { Tag = "Player" };
        var control = other.AddComponent<CarControl>();
        control.hitPoints = 1000f;
        // The contact lies two units behind the centre of the other car, and the relative speed of
        // the hit is 10.
        var contact = new ContactPoint { Point = other.Transform.TransformPoint(new Vector3(0, 0, -2f)), OtherCollider = collider };
        control.OnCollisionEnter(new Collision(collider, new Vector3(0, 0, 10f), new[] { contact }));
        Assert.Equal(1000f, control.hitPoints);
    }

    [Fact]
    public void A_skid_mark_lives_until_strictly_after_its_lifetime()
    {
        host.FrameTime = 0.02f;
        // The clocks are set before the mark is created, so its life starts at 10. With a lifetime
        // of 1 it is still alive at exactly 11 and goes in the step after that.
        host.World.Time.time = 10.0;
        host.World.Time.fixedTime = 10.0;
        var mark = new GameObject("skidmark");
        var life = mark.AddComponent<destroySkidmark>();
        Assert.Equal(1f, life.lifeTime);
        // fifty steps of 0.02 s reach time 11 exactly
        host.Step(50);
        Assert.Equal(11f, Time.FixedTime);
        Assert.True(mark.IsAlive);
        host.Step(1);
        Assert.False(mark.IsAlive);
    }

    /// <summary>
    /// With three clips only crash0 and crash1 are heard, with two only crash0; a single clip is
    /// the exception and does play. Two hundred draws make it very unlikely that a clip within
    /// reach is missed by chance.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Crash_sounds_never_draw_the_last_clip_of_two_or_more(int count)
    {
        var go = new GameObject("crashSounds");
        go.Transform.Position = new Vector3(1, 2, 3);
        var cs = go.AddComponent<crashSounds>();
        cs.sounds = Enumerable.Range(0, count).Select(i => Clip("crash" + i)).ToArray();
        var other = new GameObject("wall").AddComponent<BoxCollider>();
        var played = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            int before = host.World.Audio.Voices.Count;
            cs.OnTriggerEnter(other);
            var v = host.World.Audio.Voices[^1];
            // One trigger adds exactly one voice, placed at the position of the crashSounds object
            // and not at the wall.
            Assert.Equal(before + 1, host.World.Audio.Voices.Count);
            Assert.Equal(new Vector3(1, 2, 3), v.FixedPosition);
            played.Add(v.Clip.Name);
            // Ends the voice by hand, so that sounds do not pile up over the draws.
            v.Done = true;
            host.Step();
        }
        var expected = count == 1 ? new[] { "crash0" } : Enumerable.Range(0, count - 1).Select(i => "crash" + i).ToArray();
        Assert.Equal(expected.OrderBy(s => s), played.OrderBy(s => s));
    }

    /// <summary>
    /// An empty list must not reach the random choice; the trigger logs a warning instead.
    /// </summary>
    [Fact]
    public void Crash_sounds_without_clips_warn_instead_of_failing()
    {
        Log.ClearRecent();
        var cs = new GameObject("crashSounds").AddComponent<crashSounds>();
        cs.OnTriggerEnter(new GameObject("wall").AddComponent<BoxCollider>());
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("no sounds"));
    }
}
