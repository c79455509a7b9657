using System.Numerics;
using Derby.Engine;
using Derby.Rooms;

namespace Derby.Game.Tests;

/// <summary>
/// Two players in one process: two headless game worlds with their own stores and networking
/// services, stepped in turn, and the room server on 127.0.0.1 polled between them.
/// </summary>
public sealed class OnlineMatchTests : IDisposable
{
    readonly RoomServer server = new(new RoomServerSettings { Port = 0 });
    readonly Player ann, ben;

    sealed class Player : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly MemoryProgressStore Store = new();
        public readonly RoomsNetworkService Net;

        public Player(string name, int port, int seed)
        {
            Store.SetString("playerName", name);
            Host = new HeadlessHost(GameWorlds.Options(seed, Store));
            Net = new RoomsNetworkService(Host.World, new RoomClientSettings { Port = port });
            NetworkServices.Set(Host.World, Net);
        }

        public void Click(float x, float y)
        {
            Host.ClickCanvas(x, y);
            Host.Step();
        }

        public networkCarSync Own => Host.World.FindObjectsOfType<networkCarSync>().Single(s => s.IsMine);
        public networkCarSync? Copy => Host.World.FindObjectsOfType<networkCarSync>().SingleOrDefault(s => !s.IsMine);

        public void Dispose() => Host.Dispose();
    }

    public OnlineMatchTests()
    {
        Log.ToConsole = false;
        Assert.True(server.Start());
        ann = new Player("Ann", server.Port, 21);
        ben = new Player("Ben", server.Port, 22);
    }

    public void Dispose()
    {
        ann.Dispose();
        ben.Dispose();
        server.Dispose();
    }

    /// <summary>A frame of each world in turn until the condition holds; bounded in frames.</summary>
    bool StepBoth(Func<bool> condition, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            server.Poll();
            ann.Host.Step();
            server.Poll();
            ben.Host.Step();
            if (i % 4 == 0) Thread.Sleep(1);
        }
        return condition();
    }

    static void ToLobby(Player p)
    {
        p.Host.LoadScene("garage");
        p.Host.Step(2);
        p.Click(380, 205); // Multiplayer
        p.Click(445, 145); // the next car (the first one is for sale)
        p.Click(440, 300); // Next
        Assert.Equal(4, p.Host.Find<changeCarScript>()!.scene);
    }

    [Fact]
    public void Two_players_join_one_room_play_the_creators_track_and_see_each_other_drive()
    {
        ToLobby(ann);
        ToLobby(ben);
        Assert.True(StepBoth(() => ann.Net.InsideLobby && ben.Net.InsideLobby), "both reach the lobby");

        // Ann creates a room on track 3
        ann.Click(375, 62);
        var third = TrackButtons.Middle(2);
        ann.Click(third.X, third.Y);
        Assert.True(StepBoth(() => ann.Host.ActiveScene.Name == "derbytrack3" && ann.Copy == null && ann.Host.World.FindObjectsOfType<networkCarSync>().Count == 1));
        Assert.Equal(1, ann.Net.PlayerCountInRoom);

        // Ben sees it listed and joins; his garage asks for track 1 but the room plays track 3
        Assert.True(StepBoth(() => ben.Net.GetRoomList().Count == 1));
        Assert.Contains("Players  1/5", ben.Host.World.GuiDrawList.Texts);
        ben.Click(400, 117);
        Assert.True(StepBoth(() => ben.Host.ActiveScene.Name == "derbytrack3" && ben.Copy != null && ann.Copy != null), "both cars exist on both devices");
        Assert.Equal(2, ann.Net.PlayerCountInRoom);
        Assert.Equal(2, ben.Net.PlayerCountInRoom);

        // each drives its own car from its own spawn point, with its own camera
        var annMatch = ann.Host.Find<mainSceneScript>()!;
        var benMatch = ben.Host.Find<mainSceneScript>()!;
        Assert.Same(ann.Own.GameObject, annMatch.currentVhicle);
        Assert.Same(ben.Own.GameObject, benMatch.currentVhicle);
        Assert.True(Vector3.Distance(annMatch.playerResps[0].Transform.Position, ann.Own.Transform.Position) < 3f);
        Assert.True(Vector3.Distance(benMatch.playerResps[1].Transform.Position, ben.Own.Transform.Position) < 3f);

        // the copies carry their owners' names once the stream runs
        Assert.True(StepBoth(() => ann.Copy!.playerName == "Ben" && ben.Copy!.playerName == "Ann"));

        // Ann drives: Ben's copy of her car follows
        var annStart = ann.Own.Transform.Position;
        var copyStart = ben.Copy!.Transform.Position;
        ann.Host.KeyDown(KeyCode.UpArrow);
        StepBoth(() => false, 150);
        ann.Host.KeyUp(KeyCode.UpArrow);
        Assert.True(Vector3.Distance(annStart, ann.Own.Transform.Position) > 4f, $"Ann's car moved {Vector3.Distance(annStart, ann.Own.Transform.Position):0.00}");
        // the copy catches up with the car as the stream comes in (however slow the machine)
        Assert.True(StepBoth(() => Vector3.Distance(ann.Own.Transform.Position, ben.Copy!.Transform.Position) < 1.5f),
            $"copy is {Vector3.Distance(ann.Own.Transform.Position, ben.Copy!.Transform.Position):0.00} from the car");
        Assert.True(Vector3.Distance(copyStart, ben.Copy!.Transform.Position) > 4f, "Ben's copy of Ann's car moved");

        // and the other way round
        var benStart = ben.Own.Transform.Position;
        ben.Host.KeyDown(KeyCode.UpArrow);
        StepBoth(() => false, 150);
        ben.Host.KeyUp(KeyCode.UpArrow);
        Assert.True(Vector3.Distance(benStart, ben.Own.Transform.Position) > 4f);
        Assert.True(StepBoth(() => Vector3.Distance(ben.Own.Transform.Position, ann.Copy!.Transform.Position) < 1.5f));

        // hit points follow the owner
        ben.Own.GetComponent<CarControl>()!.hitPoints = 555f;
        Assert.True(StepBoth(() => ann.Copy!.GetComponent<CarControl>()!.hitPoints == 555f));

        // Ben leaves through the pause menu: his car goes from Ann's arena, he lands in the garage's main menu
        benMatch.OnPauseClick();
        ben.Host.Step();
        ben.Click(240, 195);
        Assert.True(StepBoth(() => ben.Host.ActiveScene.Name == "garage" && ann.Copy == null));
        Assert.Equal(0, ben.Store.GetInt("scene"));
        Assert.False(ben.Net.Connected);
        // the room's member list may come a message after the copy went
        Assert.True(StepBoth(() => ann.Net.PlayerCountInRoom == 1), $"{ann.Net.PlayerCountInRoom} players in Ann's room");
    }
}
