/*
 * Paints the current advert over the game in a fixed 480 by 320 layout and reports a press on its
 * close control. AdService calls Draw from its overlay GUI pass, remembers a press, and closes the
 * advert in its next frame pass, which is also where the advert's time advances. Draw therefore
 * only reads the advert. AdAudio is switched by the service together with the world's suspension.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Sdk.Ads;

/// <summary>Draws the full-screen advert: a generated poster, a countdown and the close control.</summary>
static class AdOverlay
{
    /// <summary>
    /// Built together on the first draw and reused; panel alone is tested to tell whether the whole
    /// set exists.
    /// </summary>
    static GuiStyle? panel, title, body, close, badge;

    static void EnsureStyles()
    {
        if (panel != null) return;
        panel = new GuiStyle { Name = "advert" };
        panel.Normal.Fill = new GuiFill(new Color(0.07f, 0.09f, 0.16f), new Color(0.20f, 0.08f, 0.22f));
        title = new GuiStyle { Name = "advert title", FontSize = 30, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        title.Normal.TextColor = new Color(1f, 0.86f, 0.35f);
        body = new GuiStyle { Name = "advert body", FontSize = 13, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        body.Normal.TextColor = new Color(0.92f, 0.93f, 0.97f);
        close = new GuiStyle { Name = "advert close", FontSize = 16, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter };
        close.Normal.Fill = new GuiFill(new Color(0.95f, 0.95f, 0.97f, 0.92f), new Color(0.75f, 0.76f, 0.80f, 0.92f), 18) { Shadow = new Color(0, 0, 0, 0.4f) };
        close.Normal.TextColor = new Color(0.1f, 0.1f, 0.14f);
        close.Hover.Fill = new GuiFill(new Color(1f, 0.8f, 0.4f), new Color(0.9f, 0.55f, 0.2f), 18);
        close.Hover.TextColor = Color.Black;
        close.Active.Fill = close.Hover.Fill;
        close.Active.TextColor = Color.Black;
        badge = new GuiStyle { Name = "advert badge", FontSize = 11, Alignment = TextAnchor.MiddleCenter };
        badge.Normal.Fill = new GuiFill(new Color(0, 0, 0, 0.55f), new Color(0, 0, 0, 0.55f), 9);
        badge.Normal.TextColor = new Color(1, 1, 1, 0.9f);
    }

    /// <summary>Draws the advert in canvas units; true when the close control was pressed.</summary>
    public static bool Draw(World world, Advert ad)
    {
        EnsureStyles();
        // Each axis is scaled separately, so the layout fills the screen at any shape: 1200 by 640
        // gives factors of 2.5 and 2.
        Gui.Matrix = Matrix4x4.CreateScale(world.ScreenWidth / 480f, world.ScreenHeight / 320f, 1f);
        // Kept so the caller's depth can be put back before returning.
        int depth = Gui.Depth;
        Gui.Depth = -1000;
        Gui.Box(new Rect(0, 0, 480, 320), "", panel);
        // a slow pulse so the poster feels alive
        float pulse = 0.5f + 0.5f * MathF.Sin((float)ad.Elapsed * 3f);
        // Made anew on each draw because its fill depends on the pulse: the first colour's alpha
        // swings between 0.10 and 0.20, about once every 2.1 seconds.
        var glow = new GuiStyle(panel!) { Name = "advert glow" };
        glow.Normal.Fill = new GuiFill(new Color(1f, 0.55f, 0.15f, 0.10f + 0.10f * pulse), new Color(1f, 0.2f, 0.4f, 0.05f), 60);
        Gui.Box(new Rect(70, 55, 340, 200), "", glow);
        Gui.Label(new Rect(60, 80, 360, 70), "DERBY CHAMPIONSHIP", title);
        Gui.Label(new Rect(60, 150, 360, 60), "Smash your way to the top. New cars and arenas every week!\nКрушите соперников и выходите в лидеры!", body);
        // Must match the network name VideoAds passes to Advert; mobile adverts pass their own
        // kind and get the plain label.
        Gui.Label(new Rect(8, 296, 150, 18), ad.Network == "video-ad network" ? "Video advert" : "Advert", badge);
        bool pressed = false;
        // The same condition guards closing in AdService.OnFrame, so the control appears just when
        // a press would be accepted.
        if (ad.Completed || ad.CanSkip)
        {
            Gui.FocusByDefault();
            pressed = Gui.Button(new Rect(AdService.CloseRect.X, AdService.CloseRect.Y, AdService.CloseRect.Width, AdService.CloseRect.Height),
                ad.Completed ? "X" : ">>", close);
        }
        else
        {
            // Rounded up, so 4.2 seconds left shows 5 and the last second shows 1, never 0. It
            // counts to the advert's end even when skipping comes sooner: a 30 second advert
            // skippable after 5 shows 30 down to 26, then the skip control.
            int secs = (int)Math.Ceiling(ad.Remaining);
            Gui.Label(new Rect(AdService.CloseRect.X - 4, AdService.CloseRect.Y + 6, AdService.CloseRect.Width + 8, 24), secs.ToString(System.Globalization.CultureInfo.InvariantCulture), badge);
        }
        Gui.Depth = depth;
        return pressed;
    }
}

/// <summary>Mutes the game's sound while an advert covers it.</summary>
static class AdAudio
{
    /// <summary>
    /// The service passes true as each advert starts and false once its queue is empty, so sound
    /// stays off between queued adverts.
    /// </summary>
    public static void SetMuted(bool muted) => AudioSettings.Muted = muted;
}
