/*
 * Plays the garage walk script in the app and judges the run by its exit code and its screenshots.
 * The script's screenshot lines are first rewritten to full paths in the artefacts folder, and the
 * same pass collects those paths in script order. After the run the pictures are read back in that
 * order, so each can be checked alone and against the one before it.
 */
using Derby.Engine;

namespace Derby.EndToEnd.Tests;

/// <summary>The garage walk script (tests/EndToEnd/scripts/garage_walk.txt) in the real window.</summary>
[Collection("screen")]
public sealed class GarageWalkTests : IDisposable
{
    readonly ScreenFixture screen;
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-e2e-garage-" + Guid.NewGuid().ToString("N"));

    public GarageWalkTests(ScreenFixture screen)
    {
        Log.ToConsole = false;
        this.screen = screen;
    }

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so it passes quietly here too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // next to this source file; else above the test binaries or the working folder
    internal static string ScriptPath([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // The compiler fills source with the caller's file path, which need not exist where the
        // tests run, hence the search upwards below.
        var near = Path.Combine(Path.GetDirectoryName(source) ?? ".", "scripts", "garage_walk.txt");
        if (File.Exists(near)) return near;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "tests", "EndToEnd", "scripts", "garage_walk.txt");
                if (File.Exists(p)) return p;
            }
        throw new FileNotFoundException("tests/EndToEnd/scripts/garage_walk.txt not found");
    }

    [WindowFact]
    public void Name_dialog_to_track_selection_with_a_picture_of_each_window()
    {
        var shots = new List<string>();
        // the script names its screenshots; they go to the kept artefacts folder
        var script = File.ReadAllLines(ScriptPath()).Select(line =>
        {
            var t = line.Trim();
            if (!t.StartsWith("screenshot ", StringComparison.Ordinal)) return line;
            var path = Path.Combine(screen.ArtifactsDir, t["screenshot ".Length..].Trim());
            shots.Add(path);
            return "screenshot " + path;
        }).ToArray();
        // ToArray has already run the lambda over the whole script, so shots is complete here.
        Assert.Equal(5, shots.Count);
        // A picture left by an earlier run could otherwise be read as this run's.
        foreach (var s in shots) File.Delete(s);

        var r = WindowedApp.Run(screen, dir, script);
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");

        var pictures = shots.Select(WindowedApp.Read).ToList();
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            Assert.True(p.DistinctColours > 200, $"{Path.GetFileName(shots[i])}: only {p.DistinctColours} colours");
            Assert.True(p.LumaSpread > 0.04, $"{Path.GetFileName(shots[i])}: almost no contrast");
            if (i > 0)
                Assert.True(WindowedApp.Difference(pictures[i - 1], p) > 0.01,
                    $"{Path.GetFileName(shots[i])} looks like {Path.GetFileName(shots[i - 1])}");
        }
    }
}
