using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// On the first start (no level kept from an earlier run) measures the garage's first seconds at the options'
/// levels from the top down and chooses the highest that holds the target frame rate; the choice is kept like
/// the player's. A level the player picks meanwhile ends the measuring.
/// </summary>
public sealed class QualityProbe : Behaviour
{
    /// <summary>The options' high, medium and low, tried in this order.</summary>
    public static readonly int[] Levels = { 4, 3, 0 };

    public float targetFps = 60f;
    /// <summary>A display at 60 Hz shows frames a little either side of a sixtieth: this much below still holds it.</summary>
    public float toleranceFps = 3f;
    /// <summary>Frames after a switch that count for nothing (uploads, new targets, the first shadow map).</summary>
    public float settleSeconds = 0.75f;
    public float measureSeconds = 1.5f;

    int index = -1;
    float phaseTime;
    readonly List<float> frames = new();

    /// <summary>The level tried now, or −1 when not measuring.</summary>
    public int Trying => index >= 0 && index < Levels.Length ? Levels[index] : -1;

    public override void Update()
    {
        var quality = World.Current.Quality;
        // a kept level, or the player's pick in the options
        if (!quality.NeedsFirstChoice || (index >= 0 && quality.Level != Levels[index]))
        {
            index = -1;
            Enabled = false;
            return;
        }
        if (index < 0) { Try(0); return; }
        phaseTime += Time.UnscaledDeltaTime;
        if (phaseTime <= settleSeconds) return;
        frames.Add(Time.UnscaledDeltaTime);
        if (phaseTime < settleSeconds + measureSeconds) return;
        frames.Sort();
        float median = frames[frames.Count / 2];
        bool holds = median > 0 && 1f / median >= targetFps - toleranceFps;
        if (holds || index == Levels.Length - 1)
        {
            Log.Info($"quality: {QualitySettings.Names[Levels[index]]} holds {1f / Math.Max(median, 1e-6f):0} fps here; chosen");
            quality.SetLevel(Levels[index]);
            index = -1;
            Enabled = false;
            return;
        }
        Try(index + 1);
    }

    void Try(int i)
    {
        index = i;
        phaseTime = 0;
        frames.Clear();
        World.Current.Quality.TryLevel(Levels[i]);
    }
}
