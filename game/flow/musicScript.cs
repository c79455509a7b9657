using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Background music: plays a random clip of <see cref="musicClips"/> through the audio source on its
/// object and starts another random one whenever playback stops. It goes on through a pause.
/// </summary>
public class musicScript : Behaviour
{
    public AudioClip?[] musicClips = Array.Empty<AudioClip?>();

    AudioSource? source;
    bool warned;

    public override void Awake()
    {
        source = GetComponent<AudioSource>();
        if (source != null) source.IgnoreListenerPause = true;
        PlayNext();
    }

    public override void Update()
    {
        if (source != null && !source.IsPlaying) PlayNext();
    }

    /// <summary>
    /// A clip index drawn uniformly from the whole list (the same clip may come twice in a row).
    /// Every clip can be drawn, the last one too.
    /// </summary>
    public static int PickIndex(int count) => Rng.Range(0, count);

    void PlayNext()
    {
        if (source == null) { Warn("no audio source to play through"); return; }
        if (musicClips.Length == 0) { Warn("no music clips set"); return; }
        var clip = musicClips[PickIndex(musicClips.Length)];
        if (clip == null) { Warn("a music clip is missing"); return; }
        source.Clip = clip;
        source.Loop = false;
        source.Play();
    }

    void Warn(string what)
    {
        if (warned) return;
        warned = true;
        Log.Error($"musicScript on {Name}: {what}");
    }
}
