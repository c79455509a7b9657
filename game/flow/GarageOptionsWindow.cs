using System.Globalization;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Window 3: the quality levels, the steering (tilt or on-screen buttons) and the camera's view distance; beside
/// them a panel of its own with the volumes and the mute switch, on the other side the opponents' difficulty, and
/// the way to the key bindings page.
/// </summary>
public sealed class GarageOptionsWindow : GarageWindow
{
    public GarageOptionsWindow(changeCarScript garage) : base(garage) => difficulty = new GarageDifficultyPanel(garage);

    readonly GarageDifficultyPanel difficulty;

    public static readonly Rect ControlsButton = new(6, 246, 108, 30);

    public override void Draw()
    {
        var g = Garage;
        Prefs.SetInt(StoreKeys.Scene, 0);
        if (g.panelStyle != null)
        {
            // dim the showroom behind the controls, leaving the more-games button's corner clear
            Gui.Box(new Rect(0, 34, 480, 286), "", g.panelStyle);
            Gui.Box(new Rect(104, 0, 376, 34), "", g.panelStyle);
        }
        ShadowedLabel(new Rect(190, 220, 100, 30), T(g.camDistText), g.camDistStyle ?? Gui.Skin.Label);
        g.cameraFar = Gui.HorizontalSlider(new Rect(120, 260, 240, 40), g.cameraFar, 100f, 1000f);
        ShadowedLabel(new Rect(362, 268, 50, 24), MathF.Round(g.cameraFar).ToString(CultureInfo.InvariantCulture) + T(g.metresText), g.camDistStyle ?? Gui.Skin.Label);
        QualityToggle(new Rect(170, 10, 140, 40), 0, g.lowText);
        QualityToggle(new Rect(170, 60, 140, 40), 3, g.mediumText);
        QualityToggle(new Rect(170, 110, 140, 40), 4, g.highText);
        if (Gui.Toggle(new Rect(80, 160, 130, 40), g.isGyro, T(g.gyroText), Buttons)) ChooseSteering(buttons: false);
        if (Gui.Toggle(new Rect(260, 160, 130, 40), g.isButtons, T(g.buttonsText), Buttons)) ChooseSteering(buttons: true);
        SoundPanel();
        difficulty.Draw();
        // the key and pad bindings: a page of their own, in the free corner above Back
        if (Gui.Button(ControlsButton, T(GarageControlsWindow.Open), Buttons))
        {
            Prefs.SetFloat(StoreKeys.CameraFar, g.cameraFar);
            g.scene = changeCarScript.ControlsWindow;
        }
        if (Gui.Button(new Rect(6, 285, 70, 30), T(g.back), Buttons) || Gui.TakeBack())
        {
            Prefs.SetFloat(StoreKeys.CameraFar, g.cameraFar);
            g.scene = 0;
        }
    }

    // to the right of the quality toggles, clear of every control above
    void SoundPanel()
    {
        var g = Garage;
        var label = g.smallTextStyle ?? Gui.Skin.Label;
        Gui.Box(new Rect(318, 38, 158, 120), "");
        ShadowedLabel(new Rect(326, 40, 142, 18), T(g.soundText), g.camDistStyle ?? Gui.Skin.Label);
        AudioSettings.MasterVolume = VolumeRow(62, g.masterVolumeText, AudioSettings.MasterVolume, label);
        AudioSettings.MusicVolume = VolumeRow(84, g.musicVolumeText, AudioSettings.MusicVolume, label);
        AudioSettings.EffectsVolume = VolumeRow(106, g.effectsVolumeText, AudioSettings.EffectsVolume, label);
        AudioSettings.MasterMuted = Gui.Toggle(new Rect(326, 128, 142, 26), AudioSettings.MasterMuted, T(g.muteText), Buttons);
    }

    float VolumeRow(float y, string[] caption, float value, GuiStyle label)
    {
        ShadowedLabel(new Rect(326, y, 58, 18), T(caption), label);
        return Gui.HorizontalSlider(new Rect(386, y + 1, 82, 16), value, 0f, 1f);
    }

    void ChooseSteering(bool buttons)
    {
        Prefs.SetInt(StoreKeys.IsButtons, buttons ? 1 : 0);
        Garage.isButtons = buttons;
        Garage.isGyro = !buttons;
    }

    void QualityToggle(Rect r, int level, string[] caption)
    {
        if (QualitySettings.GetQualityLevel() == level) Gui.FocusByDefault();
        bool on = Gui.Toggle(r, QualitySettings.GetQualityLevel() == level, T(caption), Buttons);
        if (on && QualitySettings.GetQualityLevel() != level) QualitySettings.SetQualityLevel(level);
    }
}
