using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;

namespace Derby.EndToEnd.Tests;

/// <summary>A test that scales its own screen: needs Xvfb and xprop (to set the screen's font scale).</summary>
public sealed class ScaledScreenFactAttribute : FactAttribute
{
    public ScaledScreenFactAttribute() => Skip = VirtualDisplay.XvfbPath() == null ? "needs Xvfb (apt-get install xvfb)"
        : Tool("xprop") == null ? "needs xprop (apt-get install x11-utils)" : null;

    public static string? Tool(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>
/// On a screen scaled by 2 (an X screen whose Xft.dpi is 192) the window draws at twice the pixels, and the
/// GUI sits where it sits unscaled, is hit where it is drawn and keeps its text sharp.
/// </summary>
public sealed class HighDpiTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-e2e-dpi-" + Guid.NewGuid().ToString("N"));
    readonly string artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts");

    public HighDpiTests() => Log.ToConsole = false;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static void Xprop(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(ScaledScreenFactAttribute.Tool("xprop")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-display"); psi.ArgumentList.Add(display);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xprop hangs");
        Assert.True(p.ExitCode == 0, "xprop: " + p.StandardError.ReadToEnd());
    }

    /// <summary>The garage walk on the display; its pictures by name.</summary>
    List<WindowedApp.Picture> Walk(string display, string tag)
    {
        var shots = new List<string>();
        var script = File.ReadAllLines(GarageWalkTests.ScriptPath()).Select(line =>
        {
            var t = line.Trim();
            if (!t.StartsWith("screenshot ", StringComparison.Ordinal)) return line;
            var path = Path.Combine(artifacts, tag + "-" + t["screenshot ".Length..].Trim());
            shots.Add(path);
            return "screenshot " + path;
        }).ToArray();
        var data = Path.Combine(dir, tag);
        Directory.CreateDirectory(data);
        File.WriteAllLines(Path.Combine(data, "script.txt"), script);
        // the walk's clicks and expectations are its hit tests: each click must land on its button
        var r = WindowedApp.RunApp(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--data-dir", data, "--script", Path.Combine(data, "script.txt"));
        Assert.True(r.Code == 0, $"{tag}: exit {r.Code}\n{r.Out}\n{r.Err}");
        return shots.Select(WindowedApp.Read).ToList();
    }

    [ScaledScreenFact]
    public void At_scale_2_the_gui_draws_at_double_resolution_in_the_same_place_and_is_hit_where_drawn()
    {
        Directory.CreateDirectory(artifacts);
        using var xvfb = VirtualDisplay.Start(2600, 1700, out var why);
        Assert.True(xvfb != null, why);
        // a client that stays connected keeps the screen's settings (the server resets when its last client leaves)
        var holder = Process.Start(new ProcessStartInfo(ScaledScreenFactAttribute.Tool("xprop")!, $"-display {xvfb!.Display} -root -spy RESOURCE_MANAGER")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        })!;
        try
        {
            var plain = Walk(xvfb.Display, "dpi1");
            Xprop(xvfb.Display, "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", "Xft.dpi:\t192\n");
            var scaled = Walk(xvfb.Display, "dpi2");
            Assert.All(plain, p => Assert.Equal((1200, 800), (p.Width, p.Height)));
            Assert.All(scaled, p => Assert.Equal((2400, 1600), (p.Width, p.Height)));

            // the name dialog (still GUI over the turning car): the same picture at twice the pixels
            var a = plain[0].Image; var b = scaled[0].Image;
            double diff = 0;
            int n = 0;
            for (int y = 250; y < 550; y += 3)
                for (int x = 360; x < 840; x += 3, n++)
                {
                    var p = a.GetPixel(x, y);
                    var q = b.GetPixel(2 * x, 2 * y);
                    diff += (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) / 3;
                }
            Assert.True(diff / n < 0.06, $"the dialog moved or changed at scale 2: mean difference {diff / n:0.000}");
        }
        finally
        {
            try { holder.Kill(); holder.WaitForExit(3000); } catch (InvalidOperationException) { }
            holder.Dispose();
        }
    }
}
