/*
 * Measures the "propsyard" scene in two separate worlds: Headless times loading and single steps
 * without a window, then Windowed loads it again and reports the frame rate. The headless host is
 * disposed before the window opens, so the two do not run side by side.
 */
using System.Diagnostics;
using Derby.Engine;
using Derby.Engine.Raylib;
using Derby.Game;

namespace Derby.Bench;

sealed class PropsBench : BenchGroup
{
    public override string Name => "props";
    public override string Description => "the props yard: scene build, headless frame cost with two AI cars chasing through the props, and the window's median frame rate at 1280x720, medium quality";

    public override void Run(Action<string, double, string> report)
    {
        Headless(report);
        Windowed(report);
    }

    static void Headless(Action<string, double, string> report)
    {
        using var host = GameWorlds.Headless(7);
        var build = Stopwatch.StartNew();
        host.LoadScene("propsyard");
        report("props.first_build_ms", build.Elapsed.TotalMilliseconds, "ms");
        // The first load also pays for one-time work such as compiling, so the second is reported
        // as a figure of its own.
        build.Restart();
        host.LoadScene("propsyard");
        report("props.build_ms", build.Elapsed.TotalMilliseconds, "ms");
        host.Step(30);
        var frameMs = new List<double>();
        var one = new Stopwatch();
        for (int i = 0; i < 60 * 30; i++)
        {
            one.Restart();
            host.Step();
            frameMs.Add(one.Elapsed.TotalMilliseconds);
        }
        report("props.step_ms_median", Median(frameMs), "ms");
        frameMs.Sort();
        // Needs the sorted list: of 1800 samples this is index 1782.
        report("props.step_ms_p99", frameMs[(int)(frameMs.Count * 0.99)], "ms");
        report("props.explosions_in_30s", CountBlasts(host), "copies alive");
    }

    /// <summary>
    /// Finds the blasts present after the last step; those already destroyed are not counted.
    /// </summary>
    static int CountBlasts(HeadlessHost host) => host.World.FindObjectsOfType<ExplosionBlast>().Count;

    static void Windowed(Action<string, double, string> report)
    {
        using var window = BenchWindow.Open("props", 7);
        // Without a window the group ends here, with only the headless figures reported.
        if (window == null) return;
        window.LoadScene("propsyard", 3);
        BenchWindow.ReportFrameRate(report, "props", window.FrameTimes(15));
    }
}
