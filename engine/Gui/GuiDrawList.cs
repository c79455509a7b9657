using System.Numerics;

namespace Derby.Engine;

public enum GuiCommandKind
{
    /// <summary>A filled rectangle: optional rounded corners, vertical gradient (Color at the top, Color2 at the bottom) and an outline.</summary>
    Shape,
    /// <summary>A textured rectangle: Texture sampled over Uv, multiplied by Color.</summary>
    Texture,
    /// <summary>Text already broken into lines and placed: draw each of Lines with its top-left at (X, Y), FontSize pixels high.</summary>
    Text,
}

/// <summary>One placed line of a text command, in screen pixels (X, Y is the top-left of the line box).</summary>
public readonly record struct GuiTextLine(string Text, float X, float Y, float Width);

/// <summary>
/// One draw command of the frame's GUI. Every coordinate is in screen pixels, origin top-left, y down.
/// Clip is the scissor rectangle (the whole screen when nothing clips).
/// </summary>
public struct GuiDrawCommand
{
    public GuiCommandKind Kind;
    /// <summary>The target rectangle in screen pixels.</summary>
    public Rect Rect;
    /// <summary>Scissor rectangle in screen pixels; nothing outside it is drawn.</summary>
    public Rect Clip;

    /// <summary>Shape: top colour. Texture: tint. Text: text colour.</summary>
    public Color Color;
    /// <summary>Shape: bottom colour of the vertical gradient (equal to Color for a flat fill).</summary>
    public Color Color2;
    /// <summary>Shape: outline colour (drawn inside the rectangle) when BorderWidth &gt; 0.</summary>
    public Color BorderColor;
    /// <summary>Shape: outline width in pixels.</summary>
    public float BorderWidth;
    /// <summary>Shape: corner radius in pixels (0 = square corners).</summary>
    public float Radius;

    /// <summary>Texture: the image. Null draws nothing.</summary>
    public Texture2D? Texture;
    /// <summary>Texture: the part of the image to show, 0..1, u to the right and v downwards from the image's top-left as seen.</summary>
    public Rect Uv;

    /// <summary>Text: the whole text as given (Lines hold the placed pieces).</summary>
    public string? Text;
    /// <summary>Text: font size in pixels, the height of a line (ascent plus descent), as raylib's font size.</summary>
    public float FontSize;
    public FontStyle FontStyle;
    public TextAnchor Alignment;
    public bool WordWrap;
    /// <summary>Text: the lines placed by the GUI's font metrics, in screen pixels.</summary>
    public GuiTextLine[]? Lines;

    /// <summary>Ordering key: commands with a higher depth are drawn first (behind); equal depths keep call order.</summary>
    public int Depth;

    public override readonly string ToString() => Kind switch
    {
        GuiCommandKind.Text => $"Text \"{Text}\" {Rect} size {FontSize:0.#}",
        GuiCommandKind.Texture => $"Texture {Texture?.Name} {Rect}",
        _ => $"Shape {Rect} r{Radius:0.#}",
    };
}

/// <summary>A vertex of a tessellated shape (screen pixels) with its colour.</summary>
public readonly record struct GuiVertex(Vector2 Position, Color Color);

/// <summary>
/// The frame's GUI output in draw order: first the retained UI canvases, then the immediate-mode GUI of
/// the components in scene order (later draws on top). The renderer draws the list after the cameras.
/// </summary>
public sealed class GuiDrawList
{
    readonly List<GuiDrawCommand> commands = new();

    /// <summary>Screen size in pixels the list was made for.</summary>
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public IReadOnlyList<GuiDrawCommand> Commands => commands;
    public int Count => commands.Count;
    public GuiDrawCommand this[int i] => commands[i];

    /// <summary>Bumped each time the list is rebuilt (once per GUI pass).</summary>
    public int Version { get; private set; }

    public Rect ScreenRect => new(0, 0, ScreenWidth, ScreenHeight);

    internal void Reset(int width, int height)
    {
        commands.Clear();
        ScreenWidth = width;
        ScreenHeight = height;
        Version++;
    }

    public void Add(in GuiDrawCommand command) => commands.Add(command);

    /// <summary>Stable sort by depth, higher depth first (behind).</summary>
    internal void SortByDepth()
    {
        bool ordered = true;
        for (int i = 1; i < commands.Count && ordered; i++) ordered = commands[i].Depth <= commands[i - 1].Depth;
        if (ordered) return;
        var indexed = commands.Select((c, i) => (c, i)).OrderByDescending(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
        commands.Clear();
        commands.AddRange(indexed);
    }

    /// <summary>All text of the list, in draw order (tests read what is on screen).</summary>
    public IEnumerable<string> Texts => commands.Where(c => c.Kind == GuiCommandKind.Text && c.Text != null).Select(c => c.Text!);

    /// <summary>
    /// Triangles (three vertices each) for a shape command: the rounded, gradient-filled body and its
    /// outline ring. Clip is left to the renderer's scissor.
    /// </summary>
    public static void Tessellate(in GuiDrawCommand shape, List<GuiVertex> triangles, int cornerSegments = 6)
    {
        var r = shape.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float radius = Math.Clamp(shape.Radius, 0f, Math.Min(r.Width, r.Height) * 0.5f);
        float bw = Math.Clamp(shape.BorderWidth, 0f, Math.Min(r.Width, r.Height) * 0.5f);
        var outer = Outline(r, radius, cornerSegments);
        Color top = shape.Color, bottom = shape.Color2;
        float y0 = r.Y, height = r.Height;
        Color ColorAt(float y) => Color.Lerp(top, bottom, (y - y0) / height);
        if (bw <= 0)
        {
            Fan(outer, r.Center, ColorAt, triangles);
            return;
        }
        var innerRect = new Rect(r.X + bw, r.Y + bw, r.Width - 2 * bw, r.Height - 2 * bw);
        var inner = Outline(innerRect, Math.Max(0, radius - bw), cornerSegments);
        if (innerRect.Width > 0 && innerRect.Height > 0) Fan(inner, r.Center, ColorAt, triangles);
        // ring between the outer and inner outlines (same vertex count by construction)
        for (int i = 0; i < outer.Count; i++)
        {
            int j = (i + 1) % outer.Count;
            triangles.Add(new GuiVertex(outer[i], shape.BorderColor));
            triangles.Add(new GuiVertex(outer[j], shape.BorderColor));
            triangles.Add(new GuiVertex(inner[i], shape.BorderColor));
            triangles.Add(new GuiVertex(inner[i], shape.BorderColor));
            triangles.Add(new GuiVertex(outer[j], shape.BorderColor));
            triangles.Add(new GuiVertex(inner[j], shape.BorderColor));
        }
    }

    static void Fan(List<Vector2> outline, Vector2 center, Func<float, Color> colorAt, List<GuiVertex> triangles)
    {
        var cc = colorAt(center.Y);
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            triangles.Add(new GuiVertex(center, cc));
            triangles.Add(new GuiVertex(a, colorAt(a.Y)));
            triangles.Add(new GuiVertex(b, colorAt(b.Y)));
        }
    }

    // clockwise on screen (y down): top-left corner arc, top-right, bottom-right, bottom-left
    static List<Vector2> Outline(Rect r, float radius, int segments)
    {
        var pts = new List<Vector2>(4 * (segments + 1));
        Corner(pts, new Vector2(r.X + radius, r.Y + radius), radius, 180, segments);
        Corner(pts, new Vector2(r.XMax - radius, r.Y + radius), radius, 270, segments);
        Corner(pts, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0, segments);
        Corner(pts, new Vector2(r.X + radius, r.YMax - radius), radius, 90, segments);
        return pts;
    }

    static void Corner(List<Vector2> pts, Vector2 c, float radius, float startDeg, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = (startDeg + 90f * i / segments) * MathF.PI / 180f;
            pts.Add(new Vector2(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius));
        }
    }
}
