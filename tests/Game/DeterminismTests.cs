using System.Diagnostics;
using System.Globalization;
using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

/// <summary>
/// A seeded headless derby must play out the same in every process: long match tests and replays rely on
/// it. Anything seeded per process (hash codes, the clock) or left behind by earlier work in a process
/// (caches, counters) shows up here as two runs that part.
/// </summary>
public class DeterminismTests
{
    const string Scene = "derbytrack1";
    const int Seed = 7;
    // the first crashes (dents, crash sounds, random draws in contact events) come after about four seconds
    const int Seconds = 8;

    [Fact]
    public void A_seeded_derby_plays_out_the_same_in_two_processes_one_of_them_with_an_earlier_match_behind_it()
    {
        var fresh = StartChild(Scene, Seed, Seconds, warmUp: false);
        var warmed = StartChild(Scene, Seed, Seconds, warmUp: true);
        var a = Finish(fresh);
        var b = Finish(warmed);

        Assert.Equal(Seconds, a.Length);
        Assert.Equal(a.Length, b.Length);
        int first = Enumerable.Range(0, a.Length).FirstOrDefault(i => a[i] != b[i], -1);
        Assert.True(first < 0, $"the runs part at second {first + 1}: '{(first < 0 ? "" : a[first])}' against '{(first < 0 ? "" : b[first])}'");
        // the check means something only when cars have crashed by then
        Assert.True(HitPoints(a[^1]) < HitPoints(a[0]), $"no car was hurt in {Seconds} s: {a[^1]}");
    }

    static float HitPoints(string line) => float.Parse(line.Split(' ')[^1], CultureInfo.InvariantCulture);

    static Process StartChild(string scene, int seed, int seconds, bool warmUp)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(DeterminismTests).Assembly.Location);
        foreach (var a in new[] { DerbyDigest.Command, scene, seed.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture), warmUp ? "warm" : "cold" })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static string[] Finish(Process p)
    {
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the headless derby did not finish"); }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}{output}");
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
    }
}

/// <summary>
/// The entry point of this assembly when run as a program: plays a seeded headless derby and prints, for
/// every simulated second, a digest of every body's pose and velocity and the cars' summed hit points.
/// </summary>
public static class DerbyDigest
{
    public const string Command = "derby-digest";

    public static int Main(string[] args)
    {
        if (args.Length != 5 || args[0] != Command)
        {
            Console.Error.WriteLine($"usage: {Command} SCENE SEED SECONDS warm|cold");
            return 2;
        }
        Log.ToConsole = false;
        int seed = int.Parse(args[2], CultureInfo.InvariantCulture);
        int seconds = int.Parse(args[3], CultureInfo.InvariantCulture);
        // another match first: warm caches, used-up ids, a used random source
        if (args[4] == "warm") Play("derbytrack2", seed + 1, 2, null);
        Play(args[1], seed, seconds, Console.Out);
        return 0;
    }

    static void Play(string scene, int seed, int seconds, TextWriter? output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "derby-digest-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameWorlds.Headless(seed, scene, dataDir: dir);
            for (int s = 1; s <= seconds; s++)
            {
                host.RunFor(1f);
                output?.WriteLine(Digest(host.World));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string Digest(World world)
    {
        ulong h = 14695981039346656037UL;
        void Add(float f) => h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        int bodies = 0;
        foreach (var rb in world.FindObjectsOfType<Rigidbody>())
        {
            var t = rb.Transform;
            var p = t.Position; var q = t.Rotation; var v = rb.Velocity; var w = rb.AngularVelocity;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z }) Add(f);
            bodies++;
        }
        float hp = world.FindObjectsOfType<CarControl>().Sum(c => c.hitPoints);
        return string.Create(CultureInfo.InvariantCulture, $"t {world.Time.time:0.00} bodies {bodies} objects {world.Objects.Count} digest {h:X16} hp {hp:R}");
    }
}
