using System.Numerics;

namespace Derby.Engine;

/// <summary>The immediate-mode GUI state of one world: settings, the pointer, focus, clip stack and layout.</summary>
sealed class GuiContext
{
    public readonly GuiDrawList DrawList = new();
    public bool InPass;
    public Behaviour? Drawing;      // whose OnGUI is running

    // settings (reset for each component's GUI pass)
    public Matrix4x4 Matrix = Matrix4x4.Identity;
    public Matrix4x4 Inverse = Matrix4x4.Identity;
    public Color Color = Color.White, BackgroundColor = Color.White, ContentColor = Color.White;
    public bool Enabled = true;
    public int Depth;
    public bool Changed;
    public GuiSkin? Skin;

    // pointer, in screen pixels
    public Vector2 Mouse;
    public bool MouseDown, MouseUp, MouseHeld;
    public bool PressActive;        // a press is held or is being released this pass
    public bool PressEnded;         // released: the press ends at the next pass
    public Vector2 PressPos;
    public bool ReleaseUsed;        // a control has taken this pass's release
    public bool PressClaimed;       // a text field took this pass's press
    // where the clickable controls were drawn, in screen pixels with their depth: this pass's and the last
    public readonly List<(Rect Px, int Depth)> HitsNow = new();
    public readonly List<(Rect Px, int Depth)> HitsPrev = new();
    public int HitOrdinal;
    public float Wheel;
    public bool WheelUsed;

    // keyboard focus of text fields
    public FocusKey? Focus;
    public bool FocusSeen;
    public int Caret = -1;
    public int TextFieldOrdinal;
    public string? NextControlName;
    public string? FocusedName;
    public string? FocusRequest;

    // a drag of a slider thumb or scrollbar thumb
    public (string Kind, int Ordinal)? Drag;
    public float DragStartValue, DragStartMouse;
    public int SliderOrdinal, ScrollOrdinal;

    // groups and scroll views
    public readonly List<ClipFrame> Clips = new();
    public readonly List<ScrollFrame> Scrolls = new();

    // automatic layout
    public readonly List<LayoutGroup> Layout = new();
    public int LayoutOrdinal;
    public Rect LastLayoutRect;
    public readonly Dictionary<int, LayoutMemory> LayoutPrev = new();
    public readonly Dictionary<int, LayoutMemory> LayoutNow = new();
    public readonly List<Area> Areas = new();

    // keyboard and gamepad focus
    public readonly GuiNavigation Nav = new();

    // retained UI pointer state
    public UiButton? UiPressed;
    public List<UiHit> UiHits = new(), UiHitsPrev = new();

    public void SetMatrix(Matrix4x4 m)
    {
        Matrix = m;
        Inverse = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
    }
}

readonly record struct FocusKey(int Ordinal, Rect Rect);

/// <summary>A group (BeginGroup, scroll view, layout area): local origin in canvas units and a clip in screen pixels.</summary>
struct ClipFrame
{
    public Vector2 Offset;
    public Rect ClipPx;
}

sealed class ScrollFrame
{
    public Rect Position;   // local coordinates of the enclosing group
    public Rect View;
    public Vector2 Scroll;
    public bool HasV, HasH;
    public Rect VBar, HBar;
    public float MaxX, MaxY;
    public int Ordinal;
}

/// <summary>What automatic layout remembers of a group from the previous pass (to share free space).</summary>
struct LayoutMemory
{
    public float FixedMain;
    public int Flexible;
    public Vector2 Size;
}

sealed class LayoutGroup
{
    public bool Horizontal;
    public Rect Rect;            // local coordinates; Width/Height may be unknown (NaN)
    public float Cursor;         // next free coordinate along the main axis
    public float CrossMax;       // widest (vertical) or tallest (horizontal) child including margins
    public float PrevMargin;
    public bool First = true;
    public int Ordinal;
    public float FixedMain;      // this pass: space taken by non-flexible children
    public int Flexible;
    public float FlexUnit;       // space per flexible child, from the previous pass
    public float FixedWidth = float.NaN, FixedHeight = float.NaN;
    public bool IsArea;
    public ScrollFrame? Scroll;
    public float Start;          // main-axis start of the content
    public RectOffset Padding = new();
    public Rect Placed;          // where the parent put the group (at its size from the last pass)
}

readonly record struct Area(bool PushedGroup);
