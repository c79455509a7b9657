using Derby.Engine;

namespace Derby.VehicleKit;

// The engine's voice: one looping note pitched by rpm, louder under load.
public sealed partial class CarController
{
    /// <summary>Play the engine note.</summary>
    public bool EngineSound { get; set; } = true;
    /// <summary>Loudest engine volume (the mix keeps crashes above it).</summary>
    public float EngineVolume { get; set; } = 0.45f;

    EngineNote? engineNote;

    /// <summary>The car's engine note, given by whoever builds the car (none: the car is silent).</summary>
    public EngineNote? EngineNote
    {
        get => engineNote;
        set
        {
            if (ReferenceEquals(engineNote, value)) return;
            engineNote = value;
            if (!soundReady) return;
            // changed on a running car: swap the clip in place, or start or drop the source
            if (engineSource is { IsAlive: true } src && value is not null)
            {
                src.Clip = value.Clip;
                src.Pitch = value.PitchFor(engineRpm);
                if (src.IsActiveAndEnabled && EngineRunning) src.Play();
            }
            else
            {
                if (engineSource is { IsAlive: true } old) Destroy(old.GameObject);
                engineSource = null;
                StartSound();
            }
        }
    }

    /// <summary>The engine's audio source (null with the sound off or no note).</summary>
    public AudioSource? EngineAudioSource => engineSource;

    [NonSerialized] AudioSource? engineSource;
    [NonSerialized] bool soundReady;

    void StartSound()
    {
        soundReady = true;
        if (!EngineSound || engineNote is not { } note) return;
        var go = new GameObject("engineSound");
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, 1.4f);
        var src = new AudioSource
        {
            Clip = note.Clip, Loop = true, PlayOnAwake = true, SpatialBlend = 1f, MinDistance = 6f, MaxDistance = 120f,
        };
        src.Volume = EngineVolume * 0.4f;
        src.Pitch = note.PitchFor(IdleRpm);
        engineSource = go.Add(src);
    }

    void UpdateEffects()
    {
        var src = engineSource;
        if (src is null || !src.IsAlive || engineNote is not { } note) return;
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
        src.Pitch = note.PitchFor(rpm);
        src.Volume = EngineVolume * (0.4f + 0.6f * Mathf.Clamp01(load));
    }
}
