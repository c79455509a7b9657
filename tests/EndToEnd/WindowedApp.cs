using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;

namespace Derby.EndToEnd.Tests;

/// <summary>A test that needs a screen: skipped, saying why, only when there is no display and no Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = NoScreen.Reason;
}

/// <summary>A table of cases that needs a screen, skipped the same way.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = NoScreen.Reason;
}

static class NoScreen
{
    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Reason => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualDisplay.XvfbPath() == null
        ? "needs a display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)"
        : null;
}

/// <summary>
/// The screen the tests share: the caller's DISPLAY, or an Xvfb started on a free display number for
/// the test run and stopped after it.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    readonly VirtualDisplay? xvfb;

    public ScreenFixture()
    {
        Display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(Display))
        {
            xvfb = VirtualDisplay.Start(1280, 800, out var why);
            Display = xvfb?.Display;
            Problem = why;
        }
        ArtifactsDir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(ArtifactsDir);
    }

    public string? Display { get; }
    public string? Problem { get; }
    /// <summary>Screenshots stay here after the run (the test output folder), for CI to keep.</summary>
    public string ArtifactsDir { get; }

    public void Dispose() => xvfb?.Dispose();
}

[CollectionDefinition("screen")]
public sealed class ScreenCollection : ICollectionFixture<ScreenFixture> { }

/// <summary>Runs the real app in a window with an automation script.</summary>
static class WindowedApp
{
    public sealed record Result(int Code, string Out, string Err);

    public static Result Run(ScreenFixture screen, string dataDir, string[] script, params string[] extraArgs)
        => Run(screen, dataDir, script, null, extraArgs);

    public static Result Run(ScreenFixture screen, string dataDir, string[] script, IDictionary<string, string>? env, params string[] extraArgs)
    {
        Assert.True(screen.Display != null, "no screen: " + screen.Problem);
        Directory.CreateDirectory(dataDir);
        var scriptPath = Path.Combine(dataDir, "script.txt");
        File.WriteAllLines(scriptPath, script);
        var all = new Dictionary<string, string?> { ["DISPLAY"] = screen.Display };
        if (env != null) foreach (var (k, v) in env) all[k] = v;
        return RunApp(all, new[] { "--data-dir", dataDir, "--script", scriptPath }.Concat(extraArgs).ToArray());
    }

    /// <summary>Runs the app with these arguments; an environment entry of null removes that variable.</summary>
    public static Result RunApp(IDictionary<string, string?> env, params string[] args)
    {
        var app = typeof(Derby.App.CommandLine).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DERBY_NO_AUDIO"] = "1";
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the windowed app did not exit"); }
        return new Result(p.ExitCode, output.Result, err.Result);
    }

    /// <summary>What a screenshot shows, in numbers a test can judge.</summary>
    public sealed record Picture(int Width, int Height, int DistinctColours, double LumaSpread, double MeanLuma, Texture2D Image);

    public static Picture Read(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var tex = Texture2D.LoadImage(File.ReadAllBytes(path), Path.GetFileName(path));
        Assert.NotNull(tex);
        var px = tex!.GetPixels();
        var colours = new HashSet<int>();
        double sum = 0, sum2 = 0;
        for (int i = 0; i < px.Length; i += 7)
        {
            var c = px[i];
            colours.Add(c.R8 << 16 | c.G8 << 8 | c.B8);
            double l = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
            sum += l; sum2 += l * l;
        }
        int n = (px.Length + 6) / 7;
        double mean = sum / n;
        return new Picture(tex.Width, tex.Height, colours.Count, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)), mean, tex);
    }

    /// <summary>Mean absolute difference of two pictures of the same size, 0..1.</summary>
    public static double Difference(Picture a, Picture b)
    {
        var pa = a.Image.GetPixels(); var pb = b.Image.GetPixels();
        if (pa.Length != pb.Length) return 1;
        double d = 0;
        int n = 0;
        for (int i = 0; i < pa.Length; i += 11, n++)
            d += (Math.Abs(pa[i].R - pb[i].R) + Math.Abs(pa[i].G - pb[i].G) + Math.Abs(pa[i].B - pb[i].B)) / 3;
        return d / n;
    }
}
