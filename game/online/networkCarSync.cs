using System.Numerics;
using Derby.Engine;
using Derby.Rooms;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// The car's share of an online match. The owner's device streams the car's driving state, its
/// player name and hit points; every other device steers its copy towards the owner's car, takes
/// over the hit points and shows the owner's name above the copy. Inert in single-player.
/// </summary>
public class networkCarSync : Behaviour, IStreamObserver
{
    public const string DefaultPlayerName = "Player1";

    // ----- the driving state as last received -----
    [NonSerialized] public float throttleInput, brakeInput, steerInput, handbrakeInput, boostInput, clutchInput, idleInput;
    [NonSerialized] public int currentGear;
    [NonSerialized] public int direction = 1;
    [NonSerialized] public bool changingGear, semiAutomaticGear;
    [NonSerialized] public float fuelInput = 1f;
    [NonSerialized] public bool engineRunning = true, lowBeamHeadlightsOn, highBeamHeadlightsOn;
    [NonSerialized] public IndicatorsOn indicatorsOn;
    [NonSerialized] public Vector3 correctPlayerPos;
    [NonSerialized] public Quaternion correctPlayerRot = Quaternion.Identity;
    [NonSerialized] public Vector3 currentVelocity;
    /// <summary>Updates whose pose was out of bounds and left the copy where it was.</summary>
    [NonSerialized] public int RefusedPoses;
    /// <summary>False until the first state arrived: the copy stays where it was made.</summary>
    [NonSerialized] public bool received;

    public float updateTime;
    public int isMultiplayer;
    public string playerName = DefaultPlayerName;
    public Camera? mainCamera;
    public GuiStyle? nameTagStyle;
    public float hitPoints = 1000f;

    [NonSerialized] CarController? kit;
    [NonSerialized] Rigidbody? body;
    [NonSerialized] VehicleCamera? kitCamera;
    [NonSerialized] CarControl? control;
    [NonSerialized] NetworkView? view;
    [NonSerialized] double lastSenderTime = double.NegativeInfinity;

    /// <summary>Where the copy is drawn: a buffer of the owner's states, carried to the owner's present.</summary>
    [NonSerialized] public readonly CopyMotion motion = new();

    // where the copy was shown, by the wall clock, to compare with the owner's stamped states
    [NonSerialized] readonly (uint ms, Vector3 p)[] shown = new (uint, Vector3)[256];
    [NonSerialized] int shownNext, shownCount;
    [NonSerialized] readonly List<float> errors = new();

    /// <summary>
    /// Distances between the copy as shown and the owner's pose at the same wall-clock instant, one per
    /// stamped state (the last 2,000). Only meaningful where both devices share a clock, such as one machine.
    /// </summary>
    public IReadOnlyList<float> CopyErrors => errors;

    /// <summary>The copy error under which a share of the samples lie (0.5 the median); 0 without samples.</summary>
    public float CopyErrorQuantile(double q)
    {
        if (errors.Count == 0) return 0f;
        var sorted = errors.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    void ProbeError(uint stamp, Vector3 truth)
    {
        int best = -1, bestGap = 30;
        for (int i = 0; i < shownCount; i++)
        {
            int gap = Math.Abs((int)(shown[i].ms - stamp));
            if (gap < bestGap) { bestGap = gap; best = i; }
        }
        if (best < 0) return;
        if (errors.Count >= 2000) errors.RemoveAt(0);
        errors.Add(Vector3.Distance(shown[best].p, truth));
    }

    /// <summary>True on the device that drives this car.</summary>
    public bool IsMine => view == null || view.IsMine;

    public bool Online => isMultiplayer == 1;

    public override void Awake()
    {
        if (!Prefs.HasKey(StoreKeys.IsMultiplayer)) Prefs.SetInt(StoreKeys.IsMultiplayer, 0);
        isMultiplayer = Prefs.GetInt(StoreKeys.IsMultiplayer);
        if (!Prefs.HasKey(StoreKeys.PlayerName)) Prefs.SetString(StoreKeys.PlayerName, DefaultPlayerName);
        playerName = Prefs.GetString(StoreKeys.PlayerName);
        mainCamera = GameObject.Find("Camera")?.GetComponent<Camera>();
        if (!Online) return;

        view = GetComponent<NetworkView>();
        kit = GetComponent<CarController>();
        body = GetComponent<Rigidbody>();
        control = GetComponent<CarControl>();
        kitCamera = GetComponentInChildren<VehicleCamera>(true);
        bool mine = IsMine;
        if (kitCamera != null) kitCamera.GameObject.SetActive(mine);
        if (kit != null) kit.CanControl = mine;
        if (view != null) GameObject.Name += view.ViewId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnStreamSerialize(StateStream stream)
    {
        if (!Online) return;
        if (stream.IsWriting) Write(stream);
        else Read(stream);
    }

    void Write(StateStream s)
    {
        var k = kit;
        s.Write(k?.ThrottleInput ?? 0f);
        s.Write(k?.BrakeInput ?? 0f);
        s.Write(k?.SteerInput ?? 0f);
        s.Write(k?.HandbrakeInput ?? 0f);
        s.Write(k?.BoostInput ?? 0f);
        s.Write(k?.ClutchInput ?? 0f);
        s.Write(k?.IdleInput ?? 0f);
        s.Write(k?.CurrentGear ?? 0);
        s.Write(k?.Direction ?? 1);
        s.Write(k?.ChangingGear ?? false);
        s.Write(k?.SemiAutomaticGear ?? false);
        s.Write(k?.FuelInput ?? 1f);
        s.Write(k?.EngineRunning ?? true);
        s.Write(k?.LowBeamHeadlightsOn ?? false);
        s.Write(k?.HighBeamHeadlightsOn ?? false);
        s.Write((int)(k?.IndicatorsOn ?? IndicatorsOn.Off));
        s.Write(Transform.Position);
        s.Write(Transform.Rotation);
        s.Write(body?.Velocity ?? Vector3.Zero);
        s.Write(playerName);
        s.Write(control?.hitPoints ?? hitPoints);
    }

    void Read(StateStream s)
    {
        // read the whole update first: a broken one changes nothing
        float throttle = s.ReadFloat(), brake = s.ReadFloat(), steer = s.ReadFloat(), handbrake = s.ReadFloat();
        float boost = s.ReadFloat(), clutch = s.ReadFloat(), idle = s.ReadFloat();
        int gear = s.ReadInt(), dir = s.ReadInt();
        bool changing = s.ReadBool(), semi = s.ReadBool();
        float fuel = s.ReadFloat();
        bool running = s.ReadBool(), low = s.ReadBool(), high = s.ReadBool();
        int indicators = s.ReadInt();
        var pos = s.ReadVector3();
        var rot = s.ReadQuaternion();
        var vel = s.ReadVector3();
        string name = s.ReadString();
        float hp = s.ReadFloat();

        throttleInput = Input01(throttle, throttleInput);
        brakeInput = Input01(brake, brakeInput);
        steerInput = float.IsFinite(steer) ? Math.Clamp(steer, -1f, 1f) : steerInput;
        handbrakeInput = Input01(handbrake, handbrakeInput);
        boostInput = Input01(boost, boostInput);
        clutchInput = Input01(clutch, clutchInput);
        idleInput = Input01(idle, idleInput);
        currentGear = Math.Clamp(gear, -1, 16);
        direction = dir < 0 ? -1 : 1;
        changingGear = changing;
        semiAutomaticGear = semi;
        fuelInput = Input01(fuel, fuelInput);
        engineRunning = running;
        lowBeamHeadlightsOn = low;
        highBeamHeadlightsOn = high;
        indicatorsOn = Enum.IsDefined((IndicatorsOn)indicators) ? (IndicatorsOn)indicators : IndicatorsOn.Off;
        // a pose out of bounds would throw the copy out of the simulation: keep the last good one
        if (Pose.TryCheck(pos, rot, out var unit) && Pose.IsSaneVelocity(vel))
        {
            correctPlayerPos = pos;
            correctPlayerRot = unit;
            currentVelocity = vel;
            received = true;
            // the session stamps each state with the owner's clock; read without it, this device's clock stands in
            double now = view?.Now ?? Time.UnscaledTime;
            bool stamped = view != null && view.anyReceived;
            double sent = stamped ? view!.SenderTime : Math.Max(now, lastSenderTime + 0.001);
            lastSenderTime = sent;
            if (stamped) ProbeError(view!.SenderWallMs, pos);
            motion.Add(sent, stamped ? view!.ReceiveTime : now, pos, unit, vel);
        }
        else RefusedPoses++;
        playerName = name;
        if (float.IsFinite(hp)) hitPoints = hp;
        updateTime = Time.Now;
    }

    static float Input01(float v, float previous) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : previous;

    public override void FixedUpdate()
    {
        if (!Online || IsMine) return;
        if (kit != null) kit.ExternalController = true;
        if (received)
        {
            float latency = NetworkServices.Existing(World.Current)?.StateLatency ?? 0f;
            motion.Update(view?.Now ?? Time.UnscaledTime, latency);
            Transform.SetPositionAndRotation(motion.Position, motion.Rotation);
            shown[shownNext] = (RoomSession.WallMs, motion.Position);
            shownNext = (shownNext + 1) % shown.Length;
            shownCount = Math.Min(shownCount + 1, shown.Length);
            if (body != null && !body.IsKinematic) body.Velocity = motion.Holding ? Vector3.Zero : motion.Velocity;
        }
        if (kit != null)
        {
            kit.ThrottleInput = throttleInput;
            kit.BrakeInput = brakeInput;
            kit.SteerInput = steerInput;
            kit.HandbrakeInput = handbrakeInput;
            kit.BoostInput = boostInput;
            kit.ClutchInput = clutchInput;
            kit.IdleInput = idleInput;
            kit.CurrentGear = currentGear;
            kit.Direction = direction;
            kit.ChangingGear = changingGear;
            kit.SemiAutomaticGear = semiAutomaticGear;
            kit.FuelInput = fuelInput;
            kit.EngineRunning = engineRunning;
            kit.LowBeamHeadlightsOn = lowBeamHeadlightsOn;
            kit.HighBeamHeadlightsOn = highBeamHeadlightsOn;
            kit.IndicatorsOn = indicatorsOn;
        }
        if (control != null)
        {
            // the owner brought its car back: so does the copy
            if (!control.isAlife && hitPoints >= 0f) OnlineMatch.Revive(control, mine: false);
            control.hitPoints = hitPoints;
        }
    }

    public override void OnGUI()
    {
        if (!Online || IsMine || mainCamera == null) return;
        var service = NetworkServices.Existing(World.Current);
        if (service == null || !service.Connected || !service.InRoom) return;
        var p = mainCamera.WorldToScreenPoint(Transform.Position + Vector3.UnitY);
        // a car behind the camera would project to a mirrored spot on the screen
        if (p.Z <= 0f) return;
        var r = new Rect(p.X - 100f, p.Y - 20f, 200f, 20f);
        var style = nameTagStyle ??= NameTagStyle();
        Gui.Label(r.Offset(1f, 1f), playerName, ShadowOf(style));
        Gui.Label(r, playerName, style);
    }

    static GuiStyle? shadow;

    static GuiStyle ShadowOf(GuiStyle style)
    {
        if (shadow != null && shadow.FontSize == style.FontSize) return shadow;
        shadow = new GuiStyle(style) { Name = "nameTagShadow" };
        shadow.Normal = new GuiStyleState { TextColor = new Color(0, 0, 0, 0.8f) };
        return shadow;
    }

    /// <summary>White bold names, centred over the car.</summary>
    public static GuiStyle NameTagStyle() => new()
    {
        Name = "nameTag",
        Normal = new GuiStyleState { TextColor = new Color(1f, 0.97f, 0.88f) },
        FontSize = 16,
        FontStyle = FontStyle.Bold,
        Alignment = TextAnchor.MiddleCenter,
    };
}
