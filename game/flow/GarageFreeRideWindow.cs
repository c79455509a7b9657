using System.Globalization;
using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game;

/// <summary>
/// Window 6: a preview card for each free-ride scene with its name under it, the car that will drive
/// there, Back, and the loading notice once a scene is chosen.
/// </summary>
public sealed class GarageFreeRideWindow : GarageWindow
{
    public GarageFreeRideWindow(changeCarScript garage) : base(garage) { }

    GuiStyle[]? cards;

    /// <summary>Where the cards of <paramref name="count"/> scenes lie: one row, centred, as wide as the canvas allows.</summary>
    public static Rect[] Places(int count)
    {
        if (count <= 0) return Array.Empty<Rect>();
        float w = MathF.Min(136f, (456f - (count - 1) * 12f) / count), h = w * 5f / 6f, pitch = w + 12f;
        var places = new Rect[count];
        for (int i = 0; i < count; i++) places[i] = new Rect(240f - (count * pitch - 12f) / 2f + i * pitch, 62f, w, h);
        return places;
    }

    /// <summary>
    /// The car that drives in free ride: the one last chosen in car selection when it is open, else the
    /// one on the turntable when open, else the first open car (a car still for sale never drives).
    /// </summary>
    public static int CarToDrive(changeCarScript g)
    {
        bool Open(int i) => i >= 0 && i < g.carLocked.Length && g.carLocked[i] == 0;
        if (Prefs.HasKey(StoreKeys.CarIndex) && Open(Prefs.GetInt(StoreKeys.CarIndex))) return Prefs.GetInt(StoreKeys.CarIndex);
        if (Open(g.carIndex)) return g.carIndex;
        for (int i = 0; i < g.carLocked.Length; i++) if (Open(i)) return i;
        return 0;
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
        var rides = FreeRides.All;
        cards ??= rides.Select(r => GarageStyles.Image("freeRide " + r.SceneName, r.Preview)).ToArray();
        var places = Places(rides.Count);
        if (g.headingStyle != null) ShadowedLabel(new Rect(140, 12, 200, 30), T(g.freeRideText), g.headingStyle);
        for (int i = 0; i < rides.Count; i++)
        {
            if (i == 0) Gui.FocusByDefault();
            if (Gui.Button(places[i], "", cards[i]))
            {
                Ride(rides[i]);
                return;
            }
            if (g.trackNameStyle != null)
                Gui.Label(new Rect(places[i].X, places[i].YMax + 2f, places[i].Width, 17f), T(rides[i].Names), g.trackNameStyle);
        }
        int car = CarToDrive(g) + 1;
        var carText = string.Format(CultureInfo.InvariantCulture, T(g.freeRideCarText), car);
        Gui.Label(new Rect(140, 200, 200, 20), carText, g.trackNameStyle ?? Gui.Skin.Label);
        if (Gui.Button(new Rect(6, 285, 70, 30), T(g.back), Buttons) || Gui.TakeBack())
            g.scene = 0;
    }

    void Ride(FreeRide ride)
    {
        var g = Garage;
        g.isLoading = true;
        // free ride takes its own path: car selection's Next stays shut while this is set
        Prefs.SetInt(StoreKeys.IsFreeRide, 1);
        Prefs.SetInt(StoreKeys.IsMultiplayer, 0);
        Prefs.SetInt(StoreKeys.CarIndex, CarToDrive(g));
        SceneManager.LoadSceneAsync(ride.SceneName);
    }
}
