/*
 * Checks sound loading, playback timing and mixing without a sound card. Wav builds sound files in
 * memory for the decoder, and Tone makes clips of one constant level, so a measured loudness does
 * not depend on the play position. Host.Step moves time on at 60 steps a second, while MixOnce
 * asks the world's mixer for one block and returns the mean level of each channel. Gains ramp over
 * a block, so after a change of position, volume or mute the first block is thrown away and the
 * second is measured.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Derby.Engine.Tests;

public sealed class AudioTests : EngineTestBase
{
    /// <summary>
    /// Samples are interleaved by channel. Bits must be 8 or 16, because every depth but 8 is
    /// written as two bytes. Eight-bit values are unsigned with silence at 128, sixteen-bit ones
    /// are signed.
    /// </summary>
    static byte[] Wav(int channels, int bits, int rate, params int[] samples)
    {
        int bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPer);
            if (bits == 8) s[0] = (byte)samples[i];
            else BinaryPrimitives.WriteInt16LittleEndian(s, (short)samples[i]);
        }
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the format chunk and 8 for the
        // head of the data chunk. The RIFF size leaves out its own first 8 bytes, hence 36 plus
        // the data.
        var w = new byte[44 + data.Length];
        var o = w.AsSpan();
        "RIFF"u8.CopyTo(o); BinaryPrimitives.WriteInt32LittleEndian(o[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(o[8..]); BinaryPrimitives.WriteInt32LittleEndian(o[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(o[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(o[22..], (short)channels);
        // With 22050 Hz, 2 channels and 16 bits the byte rate is 22050 * 2 * 2 = 88200, and the
        // frame size written after it is 4.
        BinaryPrimitives.WriteInt32LittleEndian(o[24..], rate); BinaryPrimitives.WriteInt32LittleEndian(o[28..], rate * channels * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(o[32..], (short)(channels * bytesPer)); BinaryPrimitives.WriteInt16LittleEndian(o[34..], (short)bits);
        "data"u8.CopyTo(o[36..]); BinaryPrimitives.WriteInt32LittleEndian(o[40..], data.Length);
        data.CopyTo(o[44..]);
        return w;
    }

    [Fact]
    public void Wav_files_decode_to_mono_at_their_rate()
    {
        // Four values are two stereo frames, so the mono clip has two samples: the mean of 16384
        // and -16384, and 32767 / 32768, just under 1.
        var stereo = AudioClip.LoadWav(Wav(2, 16, 22050, 16384, -16384, 32767, 32767))!;
        Assert.Equal(22050, stereo.Frequency);
        Assert.Equal(2, stereo.SampleCount);
        Assert.Equal(0f, stereo.Samples[0], 1e-4f);   // left and right cancel
        Assert.Equal(1f, stereo.Samples[1], 1e-3f);
        // Eight-bit samples decode as (value - 128) / 128, which gives 0, 127 / 128 and -1
        // exactly, so no tolerance is needed.
        var eight = AudioClip.LoadWav(Wav(1, 8, 8000, 128, 255, 0))!;
        Assert.Equal(new[] { 0f, 127 / 128f, -1f }, eight.Samples);
        var round = AudioClip.LoadWav(stereo.EncodeToWav())!;
        Assert.Equal(stereo.Samples[1], round.Samples[1], 1e-3f);
    }

    /// <summary>
    /// The first input is too short for a header; the second starts as a proper WAVE file but ends
    /// before its first chunk. Both loaders must return null and not throw.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Broken_sound_files_give_null(byte[] data)
    {
        Assert.Null(AudioClip.LoadWav(data));
        Assert.Null(AudioClip.LoadOgg(data));
    }

    static AudioClip Tone(float seconds, float value = 0.5f) => AudioClip.FromSamples("tone", Enumerable.Repeat(value, (int)(44100 * seconds)).ToArray());

    [Fact]
    public void A_clip_plays_for_its_length_without_a_sound_card_and_a_loop_keeps_going()
    {
        var once = new GameObject("a").AddComponent<AudioSource>();
        var loop = new GameObject("b").AddComponent<AudioSource>();
        once.Clip = Tone(0.5f); loop.Clip = Tone(0.5f); loop.Loop = true;
        once.Play(); loop.Play();
        // 20 steps are 0.33 s, inside the 0.5 s clip; 40 steps are 0.67 s, past its end.
        Host.Step(20);
        Assert.True(once.IsPlaying);
        Host.Step(20);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        loop.Pause();
        Assert.False(loop.IsPlaying);
        loop.UnPause();
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void Double_pitch_finishes_in_half_the_time()
    {
        var src = new GameObject("a").AddComponent<AudioSource>();
        // At pitch 2 the one-second clip lasts 0.5 s, which lies between the two checks below.
        src.Clip = Tone(1f);
        src.Pitch = 2f;
        src.Play();
        Host.Step(28); // 0.47 s
        Assert.True(src.IsPlaying);
        Host.Step(4);  // 0.53 s
        Assert.False(src.IsPlaying);
    }

    (float left, float right) MixOnce()
    {
        // Left samples sit at even indexes and right ones at odd. The sums use absolute values so
        // that a signal swinging around zero would not cancel out.
        var buf = new float[2 * 512];
        World.Audio.Mix(buf, 44100);
        float l = 0, r = 0;
        for (int i = 0; i < 512; i++) { l += MathF.Abs(buf[i * 2]); r += MathF.Abs(buf[i * 2 + 1]); }
        return (l / 512, r / 512);
    }

    [Fact]
    public void Positional_sound_pans_towards_its_side_and_fades_with_distance()
    {
        var ears = new GameObject("Camera") { Tag = "MainCamera" };
        ears.AddComponent<Camera>();
        var src = new GameObject("engine").AddComponent<AudioSource>();
        src.Clip = Tone(2f, 0.3f); src.SpatialBlend = 1; src.Loop = true; src.MinDistance = 1; src.MaxDistance = 100;
        src.Transform.Position = new Vector3(3, 0, 0); // to the right
        src.Play();
        MixOnce(); // gains settle
        var (l, r) = MixOnce();
        Assert.True(r > l * 2, $"right {r} should be louder than left {l}");
        src.Transform.Position = new Vector3(30, 0, 0);
        MixOnce();
        var (_, r2) = MixOnce();
        // An inverse-distance falloff would leave a tenth of the level; the limit of a fifth
        // leaves room around that.
        Assert.True(r2 < r * 0.2f, "ten times as far is much quieter");
        // 300 lies beyond the MaxDistance of 100, where the sound must be gone and not merely
        // faint.
        src.Transform.Position = new Vector3(300, 0, 0);
        MixOnce();
        Assert.Equal(0f, MixOnce().right, 1e-5f);
    }

    [Fact]
    public void Muting_silences_the_mix_and_loud_sums_stay_within_range()
    {
        // Six tones of 0.9 add up to 5.4, so the mix leaves the range of -1 to 1 unless the mixer
        // limits it.
        for (int i = 0; i < 6; i++)
        {
            var s = new GameObject("crash" + i).AddComponent<AudioSource>();
            s.Clip = Tone(1f, 0.9f); s.Play();
        }
        MixOnce();
        var buf = new float[2 * 256];
        World.Audio.Mix(buf, 44100);
        Assert.All(buf, v => Assert.InRange(v, -1f, 1f));
        AudioSettings.Muted = true;
        try
        {
            // Fewer than 2000 of the clips' 44100 samples have been mixed by the end, so the
            // silence comes from the mute and not from clips running out.
            MixOnce();
            Assert.Equal(0f, MixOnce().left, 1e-6f);
        }
        finally { AudioSettings.Muted = false; }
    }

    public enum Silencer { None, PlayerMute, Advert, FocusLost, Minimised }

    [Theory]
    [InlineData(Silencer.None, 1f, 1f, 1f, 1f)]
    [InlineData(Silencer.None, 0.5f, 1f, 1f, 0.5f)]
    [InlineData(Silencer.None, 1f, 0.25f, 1f, 0.25f)]     // music volume scales the music source only
    [InlineData(Silencer.None, 1f, 1f, 0f, 1f)]           // the effects slider leaves music alone
    [InlineData(Silencer.None, 0.5f, 0.5f, 1f, 0.25f)]    // master times group
    [InlineData(Silencer.PlayerMute, 1f, 1f, 1f, 0f)]
    [InlineData(Silencer.Advert, 1f, 1f, 1f, 0f)]
    [InlineData(Silencer.FocusLost, 1f, 1f, 1f, 0f)]
    [InlineData(Silencer.Minimised, 1f, 1f, 1f, 0f)]
    public void Music_is_scaled_by_its_volume_and_the_master_and_silenced_by_each_mute(Silencer silencer, float master, float music, float effects, float heard)
    {
        var platform = (HeadlessPlatform)World.Platform;
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.Clip = Tone(2f, 0.3f); src.Loop = true; src.Group = AudioGroup.Music;
        src.Play();
        MixOnce();
        // The level at default settings is the yardstick: the expected value is a share of it, so
        // the test need not know the mixer's own gain for a centred source.
        float full = MixOnce().left;
        try
        {
            AudioSettings.MasterVolume = master;
            AudioSettings.MusicVolume = music;
            AudioSettings.EffectsVolume = effects;
            switch (silencer)
            {
                case Silencer.PlayerMute: AudioSettings.MasterMuted = true; break;
                case Silencer.Advert: AudioSettings.Muted = true; break;
                case Silencer.FocusLost: platform.Focused = false; break;
                case Silencer.Minimised: platform.Minimized = true; break;
            }
            Host.Step(); // the world reads the window's state at the start of a frame
            MixOnce(); // gains ramp over one block
            Assert.Equal(heard * full, MixOnce().left, 1e-4f);
        }
        finally
        {
            // Settings and window state are put back even when the assert throws, so a failed case
            // does not leave its mute or volume behind.
            AudioSettings.MasterVolume = AudioSettings.MusicVolume = AudioSettings.EffectsVolume = 1f;
            AudioSettings.MasterMuted = AudioSettings.Muted = false;
            platform.Focused = true; platform.Minimized = false;
        }
    }

    [Fact]
    public void Sound_comes_back_when_the_window_does()
    {
        var platform = (HeadlessPlatform)World.Platform;
        var src = new GameObject("crash").AddComponent<AudioSource>();
        src.Clip = Tone(5f, 0.5f); src.Loop = true;
        src.Play();
        MixOnce();
        float full = MixOnce().left;
        var seen = new List<bool>();
        // Subscribed before the focus is lost, so the list catches both changes. The three steps
        // spent away must add a single true.
        World.BackgroundChanged += (_, away) => seen.Add(away);
        platform.Focused = false;
        Host.Step(3);
        MixOnce();
        Assert.Equal(0f, MixOnce().left, 1e-6f);
        platform.Focused = true;
        Host.Step();
        MixOnce();
        Assert.Equal(full, MixOnce().left, 1e-4f);
        Assert.Equal(new[] { true, false }, seen); // one change each way, not one a frame
    }

    [Fact]
    public void One_shots_at_a_point_play_once_and_end()
    {
        AudioSource.PlayClipAtPoint(Tone(0.1f), new Vector3(0, 0, 5));
        Assert.Single(World.Audio.Voices);
        // 0.1 s is 6 steps, so 10 are enough. The check accepts an empty list as well as one that
        // still holds finished voices.
        Host.Step(10);
        Assert.DoesNotContain(World.Audio.Voices, v => !v.Done);
    }
}
