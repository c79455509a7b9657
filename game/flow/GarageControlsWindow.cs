/*
 * Shows the table of key bindings and runs the capture of a new one over several frames. A pressed
 * slot goes through StartCapture, which stores the action and slot; on later frames Draw calls
 * ReadCapture, which polls the input, hands the key to KeyBindings.Bind and finishes in
 * EndCapture. The capturing field and Gui.KeysCaptured are set and cleared together, so each way
 * out of a capture has to pass through EndCapture. Styles must run before the first label, because
 * the drawing uses the styles it builds.
 */
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Window 7, reached from the options: every action with its two keys and its pad button. Pressing a slot
/// waits for the new key or button (Escape or a few seconds cancel, Delete empties the slot); a key another
/// action uses is refused with a message; Defaults puts every binding back.
/// </summary>
public sealed class GarageControlsWindow : GarageWindow
{
    public GarageControlsWindow(changeCarScript garage) : base(garage) { }

    /// <summary>
    /// In these pairs the English text comes first and the Russian second; T gets just the array,
    /// so a new pair has to keep that order.
    /// </summary>
    public static readonly string[] Title = { "Controls", "Управление" };
    public static readonly string[] KeysHeading = { "Keys", "Клавиши" };
    public static readonly string[] PadHeading = { "Gamepad", "Геймпад" };
    public static readonly string[] PressKey = { "Press a key (Esc cancels, Delete clears)", "Нажмите клавишу (Esc отмена, Delete очистить)" };
    public static readonly string[] PressButton = { "Press a pad button (Esc cancels, Delete clears)", "Нажмите кнопку геймпада (Esc отмена, Delete очистить)" };
    public static readonly string[] InUse = { "{0} is already used for \"{1}\"", "{0} уже занята: «{1}»" };
    public static readonly string[] Defaults = { "Defaults", "По умолчанию" };
    public static readonly string[] Open = { "Controls", "Управление" };

    /// <summary>
    /// Row n spans 44 + 16.5n to 59 + 16.5n: row 13 ends at 273.5, but row 14 would end at 290 and
    /// run into the bottom buttons, which start at 285.
    /// </summary>
    const float RowTop = 44f, RowPitch = 16.5f, RowHeight = 15f;
    const float CaptureSeconds = 6f;
    /// <summary>
    /// Indexed by slot together with SlotW: two key columns, then the pad column. An action with
    /// more than three slots would run past both arrays in SlotRect.
    /// </summary>
    static readonly float[] SlotX = { 180f, 282f, 385f };
    static readonly float[] SlotW = { 98f, 98f, 88f };

    string? capturing;
    int capturingSlot;
    int captureFrame;
    float captureUntil;
    string message = "";
    float messageUntil;
    GuiStyle? small, smallLabel, heading;

    /// <summary>Where an action's slot is drawn (canvas units): for tests and for the pointer.</summary>
    public static Rect SlotRect(int row, int slot) => new(SlotX[slot], RowTop + row * RowPitch, SlotW[slot], RowHeight);

    public static readonly Rect DefaultsRect = new(374, 285, 100, 30);

    /// <summary>The action whose slot waits for a key, or null.</summary>
    public string? Capturing => capturing;

    public override void Draw()
    {
        var g = Garage;
        var world = World.Current;
        KeyBindings.Load(world);
        Styles();
        if (g.panelStyle != null)
        {
            // as the options: the showroom dimmed, the more-games button's corner left clear
            Gui.Box(new Rect(0, 34, 480, 286), "", g.panelStyle);
            Gui.Box(new Rect(104, 0, 376, 34), "", g.panelStyle);
        }
        Gui.Label(new Rect(140, 4, 200, 22), T(Title), heading);
        Gui.Label(new Rect(SlotX[0], 26, SlotX[1] + SlotW[1] - SlotX[0], 16), T(KeysHeading), smallLabel);
        Gui.Label(new Rect(SlotX[2], 26, SlotW[2], 16), T(PadHeading), smallLabel);
        // Runs before the table is drawn, so a capture that ends in this frame is no longer shown
        // as waiting.
        if (capturing != null) ReadCapture(world);
        for (int row = 0; row < KeyBindings.All.Length; row++)
        {
            var action = KeyBindings.All[row];
            Gui.Label(new Rect(10, RowTop + row * RowPitch, 166, RowHeight), T(action.Caption), smallLabel);
            var slots = KeyBindings.Slots(world, action.Name);
            for (int s = 0; s < slots.Length; s++)
            {
                bool waiting = capturing == action.Name && capturingSlot == s;
                string text = waiting ? "…" : KeyBindings.NameOf(slots[s]);
                if (row == 0 && s == 0) Gui.FocusByDefault();
                // Pressing another slot during a capture moves the capture there and restarts its
                // time limit.
                if (Gui.Button(SlotRect(row, s), text, small)) StartCapture(action.Name, s);
            }
        }
        // The key slots come first, so the index equal to KeySlots is the pad slot. The prompt
        // takes precedence over a message in the same place.
        if (capturing != null) Gui.Label(new Rect(82, 285, 288, 30), T(capturingSlot == KeyBindings.KeySlots ? PressButton : PressKey), smallLabel);
        else if (Time.UnscaledTime < messageUntil) Gui.Label(new Rect(82, 285, 288, 30), message, smallLabel);
        if (Gui.Button(DefaultsRect, T(Defaults), Buttons))
        {
            // Ended first, so that a slot still waiting cannot bind a key over the restored
            // defaults.
            EndCapture();
            KeyBindings.RestoreDefaults(world);
        }
        if (Gui.Button(new Rect(6, 285, 70, 30), T(g.back), Buttons) || capturing == null && Gui.TakeBack())
        {
            // Without this, Gui.KeysCaptured would stay on after the window has changed.
            EndCapture();
            g.scene = 3;
        }
    }

    void StartCapture(string action, int slot)
    {
        capturing = action;
        capturingSlot = slot;
        captureFrame = Time.FrameCount;
        captureUntil = Time.UnscaledTime + CaptureSeconds;
        message = "";
        Gui.KeysCaptured = true;
    }

    void EndCapture()
    {
        capturing = null;
        Gui.KeysCaptured = false;
    }

    void ReadCapture(World world)
    {
        if (Time.FrameCount == captureFrame) return; // the press that opened the slot
        if (Time.UnscaledTime >= captureUntil) { EndCapture(); return; }
        var input = world.Input;
        // If several keys go down in one frame, they are tried in the order of their enum values,
        // and the first one that is not skipped ends the capture.
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key is KeyCode.None or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2 || !input.GetKeyDown(key)) continue;
            if (key == KeyCode.Escape)
            {
                EndCapture();
                return;
            }
            var action = capturing!;
            // Both keys empty the slot by binding KeyCode.None, so neither can itself be bound
            // here.
            if (key is KeyCode.Delete or KeyCode.Backspace)
            {
                KeyBindings.Bind(world, action, capturingSlot, KeyCode.None, out _);
                EndCapture();
                return;
            }
            // A non-null result names the action that already uses the key; the capture ends then
            // too, and the player must press the slot again.
            string? other = KeyBindings.Bind(world, action, capturingSlot, key, out bool wrongKind);
            if (wrongKind) continue; // a pad button for a key slot or the other way: keep waiting
            if (other != null)
            {
                var o = KeyBindings.Find(other);
                Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, T(InUse), KeyBindings.NameOf(key), o != null ? T(o.Caption) : other));
            }
            EndCapture();
            return;
        }
    }

    void Say(string text)
    {
        message = text;
        messageUntil = Time.UnscaledTime + 4f;
    }

    void Styles()
    {
        // The three styles are built together on the first draw, so later changes to the garage's
        // styles do not reach them.
        if (small != null) return;
        small = new GuiStyle(Buttons) { Name = "binding slot", FontSize = 9, Padding = new RectOffset(2, 2, 1, 1) };
        var label = Garage.smallTextStyle ?? Gui.Skin.Label;
        smallLabel = new GuiStyle(label) { Name = "binding caption", FontSize = 9, Alignment = TextAnchor.MiddleLeft, WordWrap = true };
        heading = new GuiStyle(Garage.headingStyle ?? Gui.Skin.Label) { Name = "binding heading", Alignment = TextAnchor.MiddleCenter };
    }
}
