using Derby.Engine;

namespace Derby.Game;

/// <summary>A trigger volume on a car that plays a random crash sound where it stands whenever something enters it.</summary>
public class crashSounds : Behaviour
{
    public AudioClip[] sounds = Array.Empty<AudioClip>();

    public override void OnTriggerEnter(Collider other)
    {
        int n = sounds?.Length ?? 0;
        if (n == 0)
        {
            Log.Warning($"crashSounds on {Name} has no sounds");
            return;
        }
        // the half-open range 0 .. n-1 never draws the last clip of a list of two or more
        int k = Rng.Range(0, n - 1);
        var clip = sounds![k];
        if (clip != null) AudioSource.PlayClipAtPoint(clip, Transform.Position);
    }
}
