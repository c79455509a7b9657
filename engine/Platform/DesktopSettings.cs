using System.Globalization;
using System.Text;

namespace Derby.Engine;

/// <summary>
/// The player's desktop settings that outlive a run: quality level, full screen, the window's place and size, and the
/// sound volumes with the mute switch. Kept as a small text file beside the progress store (one "key = value" a line),
/// apart from the game's progress keys. A missing file gives the defaults; a line that cannot be read is skipped with a
/// warning, so a damaged file never stops the game.
/// </summary>
public sealed record DesktopSettings
{
    public const string FileName = "settings.cfg";

    /// <summary>Quality level 0 to 5; null keeps the engine's default.</summary>
    public int? Quality { get; init; }
    public bool FullScreen { get; init; }
    /// <summary>The last windowed placement; null until a window has been seen.</summary>
    public WindowPlacement? Window { get; init; }
    public float MasterVolume { get; init; } = 1f;
    public float MusicVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public bool Muted { get; init; }

    /// <summary>Reads the settings file; absent or unreadable parts keep their defaults.</summary>
    public static DesktopSettings Load(string path)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path)) return new DesktopSettings();
            // plain UTF-8 whatever the first bytes say: a damaged start must not turn the whole file into another encoding
            lines = new UTF8Encoding(false).GetString(File.ReadAllBytes(path)).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read the settings {path}: {e.Message}; using the defaults");
            return new DesktopSettings();
        }
        var s = new DesktopSettings();
        int? wx = null, wy = null, ww = null, wh = null;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            string key = eq < 0 ? line : line[..eq].Trim(), value = eq < 0 ? "" : line[(eq + 1)..].Trim();
            bool ok = true;
            switch (key)
            {
                case "quality": ok = Int(value, 0, QualitySettings.Names.Length - 1, out var q); if (ok) s = s with { Quality = q }; break;
                case "fullscreen": ok = Bool(value, out var fs); if (ok) s = s with { FullScreen = fs }; break;
                case "window.x": ok = Int(value, -100_000, 100_000, out var x); if (ok) wx = x; break;
                case "window.y": ok = Int(value, -100_000, 100_000, out var y); if (ok) wy = y; break;
                case "window.width": ok = Int(value, 320, 16384, out var w); if (ok) ww = w; break;
                case "window.height": ok = Int(value, 240, 16384, out var h); if (ok) wh = h; break;
                case "volume.master": ok = Level(value, out var m); if (ok) s = s with { MasterVolume = m }; break;
                case "volume.music": ok = Level(value, out var mu); if (ok) s = s with { MusicVolume = mu }; break;
                case "volume.effects": ok = Level(value, out var fx); if (ok) s = s with { EffectsVolume = fx }; break;
                case "mute": ok = Bool(value, out var mute); if (ok) s = s with { Muted = mute }; break;
                default: ok = false; break;
            }
            if (!ok) Log.Warning($"settings {Path.GetFileName(path)} line {n + 1} skipped: '{lines[n]}'");
        }
        if (wx is int px && wy is int py && ww is int pw && wh is int ph) s = s with { Window = new WindowPlacement(px, py, pw, ph) };
        return s;
    }

    static bool Int(string v, int min, int max, out int x)
        => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out x) && x >= min && x <= max;

    static bool Bool(string v, out bool b)
    {
        b = v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase);
        return b || v == "0" || v.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    static bool Level(string v, out float x)
        => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out x) && x >= 0f && x <= 1f;

    /// <summary>The file's text.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("# Derby desktop settings; the game rewrites this file when they change\n");
        if (Quality is int q) sb.Append(CultureInfo.InvariantCulture, $"quality = {q}\n");
        sb.Append(CultureInfo.InvariantCulture, $"fullscreen = {(FullScreen ? 1 : 0)}\n");
        if (Window is WindowPlacement w)
            sb.Append(CultureInfo.InvariantCulture, $"window.x = {w.X}\nwindow.y = {w.Y}\nwindow.width = {w.Width}\nwindow.height = {w.Height}\n");
        sb.Append(CultureInfo.InvariantCulture, $"volume.master = {MasterVolume:0.###}\nvolume.music = {MusicVolume:0.###}\nvolume.effects = {EffectsVolume:0.###}\n");
        sb.Append(CultureInfo.InvariantCulture, $"mute = {(Muted ? 1 : 0)}\n");
        return sb.ToString();
    }

    /// <summary>Writes the file whole or not at all (a new file moved over the old one); false when the disk refused.</summary>
    public bool Save(string path)
    {
        string temp = path + ".new";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(temp, ToText());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot write the settings {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// The settings as the world has them now. The window's come from a platform with a window (its placement only
    /// while windowed); a run without one keeps what the last window left.
    /// </summary>
    public static DesktopSettings Capture(World world, DesktopSettings previous) => previous with
    {
        // a level tried while the game still measures the machine is not a choice to keep
        Quality = world.Quality.NeedsFirstChoice ? previous.Quality : world.Quality.Level,
        FullScreen = world.Platform.HasWindow ? world.Platform.FullScreen : previous.FullScreen,
        Window = world.Platform.HasWindow && !world.Platform.FullScreen && world.Platform.Placement is WindowPlacement p ? p : previous.Window,
        MasterVolume = Round(world.AudioSettings.MasterVolume),
        MusicVolume = Round(world.AudioSettings.MusicVolume),
        EffectsVolume = Round(world.AudioSettings.EffectsVolume),
        Muted = world.AudioSettings.MasterMuted,
    };

    // the file keeps three decimals; a value read back must equal the one kept
    static float Round(float v) => MathF.Round(v, 3);

    /// <summary>Applies the sound and quality settings (the window's are applied by its host when it opens).</summary>
    public void ApplySoundAndQuality(World world)
    {
        if (Quality is int q) world.Quality.SetLevel(q);
        var audio = world.AudioSettings;
        audio.MasterVolume = MasterVolume;
        audio.MusicVolume = MusicVolume;
        audio.EffectsVolume = EffectsVolume;
        audio.MasterMuted = Muted;
    }
}

/// <summary>
/// Keeps a world's desktop settings in their file: applies them at start, and writes them once they changed and then
/// held still for half a second (a dragged slider is one write), and at the end of the run.
/// </summary>
public sealed class DesktopSettingsKeeper : IDisposable
{
    readonly World world;
    DesktopSettings saved, current;
    double changedAt = double.NaN;
    bool disposed;

    public const double SettleSeconds = 0.5;

    /// <param name="loaded">The settings already read from <paramref name="path"/> (read here when null).</param>
    public DesktopSettingsKeeper(World world, string path, DesktopSettings? loaded = null)
    {
        this.world = world;
        Path = path;
        saved = current = loaded ?? DesktopSettings.Load(path);
        saved.ApplySoundAndQuality(world);
        if (saved.Quality == null) world.Quality.NeedsFirstChoice = true;
        Log.Info($"settings: quality {(saved.Quality is int q ? QualitySettings.Names[q] : "default")}, " +
                 $"{(saved.FullScreen ? "full screen" : "windowed")}, volume {saved.MasterVolume:0.##}{(saved.Muted ? " (muted)" : "")}");
        world.FramePresented += AfterFrame;
    }

    public string Path { get; }

    /// <summary>The settings as read at start (the host opens its window with them).</summary>
    public DesktopSettings Loaded => saved;

    void AfterFrame(World w)
    {
        var now = DesktopSettings.Capture(w, current);
        double t = w.Time.unscaledTime;
        if (now != current) { current = now; changedAt = t; }
        if (current != saved && t - changedAt >= SettleSeconds && !Flush()) changedAt = t + RetrySeconds;
    }

    // a disk that refused the file is asked again now and then, not every frame
    const double RetrySeconds = 30;

    /// <summary>Writes the settings now if they differ from the file; false when the disk refused them.</summary>
    public bool Flush()
    {
        current = DesktopSettings.Capture(world, current);
        if (current == saved) return true;
        if (!current.Save(Path)) return false;
        saved = current;
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.FramePresented -= AfterFrame;
        Flush();
    }
}
