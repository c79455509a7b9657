using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The online match's own screen furniture: the room's players with who still drives, notices when
/// someone joins or leaves, and what happens to the connection: a countdown while a dropped
/// connection is brought back, and the way back to the lobby when it cannot be (or the host left).
/// Nothing here touches the player's progress.
/// </summary>
public class OnlineMatchHud : Behaviour, INetworkCallbacks
{
    /// <summary>Seconds a join or leave notice stays.</summary>
    public float noticeSeconds = 4f;
    /// <summary>Seconds before a match whose connection is gone returns to the lobby on its own.</summary>
    public float returnSeconds = 6f;
    public int language;
    public GuiStyle? textStyle, panelStyle, buttonStyle;

    [NonSerialized] readonly List<(string text, double until)> notices = new();
    [NonSerialized] double goneSince = double.NaN;
    [NonSerialized] mainSceneScript? match;

    public IReadOnlyList<string> Notices => notices.Select(n => n.text).ToArray();

    // ----- for automation scripts (expect / wait-until) -----
    /// <summary>Players in the room, this one included.</summary>
    public int PlayerCount => Net?.Players.Count ?? 0;
    /// <summary>Copies of other players' cars that have received a state.</summary>
    public int CopyCount => EngineObject.FindObjectsOfType<networkCarSync>().Count(c => !c.IsMine && c.received);
    /// <summary>Times the connection came back in this match.</summary>
    public int Rejoins { get; private set; }
    /// <summary>The worst 95th-percentile copy error (metres) among the copies, by the wall clock.</summary>
    public float CopyErrorP95 => EngineObject.FindObjectsOfType<networkCarSync>().Where(c => !c.IsMine).Select(c => c.CopyErrorQuantile(0.95)).DefaultIfEmpty(0f).Max();
    public float CopyErrorP50 => EngineObject.FindObjectsOfType<networkCarSync>().Where(c => !c.IsMine).Select(c => c.CopyErrorQuantile(0.5)).DefaultIfEmpty(0f).Max();
    public int CopyErrorSamples => EngineObject.FindObjectsOfType<networkCarSync>().Where(c => !c.IsMine).Sum(c => c.CopyErrors.Count);

    /// <summary>True once the connection is gone for good and the match waits to go back to the lobby.</summary>
    public bool ConnectionGone => !double.IsNaN(goneSince);

    public override void Awake()
    {
        language = Prefs.GetInt(StoreKeys.Language);
        match = GetComponent<mainSceneScript>();
    }

    INetworkService? Net => NetworkServices.Existing(World.Current);

    void Notice(string text) => notices.Add((text, Time.UnscaledTime + noticeSeconds));

    public void OnPlayerJoined(NetworkPlayer player) => Notice(OnlineTexts.Format(OnlineTexts.Joined, language, NameOf(player)));

    public void OnPlayerLeft(NetworkPlayer player)
    {
        var net = Net;
        // the server closing shows as the host leaving, not as each player leaving
        if (net != null && net.InRoom) Notice(OnlineTexts.Format(OnlineTexts.Left, language, NameOf(player)));
    }

    public void OnRejoined()
    {
        Rejoins++;
        Notice(Languages.Pick(OnlineTexts.Rejoined, language));
    }

    static string NameOf(NetworkPlayer p) => p.Name.Length > 0 ? p.Name : networkCarSync.DefaultPlayerName;

    [NonSerialized] double nextErrorLine = 10;

    public override void Update()
    {
        var net = Net;
        if (net == null) return;
        if (Time.UnscaledTime >= nextErrorLine)
        {
            nextErrorLine = Time.UnscaledTime + 10;
            int n = CopyErrorSamples;
            if (n > 0) Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"online: copy error p50 {CopyErrorP50:0.00} m, p95 {CopyErrorP95:0.00} m over {n} states"));
        }
        bool gone = !net.Connected && !net.Rejoining;
        if (gone && double.IsNaN(goneSince)) goneSince = Time.UnscaledTime;
        else if (!gone) goneSince = double.NaN;
        if (ConnectionGone && Time.UnscaledTime - goneSince >= returnSeconds) BackToLobby();
    }

    /// <summary>Opens the garage at the lobby; the connection is closed first, so the lobby starts afresh.</summary>
    public void BackToLobby()
    {
        goneSince = double.NaN;
        Time.TimeScale = 1f;
        Prefs.SetInt(StoreKeys.Scene, 4);
        Net?.Disconnect();
        SceneManager.LoadScene("garage");
    }

    /// <summary>Whether a player drives a car that is still alive; null while its car has not arrived.</summary>
    public bool? Alive(NetworkPlayer p, int localActor)
    {
        if (p.Actor == localActor)
        {
            var own = match?.currentVhicle?.GetComponent<CarControl>();
            return own?.isAlife;
        }
        foreach (var v in EngineObject.FindObjectsOfType<NetworkView>())
        {
            if (v.OwnerActor != p.Actor) continue;
            var c = v.GetComponent<CarControl>();
            if (c != null) return c.isAlife;
        }
        return null;
    }

    public override void OnGUI()
    {
        var net = Net;
        if (net == null) return;
        GuiCanvas.AutoResize(GuiCanvas.Width, GuiCanvas.Height);
        var text = textStyle ??= DefaultText();
        double now = Time.UnscaledTime;
        notices.RemoveAll(n => n.until <= now);

        var players = net.Players;
        if (players.Count > 0)
        {
            var r = new Rect(6, 88, 118, 18 + players.Count * 15);
            Gui.Box(r, "", panelStyle ?? Gui.Skin.Box);
            Gui.Label(new Rect(12, 90, 110, 16), Languages.Pick(OnlineTexts.Players, language), text);
            for (int i = 0; i < players.Count; i++)
            {
                var p = players[i];
                bool? alive = Alive(p, net.LocalActor);
                // plain marks: every font the game draws has them
                string mark = alive switch { true => "+", false => "x", null => "-" };
                Gui.Label(new Rect(12, 106 + i * 15, 110, 15), mark + " " + NameOf(p), alive == false ? DeadText(text) : text);
            }
        }

        for (int i = 0; i < notices.Count; i++)
            Gui.Label(new Rect(120, 28 + i * 16, 240, 16), notices[i].text, Centred(text));

        if (net.Rejoining)
        {
            Gui.Box(new Rect(110, 120, 260, 44), "", panelStyle ?? Gui.Skin.Box);
            Gui.Label(new Rect(115, 124, 250, 36), OnlineTexts.Format(OnlineTexts.Rejoining, language, Math.Ceiling(net.RejoinSecondsLeft).ToString(System.Globalization.CultureInfo.InvariantCulture)), Centred(text));
        }
        else if (ConnectionGone)
        {
            var problem = net.Problem == NetworkProblem.None ? NetworkProblem.Lost : net.Problem;
            Gui.Box(new Rect(110, 110, 260, 80), "", panelStyle ?? Gui.Skin.Box);
            Gui.Label(new Rect(115, 114, 250, 36), OnlineTexts.Of(problem, language, net.ServerAddress), Centred(text));
            if (Gui.Button(new Rect(190, 154, 100, 28), Languages.Pick(OnlineTexts.BackToLobby, language), buttonStyle ?? match?.buttons ?? Gui.Skin.Button)) BackToLobby();
        }
    }

    static GuiStyle? dead, centred;

    static GuiStyle DefaultText() => new()
    {
        Name = "online hud",
        FontSize = 11,
        FontStyle = FontStyle.Bold,
        Normal = new GuiStyleState { TextColor = new Color(1f, 0.95f, 0.85f) },
    };

    static GuiStyle DeadText(GuiStyle s) => dead ??= new GuiStyle(s) { Name = s.Name + " dead", Normal = new GuiStyleState { TextColor = new Color(0.75f, 0.45f, 0.4f) } };

    static GuiStyle Centred(GuiStyle s) => centred ??= new GuiStyle(s) { Name = s.Name + " centred", Alignment = TextAnchor.MiddleCenter, WordWrap = true };
}
