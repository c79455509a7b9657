using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game;

/// <summary>Window 2: an image button for each arena with its name under it, Back, and the loading notice once one is chosen.</summary>
public sealed class GarageTrackWindow : GarageWindow
{
    public GarageTrackWindow(changeCarScript garage) : base(garage) { }

    Arena[]? arenas;
    Rect[] places = Array.Empty<Rect>();

    /// <summary>
    /// Where the buttons of <paramref name="count"/> arenas lie: two columns up to four, then three, more
    /// rows making them smaller; a short last row is centred. Each button's name plate lies under it.
    /// </summary>
    public static Rect[] Places(int count)
    {
        if (count <= 0) return Array.Empty<Rect>();
        int columns = count <= 4 ? 2 : 3;
        int rows = (count + columns - 1) / columns;
        // rows share the height under the heading, 30 apart for the name plates; three columns a little
        // smaller, so the lower plates stay clear of Back
        float h = MathF.Min(100f, (230f - (rows - 1) * 30f) / rows);
        if (columns == 3) h = MathF.Min(h, 92f);
        float w = h * 6f / 5f, pitchX = columns == 2 ? 200f : w + 28f, pitchY = h + 30f;
        var places = new Rect[count];
        for (int i = 0; i < count; i++)
        {
            int row = i / columns, column = i % columns;
            int inRow = Math.Min(columns, count - row * columns);
            float x = 240f - (inRow - 1) * pitchX / 2f - w / 2f + column * pitchX;
            places[i] = new Rect(x, 50f + row * pitchY, w, h);
        }
        return places;
    }

    /// <summary>The name plate under a track button: narrower than the button, but wide enough for a name under small ones.</summary>
    public static Rect NamePlate(Rect button)
    {
        float w = MathF.Max(button.Width - 30f, 90f);
        return new Rect(button.X + (button.Width - w) / 2f, button.YMax + 2f, w, 17f);
    }

    public override void Draw()
    {
        var g = Garage;
        Prefs.SetInt(StoreKeys.Scene, 0);
        if (g.isLoading)
        {
            Gui.Label(new Rect(190, 155, 100, 30), T(g.loadingText), g.loadingStyle ?? Gui.Skin.Label);
            return;
        }
        if (arenas == null)
        {
            arenas = Arenas.In(World.Current.Catalog);
            places = Places(arenas.Length);
        }
        if (g.headingStyle != null) ShadowedLabel(new Rect(140, 12, 200, 30), T(g.chooseTrackText), g.headingStyle);
        for (int i = 0; i < arenas.Length; i++)
        {
            var style = i < g.tracks.Length ? g.tracks[i] : null;
            if (i == 0) Gui.FocusByDefault();
            if (Gui.Button(places[i], "", style ?? Gui.Skin.Button))
            {
                ChooseTrack(arenas[i]);
                return; // from now on only the loading notice is drawn
            }
            if (g.trackNameStyle != null && i < g.trackNames.Length)
                Gui.Label(NamePlate(places[i]), T(g.trackNames[i]), g.trackNameStyle);
        }
        if (Gui.Button(new Rect(6, 285, 70, 30), T(g.back), Buttons) || Gui.TakeBack())
            g.scene = g.isMultiplayer == 1 ? 4 : 1;
    }

    void ChooseTrack(Arena arena)
    {
        var g = Garage;
        g.isLoading = true;
        g.Ads?.ShowRewardedVideo(0);
        if (g.isMultiplayer == 0)
        {
            SceneManager.LoadSceneAsync(arena.SceneName);
        }
        else
        {
            // the room is created and joined; the joined-room event loads the track, until then the notice stays
            NetworkServices.Current.CreateRoom(g.roomName, OnlineSettings.MaxPlayers);
            g.track = arena.Number;
        }
    }
}
