/*
 * Measures the processor cost of one GUI pass without a window on screen. The scene builder
 * creates one Window, which issues its immediate-mode controls again on each OnGUI call, and a
 * canvas with ten retained HUD elements, so both kinds of GUI share the measured frame. Run
 * registers that scene, loads it, parks the mouse, steps past the start-up frames and then reports
 * the median frame time and the size of the draw list.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Bench;

sealed class GuiBench : BenchGroup
{
    public override string Name => "gui";
    public override string Description => "one headless GUI pass: a garage-sized window of 20 controls, a 30-row scroll list and a retained HUD, at 1920 by 1080";

    sealed class Window : Behaviour
    {
        /// <summary>
        /// The controls keep no value between passes here: each call takes the current value and
        /// returns the new one, so these fields carry the state from one pass to the next.
        /// </summary>
        bool low = true, tilt;
        float far = 100f;
        string name = "Player";
        Vector2 scroll;

        public override void OnGUI()
        {
            // Controls are laid out on a 480 by 320 grid and stretched to the screen. At 1920 by
            // 1080 the factors are 4 and 3.375, so width and height scale differently.
            Gui.Matrix = Matrix4x4.CreateScale(Screen.Width / 480f, Screen.Height / 320f, 1f);
            Gui.Box(new Rect(120, 80, 240, 160), "");
            Gui.Label(new Rect(120, 100, 240, 60), "Are you sure you want to buy this car for 500$?");
            for (int i = 0; i < 8; i++) Gui.Button(new Rect(10 + i * 58, 10, 54, 30), "Button " + i);
            low = Gui.Toggle(new Rect(170, 10, 140, 40), low, "Low");
            tilt = Gui.Toggle(new Rect(80, 160, 130, 40), tilt, "Tilt");
            far = Gui.HorizontalSlider(new Rect(120, 260, 240, 40), far, 100f, 1000f);
            name = Gui.TextField(new Rect(180, 150, 120, 25), name);
            for (int i = 0; i < 5; i++) Gui.Label(new Rect(10, 200 + i * 16, 100, 16), "label " + i);
            scroll = Gui.BeginScrollView(new Rect(15, 100, 450, 160), scroll, new Rect(0, 0, 450, 830));
            // All 30 rows are issued on each pass, whatever the scroll position, though the view
            // is only 160 units high.
            for (int i = 0; i < 30; i++)
            {
                Gui.Label(new Rect(5, 5 + i * 30, 128, 25), "Room " + i);
                Gui.Label(new Rect(180, 5 + i * 30, 90, 25), "Players  1/5");
                Gui.Button(new Rect(340, 5 + i * 30, 90, 25), "Connect");
            }
            Gui.EndScrollView();
            GuiLayout.Label("Connected to the lobby");
        }
    }

    public override void Run(Action<string, double, string> report)
    {
        var catalog = new SceneCatalog();
        catalog.Register("bench", _ =>
        {
            new GameObject("window").AddComponent<Window>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            for (int i = 0; i < 10; i++)
            {
                var go = new GameObject("hud" + i);
                go.Transform.SetParent(canvas.Transform, false);
                go.AddComponent<UiRect>().SetRect(10 + i * 40, 280, 36, 30);
                go.AddComponent<Image>().Type = ImageType.Filled;
                go.AddComponent<UiButton>();
            }
        });
        using var host = new HeadlessHost(new WorldOptions { Catalog = catalog, Seed = 1, ScreenWidth = 1920, ScreenHeight = 1080 });
        host.LoadScene("bench");
        // Divided by the scale this is x = 175, inside both the box and the scroll list, so the
        // pointer rests over controls throughout.
        host.MousePixels(700, 500);
        host.Step(200);
        var samples = Sample(2000, () => host.Step());
        report("gui.frame_us_median", Median(samples), "us");
        report("gui.commands", host.World.GuiDrawList.Count, "draw commands");
    }
}
