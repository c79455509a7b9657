using System.Numerics;

namespace Derby.Engine;

/// <summary>A clip being played (by a source, as a one-shot, or at a point).</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, AudioSource? source) { Clip = clip; Source = source; }

    public AudioClip Clip { get; }
    public AudioSource? Source { get; }
    /// <summary>Position in clip samples.</summary>
    public double Position;
    public bool Done;
    public bool Paused;
    public bool OneShot;
    public float VolumeScale = 1f;
    public Vector3 FixedPosition;
    public bool FixedSpatial;
    // gains of the last block, ramped to avoid clicks
    internal float lastL = -1, lastR = -1;
}

/// <summary>An output for mixed sound.</summary>
public interface IAudioDevice
{
    int SampleRate { get; }
    bool IsReal { get; }
    /// <summary>Called once a frame: pulls as much of the mix as the output needs.</summary>
    void Pump(AudioEngine engine, float unscaledDelta);
}

/// <summary>No sound card (CI, headless): the mix runs silently at the speed of the clock so play states advance.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public int SampleRate => 44100;
    public bool IsReal => false;
    double carry;

    public void Pump(AudioEngine engine, float unscaledDelta)
    {
        carry += unscaledDelta * SampleRate;
        int frames = (int)carry;
        carry -= frames;
        engine.Advance(frames, SampleRate);
    }
}

/// <summary>
/// The world's software mixer: every playing voice resampled for its pitch, panned and attenuated by
/// distance to the listener, summed and softly limited. Runs on the main thread once a frame.
/// </summary>
public sealed class AudioEngine
{
    readonly World world;
    readonly List<AudioVoice> voices = new();

    internal AudioEngine(World world)
    {
        this.world = world;
        world.FramePresented += w => w.AudioSettings.Device.Pump(this, w.Time.unscaledDeltaTime);
    }

    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Voices playing at most at once; the quietest extra ones are skipped.</summary>
    public int MaxVoices { get; set; } = 48;

    internal void Add(AudioVoice v)
    {
        voices.Add(v);
        if (voices.Count > 256) voices.RemoveAll(x => x.Done);
    }

    /// <summary>Advances voices without output (no device).</summary>
    public void Advance(int frames, int sampleRate)
    {
        if (frames <= 0) return;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!Alive(v)) { voices.RemoveAt(i); continue; }
            if (v.Paused || IsListenerPaused(v)) continue;
            float pitch = v.Source?.Pitch ?? 1f;
            v.Position += frames * (double)MathF.Abs(pitch) * v.Clip.Frequency / sampleRate;
            Wrap(v);
        }
    }

    bool IsListenerPaused(AudioVoice v) => world.AudioSettings.ListenerPaused && !(v.Source?.IgnoreListenerPause ?? false);

    bool Alive(AudioVoice v)
    {
        if (v.Done) return false;
        if (v.Source != null && v.Source.destroyed) { v.Done = true; return false; }
        return true;
    }

    void Wrap(AudioVoice v)
    {
        int n = v.Clip.SampleCount;
        if (n == 0) { v.Done = true; return; }
        if (v.Position < n) return;
        bool loop = !v.OneShot && v.Source != null && v.Source.Loop;
        if (loop) v.Position %= n;
        else v.Done = true;
    }

    /// <summary>Mixes the next frames into an interleaved stereo buffer (cleared first).</summary>
    public void Mix(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        GetListener(out var lpos, out var lright);
        // silent while an advert plays, while the player muted it, and while the window is in the background
        var settings = world.AudioSettings;
        float master = settings.Muted || settings.MasterMuted || world.InBackground ? 0f : settings.MasterVolume;
        int mixed = 0;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!Alive(v)) { voices.RemoveAt(i); continue; }
            if (v.Paused || IsListenerPaused(v)) continue;
            var src = v.Source;
            float pitch = src?.Pitch ?? 1f;
            double step = MathF.Abs(pitch) * v.Clip.Frequency / (double)sampleRate;
            if (mixed >= MaxVoices || master <= 0f || (src != null && src.Mute) || (src != null && !src.IsActiveAndEnabled))
            {
                v.Position += frames * step;
                Wrap(v);
                continue;
            }
            mixed++;
            Gains(v, lpos, lright, out float gl, out float gr);
            float level = master * settings.GroupVolume(src?.Group ?? AudioGroup.Effects);
            gl *= level; gr *= level;
            if (v.lastL < 0) { v.lastL = gl; v.lastR = gr; }
            float sl = v.lastL, sr = v.lastR;
            float dl = (gl - sl) / frames, dr = (gr - sr) / frames;
            var data = v.Clip.Samples;
            int n = data.Length;
            bool loop = !v.OneShot && src != null && src.Loop;
            double pos = v.Position;
            for (int f = 0; f < frames; f++)
            {
                int i0 = (int)pos;
                if (i0 >= n)
                {
                    if (!loop || n == 0) { v.Done = true; break; }
                    pos %= n; i0 = (int)pos;
                }
                int i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
                float t = (float)(pos - i0);
                float s = data[i0] + (data[i1] - data[i0]) * t;
                sl += dl; sr += dr;
                stereo[f * 2] += s * sl;
                stereo[f * 2 + 1] += s * sr;
                pos += step;
            }
            v.Position = pos;
            v.lastL = gl; v.lastR = gr;
            if (!v.Done) Wrap(v);
        }
        // soft limiter: loud crashes over the engine must not clip harshly
        for (int i = 0; i < stereo.Length; i++)
        {
            float x = stereo[i], ax = MathF.Abs(x);
            if (ax > 0.8f) stereo[i] = MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((ax - 0.8f) / 0.2f));
        }
    }

    void GetListener(out Vector3 position, out Vector3 right)
    {
        AudioListener? best = null;
        foreach (var l in world.FindObjectsOfType<AudioListener>())
            if (l.IsActiveAndEnabled) { best = l; break; }
        Transform? t = best?.Transform;
        if (t == null)
        {
            var cam = Camera.Main;
            t = cam?.Transform;
        }
        position = t?.Position ?? Vector3.Zero;
        right = t?.Right ?? Vector3.UnitX;
    }

    static void Gains(AudioVoice v, Vector3 lpos, Vector3 lright, out float left, out float right)
    {
        var src = v.Source;
        float vol = (src?.Volume ?? 1f) * v.VolumeScale;
        float blend = v.FixedSpatial ? 1f : Math.Clamp(src?.SpatialBlend ?? 0f, 0f, 1f);
        float pan2d = Math.Clamp(src?.PanStereo ?? 0f, -1f, 1f);
        float att = 1f, pan3d = 0f;
        if (blend > 0f)
        {
            var p = v.FixedSpatial ? v.FixedPosition : src!.Transform.Position;
            var d = p - lpos;
            float dist = d.Length();
            float min = Math.Max(0.01f, src?.MinDistance ?? 1f), max = Math.Max(min, src?.MaxDistance ?? 500f);
            att = dist <= min ? 1f : min / dist;
            if (dist > max) att = 0f;
            else if (dist > max * 0.8f) att *= (max - dist) / (max * 0.2f);
            if (dist > 1e-3f) pan3d = Vector3.Dot(d / dist, lright) * 0.8f;
        }
        float gain = vol * (1f - blend + blend * att);
        float pan = pan2d * (1f - blend) + pan3d * blend;
        // equal-power pan
        float a = (pan + 1f) * MathF.PI / 4f;
        left = gain * MathF.Cos(a) * 1.4142f;
        right = gain * MathF.Sin(a) * 1.4142f;
    }
}

public sealed partial class World
{
    AudioEngine? audio;

    /// <summary>The world's sound mixer (made on first use).</summary>
    public AudioEngine Audio => audio ??= new AudioEngine(this);
}
