using System.Numerics;

namespace Derby.Engine;

public enum AnimationWrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>A keyframe of local position and rotation (and optionally scale) at a time in seconds.</summary>
public readonly record struct TransformKey(float Time, Vector3 Position, Quaternion Rotation, Vector3? Scale = null);

/// <summary>Keyframed local poses of the animated object or of children by path.</summary>
public sealed class AnimationClip
{
    readonly Dictionary<string, List<TransformKey>> tracks = new(StringComparer.Ordinal);

    public string Name { get; set; } = "clip";
    public AnimationWrapMode WrapMode { get; set; } = AnimationWrapMode.Once;

    public float Length { get; private set; }

    /// <summary>Adds a key for the object at path ("" is the animated object itself, "a/b" a descendant).</summary>
    public AnimationClip AddKey(string path, TransformKey key)
    {
        if (!tracks.TryGetValue(path, out var list)) tracks[path] = list = new();
        list.Add(key);
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        Length = Math.Max(Length, key.Time);
        return this;
    }

    public AnimationClip AddKey(float time, Vector3 position, Quaternion rotation) => AddKey("", new TransformKey(time, position, rotation));

    public IReadOnlyDictionary<string, List<TransformKey>> Tracks => tracks;

    internal static TransformKey Sample(List<TransformKey> keys, float t)
    {
        if (keys.Count == 1 || t <= keys[0].Time) return keys[0];
        var last = keys[^1];
        if (t >= last.Time) return last;
        int i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1]; var b = keys[i];
        float f = (t - a.Time) / Math.Max(1e-6f, b.Time - a.Time);
        Vector3? scale = a.Scale.HasValue && b.Scale.HasValue ? Vector3.Lerp(a.Scale.Value, b.Scale.Value, f) : a.Scale;
        return new TransformKey(t, Vector3.Lerp(a.Position, b.Position, f), Quaternion.Slerp(a.Rotation, b.Rotation, f), scale);
    }
}

/// <summary>Plays named clips on its object: one at a time, advanced every frame in scaled time.</summary>
public sealed class Animation : Behaviour
{
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    [NonSerialized] AnimationClip? current;
    [NonSerialized] float time;
    [NonSerialized] bool playing;

    /// <summary>The clip <see cref="Play()"/> without a name plays, and that plays automatically at start.</summary>
    public string? DefaultClip;
    public bool PlayAutomatically = true;
    public float Speed = 1f;

    public bool IsPlaying => playing;
    public string? CurrentClip => current?.Name;
    public float Time => time;

    public void AddClip(string name, AnimationClip clip)
    {
        clip.Name = name;
        clips[name] = clip;
        DefaultClip ??= name;
    }

    public void AddClip(AnimationClip clip, string name) => AddClip(name, clip);

    public AnimationClip? GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;

    public int ClipCount => clips.Count;

    public bool Play() => DefaultClip != null && Play(DefaultClip);

    /// <summary>Starts a clip from its beginning; false when there is no clip of that name.</summary>
    public bool Play(string clip)
    {
        if (!clips.TryGetValue(clip, out var c)) { Log.Warning($"Animation on {Name}: no clip '{clip}'"); return false; }
        current = c; time = 0; playing = true;
        Apply();
        return true;
    }

    public bool IsPlayingClip(string name) => playing && current?.Name == name;

    public void Stop() { playing = false; }

    public override void Start()
    {
        if (PlayAutomatically && !playing && DefaultClip != null && clips.ContainsKey(DefaultClip)) Play(DefaultClip);
    }

    public override void Update()
    {
        if (!playing || current == null) return;
        time += Engine.Time.DeltaTime * Speed;
        float len = current.Length;
        switch (current.WrapMode)
        {
            case AnimationWrapMode.Once:
                if (time >= len) { time = len; Apply(); playing = false; return; }
                break;
            case AnimationWrapMode.ClampForever:
                if (time > len) time = len;
                break;
        }
        Apply();
    }

    void Apply()
    {
        if (current == null) return;
        float len = Math.Max(1e-6f, current.Length);
        float t = current.WrapMode switch
        {
            AnimationWrapMode.Loop => time % len,
            AnimationWrapMode.PingPong => len - MathF.Abs(time % (2 * len) - len),
            _ => Math.Min(time, len),
        };
        foreach (var (path, keys) in current.Tracks)
        {
            if (keys.Count == 0) continue;
            var target = path.Length == 0 ? Transform : Transform.Find(path);
            if (target == null) continue;
            var k = AnimationClip.Sample(keys, t);
            target.LocalPosition = k.Position;
            target.LocalRotation = k.Rotation;
            if (k.Scale is Vector3 s) target.LocalScale = s;
        }
    }
}
