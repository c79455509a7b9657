using System.Globalization;
using Derby.Engine;

namespace Derby.Game;

/// <summary>Window 2: an image button for each arena with its name under it, Back, and the loading notice once one is chosen.</summary>
public sealed class GarageTrackWindow : GarageWindow
{
    public GarageTrackWindow(changeCarScript garage) : base(garage) { }

    static readonly Rect[] places = { new(80, 50, 120, 100), new(280, 50, 120, 100), new(80, 180, 120, 100), new(280, 180, 120, 100) };

    public override void Draw()
    {
        var g = Garage;
        Prefs.SetInt("scene", 0);
        if (g.isLoading)
        {
            Gui.Label(new Rect(190, 155, 100, 30), T(g.loadingText), g.loadingStyle ?? Gui.Skin.Label);
            return;
        }
        if (g.headingStyle != null) ShadowedLabel(new Rect(140, 12, 200, 30), T(g.chooseTrackText), g.headingStyle);
        for (int i = 0; i < 4; i++)
        {
            var style = i < g.tracks.Length ? g.tracks[i] : null;
            if (Gui.Button(places[i], "", style ?? Gui.Skin.Button))
            {
                ChooseTrack(i + 1);
                return; // from now on only the loading notice is drawn
            }
            if (g.trackNameStyle != null && i < g.trackNames.Length)
                Gui.Label(new Rect(places[i].X + 15, places[i].YMax + 2, places[i].Width - 30, 17), T(g.trackNames[i]), g.trackNameStyle);
        }
        if (Gui.Button(new Rect(6, 285, 70, 30), T(g.back), Buttons))
            g.scene = g.isMultiplayer == 1 ? 4 : 1;
    }

    void ChooseTrack(int number)
    {
        var g = Garage;
        g.isLoading = true;
        g.Ads?.ShowRewardedVideo(0);
        if (g.isMultiplayer == 0)
        {
            SceneManager.LoadSceneAsync("derbytrack" + number.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // the room is created and joined; the joined-room event loads the track, until then the notice stays
            NetworkServices.Current.CreateRoom(g.roomName, OnlineSettings.MaxPlayers);
            g.track = number;
        }
    }
}
