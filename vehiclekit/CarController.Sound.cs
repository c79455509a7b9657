using Derby.Engine;

namespace Derby.VehicleKit;

// The engine's voice: one looping note pitched by rpm, louder under load.
public sealed partial class CarController
{
    /// <summary>Play the generated engine note.</summary>
    public bool EngineSound { get; set; } = true;
    /// <summary>Loudest engine volume (the mix keeps crashes above it).</summary>
    public float EngineVolume { get; set; } = 0.45f;

    static AudioClip? engineClip;

    /// <summary>The shared engine clip (built on first use).</summary>
    public static AudioClip EngineClip => engineClip ??= AudioClip.FromSamples("engine", EngineAudio.Samples, EngineAudio.SampleRate);

    /// <summary>The engine's audio source (null with the sound off).</summary>
    public AudioSource? EngineAudioSource => engineSource;

    [NonSerialized] AudioSource? engineSource;

    void StartSound()
    {
        if (!EngineSound) return;
        var go = new GameObject("engineSound");
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, 1.4f);
        var src = new AudioSource
        {
            Clip = EngineClip, Loop = true, PlayOnAwake = true, SpatialBlend = 1f, MinDistance = 6f, MaxDistance = 120f,
        };
        src.Volume = EngineVolume * 0.4f;
        src.Pitch = EngineAudio.PitchFor(IdleRpm);
        engineSource = go.Add(src);
    }

    void UpdateEffects()
    {
        var src = engineSource;
        if (src is null || !src.IsAlive) return;
        if (!EngineRunning)
        {
            if (src.IsPlaying) src.Stop();
            return;
        }
        // a paused game (time scale 0) holds the engine note instead of droning on
        if (Time.TimeScale <= 0f) { src.Pause(); return; }
        src.UnPause();
        if (!src.IsPlaying && src.IsActiveAndEnabled) src.Play();
        float load = ExternalController ? MathF.Max(ThrottleInput, BrakeInput * (CurrentGear < 0 ? 1f : 0f)) : FuelInput;
        // the limiter's stutter is heard as a dip in pitch
        float rpm = limiterCut ? engineRpm * 0.97f : engineRpm;
        src.Pitch = EngineAudio.PitchFor(rpm);
        src.Volume = EngineVolume * (0.4f + 0.6f * Mathf.Clamp01(load));
    }
}
