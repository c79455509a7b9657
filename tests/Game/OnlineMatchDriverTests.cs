/*
 * Runs the match scene as an online game and checks where the player's car spawns, how it respawns
 * and how the player leaves. The constructor stores the multiplayer settings and gives the fake a
 * Make function that builds the car and marks it as owned here. Start then loads the arena, so a
 * test that needs another slot or no room changes the fake before calling it.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Rooms;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>The match controller's online branches on a fake service: spawn by slot, respawn panel, leaving.</summary>
public class OnlineMatchDriverTests : IDisposable
{
    readonly HeadlessHost host;
    readonly MemoryProgressStore store = new();
    /// <summary>
    /// Slots count from 0, so slot 2 means the third spawn point, playerResps[2].
    /// </summary>
    readonly FakeNetworkService net = new() { Room = true, State = "Joined", Players = 3, Slot = 2 };

    public OnlineMatchDriverTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(4, store));
        NetworkServices.Set(host.World, net);
        store.SetInt("isMultiplayer", 1);
        // The index counts from 0 and the resource names from 1, so 3 asks for carJeep4Net.
        store.SetInt("carIndex", 3);
        // the service makes the car as the room service would: this device owns it
        net.Make = (name, pos, rot) => host.World.Build(() =>
        {
            var go = Resources.Instantiate(name, pos, rot);
            // The view gets its id and owner before the car is handed back to the match. A name
            // with no resource passes through as null.
            if (go != null) { var v = go.GetComponent<NetworkView>()!; v.ViewId = 1001; v.IsMine = true; }
            return go;
        });
    }

    public void Dispose() => host.Dispose();

    mainSceneScript Start()
    {
        host.LoadScene("derbytrack2");
        host.Step(2);
        return host.Find<mainSceneScript>()!;
    }

    IEnumerable<string> Texts => host.World.GuiDrawList.Texts;

    [Fact]
    public void The_networked_car_starts_at_the_players_slot_with_no_opponents()
    {
        var ms = Start();
        Assert.Equal(new[] { "instantiate carJeep4Net" }, net.Calls.Where(c => c.StartsWith("instantiate", StringComparison.Ordinal)));
        var car = ms.currentVhicle!;
        Assert.True(car.GetComponent<CarControl>()!.human);
        Assert.Same(car.Transform, host.Find("Camera")!.GetComponent<VehicleCamera>()!.PlayerCar);
        // Compared within 2 units, not exactly, because the world has been stepped since the car
        // was placed.
        Assert.True(Vector3.Distance(ms.playerResps[2].Transform.Position, car.Transform.Position) < 2f);
        Assert.Empty(ms.bots);
        Assert.Empty(ms.sceneCars);
        Assert.DoesNotContain("Restart", Texts);
    }

    [Fact]
    public void A_dead_car_respawns_alive_and_whole_at_its_spawn_point()
    {
        var ms = Start();
        var car = ms.currentVhicle!;
        var cc = car.GetComponent<CarControl>()!;
        // Moves the car about 17.5 units away, so the distance check at the end passes only if the
        // respawn brings it back.
        car.Transform.Position += new Vector3(15, 0, 9);
        cc.hitPoints = -3f;
        // Death is noticed while stepping: setting hitPoints below zero does not clear isAlife by
        // itself.
        host.Step(3);
        Assert.False(cc.isAlife);
        Assert.Contains("Restart", Texts);
        Assert.Contains("Garage", Texts);
        Assert.Contains("Pause", Texts);

        host.ClickCanvas(180, 195);
        host.Step(2);
        Assert.True(cc.isAlife);
        Assert.Equal(1000f, cc.hitPoints);
        Assert.True(car.GetComponent<CarController>()!.CanControl);
        Assert.All(car.GetComponent<CarController>()!.Wheels, w => Assert.True(w.IsOn));
        Assert.True(Vector3.Distance(ms.playerResps[2].Transform.Position, car.Transform.Position) < 2f);
        Assert.DoesNotContain("Restart", Texts);
    }

    [Fact]
    public void The_respawn_panels_garage_button_disconnects_and_opens_the_main_menu()
    {
        var ms = Start();
        ms.currentVhicle!.GetComponent<CarControl>()!.hitPoints = -3f;
        host.Step(3);
        host.ClickCanvas(300, 195);
        host.Step(2);
        Assert.Equal(1, net.Count("disconnect"));
        // The stored 0 is what makes the garage open on its main menu instead of the lobby.
        Assert.Equal(0, store.GetInt("scene"));
        Assert.Equal("garage", host.ActiveScene.Name);
    }

    [Fact]
    public void Outside_a_room_no_car_is_made_and_the_panel_still_leads_to_the_garage()
    {
        // Cleared before Start, since the match asks for the car while the scene starts. No
        // request may be recorded at all, which differs from asking and getting null.
        net.Room = false;
        var ms = Start();
        Assert.Null(ms.currentVhicle);
        Assert.Equal(0, net.Count("instantiate"));
        Assert.Contains("Garage", Texts);
        host.ClickCanvas(300, 195);
        host.Step(2);
        Assert.Equal("garage", host.ActiveScene.Name);
    }

    [Fact]
    public void A_slot_beyond_the_spawn_points_takes_the_last_one()
    {
        // Slot 9 lies past the end of playerResps, so it has to be held to the last index instead
        // of failing.
        net.Slot = 9;
        var ms = Start();
        var last = ms.playerResps[^1].Transform.Position;
        Assert.True(Vector3.Distance(last, ms.currentVhicle!.Transform.Position) < 2f);
    }
}
