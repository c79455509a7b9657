/*
 * Draws the garage's window 0 and acts on its clicks. While `isFreerideOpen` is false, a pass
 * draws the menu; otherwise it draws a notice in its place. Buttons lead to other windows by
 * writing `Garage.scene`, and a choice that must outlast the garage also goes to `Prefs`.
 */
using Derby.Engine;

namespace Derby.Game;

/// <summary>Window 0: the title, Career, Multiplayer, Options, Free ride, the language flags and the exit button.</summary>
public sealed class GarageMainMenu : GarageWindow
{
    public GarageMainMenu(changeCarScript garage) : base(garage) { }

    public override void Draw()
    {
        var g = Garage;
        if (g.scene != 0) return;
        if (!g.isFreerideOpen)
        {
            // The bar is centred under its 40-wide flag: (40 - 28) / 2 = 6, so 320 gives 326 and
            // 400 gives 406. Move them together.
            if (Gui.Button(new Rect(320, 290, 40, 15), "", g.englishButton ?? Gui.Skin.Button)) ChooseLanguage(Languages.English);
            if (Gui.Button(new Rect(400, 290, 40, 15), "", g.russianButton ?? Gui.Skin.Button)) ChooseLanguage(Languages.Russian);
            // which flag is in use: a thin bar under it
            Gui.Box(new Rect(g.language == Languages.English ? 326 : 406, 307, 28, 3), "", SelectionBar);
            if (g.titleStyle != null) ShadowedLabel(new Rect(285, 82, 190, 50), T(g.titleText), g.titleStyle);
            Gui.FocusByDefault();
            // A click does not end `Draw`: the rest of the menu is still drawn in this pass, with
            // `scene` already 1.
            if (Gui.Button(new Rect(300, 140, 160, 30), T(g.career), Buttons)) OpenCarSelection(0);
            if (Gui.Button(new Rect(300, 190, 160, 30), T(g.multiplayer), Buttons)) OpenCarSelection(1);
            if (Gui.Button(new Rect(300, 240, 160, 30), T(g.options), Buttons))
                g.scene = 3;
            // in the free strip above the title, so the column under it keeps its places
            if (Gui.Button(new Rect(300, 10, 130, 28), T(g.freeRideText), Buttons))
                g.scene = changeCarScript.FreeRideWindow;
            if (Gui.Button(new Rect(440, 50, 25, 25), "", g.exitButton ?? Gui.Skin.Button))
            {
                g.scene = 0;
                Application.Quit();
            }
        }
        if (g.scene == 0 && g.isFreerideOpen)
        {
            if (g.background != null) Gui.DrawTexture(new Rect(120, 80, 240, 160), g.background);
            Gui.FocusByDefault();
            // Only the flag is cleared; `scene` stays 0, so the next pass draws the menu.
            if (Gui.Button(new Rect(120, 80, 240, 160), T(g.freerideLocked), g.messages ?? Gui.Skin.Button) || Gui.TakeBack())
                g.isFreerideOpen = false;
        }
    }

    /// <summary>
    /// `T` reads `Garage.language`, so captions drawn after the flags change in the same pass.
    /// </summary>
    void ChooseLanguage(int language)
    {
        Prefs.SetInt(StoreKeys.Language, language);
        Garage.language = language;
        Garage.ChangeMoreGamesButtonsText();
    }

    /// <summary>
    /// Takes 0 for career, 1 for multiplayer. The track window later reads the field to load a
    /// scene or create a room.
    /// </summary>
    void OpenCarSelection(int multiplayer)
    {
        Prefs.SetInt(StoreKeys.IsFreeRide, 0);
        Prefs.SetInt(StoreKeys.IsMultiplayer, multiplayer);
        Garage.isMultiplayer = multiplayer;
        Garage.scene = 1;
        Garage.Cinematic();
    }

    static GuiStyle? selectionBar;

    /// <summary>
    /// Built on first use, then shared, so passes do not allocate a new style.
    /// </summary>
    static GuiStyle SelectionBar => selectionBar ??= new GuiStyle
    {
        Name = "languageSelection",
        Normal = new GuiStyleState { Fill = new GuiFill(Color.FromHex("#ffc15a"), Color.FromHex("#e07a10"), 1.5f) },
    };
}
