/*
 * Checks how a 480 by 320 canvas is stretched over screens of other sizes, for drawing and for
 * mouse hits alike. A probe behaviour calls GuiCanvas.AutoResize at the start of each OnGUI and
 * then runs the action the test has put in its draw field. Tests set the screen size, step the
 * host so that OnGUI runs, and read what the action captured or what the draw list holds.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Tests;

public class GuiCanvasTests : IDisposable
{
    sealed class CanvasProbe : Behaviour
    {
        public Action? draw;
        public override void OnGUI()
        {
            GuiCanvas.AutoResize(480, 320);
            draw?.Invoke();
        }
    }

    readonly HeadlessHost host;
    readonly CanvasProbe probe;

    public GuiCanvasTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(new WorldOptions { Seed = 1 });
        probe = new GameObject("gui").AddComponent<CanvasProbe>();
    }

    public void Dispose() => host.Dispose();

    Matrix4x4 MatrixOn(int width, int height)
    {
        host.SetScreenSize(width, height);
        var m = Matrix4x4.Identity;
        // Read inside the pass, after AutoResize has set the matrix.
        probe.draw = () => m = Gui.Matrix;
        host.Step();
        return m;
    }

    /// <summary>
    /// Each axis has its own factor, width / 480 and height / 320, so the aspect ratio is not kept:
    /// 1920 by 960 gives 4 and 3.
    /// </summary>
    [Theory]
    [InlineData(480, 320, 1f, 1f)]
    [InlineData(960, 640, 2f, 2f)]
    [InlineData(1920, 960, 4f, 3f)]
    [InlineData(1200, 800, 2.5f, 2.5f)]
    [InlineData(320, 480, 2f / 3f, 1.5f)]
    public void AutoResize_stretches_the_canvas_over_the_screen(int width, int height, float sx, float sy)
    {
        var m = MatrixOn(width, height);
        Assert.Equal(Matrix4x4.CreateScale(sx, sy, 1f), m);
    }

    [Fact]
    public void A_screen_of_480_by_320_gives_the_identity()
    {
        Assert.True(MatrixOn(480, 320).IsIdentity);
    }

    // the Back button of the garage, (6, 285, 70, 30), on a 1440 x 960 screen covers pixels (18, 855) to (228, 945)
    [Theory]
    [InlineData(18f, 855f, true)]
    [InlineData(227.9f, 944.9f, true)]
    [InlineData(123f, 900f, true)]
    [InlineData(17.9f, 900f, false)]
    [InlineData(228f, 900f, false)]
    [InlineData(100f, 854.9f, false)]
    [InlineData(100f, 945f, false)]
    public void Hit_testing_goes_through_the_canvas_matrix(float px, float py, bool expected)
    {
        host.SetScreenSize(1440, 960);
        bool hit = false;
        // Or-ed together because Button reports the click in one pass only, and later passes would
        // overwrite it with false.
        probe.draw = () => hit |= Gui.Button(new Rect(6, 285, 70, 30), "Back");
        host.MousePixels(px, py);
        host.Input.SetKey(KeyCode.Mouse0, true);
        host.Step();
        host.Input.SetKey(KeyCode.Mouse0, false);
        host.Step();
        Assert.Equal(expected, hit);
    }

    [Fact]
    public void The_button_is_drawn_over_the_same_pixels()
    {
        host.SetScreenSize(1440, 960);
        probe.draw = () => Gui.Button(new Rect(6, 285, 70, 30), "Back");
        host.MousePixels(0, 0);
        host.Step();
        var body = host.World.GuiDrawList.Commands.First(c => c.Kind == GuiCommandKind.Shape && c.BorderWidth > 0);
        // The factor is 3 on both axes: 6, 285, 70 and 30 become 18, 855, 210 and 90.
        Assert.Equal(new Rect(18, 855, 210, 90), body.Rect);
        Assert.Equal(12f * 3f, host.World.GuiDrawList.Commands.Single(c => c.Kind == GuiCommandKind.Text).FontSize);
    }

    [Fact]
    public void A_resize_between_passes_takes_effect_on_the_next_pass()
    {
        bool hit = false;
        probe.draw = () => hit |= Gui.Button(new Rect(6, 285, 70, 30), "Back");
        host.SetScreenSize(480, 320);
        host.Step();
        host.SetScreenSize(1440, 960);
        // Canvas point (10, 290) is now pixel (30, 870), inside the button only if the pass uses
        // the factor 3.
        host.ClickCanvas(10, 290); // the host maps canvas points with the new size
        Assert.True(hit);
        Assert.Equal(Matrix4x4.CreateScale(3f, 3f, 1f), MatrixOn(1440, 960));
    }
}
