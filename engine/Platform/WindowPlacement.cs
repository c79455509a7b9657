namespace Derby.Engine;

/// <summary>A window's position and size in desktop coordinates (the top-left corner of its drawing area).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>Room kept above the drawing area for the window's title bar where the monitor has it, so it can still be grabbed.</summary>
    public const int TitleBar = 32;

    long Overlap(WindowPlacement m)
    {
        long w = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
        long h = Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>
    /// The placement moved (and if need be shrunk) onto the monitor it overlaps most, or onto the first monitor,
    /// centred, when it overlaps none (a monitor unplugged since the last run). Without monitors it stays as it is.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<WindowPlacement> monitors, int minWidth = 320, int minHeight = 240)
    {
        if (monitors.Count == 0) return this;
        var best = monitors[0];
        long most = 0;
        foreach (var m in monitors)
        {
            long o = Overlap(m);
            if (o > most) { most = o; best = m; }
        }
        int w = Math.Clamp(Width, Math.Min(minWidth, best.Width), best.Width);
        int h = Math.Clamp(Height, Math.Min(minHeight, best.Height), best.Height);
        int x, y;
        if (most == 0)
        {
            x = best.X + (best.Width - w) / 2;
            y = best.Y + (best.Height - h) / 2;
        }
        else
        {
            x = Math.Clamp(X, best.X, best.X + best.Width - w);
            y = Math.Clamp(Y, Math.Min(best.Y + TitleBar, best.Y + best.Height - h), best.Y + best.Height - h);
        }
        return new WindowPlacement(x, y, w, h);
    }
}
