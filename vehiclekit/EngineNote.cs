using Derby.Engine;

namespace Derby.VehicleKit;

/// <summary>A looping engine clip and the engine speed it sounds at when played at pitch 1; the car plays it pitched by rpm.</summary>
public sealed record EngineNote
{
    public EngineNote(AudioClip clip, float clipRpm)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(clipRpm > 0f) || !float.IsFinite(clipRpm)) throw new ArgumentOutOfRangeException(nameof(clipRpm), clipRpm, "the clip's engine speed must be above 0");
        Clip = clip;
        ClipRpm = clipRpm;
    }

    public AudioClip Clip { get; }
    public float ClipRpm { get; }

    /// <summary>Pitch that makes the clip sound at an engine speed.</summary>
    public float PitchFor(float rpm) => Math.Clamp(rpm / ClipRpm, 0.2f, 3f);
}
