using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Derby.Engine.Raylib;

/// <summary>
/// The sound card through raylib: one float stereo stream whose callback copies from a ring the main
/// thread fills with the world's mix once a frame, a little ahead of the card.
/// </summary>
sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    const int Rate = 44100;
    const int RingFrames = 16384;
    static RaylibAudioDevice? current;

    readonly float[] ring = new float[RingFrames * 2];
    long written, read; // in frames; written by the main thread, read by the audio thread
    long starved;       // frames the card asked for while the ring was empty
    RL.AudioStream stream;
    float[] scratch = new float[4096];

    RaylibAudioDevice() { }

    public int SampleRate => Rate;
    public bool IsReal => true;

    /// <summary>Seconds of sound kept queued ahead of the card.</summary>
    public float Lead { get; set; } = 0.07f;

    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            RL.Raylib.InitAudioDevice();
            if (!RL.Raylib.IsAudioDeviceReady()) return null;
            var dev = new RaylibAudioDevice();
            RL.Raylib.SetAudioStreamBufferSizeDefault(1024);
            dev.stream = RL.Raylib.LoadAudioStream(Rate, 32, 2);
            current = dev;
            RL.Raylib.SetAudioStreamCallback(dev.stream, &Callback);
            RL.Raylib.PlayAudioStream(dev.stream);
            Log.Info("sound device open");
            return dev;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"no sound: {e.Message}");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Callback(void* buffer, uint frames)
    {
        var dev = current;
        var outp = (float*)buffer;
        if (dev == null) { new Span<float>(outp, (int)frames * 2).Clear(); return; }
        long r = Volatile.Read(ref dev.read), w = Volatile.Read(ref dev.written);
        long avail = w - r;
        int n = (int)Math.Min(avail, frames);
        for (int i = 0; i < n; i++)
        {
            int k = (int)((r + i) % RingFrames) * 2;
            outp[i * 2] = dev.ring[k];
            outp[i * 2 + 1] = dev.ring[k + 1];
        }
        // an empty ring (a long frame) plays silence rather than old sound
        for (int i = n; i < frames; i++) { outp[i * 2] = 0; outp[i * 2 + 1] = 0; }
        if (n < frames) Interlocked.Add(ref dev.starved, frames - n);
        Volatile.Write(ref dev.read, r + n);
    }

    public void Pump(AudioEngine engine, float unscaledDelta)
    {
        long r = Volatile.Read(ref read);
        long queued = written - r;
        long target = (long)((Lead + Math.Clamp(unscaledDelta, 0f, 0.1f)) * Rate);
        target = Math.Min(target, RingFrames - 1024);
        long need = target - queued;
        if (need <= 0) return;
        int frames = (int)need;
        if (scratch.Length < frames * 2) scratch = new float[frames * 2];
        var span = scratch.AsSpan(0, frames * 2);
        engine.Mix(span, Rate);
        for (int i = 0; i < frames; i++)
        {
            int k = (int)((written + i) % RingFrames) * 2;
            ring[k] = span[i * 2];
            ring[k + 1] = span[i * 2 + 1];
        }
        Volatile.Write(ref written, written + frames);
    }

    /// <summary>Seconds of mixed sound the card has taken so far.</summary>
    public double SecondsPlayed => Volatile.Read(ref read) / (double)Rate;

    public void Dispose()
    {
        Log.Info($"sound: {SecondsPlayed:0.0} s played, {Interlocked.Read(ref starved) / (double)Rate:0.00} s of gaps");
        current = null;
        RL.Raylib.StopAudioStream(stream);
        RL.Raylib.UnloadAudioStream(stream);
        RL.Raylib.CloseAudioDevice();
    }
}
