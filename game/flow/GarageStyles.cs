using System.Globalization;
using Derby.Engine;
using Derby.Game.Content;
using Derby.Game.Scenes;

namespace Derby.Game;

/// <summary>
/// The garage's GUI styles: steel buttons that turn amber when selected, image buttons for the flags,
/// arrows, exit and tracks, and text styles on dark plates so they read over the showroom.
/// </summary>
public static class GarageStyles
{
    static Color Hex(string h) => Color.FromHex(h);
    static readonly Color Shadow = new(0, 0, 0, 0.4f);
    static readonly Color Shine = new(1, 1, 1, 0.18f);
    static readonly Color Light = Hex("#f4f6fa");
    static readonly Color Amber = Hex("#ffc15a");

    static GuiFill Fill(string top, string bottom, string border, float borderWidth = 1.4f, float radius = 7f) => new(Hex(top), Hex(bottom), radius)
    {
        Border = Hex(border), BorderWidth = borderWidth, Shadow = Shadow, Highlight = Shine,
    };

    /// <summary>Text buttons and the option toggles (a toggle that is on shows amber).</summary>
    public static GuiStyle Buttons()
    {
        var s = new GuiStyle { Name = "buttons" };
        s.Normal = new() { Fill = Fill("#485a74", "#1d2533", "#0b0f16"), TextColor = Light };
        s.Hover = new() { Fill = Fill("#5c7294", "#27324a", "#ffa83a", 1.8f), TextColor = Color.White };
        s.Active = new() { Fill = Fill("#d9761c", "#f5a646", "#5a2a06", 1.8f), TextColor = Color.White };
        s.Focused = new(s.Normal);
        s.OnNormal = new() { Fill = Fill("#ffb84d", "#d0620f", "#5a2a06", 1.8f), TextColor = Hex("#1f1206") };
        s.OnHover = new() { Fill = Fill("#ffc86e", "#e0711a", "#fff0d0", 1.8f), TextColor = Hex("#1f1206") };
        s.OnActive = new() { Fill = Fill("#b35a12", "#f0a040", "#5a2a06", 1.8f), TextColor = Color.White };
        s.OnFocused = new(s.OnNormal);
        s.FontSize = 13;
        s.FontStyle = FontStyle.Bold;
        s.Alignment = TextAnchor.MiddleCenter;
        s.Padding = new RectOffset(6, 6, 3, 3);
        return s;
    }

    /// <summary>A button that is only an image, in normal, hover and pressed variants.</summary>
    public static GuiStyle Image(string name, GarageArt.ButtonImages images)
    {
        var s = new GuiStyle { Name = name };
        s.Normal = new() { Background = images.Normal, TextColor = Light };
        s.Hover = new() { Background = images.Hover, TextColor = Light };
        s.Active = new() { Background = images.Active, TextColor = Light };
        s.Focused = new(s.Normal);
        s.Alignment = TextAnchor.MiddleCenter;
        return s;
    }

    /// <summary>A track button: its normal image is put in at garage start (every track shows as open).</summary>
    public static GuiStyle Track(Arena arena)
    {
        var s = Image("track" + arena.Number.ToString(CultureInfo.InvariantCulture), arena.Preview);
        s.Normal = new() { TextColor = Light };
        return s;
    }

    /// <summary>Dialog text: large, light, centred and wrapped; as a button (the free-ride notice) it warms on hover.</summary>
    public static GuiStyle Messages()
    {
        var s = new GuiStyle { Name = "messages" };
        s.Normal = new() { TextColor = Light };
        s.Hover = new() { TextColor = Amber };
        s.Active = new() { TextColor = Hex("#ff9a2a") };
        s.FontSize = 15;
        s.FontStyle = FontStyle.Bold;
        s.Alignment = TextAnchor.MiddleCenter;
        s.WordWrap = true;
        s.Padding = new RectOffset(12, 12, 6, 6);
        return s;
    }

    static GuiFill Plate(float alpha = 0.72f, float radius = 8f) => new(new Color(0.06f, 0.08f, 0.12f, alpha), new Color(0.02f, 0.03f, 0.05f, alpha + 0.08f), radius)
    {
        Border = new Color(1, 1, 1, 0.12f), BorderWidth = 1f, Shadow = new Color(0, 0, 0, 0.25f),
    };

    /// <summary>The lock and price labels over a locked car: big amber text on a dark plate.</summary>
    public static GuiStyle Locked()
    {
        var s = new GuiStyle { Name = "lockedStyle" };
        s.Normal = new() { TextColor = Amber };
        s.FontSize = 24;
        s.FontStyle = FontStyle.Bold;
        s.Alignment = TextAnchor.MiddleCenter;
        return s;
    }

    /// <summary>Big bold amber text without a plate (the menu's title, window headings).</summary>
    public static GuiStyle Title(string name, int fontSize)
    {
        var s = Locked();
        s.Name = name;
        s.FontSize = fontSize;
        s.WordWrap = true;
        return s;
    }

    /// <summary>A light caption on a dark rounded plate (loading notice, slider caption, money).</summary>
    public static GuiStyle Caption(string name, int fontSize, Color? textColor = null, float plateAlpha = 0.72f)
    {
        var s = new GuiStyle { Name = name };
        s.Normal = new() { Fill = Plate(plateAlpha), TextColor = textColor ?? Light };
        s.FontSize = fontSize;
        s.FontStyle = FontStyle.Bold;
        s.Alignment = TextAnchor.MiddleCenter;
        s.Padding = new RectOffset(6, 6, 2, 2);
        return s;
    }

    /// <summary>
    /// The garage's skin: the engine's default with a box that frames the dialog backdrop instead of
    /// covering it (every dialog draws the backdrop first).
    /// </summary>
    public static GuiSkin Skin()
    {
        var skin = GuiSkin.CreateDefault();
        var frame = new GuiFill(new Color(1, 1, 1, 0.04f), new Color(0, 0, 0, 0.18f), 11f)
        {
            Border = new Color(1f, 0.76f, 0.35f, 0.55f), BorderWidth = 1.4f, Shadow = new Color(0, 0, 0, 0.35f), ShadowOffset = new System.Numerics.Vector2(0, 2.5f),
        };
        skin.Box.Normal = new() { Fill = frame, TextColor = Light };
        skin.Box.Hover = new(skin.Box.Normal);
        skin.Box.Active = new(skin.Box.Normal);
        return skin;
    }

    /// <summary>A flat dark veil that calms the showroom behind a window full of controls.</summary>
    public static GuiStyle Panel()
    {
        var s = new GuiStyle { Name = "panel" };
        s.Normal = new() { Fill = new GuiFill(new Color(0.03f, 0.04f, 0.06f, 0.5f), new Color(0.03f, 0.04f, 0.06f, 0.5f)) };
        return s;
    }

    /// <summary>Light text without a plate (captions drawn with a shadow).</summary>
    public static GuiStyle Plain(string name, int fontSize)
    {
        var s = new GuiStyle { Name = name };
        s.Normal = new() { TextColor = Light };
        s.FontSize = fontSize;
        s.FontStyle = FontStyle.Bold;
        s.Alignment = TextAnchor.MiddleCenter;
        return s;
    }

    /// <summary>Small light text without a plate (the sound panel's rows, the version).</summary>
    public static GuiStyle Small(string name, int fontSize, TextAnchor alignment, float alpha = 1f)
    {
        var s = new GuiStyle { Name = name };
        s.Normal = new() { TextColor = Light.WithAlpha(alpha) };
        s.FontSize = fontSize;
        s.FontStyle = FontStyle.Bold;
        s.Alignment = alignment;
        return s;
    }

    /// <summary>Lobby labels: plain light text.</summary>
    public static GuiStyle Text()
    {
        var s = new GuiStyle { Name = "textStyle" };
        s.Normal = new() { TextColor = Light };
        s.FontSize = 12;
        s.FontStyle = FontStyle.Bold;
        s.Alignment = TextAnchor.MiddleLeft;
        s.WordWrap = true;
        return s;
    }
}
