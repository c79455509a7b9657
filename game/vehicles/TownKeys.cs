using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// The town's keys: T takes the player from the car to the truck and back (the camera follows, the left
/// vehicle is parked with its handbrake on), U couples or uncouples a trailer while in the truck. Draws its
/// notes, and on the map the player's place and heading with a legend; the key guide is the free-ride HUD's.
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
    /// <summary>With a trailer coupled: far and high enough to see the truck over its load.</summary>
    public float rigDistance = 24f, rigHeight = 13f;
    /// <summary>Where the camera's clearance sweep starts above the driven vehicle: over the roof of a trailer's load.</summary>
    public float carPivot = 0.9f, rigPivot = 4.8f;
    public CameraClearance? clearance;

    /// <summary>The town's keys, for the free-ride HUD.</summary>
    public static readonly string[] KeyGuide =
    {
        "Arrows drive   Space handbrake   T truck / car   U trailer (in the truck)   M map   R reset   Esc pause",
        "Стрелки: езда   Пробел: ручник   T: грузовик / машина   U: прицеп (в грузовике)   M: карта   R: сброс   Esc: пауза",
    };
    public string[] coupledText = { "Trailer coupled", "Прицеп сцеплен" };
    public string[] uncoupledText = { "Trailer uncoupled", "Прицеп отцеплен" };
    public string[] hitchHelpText = { "Back the fifth wheel under a trailer's kingpin to couple", "Подайте седло задом под шкворень прицепа, чтобы сцепить" };
    public string[] inTruckText = { "In the truck: U couples and uncouples", "В грузовике: U сцепляет и отцепляет прицеп" };
    public string[] inCarText = { "Back in the car", "Снова в машине" };
    public string[] mapText = { "Map - the game is paused. M: back to the road", "Карта - игра на паузе. M: назад на дорогу" };
    public string[] youText = { "You", "Вы" };
    public string[] legendRoads = { "Roads", "Дороги" };
    public string[] legendCarPark = { "Car park", "Стоянка" };
    public string[] legendFreight = { "Freight yard", "Грузовой двор" };
    public string[] legendTruck = { "Truck", "Грузовик" };
    public string[] legendPark = { "Park", "Парк" };

    [NonSerialized] bool inTruck;
    [NonSerialized] string note = "";
    [NonSerialized] float noteUntil;
    [NonSerialized] miniMapCameraControl? map;
    [NonSerialized] GuiStyle? style, noteStyle, legendStyle, labelStyle, swatch;
    [NonSerialized] int language;
    [NonSerialized] Transform? carPark, yard;

    public bool InTruck => inTruck;

    public override void Start()
    {
        map = FindObjectOfType<miniMapCameraControl>();
        language = Prefs.GetInt(StoreKeys.Language) == 1 ? 1 : 0;
        KeyBindings.Load(World.Current);
        carPark = GameObject.Find("carPark")?.Transform;
        yard = GameObject.Find("yard")?.Transform;
    }

    string T(string[] texts) => Languages.Pick(texts, language);

    /// <summary>The vehicle nobody drives keeps its parking brake on, so a coupled trailer cannot push it away.</summary>
    public override void FixedUpdate()
    {
        var parked = inTruck ? car : truck;
        var driven = inTruck ? truck : car;
        if (driven != null && driven.GetComponent<ParkingBrake>() is { } off) off.engaged = false;
        if (parked == null || !parked.IsAlive) return;
        parked.ThrottleInput = 0f;
        parked.HandbrakeInput = 1f;
        if (parked.GetComponent<ParkingBrake>() is { } on) on.engaged = true;
    }

    public override void Update()
    {
        if (Time.TimeScale == 0f) return;
        if (Input.GetActionDown(KeyBindings.Truck, truckKey)) SwitchVehicle();
        if (inTruck && hitch != null && Input.GetActionDown(KeyBindings.Coupling, hitchKey))
        {
            bool wasCoupled = hitch.coupled != null;
            if (hitch.Toggle()) Say(T(wasCoupled ? uncoupledText : coupledText));
            else Say(T(hitchHelpText));
            Frame();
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
        if (follow != null) follow.target = to.Transform;
        Frame();
        Say(T(inTruck ? inTruckText : inCarText));
        return true;
    }

    /// <summary>The chase camera's distance and height for what the player drives now.</summary>
    public void Frame()
    {
        bool rig = inTruck && hitch != null && hitch.coupled != null;
        if (follow != null)
        {
            follow.distance = rig ? rigDistance : inTruck ? truckDistance : carDistance;
            follow.height = rig ? rigHeight : inTruck ? truckHeight : carHeight;
        }
        if (clearance != null) clearance.pivotHeight = rig ? rigPivot : carPivot;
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
            legendStyle = new GuiStyle(style) { FontSize = 8, Alignment = TextAnchor.MiddleLeft };
            labelStyle = new GuiStyle(style) { FontSize = 8, FontStyle = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter };
            swatch = new GuiStyle { Name = "map legend" };
            swatch.Normal = new() { Fill = new GuiFill(new Color(1, 1, 1, 0.85f), new Color(0.85f, 0.85f, 0.85f, 0.85f), 2f) };
        }
        if (map != null && map.IsMapDisplay)
        {
            Shadowed(new Rect(8, 298, 420, 16), T(mapText), style);
            MapMarks();
        }
        if (Time.UnscaledTime < noteUntil) Shadowed(new Rect(90, 60, 300, 20), note, noteStyle);
    }

    static void Shadowed(Rect r, string text, GuiStyle? st)
    {
        Gui.Color = new Color(0, 0, 0, 0.55f);
        Gui.Label(r.Offset(1, 1), text, st);
        Gui.Color = Color.White;
        Gui.Label(r, text, st);
    }

    /// <summary>Where the driven vehicle is on the map, in canvas points, and its heading in degrees (0 up the map).</summary>
    public bool MapPlace(out Vector2 at, out float heading)
    {
        at = default;
        heading = 0f;
        var driven = input?.Car ?? car;
        if (driven == null || !OnMap(driven.Transform.Position, out at)) return false;
        var t = driven.Transform;
        OnMap(t.Position + t.Forward * 10f, out var ahead);
        var dir = ahead - at;
        heading = MathF.Atan2(dir.X, -dir.Y) * Mathf.Rad2Deg;
        return true;
    }

    /// <summary>A world point on the map, in canvas points.</summary>
    bool OnMap(Vector3 world, out Vector2 at)
    {
        at = default;
        var cam = map?.GetComponent<Camera>();
        if (cam == null) return false;
        var px = cam.WorldToScreenPoint(world);
        at = Gui.ScreenToGuiPoint(new Vector2(px.X, px.Y));
        return true;
    }

    void MapLabel(Transform? where, string[] text, Vector3 offset = default)
    {
        if (where == null || !OnMap(where.Position + offset, out var at)) return;
        Shadowed(new Rect(at.X - 40, at.Y - 6, 80, 12), T(text), labelStyle);
    }

    void MapMarks()
    {
        // the block names sit clear of the cars and the truck parked there
        MapLabel(carPark, legendCarPark, new Vector3(0, 0, -9f));
        MapLabel(yard, legendFreight, new Vector3(0, 0, 12f));
        if (!inTruck) MapLabel(truck?.Transform, legendTruck);
        if (MapPlace(out var at, out float heading))
        {
            // the arrow turns about its middle, on top of the map
            var saved = Gui.Matrix;
            var pivot = Gui.GuiToScreenPoint(at);
            Gui.Matrix = saved * Matrix4x4.CreateTranslation(-pivot.X, -pivot.Y, 0) * Matrix4x4.CreateRotationZ(heading * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0);
            Gui.DrawTexture(new Rect(at.X - 7, at.Y - 9, 14, 18), HudIcons.Arrow);
            Gui.Matrix = saved;
            Shadowed(new Rect(at.X + 8, at.Y - 16, 40, 12), T(youText), legendStyle);
        }
        // the legend, in the free band left of the square map
        var rows = new (Color c, string[] text)[]
        {
            (Color.FromHex("#ffcc33"), youText), (Color.FromHex("#55585e"), legendRoads), (Color.FromHex("#6fbf45"), legendPark),
        };
        Gui.Color = new Color(0.05f, 0.06f, 0.08f, 0.8f);
        Gui.Box(new Rect(4, 60, 90, 8 + rows.Length * 14), "", swatch);
        for (int i = 0; i < rows.Length; i++)
        {
            Gui.Color = rows[i].c;
            Gui.Box(new Rect(9, 65 + i * 14, 9, 9), "", swatch);
            Gui.Color = Color.White;
            Gui.Label(new Rect(22, 63 + i * 14, 70, 13), T(rows[i].text), legendStyle);
        }
    }
}
