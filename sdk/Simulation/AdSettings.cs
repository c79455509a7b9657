using System.Text.Json;
using System.Text.Json.Serialization;
using Derby.Engine;

namespace Derby.Sdk.Ads;

/// <summary>How the simulated networks behave; read from ads.json in the data folder.</summary>
public sealed class AdSettings
{
    /// <summary>Chance (0..1) that a load finds an advert.</summary>
    [JsonPropertyName("fillRate")] public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds (unscaled) from a load request to its result.</summary>
    [JsonPropertyName("loadDelaySeconds")] public double LoadDelaySeconds { get; set; } = 0.5;

    /// <summary>Length of an advert in seconds; the close control appears when it ends.</summary>
    [JsonPropertyName("advertSeconds")] public double AdvertSeconds { get; set; } = 5.0;

    /// <summary>Seconds after which a video advert may be skipped (0: never).</summary>
    [JsonPropertyName("skipAfterSeconds")] public double SkipAfterSeconds { get; set; } = 0;

    /// <summary>Ad unit identifiers whose loads always fail.</summary>
    [JsonPropertyName("failingAdUnits")] public List<string> FailingAdUnits { get; set; } = new();

    /// <summary>Video-ad network placements whose adverts fail to play.</summary>
    [JsonPropertyName("failingPlacements")] public List<string> FailingPlacements { get; set; } = new();

    public const string FileName = "ads.json";

    /// <summary>Reads the settings; a missing file gives the defaults, a broken one the defaults and a warning.</summary>
    public static AdSettings Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new AdSettings();
        try
        {
            var s = JsonSerializer.Deserialize<AdSettings>(File.ReadAllText(path)) ?? new AdSettings();
            s.FillRate = Math.Clamp(double.IsFinite(s.FillRate) ? s.FillRate : 1.0, 0, 1);
            s.LoadDelaySeconds = Math.Clamp(double.IsFinite(s.LoadDelaySeconds) ? s.LoadDelaySeconds : 0.5, 0, 60);
            s.AdvertSeconds = Math.Clamp(double.IsFinite(s.AdvertSeconds) ? s.AdvertSeconds : 5, 0.5, 120);
            s.SkipAfterSeconds = Math.Clamp(double.IsFinite(s.SkipAfterSeconds) ? s.SkipAfterSeconds : 0, 0, 120);
            s.FailingAdUnits ??= new();
            s.FailingPlacements ??= new();
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"advert settings {path} are unreadable ({e.Message}); using the defaults");
            return new AdSettings();
        }
    }
}
