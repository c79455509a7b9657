using System.Text;

namespace Derby.Engine;

/// <summary>
/// Text measurement in pixels. A font size is the pixel height of a line of text (ascent plus
/// descent), as the window backend's fonts use it. The backend plugs in the metrics of the real TTF
/// font; headless runs use <see cref="ApproximateFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Advance width of a single line of text.</summary>
    float MeasureWidth(string text, float fontSize, FontStyle style);

    /// <summary>Distance between two baselines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Per-character advances of DejaVu Sans (the game's font), so headless layout matches the window's closely.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    // DejaVu Sans: ascent plus descent is 1.164 em
    const float EmPerLine = 1f / 1.164f;

    public float MeasureWidth(string text, float fontSize, FontStyle style)
    {
        float em = 0;
        foreach (var ch in text) em += Advance(ch);
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) em *= 1.1f;
        return em * EmPerLine * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize;

    // advances in em
    static float Advance(char c)
    {
        switch (c)
        {
            case ' ': case '.': case ',': case ':': case ';': return 0.318f;
            case 'i': case 'j': case 'l': case '\'': return 0.278f;
            case 'I': return 0.295f;
            case '!': case '|': case '/': return 0.37f;
            case 'f': return 0.352f;
            case 't': return 0.392f;
            case 'r': return 0.411f;
            case '(': case ')': case '[': case ']': return 0.39f;
            case '-': return 0.361f;
            case 'm': return 0.974f;
            case 'w': return 0.818f;
            case 'M': return 0.863f;
            case 'W': return 0.989f;
            case 'Ш': case 'Щ': case 'Ж': case 'Ю': return 1.0f;
            case 'ш': case 'щ': case 'ж': case 'ю': return 0.85f;
        }
        if (char.IsDigit(c) || c == '$' || c == '?') return 0.636f;
        if (char.IsUpper(c)) return 0.70f;
        return 0.6f;
    }
}

/// <summary>Breaks and places text in a pixel rectangle with the current font metrics.</summary>
public static class GuiTextLayout
{
    /// <summary>
    /// Lines of the text inside the rectangle: explicit newlines always break; with word wrap, words
    /// move to the next line when the line would get wider than the rectangle (a single word wider
    /// than the rectangle is broken by characters).
    /// </summary>
    public static GuiTextLine[] Layout(IFontMetrics metrics, string text, Rect rect, float fontSize, FontStyle style, TextAnchor alignment, bool wordWrap)
    {
        var lines = BreakLines(metrics, text, wordWrap ? rect.Width : float.PositiveInfinity, fontSize, style);
        float lh = metrics.LineHeight(fontSize);
        float total = lh * lines.Count;
        float y = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMax - total,
            _ => rect.Y + (rect.Height - total) * 0.5f,
        };
        var result = new GuiTextLine[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            var (s, w) = lines[i];
            float x = alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            result[i] = new GuiTextLine(s, MathF.Round(x), MathF.Round(y + i * lh), w);
        }
        return result;
    }

    /// <summary>Width and height in pixels of the text laid out in a column of the given width (infinity: no wrapping).</summary>
    public static (float Width, float Height) Measure(IFontMetrics metrics, string text, float maxWidth, float fontSize, FontStyle style)
    {
        var lines = BreakLines(metrics, text, maxWidth, fontSize, style);
        float w = 0;
        foreach (var (_, lw) in lines) w = Math.Max(w, lw);
        return (w, lines.Count * metrics.LineHeight(fontSize));
    }

    // reused: every label of every GUI pass comes through here, and callers copy the lines out at once
    [ThreadStatic] static List<(string, float)>? lineScratch;

    static List<(string, float)> BreakLines(IFontMetrics m, string text, float maxWidth, float size, FontStyle style)
    {
        var result = lineScratch ??= new List<(string, float)>();
        result.Clear();
        // most labels are one line that fits
        if (text.IndexOf('\n') < 0)
        {
            float width = m.MeasureWidth(text, size, style);
            if (float.IsPositiveInfinity(maxWidth) || width <= maxWidth)
            {
                result.Add((text, width));
                return result;
            }
        }
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || m.MeasureWidth(raw, size, style) <= maxWidth)
            {
                result.Add((raw, m.MeasureWidth(raw, size, style)));
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in SplitKeepingSpaces(raw))
            {
                string candidate = line.ToString() + word;
                if (m.MeasureWidth(candidate.TrimEnd(), size, style) <= maxWidth)
                {
                    line.Append(word);
                    continue;
                }
                if (line.Length > 0)
                {
                    var done = line.ToString().TrimEnd();
                    result.Add((done, m.MeasureWidth(done, size, style)));
                    line.Clear();
                }
                var w = word;
                // a word wider than the column is broken by characters
                while (w.TrimEnd().Length > 1 && m.MeasureWidth(w.TrimEnd(), size, style) > maxWidth)
                {
                    int n = 1;
                    while (n < w.Length && m.MeasureWidth(w[..(n + 1)], size, style) <= maxWidth) n++;
                    result.Add((w[..n], m.MeasureWidth(w[..n], size, style)));
                    w = w[n..];
                }
                line.Append(w);
            }
            var last = line.ToString().TrimEnd();
            result.Add((last, m.MeasureWidth(last, size, style)));
        }
        return result;
    }

    // "a bc  d" -> "a ", "bc  ", "d": each piece is a word with the spaces after it
    static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int j = i;
            while (j < s.Length && s[j] != ' ') j++;
            while (j < s.Length && s[j] == ' ') j++;
            yield return s[i..j];
            i = j;
        }
    }
}
