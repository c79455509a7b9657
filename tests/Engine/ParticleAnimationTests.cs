/*
 * Runs particle emitters and keyframe animation on the headless host and compares counts, sizes,
 * colours and poses with values worked out by hand. Host.Step advances whole frames, 60 to the
 * second here, so 30 steps are half a second. Emit, Burst and Simulate act on the emitter
 * directly, without a host step, which lets a test pick a particle's exact age.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public sealed class ParticleAnimationTests : EngineTestBase
{
    /// <summary>
    /// Lifetime variation is zero, so particles die at one known age and the counts can be
    /// predicted.
    /// </summary>
    ParticleSystem Emitter(float rate, float lifetime, int max = 1000)
    {
        var go = new GameObject("fx");
        var ps = new ParticleSystem { EmissionRate = rate, StartLifetime = lifetime, LifetimeVariation = 0, MaxParticles = max };
        return go.Add(ps);
    }

    [Fact]
    public void Emission_follows_the_rate_and_particles_die_at_their_lifetime()
    {
        var ps = Emitter(100, 0.5f);
        Host.Step(30); // 0.5 s: about 50 emitted, none older than their life
        // The quality setting scales emission, so the bounds scale too: a density of 0.5 gives 22
        // to 26.
        float share = QualitySettings.ParticleDensity;
        Assert.InRange(ps.ParticleCount, (int)(45 * share), (int)(52 * share));
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Stop ends emission but leaves living particles; 40 frames are 0.67 s, longer than their
        // 0.5 s life.
        Host.Step(40);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.HasParticlesOrPlaying);
    }

    [Fact]
    public void Particles_stop_at_the_cap_and_a_burst_preset_waits_for_its_call()
    {
        // Ten frames at this rate ask for over 1600 particles before density scaling, and none
        // dies within 5 s, so only the cap can hold the count at 40.
        var capped = Emitter(10000, 5f, max: 40);
        Host.Step(10);
        Assert.Equal(40, capped.ParticleCount);
        var sparks = ParticleSystem.CreateSparks(new GameObject("sparks"));
        Host.Step(5);
        Assert.Equal(0, sparks.ParticleCount);
        sparks.Burst(30);
        Assert.Equal(30, sparks.ParticleCount);
        // each spark's own launch speed is random: compare it with itself
        float launched = sparks.Particles[0].Velocity.Y;
        Host.Step(3);
        Assert.True(sparks.Particles[0].Velocity.Y < launched, "sparks fall under gravity");
    }

    [Fact]
    public void A_copy_of_an_emitter_has_its_own_particles()
    {
        var ps = Emitter(60, 3f);
        Host.Step(30);
        var copy = EngineObject.Instantiate(ps.GameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        // Clearing the source must leave the copy's emission alone; the copy starts empty and
        // fills by its own steps.
        ps.Clear();
        Host.Step(10);
        Assert.True(copy.ParticleCount > 0);
    }

    [Fact]
    public void Size_and_colour_run_from_start_to_end_over_a_life()
    {
        // Rate zero leaves the single emitted particle as the only one, at index 0.
        var ps = Emitter(0, 1f);
        ps.StartSize = 2; ps.SizeVariation = 0; ps.EndSizeScale = 3;
        ps.StartColor = Color.White; ps.EndColor = Color.Black;
        ps.Emit(1);
        ps.Simulate(0.5f);
        var p = ps.Particles[0];
        // At half its life the scale is midway between 1 and 3, so size 2 becomes 4.
        Assert.Equal(4f, ps.SizeAt(p), 1e-3f);
        Assert.Equal(0.5f, ps.ColorAt(p).R, 1e-3f);
    }

    [Fact]
    public void Animation_plays_keyframes_and_stops_at_the_end_of_a_one_shot_clip()
    {
        var go = new GameObject("door");
        var anim = go.AddComponent<Animation>();
        var clip = new AnimationClip()
            .AddKey(0, Vector3.Zero, Quaternion.Identity)
            .AddKey(1, new Vector3(0, 2, 0), Quat.Euler(0, 90, 0));
        anim.AddClip("open", clip);
        Assert.False(anim.Play("close"));
        Assert.True(anim.Play("open"));
        Host.Step(30);
        // Halfway through the clip; the tolerances allow about one frame of drift, which is 0.033
        // in height and 1.5 degrees.
        Assert.Equal(1f, go.Transform.LocalPosition.Y, 0.05f);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Y, 1.5f);
        // Now 70 frames in, past the 60 of the clip: it stops and the last key's pose stays.
        Host.Step(40);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2f, go.Transform.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void Looping_clip_wraps_and_keeps_playing()
    {
        var go = new GameObject("siren");
        var anim = go.AddComponent<Animation>();
        anim.AddClip("spin", new AnimationClip { WrapMode = AnimationWrapMode.Loop }
            .AddKey(0, Vector3.Zero, Quaternion.Identity).AddKey(1, new Vector3(1, 0, 0), Quaternion.Identity));
        Host.Step(1);
        Assert.True(anim.IsPlaying, "the first clip plays automatically");
        Host.Step(75); // 1.25 s
        Assert.True(anim.IsPlaying);
        // In all 76 frames, or 1.27 s, have run; wrapped at 1 s this leaves 0.27 s, and the clip
        // moves one unit per second.
        Assert.InRange(go.Transform.LocalPosition.X, 0.2f, 0.3f);
    }
}
