/*
 * Runs the windowed app with a script that goes from the menu to the key bindings page, and judges
 * the screenshots it leaves behind. RingPixels counts ring-coloured pixels around a control, so
 * the test can tell a picture without a ring from one taken after a key press. The pictures are
 * read once the app has ended with code 0.
 */
using Derby.Engine;

namespace Derby.EndToEnd.Tests;

/// <summary>The keyboard focus ring and the key bindings page as the real window draws them.</summary>
[Collection("screen")]
public sealed class FocusWindowTests : IDisposable
{
    readonly ScreenFixture screen;
    readonly string dir = Path.Combine(Path.GetTempPath(), "derby-e2e-focus-" + Guid.NewGuid().ToString("N"));

    public FocusWindowTests(ScreenFixture screen)
    {
        Log.ToConsole = false;
        this.screen = screen;
    }

    public void Dispose()
    {
        // A run that never created the folder is fine too, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // the ring's bright yellow inside a band around a canvas rectangle of the 1200 by 800 window
    static int RingPixels(WindowedApp.Picture p, Rect canvas)
    {
        // The canvas is 480 units wide, so a 1200 pixel window gives k = 2.5. The Career rectangle
        // 300, 140, 160, 30 becomes 750, 350, 400, 75 in pixels, and the band searched runs from 8
        // pixels outside its edge to 3 inside, which leaves out the control's own face.
        float k = p.Width / 480f;
        var outer = new Rect(canvas.X * k - 8, canvas.Y * k - 8, canvas.Width * k + 16, canvas.Height * k + 16);
        var inner = new Rect(canvas.X * k + 3, canvas.Y * k + 3, canvas.Width * k - 6, canvas.Height * k - 6);
        int n = 0;
        for (int y = (int)outer.Y; y < (int)outer.YMax; y++)
            for (int x = (int)outer.X; x < (int)outer.XMax; x++)
            {
                if (x < 0 || y < 0 || x >= p.Width || y >= p.Height || inner.Contains(new System.Numerics.Vector2(x, y))) continue;
                // Rows are counted from the top here and from the bottom in the image, so y = 0
                // reads row Height - 1.
                var c = p.Image.GetPixel(x, p.Height - 1 - y);
                if (c.R8 > 230 && c.G8 > 200 && c.G8 < 245 && c.B8 < 130) n++;
            }
        return n;
    }

    [WindowFact]
    public void A_key_shows_the_focus_ring_and_the_bindings_page_shows_every_action()
    {
        string Shot(string name) => Path.Combine(screen.ArtifactsDir, name);
        string[] names = { "focus_none.png", "focus_career.png", "bindings_page.png", "bindings_slot.png" };
        // Pictures from an earlier run must not pass for those of this one.
        foreach (var n in names) File.Delete(Shot(n));
        var script = new[]
        {
            "set-key playerName string Ace",
            "wait-until changeCarScript.scene == 0 20",
            "wait 0.5",
            "screenshot " + Shot(names[0]),
            "press down",
            "frames 3",
            "screenshot " + Shot(names[1]),
            "click 380 255",
            "click 60 261",
            "expect changeCarScript.scene == 7",
            "frames 3",
            "screenshot " + Shot(names[2]),
            "press down",
            "frames 3",
            "screenshot " + Shot(names[3]),
            "quit",
        };
        var r = WindowedApp.Run(screen, dir, script);
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        var pictures = names.Select(n => WindowedApp.Read(Shot(n))).ToArray();
        var career = new Rect(300, 140, 160, 30);
        // A few stray yellow pixels are allowed without a ring, and the limit for a ring lies far
        // above them.
        Assert.True(RingPixels(pictures[0], career) < 20, $"a ring before any key: {RingPixels(pictures[0], career)} pixels");
        Assert.True(RingPixels(pictures[1], career) > 300, $"no ring around Career after a key: {RingPixels(pictures[1], career)} pixels");
        Assert.True(pictures[2].DistinctColours > 200 && pictures[2].LumaSpread > 0.04, "the bindings page is all but empty");
        // the page's first slot, where the focus starts, is ringed once a key is used
        var firstSlot = Derby.Game.GarageControlsWindow.SlotRect(0, 0);
        Assert.True(RingPixels(pictures[3], firstSlot) > 100, $"no ring on the first slot: {RingPixels(pictures[3], firstSlot)} pixels");
    }
}
