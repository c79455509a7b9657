using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// The town's keys: T takes the player from the car to the truck and back (the camera follows, the left
/// vehicle is parked with its handbrake on), U couples or uncouples a trailer while in the truck. Draws a
/// one-line key guide, and a note while the map pauses the game.
/// </summary>
public class TownKeys : Behaviour
{
    public KeyCode truckKey = KeyCode.T;
    public KeyCode hitchKey = KeyCode.U;
    public CarPlayerInput? input;
    public followTargetCar? follow;
    public CarController? car;
    public CarController? truck;
    public TrailerHitch? hitch;
    public float carDistance = 6.5f, carHeight = 2.4f;
    public float truckDistance = 15f, truckHeight = 5.5f;

    [NonSerialized] bool inTruck;
    [NonSerialized] string note = "";
    [NonSerialized] float noteUntil;
    [NonSerialized] miniMapCameraControl? map;
    [NonSerialized] GuiStyle? style, noteStyle;

    public bool InTruck => inTruck;

    public override void Start()
    {
        map = FindObjectOfType<miniMapCameraControl>();
        KeyBindings.Load(World.Current);
    }

    public override void Update()
    {
        if (Time.TimeScale == 0f) return;
        if (Input.GetActionDown(KeyBindings.Truck, truckKey)) SwitchVehicle();
        if (inTruck && hitch != null && Input.GetActionDown(KeyBindings.Coupling, hitchKey))
        {
            bool wasCoupled = hitch.coupled != null;
            if (hitch.Toggle()) Say(wasCoupled ? "Trailer uncoupled" : "Trailer coupled");
            else Say("Back the fifth wheel under a trailer's kingpin to couple");
        }
    }

    /// <summary>Takes the player to the other vehicle; false when there is none.</summary>
    public bool SwitchVehicle()
    {
        var from = inTruck ? truck : car;
        var to = inTruck ? car : truck;
        if (to == null || !to.IsAlive || input == null) return false;
        if (from != null && from.IsAlive)
        {
            from.ThrottleInput = 0f;
            from.BrakeInput = 0f;
            from.SteerInput = 0f;
            from.HandbrakeInput = 1f;
        }
        to.HandbrakeInput = 0f;
        to.SetEngine(true);
        input.Car = to;
        inTruck = !inTruck;
        if (follow != null)
        {
            follow.target = to.Transform;
            follow.distance = inTruck ? truckDistance : carDistance;
            follow.height = inTruck ? truckHeight : carHeight;
        }
        Say(inTruck ? "In the truck: U couples and uncouples" : "Back in the car");
        return true;
    }

    // the key guide names the keys as the player bound them
    static string Key(string action, KeyCode fallback)
    {
        var keys = Input.GetActionKeys(action, fallback);
        var key = keys.FirstOrDefault(k => !KeyBindings.IsPad(k));
        return KeyBindings.NameOf(key == KeyCode.None ? fallback : key);
    }

    void Say(string text)
    {
        note = text;
        noteUntil = Time.UnscaledTime + 3f;
    }

    public override void OnGUI()
    {
        GuiCanvas.AutoResize(GuiCanvas.Width, GuiCanvas.Height);
        if (style == null)
        {
            style = new GuiStyle(Gui.Skin.Label) { FontSize = 9, Alignment = TextAnchor.LowerLeft };
            style.Normal.TextColor = Color.White;
            noteStyle = new GuiStyle(style) { FontSize = 12, Alignment = TextAnchor.UpperCenter };
        }
        string m = Key(KeyBindings.Map, miniMapCameraControl.MapKey);
        string help = map != null && map.IsMapDisplay
            ? "Map - the game is paused. " + m + ": back to the road"
            : "Arrows drive   " + Key(Derby.VehicleKit.DriveActions.Handbrake, KeyCode.Space) + " handbrake   " + Key(KeyBindings.Truck, truckKey) + " " + (inTruck ? "car" : "truck")
              + (inTruck ? "   " + Key(KeyBindings.Coupling, hitchKey) + " trailer" : "") + "   " + m + " map";
        Gui.Color = new Color(0, 0, 0, 0.55f);
        Gui.Label(new Rect(9, 299, 420, 16), help, style);
        Gui.Color = Color.White;
        Gui.Label(new Rect(8, 298, 420, 16), help, style);
        if (Time.UnscaledTime < noteUntil)
        {
            Gui.Color = new Color(0, 0, 0, 0.55f);
            Gui.Label(new Rect(91, 15, 300, 20), note, noteStyle);
            Gui.Color = Color.White;
            Gui.Label(new Rect(90, 14, 300, 20), note, noteStyle);
        }
    }
}
