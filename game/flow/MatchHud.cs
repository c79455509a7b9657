/*
 * Builds the match's on-screen furniture and draws two small icons pixel by pixel. Build fills the
 * style fields of the match controller it is given, then creates a canvas that holds the health
 * bar and two buttons wired to the controller's click methods. The styles only describe GUI that
 * is drawn elsewhere, while the canvas objects stay in the scene after Build returns. The icons
 * are drawn on the first read of their property and kept in static fields, so later readers share
 * one texture.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>The match's screen furniture: health bar, pause and camera controls, and the GUI styles of the match controller.</summary>
public static class MatchHud
{
    static Color Hex(string h) => Color.FromHex(h);

    /// <summary>
    /// The border, shadow and highlight are translucent black and white, so they darken or lighten
    /// whatever gradient is passed in and need no colour of their own for the orange and blue
    /// buttons.
    /// </summary>
    static GuiFill ButtonFill(string top, string bottom, float radius = 7f) => new(Hex(top), Hex(bottom), radius)
    {
        Border = new Color(0, 0, 0, 0.55f), BorderWidth = 1.2f, Shadow = new Color(0, 0, 0, 0.35f), Highlight = new Color(1, 1, 1, 0.18f),
    };

    /// <summary>The orange buttons of the match's and free ride's menus.</summary>
    public static GuiStyle Buttons()
    {
        // Each call makes a new style, so a caller can alter the one it gets without changing
        // another menu's buttons.
        var s = new GuiStyle { Name = "match button", FontSize = 13, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter };
        s.Normal = new() { Fill = ButtonFill("#f4a942", "#c45f16"), TextColor = Color.White };
        s.Hover = new() { Fill = ButtonFill("#ffbd5c", "#d56d20"), TextColor = Color.White };
        // The pressed gradient runs dark to light, the reverse of the normal one, which makes the
        // button look pushed in.
        s.Active = new() { Fill = ButtonFill("#a8500f", "#e0882c"), TextColor = Hex("#fff1de") };
        return s;
    }

    /// <summary>The dark plate of the pause menu, with its heading's text colour.</summary>
    public static GuiStyle PauseBox()
    {
        var s = new GuiStyle { Name = "pause box", FontSize = 22, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter };
        s.Normal = new()
        {
            Fill = new GuiFill(new Color(0.09f, 0.11f, 0.16f, 0.92f), new Color(0.04f, 0.05f, 0.08f, 0.95f), 10f)
            {
                Border = new Color(1, 0.7f, 0.3f, 0.5f), BorderWidth = 1.5f, Shadow = new Color(0, 0, 0, 0.4f),
            },
            TextColor = Hex("#ffd27a"),
        };
        return s;
    }

    /// <summary>
    /// Every call creates another HudCanvas and points healthBarColor at the newest bar, so call it
    /// once per match scene. The button listeners are bound to this same controller instance.
    /// </summary>
    public static void Build(mainSceneScript ms)
    {
        ms.buttons = Buttons();
        ms.winLosePause = PauseBox();

        ms.overMessageStyle = new GuiStyle { Name = "end message", FontSize = 24, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        var end = new GuiFill(new Color(0.12f, 0.14f, 0.22f, 0.93f), new Color(0.05f, 0.06f, 0.10f, 0.95f), 12f)
        {
            Border = Hex("#f4a942"), BorderWidth = 2f, Shadow = new Color(0, 0, 0, 0.45f), Highlight = new Color(1, 1, 1, 0.08f),
        };
        ms.overMessageStyle.Normal = new() { Fill = end, TextColor = Hex("#ffe2a6") };
        // Hover and pressed copy the end plate and override one property each, so a change to the
        // plate reaches all three states. The pressed top colour equals the plate's bottom colour,
        // which flattens the gradient.
        ms.overMessageStyle.Hover = new() { Fill = new GuiFill(end) { Border = Hex("#ffd27a") }, TextColor = Color.White };
        ms.overMessageStyle.Active = new() { Fill = new GuiFill(end) { Top = new Color(0.05f, 0.06f, 0.1f, 0.95f) }, TextColor = Color.White };

        ms.countdownStyle = new GuiStyle { Name = "countdown", FontSize = 54, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter };
        ms.countdownStyle.Normal = new() { TextColor = Hex("#ffd27a") };
        // Copied after the countdown style has its font and alignment, so both texts have the same
        // shape and differ in colour. Normal gets a new state instead of an edit, which leaves the
        // countdown's own colour alone.
        ms.countdownShadowStyle = new GuiStyle(ms.countdownStyle) { Name = "countdown shadow" };
        ms.countdownShadowStyle.Normal = new() { TextColor = new Color(0, 0, 0, 0.55f) };
        ms.clockStyle = new GuiStyle { Name = "match clock", FontSize = 15, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter };
        ms.clockStyle.Normal = new() { Fill = new GuiFill(new Color(0.05f, 0.05f, 0.07f, 0.7f), new Color(0.03f, 0.03f, 0.05f, 0.75f), 6f), TextColor = Color.White };
        ms.clockLateStyle = new GuiStyle(ms.clockStyle) { Name = "match clock, last half minute" };
        // Reuses the clock's plate, so only the text turns red; clockStyle.Normal must be set
        // before this line reads it.
        ms.clockLateStyle.Normal = new() { Fill = ms.clockStyle.Normal.Fill, TextColor = Hex("#ff6a4d") };
        ms.ruleStyle = new GuiStyle { Name = "match rule", FontSize = 12, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        ms.ruleStyle.Normal = new() { Fill = new GuiFill(new Color(0.05f, 0.05f, 0.07f, 0.6f), new Color(0.03f, 0.03f, 0.05f, 0.65f), 6f), TextColor = Hex("#ffe2a6") };

        ms.buttonReset = new GuiStyle { Name = "reset button", Alignment = TextAnchor.MiddleCenter };
        var reset = HudIcons.Reset;
        // The icon is white on transparent, so one texture serves all three states and only the
        // blue gradient behind it changes.
        ms.buttonReset.Normal = new() { Background = reset, Fill = ButtonFill("#3d6fb0", "#1d3a66", 20f) };
        ms.buttonReset.Hover = new() { Background = reset, Fill = ButtonFill("#4f86cf", "#25497e", 20f) };
        ms.buttonReset.Active = new() { Background = reset, Fill = ButtonFill("#1d3a66", "#3d6fb0", 20f) };

        // retained screen controls: health bar, pause and camera
        var canvasObj = new GameObject("HudCanvas");
        // stretched like the match's immediate-mode GUI, so the bar is centred and the buttons reach the edge at any shape
        canvasObj.AddComponent<UiCanvas>().StretchToScreen = true;
        var canvasRect = canvasObj.AddComponent<UiRect>().Stretch();

        var frame = canvasObj.CreateChild("healthFrame");
        // On a 480-unit-wide layout the frame leaves 120 units on either side: 120 + 240 + 120 =
        // 480.
        frame.AddComponent<UiRect>().SetRect(120, 8, 240, 16);
        var fi = frame.AddComponent<Image>();
        fi.Color = new Color(0.05f, 0.05f, 0.07f, 0.75f);
        fi.CornerRadius = 6;

        var bar = frame.CreateChild("healthBar");
        // Inset by 2 on each side, giving a bar of 236 by 12, so the dark frame shows as a rim
        // around it.
        bar.AddComponent<UiRect>().Stretch(2, 2, 2, 2);
        var bi = bar.AddComponent<Image>();
        bi.Color = Hex("#4fd05a");
        bi.BottomColor = Hex("#1f8a2c");
        bi.Type = ImageType.Filled;
        bi.FillMethod = FillMethod.Horizontal;
        bi.CornerRadius = 4;
        bi.FillAmount = 1f;
        // The controller gets the fill image, not the frame: its FillAmount sets the visible share
        // of the bar, with 1 being full.
        ms.healthBarColor = bi;

        // MatchKeys calls the same two methods, so a click and a key press take one path. Both
        // buttons end at 428 + 44 = 472.
        MakeButton(canvasObj, "pauseButton", 428, 8, 44, 32, "II", ms.OnPauseClick);
        MakeButton(canvasObj, "cameraButton", 428, 46, 44, 32, "CAM", ms.OnCameraClick);
    }

    /// <summary>
    /// Puts the plate image and the button on one object and the label on a child stretched over
    /// it, which keeps the text centred at any size. The image is added first because the button
    /// takes it as its target graphic.
    /// </summary>
    static void MakeButton(GameObject canvas, string name, float x, float y, float w, float h, string label, Action onClick)
    {
        var go = canvas.CreateChild(name);
        go.AddComponent<UiRect>().SetRect(x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Color = new Color(0.16f, 0.2f, 0.28f, 0.85f);
        img.BottomColor = new Color(0.07f, 0.09f, 0.13f, 0.9f);
        img.CornerRadius = 7;
        var btn = go.AddComponent<UiButton>();
        btn.TargetGraphic = img;
        // Escape/Start and C/Y are their keys; arrows and Space drive the car
        btn.Navigable = false;
        btn.OnClick.AddPersistentListener(onClick);
        var textObj = go.CreateChild("Text");
        textObj.AddComponent<UiRect>().Stretch();
        var t = textObj.AddComponent<UiText>();
        t.Text = label;
        t.FontSize = 13;
        t.FontStyle = FontStyle.Bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
    }
}

/// <summary>Small icons drawn in code.</summary>
public static class HudIcons
{
    /// <summary>
    /// Null until first read. LazyInitializer fills reset: if several threads race, MakeReset may
    /// run more than once, but all of them get the one stored texture.
    /// </summary>
    static Texture2D? reset, arrow;

    /// <summary>An arrow pointing up, yellow with a dark rim: "you are here, heading this way".</summary>
    public static Texture2D Arrow => arrow ??= MakeArrow();

    static Texture2D MakeArrow()
    {
        const int w = 28, h = 36;
        var px = new Color[w * h];
        var tip = new Vector2(w / 2f, 1f);
        var left = new Vector2(1f, h - 1f);
        var right = new Vector2(w - 1f, h - 1f);
        var notch = new Vector2(w / 2f, h * 0.7f);
        // Here y grows from the tip (y = 1) towards the tail (y = 35), and rows are flipped when
        // stored: y = 0 goes to row 35 of px.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Half a pixel is added to test the pixel's centre, not its corner.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The outline is concave, so it is split along the line from tip to notch; a
                // single triangle of tip, left and right would fill the notch in.
                bool outer = InTriangle(p, tip, left, notch) || InTriangle(p, tip, notch, right);
                // Shrinks the outline to 72% towards the tip, then moves it 3 pixels along y so a
                // rim is left at the tip too: the tip goes from (14, 1) to (14, 4), the left
                // corner from (1, 35) to about (4.6, 28.5).
                var inner = (Vector2 v) => tip + (v - tip) * 0.72f + new Vector2(0, 3f);
                bool core = InTriangle(p, inner(tip), inner(left), inner(notch)) || InTriangle(p, inner(tip), inner(notch), inner(right));
                // texture rows run from the top of the picture
                px[(h - 1 - y) * w + x] = core ? Color.FromHex("#ffcc33") : outer ? new Color(0.1f, 0.08f, 0.05f, 1f) : new Color(0, 0, 0, 0);
            }
        var t = new Texture2D(w, h) { Name = "mapArrow" };
        t.FilterMode = FilterMode.Bilinear;
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>A circular arrow: "put the car back on its wheels".</summary>
    public static Texture2D Reset => LazyInitializer.EnsureInitialized(ref reset, MakeReset);

    static Texture2D MakeReset()
    {
        const int n = 64;
        var px = new Color[n * n];
        var c = new Vector2(n / 2f, n / 2f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - c;
                float r = p.Length();
                // Atan2 gives -180 to 180 degrees, so the test below leaves one gap, from 120 to
                // 160, and negative angles fall on the arc.
                float ang = MathF.Atan2(p.Y, p.X) * Mathf.Rad2Deg;
                float a = 0;
                // The ring is 7 pixels wide, and its alpha ramps over one pixel at each edge: r =
                // 14.4 gives 0.4, r = 17.5 gives 3.5, clamped to 1.
                if (r > 14 && r < 21 && (ang < 120 || ang > 160)) a = Math.Clamp(Math.Min(r - 14, 21 - r), 0, 1);
                // arrow head where the arc stops, pointing into the gap
                float th = 120 * Mathf.Deg2Rad;
                var radial = new Vector2(MathF.Cos(th), MathF.Sin(th));
                var tangent = new Vector2(-MathF.Sin(th), MathF.Cos(th));
                // The base is 16 pixels wide and centred on the ring's middle radius, 17.5. The
                // apex, 11 pixels along the tangent, lies near 152 degrees, short of the arc's
                // other end at 160.
                var b0 = radial * 9.5f; var b1 = radial * 25.5f; var apex = radial * 17.5f + tangent * 11f;
                if (InTriangle(p, b0, b1, apex)) a = 1;
                px[y * n + x] = new Color(1, 1, 1, a);
            }
        var t = new Texture2D(n, n) { Name = "resetIcon" };
        t.FilterMode = FilterMode.Bilinear;
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A point is outside only when the three edge tests disagree in sign, so the corners may be
    /// given in either winding order. A zero counts for neither sign, which makes points on an edge
    /// inside and leaves no seam between triangles sharing one.
    /// </summary>
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// The sign tells on which side of the line through a and b the point lies, and zero means on
    /// it. With a = (0, 0) and b = (1, 0), p = (0, 1) gives 1 and p = (0, -1) gives -1.
    /// </summary>
    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
