using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>The 480 by 320 GUI canvas stretched over the whole screen (not letter-boxed).</summary>
public static class GuiCanvas
{
    public const float Width = 480f;
    public const float Height = 320f;

    /// <summary>
    /// Sets the GUI matrix so a canvas of screenWidth by screenHeight units covers the screen; every
    /// immediate-mode GUI component calls it first in each GUI pass, so a resize shows on the next pass.
    /// </summary>
    public static void AutoResize(float screenWidth, float screenHeight)
    {
        float sx = Screen.Width / screenWidth;
        float sy = Screen.Height / screenHeight;
        Gui.Matrix = Matrix4x4.CreateScale(sx, sy, 1f);
    }
}
