/*
 * Rasterises the game font at whole pixel sizes on demand, measures text and draws single lines of
 * it. FontCache.Atlas builds or reuses a FontAtlas per size and weight; a FontAtlas turns a loaded
 * raylib font into a lookup from code point to glyph quad, advance and texture coordinates. Load
 * must run first, because widths come from two atlases of fixed size kept for metrics, while the
 * visible glyphs come from the atlas nearest the wanted size. Building and disposing atlases
 * uploads and frees textures, so both need raylib's window open. RaylibBatch pushes out raylib's
 * queued drawing.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Derby.Engine.Raylib;

/// <summary>One rasterised size of the game font: its atlas, glyph places and advances.</summary>
sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>
    /// Offsets, sizes and the advance are in pixels at the atlas's own size, so a caller scales
    /// them by wanted size / PixelSize; U and V are fractions of the texture.
    /// </summary>
    public readonly struct Glyph
    {
        public readonly float OffsetX, OffsetY, Width, Height, Advance, U0, V0, U1, V1;
        public Glyph(float ox, float oy, float w, float h, float adv, float u0, float v0, float u1, float v1)
        { OffsetX = ox; OffsetY = oy; Width = w; Height = h; Advance = adv; U0 = u0; V0 = v0; U1 = u1; V1 = v1; }
    }

    /// <summary>
    /// Maps a code point to its place in glyphs; if the font lists a code point twice, the later
    /// one wins.
    /// </summary>
    readonly Dictionary<int, int> index = new();
    readonly Glyph[] glyphs;
    readonly int fallback;

    public FontAtlas(RL.Font font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        glyphs = new Glyph[font.GlyphCount];
        float tw = font.Texture.Width, th = font.Texture.Height;
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var gi = font.Glyphs[i];
            var rec = font.Recs[i];
            index[gi.Value] = i;
            // A glyph that reports no advance moves the pen by its bitmap width instead, so the
            // next one does not land on top of it.
            float adv = gi.AdvanceX != 0 ? gi.AdvanceX : rec.Width;
            // The quad and its texture area grow by the padding on each side, so the two stay in
            // step. With pad 4, rec.X 10, rec.Width 20 and a 256 px texture, the quad is 28 wide
            // and U runs from 6/256 to 34/256.
            glyphs[i] = new Glyph(gi.OffsetX - pad, gi.OffsetY - pad, rec.Width + 2 * pad, rec.Height + 2 * pad, adv,
                (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
        }
        // Without a '?' the first glyph stands in, so the font must hold at least one;
        // FontCache.Atlas turns away a font with none.
        fallback = index.TryGetValue('?', out var q) ? q : 0;
    }

    public RL.Font Font { get; private set; }
    public int PixelSize { get; }
    public uint TextureId => Font.Texture.Id;
    public float LineHeightPx => PixelSize; // raylib sizes are line heights (ascent plus descent)
    public int LastUsed;

    public bool Has(int codepoint) => index.ContainsKey(codepoint);

    /// <summary>
    /// Returns a reference into the array, which spares copying nine floats per character. A code
    /// point the font lacks gets the fallback glyph, so callers that must know use Has.
    /// </summary>
    public ref readonly Glyph Get(int codepoint)
    {
        if (!index.TryGetValue(codepoint, out var i)) i = fallback;
        return ref glyphs[i];
    }

    public float Advance(int codepoint) => Get(codepoint).Advance;

    public float Measure(string text)
    {
        float w = 0;
        foreach (var cp in Codepoints(text)) w += Advance(cp);
        return w;
    }

    public IEnumerable<Glyph> Glyphs(string text)
    {
        foreach (var cp in Codepoints(text)) yield return Get(cp);
    }

    /// <summary>The code points of a string (surrogate pairs joined); a struct, as every label is measured and drawn every pass.</summary>
    public static CodepointList Codepoints(string s) => new(s);

    public readonly struct CodepointList(string s)
    {
        public Enumerator GetEnumerator() => new(s);

        public struct Enumerator(string s)
        {
            int next;
            public int Current { get; private set; }

            public bool MoveNext()
            {
                if (next >= s.Length) return false;
                char c = s[next];
                // A pair such as D83D DE00 becomes the one code point 1F600 and takes two steps. A
                // surrogate without its partner comes out as its own value and is then looked up
                // like any other character.
                if (char.IsHighSurrogate(c) && next + 1 < s.Length && char.IsLowSurrogate(s[next + 1])) { Current = char.ConvertToUtf32(c, s[next + 1]); next += 2; }
                else { Current = c; next++; }
                return true;
            }
        }
    }

    public void Dispose()
    {
        // Clearing Font sets the texture id to 0, so a second Dispose does nothing.
        if (Font.Texture.Id != 0) RL.Raylib.UnloadFont(Font);
        Font = default;
    }
}

/// <summary>
/// The game font (DejaVu Sans with its Latin and Cyrillic glyphs) rasterised at the pixel sizes the
/// screen asks for, so text is sharp at every window size; also the GUI's text metrics.
/// </summary>
sealed unsafe class FontCache : IFontMetrics, IDisposable
{
    readonly byte[] regular;
    readonly byte[]? bold;
    readonly Dictionary<(int size, bool bold), FontAtlas> atlases = new();
    readonly int[] codepoints;
    FontAtlas? metricsRegular, metricsBold;
    int useClock;
    /// <summary>
    /// MetricsSize equals the size WorldAtlas asks for, so 3D text shares the metrics atlases
    /// instead of adding its own.
    /// </summary>
    const int MetricsSize = 64, MaxAtlasSize = 160, MaxAtlases = 24;

    public FontCache(byte[] regular, byte[]? bold)
    {
        this.regular = regular;
        this.bold = bold;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);           // Latin-1 and Latin Extended-A
        for (int c = 0x400; c < 0x460; c++) cps.Add(c);        // Cyrillic
        // 0x00D7 already lies in the 160 to 383 run, and Distinct drops the repeat, so each glyph
        // is rasterised once.
        cps.AddRange(new[] { 0x490, 0x491, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 });
        codepoints = cps.Distinct().ToArray();
    }

    public bool Loaded => metricsRegular != null;

    public void Load()
    {
        metricsRegular = Atlas(MetricsSize, FontStyle.Normal);
        // Without bold data both fields point at one atlas, so bold text is measured and drawn as
        // regular.
        metricsBold = bold != null ? Atlas(MetricsSize, FontStyle.Bold) : metricsRegular;
    }

    static bool IsBold(FontStyle s) => s is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>
    /// Sizes outside 6 to 160 are clamped, so a request for 200 px returns the 160 px atlas and the
    /// caller must scale. On failure it returns null and stores nothing, so the next request tries
    /// again.
    /// </summary>
    public FontAtlas? Atlas(int pixelSize, FontStyle style)
    {
        pixelSize = Math.Clamp(pixelSize, 6, MaxAtlasSize);
        bool b = IsBold(style) && bold != null;
        var key = (pixelSize, b);
        if (!atlases.TryGetValue(key, out var a))
        {
            var data = b ? bold! : regular;
            var font = RL.Raylib.LoadFontFromMemory(".ttf", data, pixelSize, codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                Log.Error($"cannot rasterise the game font at {pixelSize} px");
                return null;
            }
            RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
            a = new FontAtlas(font, pixelSize);
            atlases[key] = a;
            Evict();
        }
        a.LastUsed = ++useClock;
        return a;
    }

    void Evict()
    {
        if (atlases.Count <= MaxAtlases) return;
        // The metrics atlases are exempt because the two fields go on using them. They are at most
        // two of the 25 or more entries here, so First finds a candidate.
        var victim = atlases.Where(kv => kv.Value != metricsRegular && kv.Value != metricsBold).OrderBy(kv => kv.Value.LastUsed).First();
        victim.Value.Dispose();
        atlases.Remove(victim.Key);
    }

    /// <summary>The atlas 3D text uses (large, filtered).</summary>
    public FontAtlas? WorldAtlas(FontStyle style) => Atlas(64, style);

    // ----- metrics -----

    public float MeasureWidth(string text, float fontSize, FontStyle style)
    {
        var m = IsBold(style) ? metricsBold : metricsRegular;
        // Before Load, or after it failed, layout still gets estimated widths.
        if (m == null) return ApproximateFontMetrics.Instance.MeasureWidth(text, fontSize, style);
        // Widths scale from one size, so layout grows evenly with the font size: 320 px measured
        // at 64 gives 80 px at size 16.
        return m.Measure(text) * fontSize / MetricsSize;
    }

    public float LineHeight(float fontSize) => fontSize;

    /// <summary>Draws one placed line with raylib's batch, glyph by glyph at the metric advances.</summary>
    public void DrawLine(string text, float x, float y, float fontSize, FontStyle style, Color color)
    {
        if (fontSize <= 0.5f || string.IsNullOrEmpty(text)) return;
        var atlas = Atlas((int)MathF.Round(fontSize), style);
        var m = IsBold(style) ? metricsBold : metricsRegular;
        if (atlas == null || m == null) return;
        var tint = new RL.Color(color.R8, color.G8, color.B8, color.A8);
        float pen = x;
        float scale = fontSize / MetricsSize;
        foreach (var cp in FontAtlas.Codepoints(text))
        {
            // Blanks only move the pen. A tab is not among the loaded code points, so it advances
            // by the fallback glyph's width, just as Measure counts it.
            if (cp != ' ' && cp != '\t')
                RL.Raylib.DrawTextCodepoint(atlas.Font, atlas.Has(cp) ? cp : '?', new Vector2(MathF.Round(pen), MathF.Round(y)), fontSize, tint);
            // The pen keeps its fraction and only the drawn position is rounded, so rounding
            // errors do not add up and the line ends where MeasureWidth says.
            pen += m.Advance(cp) * scale;
        }
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
        metricsRegular = metricsBold = null;
    }
}

static class RaylibBatch
{
    /// <summary>
    /// raylib queues its 2D drawing; flush before direct GL calls, or the queued shapes are drawn
    /// later, over the wrong content and under changed state.
    /// </summary>
    public static void Flush() => RL.Rlgl.DrawRenderBatchActive();
}
