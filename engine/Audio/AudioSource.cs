using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// Plays a clip from its object's position: volume, pitch, loop, pause, one-shots, and a blend between
/// flat (2D) and positional (3D) sound with distance fall-off between <see cref="MinDistance"/> and
/// <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float volume = 1f;
    float pitch = 1f;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake = true;
    public bool Mute;
    /// <summary>0 = flat stereo sound, 1 = fully positional.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    /// <summary>−1 left .. 1 right for the flat part of the sound.</summary>
    public float PanStereo;
    /// <summary>Plays on while the game is paused (time scale 0) – menus and music.</summary>
    public bool IgnoreListenerPause;
    /// <summary>Which of the player's volume sliders scales this source.</summary>
    public AudioGroup Group;

    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f; }

    [NonSerialized] internal AudioVoice? voice;

    public bool IsPlaying => voice != null && !voice.Done && !voice.Paused;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => voice != null && Clip != null ? (float)(voice.Position / Clip.Frequency) : 0f;
        set { if (voice != null && Clip != null) voice.Position = Math.Clamp(value, 0f, Clip.Length) * Clip.Frequency; }
    }

    public override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        Stop();
        voice = new AudioVoice(Clip, this);
        GameObject.World.Audio.Add(voice);
    }

    public void Stop()
    {
        if (voice != null) voice.Done = true;
        voice = null;
    }

    public void Pause() { if (voice != null) voice.Paused = true; }
    public void UnPause() { if (voice != null) voice.Paused = false; }

    /// <summary>Plays a clip once over whatever this source plays, at this source's position and settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var v = new AudioVoice(clip, this) { OneShot = true, VolumeScale = Math.Max(0f, volumeScale) };
        GameObject.World.Audio.Add(v);
    }

    /// <summary>Plays a clip once at a world point (positional), without an object.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        World.Current.Audio.Add(new AudioVoice(clip, null)
        {
            OneShot = true, VolumeScale = Math.Clamp(volume, 0f, 1f), FixedPosition = position, FixedSpatial = true,
        });
    }

    public override void OnDisable() => Stop();
}

/// <summary>Where the game hears from; without one the main camera is the ears.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Pauses every source of the current world that does not ignore it (the game's pause).</summary>
    public static bool Pause { get => World.Current.AudioSettings.ListenerPaused; set => World.Current.AudioSettings.ListenerPaused = value; }

    public static float Volume { get => AudioSettings.MasterVolume; set => AudioSettings.MasterVolume = value; }
}

/// <summary>The player's volume groups: music loops, and every other sound.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>A world's sound settings and its output device.</summary>
public sealed class AudioSettingsState
{
    float masterVolume = 1f, musicVolume = 1f, effectsVolume = 1f;
    IAudioDevice device = new NullAudioDevice();

    public float MasterVolume { get => masterVolume; set => masterVolume = Level(value); }
    public float MusicVolume { get => musicVolume; set => musicVolume = Level(value); }
    public float EffectsVolume { get => effectsVolume; set => effectsVolume = Level(value); }

    static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Volume of a group before the master volume.</summary>
    public float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? musicVolume : effectsVolume;

    /// <summary>Silences everything (an advert covering the game sets it).</summary>
    public bool Muted { get; set; }

    /// <summary>The player's mute switch (kept apart from <see cref="Muted"/>, which adverts set and clear).</summary>
    public bool MasterMuted { get; set; }

    /// <summary>The listener's pause: sources that do not ignore it hold still.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>The sound output: the window backend installs the real one; otherwise nothing is heard and time still runs.</summary>
    public IAudioDevice Device { get => device; set => device = value ?? new NullAudioDevice(); }
}

public sealed partial class World
{
    /// <summary>Volume, mute, the listener's pause and the output device of this world's sound.</summary>
    public AudioSettingsState AudioSettings { get; } = new();
}

/// <summary>The current world's sound settings and output device.</summary>
public static class AudioSettings
{
    static AudioSettingsState S => World.Current.AudioSettings;

    public static float MasterVolume { get => S.MasterVolume; set => S.MasterVolume = value; }
    public static float MusicVolume { get => S.MusicVolume; set => S.MusicVolume = value; }
    public static float EffectsVolume { get => S.EffectsVolume; set => S.EffectsVolume = value; }

    /// <summary>Volume of a group before the master volume.</summary>
    public static float GroupVolume(AudioGroup group) => S.GroupVolume(group);

    /// <summary>Silences everything (an advert covering the game sets it).</summary>
    public static bool Muted { get => S.Muted; set => S.Muted = value; }

    /// <summary>The player's mute switch (kept apart from <see cref="Muted"/>, which adverts set and clear).</summary>
    public static bool MasterMuted { get => S.MasterMuted; set => S.MasterMuted = value; }

    /// <summary>Output sample rate of the device.</summary>
    public static int OutputSampleRate => S.Device.SampleRate;

    /// <summary>The sound output: the window backend installs the real one; otherwise nothing is heard and time still runs.</summary>
    public static IAudioDevice Device { get => S.Device; set => S.Device = value; }
}
