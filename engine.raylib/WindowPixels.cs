using System.Numerics;

namespace Derby.Engine.Raylib;

/// <summary>
/// A window's size in the window system's logical units and in render pixels. They differ on a scaled
/// screen (a scale of 2 has four render pixels to a logical one); the pointer comes in logical units,
/// the GUI and the pictures are in render pixels.
/// </summary>
public readonly record struct WindowPixels(int ScreenWidth, int ScreenHeight, int RenderWidth, int RenderHeight)
{
    /// <summary>Sizes as the window reports them; a size it has not reported yet counts as the other one.</summary>
    public static WindowPixels Of(int screenW, int screenH, int renderW, int renderH)
    {
        screenW = Math.Max(1, screenW); screenH = Math.Max(1, screenH);
        return new WindowPixels(screenW, screenH, renderW > 0 ? renderW : screenW, renderH > 0 ? renderH : screenH);
    }

    public Vector2 Scale => new(RenderWidth / (float)ScreenWidth, RenderHeight / (float)ScreenHeight);

    /// <summary>A pointer position in logical units as render pixels.</summary>
    public Vector2 ToRender(Vector2 logical) => logical * Scale;
}
