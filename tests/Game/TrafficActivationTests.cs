/*
 * Exercises the triggers that wake traffic cars and put them to sleep, inside a headless world.
 * The event tests build a volume and something to enter it, step so that the starting overlaps are
 * known, then teleport objects and step again, because enter and exit events come out of a step
 * and not out of setting a position. Results are read from the car's active and kinematic flags
 * and from the bookkeeping in isActive, i and visibleBots, and the two can differ.
 */
using System.Numerics;
using Derby.Engine;
using static Derby.Game.Tests.TrafficFixtures;

namespace Derby.Game.Tests;

/// <summary>Proxies, the activation volume that wakes at most six cars, and the deactivation volume, on real trigger events.</summary>
public class TrafficActivationTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and theory row, so no world or trigger count
    /// carries over.
    /// </summary>
    readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    static readonly Vector3 Away = new(0, 0, 500);

    /// <summary>A car with a body and a box, and its proxy parked far from everything.</summary>
    static visibleTriggerScript Proxy(string name, Vector3 at)
        => World.Current.Build(() =>
        {
            var car = new GameObject(name);
            car.Transform.Position = at;
            car.AddComponent<Rigidbody>().UseGravity = false;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
            var proxy = new GameObject(name + "Proxy") { Tag = visibleTriggerScript.ProxyTag, Layer = 2 };
            proxy.Transform.Position = at;
            var box = proxy.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.6f, 1.2f, 4f);
            var p = proxy.AddComponent<visibleTriggerScript>();
            // Set before Build returns, so the proxy already knows its car when it comes to life:
            // the first test expects the body held with no step run.
            p.car = car;
            return p;
        });

    static T Volume<T>(Vector3 at, float radius) where T : Behaviour, new()
        => World.Current.Build(() =>
        {
            var go = new GameObject(typeof(T).Name) { Layer = 2 };
            go.Transform.Position = at;
            var s = go.AddComponent<SphereCollider>();
            s.IsTrigger = true;
            s.Radius = radius;
            return go.AddComponent<T>();
        });

    static GameObject Blocker(Vector3 at)
    {
        var go = new GameObject("blocker") { Tag = visibleTriggerScript.BlockerTag };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Larger than a proxy's 1.6 by 1.2 by 4 box on each axis, so a blocker half a unit off
        // centre still overlaps it.
        box.Size = new Vector3(2.2f, 1.8f, 4.8f);
        return go;
    }

    /// <summary>
    /// Not the opposite of Asleep: a car just created is shown but kinematic, and so is neither.
    /// </summary>
    static bool Awake(visibleTriggerScript p) => p.car!.ActiveSelf && !p.car.GetComponent<Rigidbody>()!.IsKinematic;
    static bool Asleep(visibleTriggerScript p) => !p.car!.ActiveSelf && p.car.GetComponent<Rigidbody>()!.IsKinematic;

    /// <summary>
    /// Moves both halves, since the car is not a child of its proxy and no bot script drags one
    /// after the other.
    /// </summary>
    static void MoveTo(visibleTriggerScript p, Vector3 at)
    {
        p.Transform.Position = at;
        p.car!.Transform.Position = at;
    }

    [Fact]
    public void A_proxy_holds_its_car_at_creation_without_hiding_it()
    {
        var p = Proxy("car", Away);
        var body = p.car!.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.True(p.car.ActiveSelf);
        Assert.False(p.isActive);
    }

    [Fact]
    public void activateCar_shows_the_car_and_frees_its_body_without_counting_it()
    {
        var zone = Volume<cameraTriggerScript>(Vector3.Zero, 5f);
        var p = Proxy("car", Away);
        p.car!.SetActive(false);
        p.activateCar();
        Assert.True(Awake(p));
        Assert.False(p.isActive);
        Assert.Equal(0, zone.visibleBots);
    }

    [Fact]
    public void The_activation_volume_wakes_six_cars_and_no_more()
    {
        var zone = Volume<cameraTriggerScript>(Vector3.Zero, 40f);
        var proxies = Enumerable.Range(0, 7).Select(k => Proxy("car" + k, Away + new Vector3(k * 8f, 0, 0))).ToList();
        // Registers the seven proxies as outside, which makes each later move a fresh entry.
        host.Step();
        for (int k = 0; k < 7; k++)
        {
            // Places run from -24 to 24, inside the radius of 40. One car enters per step, so the
            // order is fixed and car 6 is the one that finds the count at six.
            MoveTo(proxies[k], new Vector3(k * 8f - 24f, 0, 0));
            host.Step();
        }
        Assert.Equal(6, zone.visibleBots);
        Assert.All(proxies.Take(6), p => Assert.True(Awake(p) && p.isActive));
        Assert.False(Awake(proxies[6]));
        Assert.False(proxies[6].isActive);

        // a car going to sleep frees a place, but only a new entry can use it
        MoveTo(proxies[0], Away);
        host.Step();
        Assert.Equal(5, zone.visibleBots);
        Assert.True(Asleep(proxies[0]));
        host.Step(3);
        Assert.False(Awake(proxies[6]));
        // Car 6 was refused and has isActive false, so this exit takes nothing off the count of 5;
        // its return is the new entry that raises it to 6.
        MoveTo(proxies[6], Away + new Vector3(0, 0, 50));
        host.Step();
        MoveTo(proxies[6], Vector3.Zero);
        host.Step();
        Assert.True(Awake(proxies[6]));
        Assert.Equal(6, zone.visibleBots);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_cap_counts_cars_already_awake_through_the_volume(int alreadyAwake, bool wakes)
    {
        var zone = Volume<cameraTriggerScript>(Vector3.Zero, 20f);
        // Presetting the counter saves waking real cars: from 5 the entry wakes the car and makes
        // 6, from 6 it is refused and the count stays.
        zone.visibleBots = alreadyAwake;
        var p = Proxy("car", Away);
        host.Step();
        MoveTo(p, Vector3.Zero);
        host.Step();
        Assert.Equal(wakes, Awake(p));
        Assert.Equal(wakes ? alreadyAwake + 1 : alreadyAwake, zone.visibleBots);
    }

    [Fact]
    public void A_car_under_a_bot_trigger_is_not_woken_and_the_count_is_entries_minus_exits()
    {
        var zone = Volume<cameraTriggerScript>(new Vector3(0, 0, 100), 20f);
        var p = Proxy("car", Vector3.Zero);
        var first = Blocker(new Vector3(0, 0, 50));
        var second = Blocker(new Vector3(0, 0, 60));
        host.Step();
        first.Transform.Position = Vector3.Zero;
        second.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step();
        // i goes up on an entry and down on an exit, 2 and then 1 here, while isCollide is a plain
        // flag that cannot tell how many blockers remain.
        Assert.Equal(2, p.i);
        Assert.True(p.isCollide);
        first.Transform.Position = new Vector3(0, 0, 50);
        host.Step();
        Assert.Equal(1, p.i);
        Assert.False(p.isCollide); // cleared by any exit ...

        // Proxy and second blocker jump together with the same 0.5 offset, so their overlap does
        // not end and i is still 1 when the proxy enters the volume.
        MoveTo(p, new Vector3(0, 0, 100));
        second.Transform.Position = new Vector3(0.5f, 0, 100); // ... yet the count still keeps it asleep
        host.Step();
        Assert.Equal(1, p.i);
        Assert.False(Awake(p));
        Assert.Equal(0, zone.visibleBots);
    }

    [Fact]
    public void Leaving_the_activation_volume_puts_only_the_cars_it_woke_to_sleep()
    {
        var woken = Proxy("woken", Away);
        var stranger = Proxy("stranger", Vector3.Zero); // inside from the start, but skipped: a bot trigger sits on it
        var blocker = Blocker(Vector3.Zero);
        host.Step();
        var zone = Volume<cameraTriggerScript>(Vector3.Zero, 15f);
        host.Step();
        Assert.False(stranger.isActive);
        // Lifting the blocker wakes nothing by itself: the stranger is already inside and raises
        // no new entry.
        blocker.Transform.Position = Away + new Vector3(100, 0, 0);
        MoveTo(woken, new Vector3(3, 0, 0));
        host.Step();
        Assert.True(Awake(woken));
        Assert.False(stranger.isActive);
        Assert.Equal(1, zone.visibleBots);

        stranger.car!.Transform.Position = new Vector3(0, 0, 3); // a kinematic bot drives on meanwhile
        MoveTo(stranger, Away + new Vector3(0, 0, 30));
        host.Step();
        // An exit goes by isActive. The stranger's is false, so its car stays shown and the count
        // stays 1; the woken car's is true, so its exit below hides it and brings the count to 0.
        Assert.True(stranger.car.ActiveSelf);
        Assert.Equal(1, zone.visibleBots);

        MoveTo(woken, Away);
        host.Step();
        Assert.True(Asleep(woken));
        Assert.False(woken.isActive);
        Assert.Equal(0, zone.visibleBots);
    }

    [Fact]
    public void The_deactivation_volume_puts_a_leaving_car_to_sleep_and_leaves_the_count_to_the_activation_volume()
    {
        var zone = Volume<cameraTriggerScript>(Vector3.Zero, 20f);
        // Along X this covers 0 to 24 and the activation volume -20 to 20, so 5 lies in both and
        // -12 in the activation volume alone.
        var outer = Volume<ivisibleTriggerScript>(new Vector3(12, 0, 0), 12f);
        var p = Proxy("car", Away);
        host.Step();
        MoveTo(p, new Vector3(5, 0, 0)); // inside both
        host.Step();
        Assert.True(Awake(p));

        MoveTo(p, new Vector3(-12, 0, 0)); // out of the deactivation volume, still in the activation one
        host.Step();
        Assert.True(Asleep(p));
        // Asleep yet still marked active: its place in the count is given back by the exit from
        // the activation volume, not by this one.
        Assert.True(p.isActive);
        Assert.Equal(1, zone.visibleBots);

        MoveTo(p, Away);
        host.Step();
        Assert.False(p.isActive);
        Assert.Equal(0, zone.visibleBots);
    }

    [Fact]
    public void A_sleeping_car_keeps_its_state_and_its_proxy_stays_where_it_was()
    {
        var zone = Volume<cameraTriggerScript>(new Vector3(0, 0.9f, 0), 30f);
        var bot = Bot(new Vector3(0, 0.9f, 100f));
        var proxyGo = new GameObject("botProxy") { Tag = visibleTriggerScript.ProxyTag, Layer = 2 };
        proxyGo.Transform.Position = bot.Transform.Position;
        var box = proxyGo.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var p = World.Current.Build(() => proxyGo.Add(new visibleTriggerScript { car = bot.GameObject }));
        // From here the bot's own step drags the proxy along, so the test moves the bot alone.
        bot.visibleTrigger = proxyGo;
        var target = new GameObject("somewhere");
        target.Transform.Position = new Vector3(0, 0.9f, 200f);
        bot.currentWaypointObject = target;
        bot.firstRotation = false;
        host.Step();
        Assert.True(bot.GetComponent<Rigidbody>()!.IsKinematic);

        bot.Transform.Position = new Vector3(0, 0.9f, 10f);
        host.Step(2);
        Assert.True(Awake(p));
        bot.Transform.Position = new Vector3(0, 0.9f, 80f);
        host.Step(2);
        Assert.True(Asleep(p));
        var parked = proxyGo.Transform.Position;
        float stoodSince = bot.stopTime;
        host.Step(10);
        AssertNear(parked, proxyGo.Transform.Position);
        AssertNear(parked, bot.Transform.Position, 0.5f);
        Assert.Equal(stoodSince, bot.stopTime); // no step of its own ran while asleep
        Assert.Same(target, bot.currentWaypointObject);
        Assert.False(bot.firstRotation);
        Assert.Equal(0, zone.visibleBots);
    }

    [Fact]
    public void A_proxy_tag_without_its_component_is_reported_not_fatal()
    {
        Log.ClearRecent();
        var zone = Volume<cameraTriggerScript>(Vector3.Zero, 10f);
        var fake = new GameObject("fake") { Tag = visibleTriggerScript.ProxyTag };
        fake.Transform.Position = Away;
        fake.AddComponent<BoxCollider>().IsTrigger = true;
        host.Step();
        fake.Transform.Position = Vector3.Zero;
        host.Step();
        // The tag gets the object as far as the component lookup; with nothing found there, no
        // place in the count is used up.
        Assert.Equal(0, zone.visibleBots);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("fake"));
    }
}
