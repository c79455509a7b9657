using System.Diagnostics;
using System.Globalization;

namespace Derby.Bench;

/// <summary>One group of figures; each group lives in its own file under Groups/.</summary>
public abstract class BenchGroup
{
    public abstract string Name { get; }
    public abstract string Description { get; }
    public abstract void Run(Action<string, double, string> report);

    /// <summary>Median of the given samples.</summary>
    internal static double Median(List<double> samples)
    {
        samples.Sort();
        int n = samples.Count;
        return n == 0 ? double.NaN : n % 2 == 1 ? samples[n / 2] : (samples[n / 2 - 1] + samples[n / 2]) / 2;
    }

    /// <summary>Times each call of an action in microseconds.</summary>
    protected static List<double> Sample(int count, Action action)
    {
        var list = new List<double>(count);
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            action();
            sw.Stop();
            list.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
        }
        return list;
    }

    public static string Format(double v) => v.ToString(v >= 100 ? "0" : "0.###", CultureInfo.InvariantCulture);
}
