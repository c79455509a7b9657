/*
 * Checks what OnlineMatchHud draws over a running online match: the player list, the join and
 * leave notices, and the messages for a lost connection. The constructor puts Ace and Bob in the
 * room and lets the fake build Ace's car. Tests then change the fake's fields or call the HUD's
 * callbacks, step the world and read the texts.
 */
using Derby.Engine;

namespace Derby.Game.Tests;

/// <summary>The online match's players list, join and leave notices, and what a lost connection shows.</summary>
public class OnlineMatchHudTests : IDisposable
{
    readonly HeadlessHost host;
    readonly MemoryProgressStore store = new();
    readonly FakeNetworkService net = new() { Room = true, State = "Joined", Players = 2, Slot = 0, Me = 1, Master = 1 };

    public OnlineMatchHudTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(4, store));
        NetworkServices.Set(host.World, net);
        store.SetInt("isMultiplayer", 1);
        // Any known amount will do: the last test compares it before and after the connection is
        // lost.
        store.SetInt("playerMoney", 1234);
        store.SetString("playerName", "Ace");
        net.Members = new() { new(1, "Ace"), new(2, "Bob") };
        net.Make = (name, pos, rot) => host.World.Build(() =>
        {
            var go = Resources.Instantiate(name, pos, rot);
            // OwnerActor 1 ties the car to Ace, who is actor 1 in Members. No car belongs to actor
            // 2, hence the "-" before Bob.
            if (go != null) { var v = go.GetComponent<NetworkView>()!; v.ViewId = 1001; v.OwnerActor = 1; v.IsMine = true; }
            return go;
        });
    }

    public void Dispose() => host.Dispose();

    OnlineMatchHud Start()
    {
        host.LoadScene("derbytrack1");
        host.Step(2);
        return host.Find<OnlineMatchHud>()!;
    }

    string[] Texts => host.World.GuiDrawList.Texts.ToArray();

    [Fact]
    public void The_players_of_the_room_are_listed_with_who_still_drives()
    {
        var hud = Start();
        Assert.Contains("+ Ace", Texts);
        // Bob's car has not arrived here yet
        Assert.Contains("- Bob", Texts);
        host.Find<mainSceneScript>()!.currentVhicle!.GetComponent<CarControl>()!.hitPoints = -1f;
        host.Step(3);
        Assert.Contains("x Ace", Texts);
        Assert.False(hud.ConnectionGone);
    }

    [Theory]
    [InlineData(0, "Cid joined", "Bob left")]
    [InlineData(1, "Cid в игре", "Bob вышел")]
    public void Joins_and_leaves_are_noticed_for_a_few_seconds(int language, string joined, string left)
    {
        store.SetInt("language", language);
        var hud = Start();
        // Members is left as it was, so the notices must come from the player passed in and not
        // from comparing lists.
        hud.OnPlayerJoined(new NetworkPlayer(3, "Cid"));
        hud.OnPlayerLeft(new NetworkPlayer(2, "Bob"));
        host.Step();
        Assert.Contains(joined, Texts);
        Assert.Contains(left, Texts);
        // Half a second past noticeSeconds, so the notice has run out whatever that field is set
        // to.
        host.RunFor(hud.noticeSeconds + 0.5f);
        Assert.DoesNotContain(joined, Texts);
    }

    [Fact]
    public void While_the_connection_is_brought_back_a_countdown_shows()
    {
        Start();
        net.Room = false;
        net.IsRejoining = true;
        // Seconds are rounded up: 24.2 shows as 25, so the countdown does not reach 0 while time
        // is left.
        net.RejoinLeft = 24.2f;
        host.Step(2);
        Assert.Contains("Connection lost. Reconnecting... 25 s", Texts);
        Assert.Equal("derbytrack1", host.ActiveScene.Name);
    }

    [Theory]
    [InlineData(NetworkProblem.HostLeft, "The host left the game")]
    [InlineData(NetworkProblem.RejoinFailed, "The match's server did not come back")]
    public void A_connection_gone_for_good_says_why_and_returns_to_the_lobby_leaving_progress_alone(NetworkProblem problem, string line)
    {
        var hud = Start();
        var before = store.GetInt("playerMoney");
        // IsRejoining stays false, which tells this apart from the countdown case: nobody is
        // trying to bring the connection back.
        net.Room = false;
        net.Trouble = problem;
        host.Step(2);
        Assert.Contains(line, Texts);
        // The two extra seconds leave room for the scene change after returnSeconds has passed.
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage", maxSeconds: hud.returnSeconds + 2));
        host.Step(3);
        // Window 4 with isMultiplayer still 1 puts the player back in the lobby, ready to pick
        // another room.
        Assert.Equal(4, host.Find<changeCarScript>()!.scene);
        Assert.Equal(1, host.Find<changeCarScript>()!.isMultiplayer);
        Assert.Equal(before, store.GetInt("playerMoney"));
    }
}
