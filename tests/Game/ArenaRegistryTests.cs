/*
 * Adds a fifth arena to the game's setup and follows it through the garage's track window, the
 * rooms service and the plain lobby. The constructor registers it in the catalog that the host
 * then uses, so scene loading, room checks and menus read the same list. Online tests put a fake
 * network in the world, call OnJoinedRoom themselves and read the last recorded call. The
 * remaining tests check the geometry of the track buttons for various arena counts.
 */
using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>
/// An arena is one record: a fifth one, given to the game's setup, shows in the track window, loads when
/// chosen, is a scene a room may load and is offered by the plain lobby, with no other change.
/// </summary>
public class ArenaRegistryTests : IDisposable
{
    /// <summary>
    /// Borrows the first arena's layout, so what is new is the number, scene name, kind, names and
    /// colouring.
    /// </summary>
    static readonly Arena Fifth = new(5, "derbytrack5", ArenaKind.DustBowl, new[] { "Quarry", "Карьер" },
        c => c.BlendAll((_, _) => Color.FromHex("#8a7a66")), Arenas.All[0].Layout);

    readonly SceneCatalog catalog = new();
    readonly TemplateCatalog templates = new();
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;

    public ArenaRegistryTests()
    {
        Log.ToConsole = false;
        GameSetup.Register(catalog, templates, Arenas.All.Append(Fifth));
        host = new HeadlessHost(new WorldOptions { Catalog = catalog, Templates = templates, Store = store, Seed = 3 });
        store.SetString("playerName", "Ace");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Copies the texts drawn so far, so it must be read after the step that draws them.
    /// </summary>
    string[] Texts => host.World.GuiDrawList.Texts.ToArray();

    /// <summary>
    /// Opens the track window by setting the garage script's fields instead of clicking through the
    /// menus. The steps before let the script start; those after let the window draw.
    /// </summary>
    changeCarScript TrackWindow(int multiplayer = 0)
    {
        host.LoadScene("garage");
        host.Step(2);
        var g = host.Find<changeCarScript>()!;
        g.isMultiplayer = multiplayer;
        g.scene = 2;
        host.Step(2);
        return g;
    }

    [Fact]
    public void The_track_window_shows_a_fifth_arena_and_choosing_it_loads_its_scene()
    {
        var g = TrackWindow();
        Assert.Equal(5, g.tracks.Length);
        // Slots count from 0 and arenas from 1, so arena 5 sits in slot 4.
        Assert.Same(Fifth.Preview.Normal, g.tracks[4]!.Normal.Background);
        foreach (var arena in Arenas.All.Append(Fifth)) Assert.Contains(arena.Names[0], Texts);

        TrackButtons.Click(host, 4, count: 5);
        Assert.True(g.isLoading);
        // The load is not immediate, so frames run until the scene changes, for 10 s at most.
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "derbytrack5", 10f), "the fifth arena never loaded");
        host.Step(2);
        Assert.NotNull(host.Find<mainSceneScript>());
    }

    [Fact]
    public void Online_the_fifth_arena_is_a_room_scene_and_the_joined_room_loads_it()
    {
        var net = new FakeNetworkService();
        NetworkServices.Set(host.World, net);
        var g = TrackWindow(multiplayer: 1);
        TrackButtons.Click(host, 4, count: 5);
        // The click on slot 4 is stored as arena number 5.
        Assert.Equal(5, g.track);
        // The fake does not join a room in this test, so the callback is invoked by hand.
        g.OnJoinedRoom();
        Assert.Equal("load derbytrack5", net.Calls.Last());

        using var rooms = new RoomsNetworkService(host.World);
        Assert.True(rooms.Session.AllowScene("derbytrack5"));
        Assert.True(rooms.Session.AllowScene("derbytrack1"));
        // The garage is a real scene in this catalog, but not an arena; derbytrack6 is in no arena
        // list. Both are refused, so being loadable is not enough.
        Assert.False(rooms.Session.AllowScene("garage"));
        Assert.False(rooms.Session.AllowScene("derbytrack6"));
    }

    [Fact]
    public void A_world_without_the_fifth_arena_refuses_it_as_a_room_scene()
    {
        var plain = new SceneCatalog();
        GameSetup.Register(plain, new TemplateCatalog());
        Assert.Equal(Arenas.All.Select(a => a.SceneName), Arenas.In(plain).Select(a => a.SceneName));
        // The same name is refused with one catalog and accepted with the other: the answer comes
        // from the catalog passed in, not from a fixed list.
        Assert.False(OnlineSettings.IsRoomScene(plain, "derbytrack5"));
        Assert.True(OnlineSettings.IsRoomScene(catalog, "derbytrack5"));
    }

    [Fact]
    public void The_plain_lobby_offers_the_fifth_arena()
    {
        var net = new FakeNetworkService { Lobby = true, State = "JoinedLobby" };
        NetworkServices.Set(host.World, net);
        // Can be registered this late because the host holds this same catalog object.
        catalog.Register("lobby", _ => new GameObject("lobby").AddComponent<onlineConnect>());
        host.LoadScene("lobby");
        var c = host.Find<onlineConnect>()!;
        c.window = 1;
        host.Step(2);
        Assert.Contains("Track 5", Texts);
        TrackButtons.Click(host, 4, count: 5);
        Assert.Equal(5, c.track);
        c.OnJoinedRoom();
        Assert.Equal("load derbytrack5", net.Calls.Last());
    }

    public static TheoryData<int> Counts() => new() { 1, 2, 3, 4, 5, 6, 7, 9 };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Track_buttons_and_their_name_plates_lie_inside_the_canvas_and_apart(int count)
    {
        var places = GarageTrackWindow.Places(count);
        Assert.Equal(count, places.Length);
        var back = new Rect(6, 285, 70, 30);
        // Buttons and plates alternate: an even index i is button i / 2 and an odd one its plate.
        // Part 5 in a failure message is thus the plate of the third button.
        var parts = places.SelectMany(r => new[] { r, GarageTrackWindow.NamePlate(r) }).ToArray(); // button, name plate
        for (int i = 0; i < parts.Length; i++)
        {
            var r = parts[i];
            // The canvas is 480 by 320, and the strip above y = 42 must stay free.
            Assert.True(r.X >= 0 && r.XMax <= 480 && r.Y >= 42 && r.YMax <= 320, $"part {i} of {count} buttons at {r}");
            Assert.False(r.Overlaps(back), $"part {i} of {count} buttons covers Back");
            // Compares with earlier parts alone, so each pair is tested once, including a button
            // with its own plate.
            for (int j = 0; j < i; j++)
                Assert.False(r.Overlaps(parts[j]), $"parts {j} and {i} of {count} buttons overlap");
        }
    }

    [Fact]
    public void Four_arenas_keep_their_two_by_two_places()
    {
        // Row by row: left and right at y = 50, then left and right at y = 180.
        Assert.Equal(new Rect[] { new(80, 50, 120, 100), new(280, 50, 120, 100), new(80, 180, 120, 100), new(280, 180, 120, 100) },
            GarageTrackWindow.Places(4));
    }
}
