/*
 * Checks how waypoints spawn bots, how a bot picks its next waypoint, and how the kinematic bot
 * turns, rights itself and moves. Two styles of test sit side by side. The spawning and ring tests
 * let the host run frames, so bots made from Template act through the engine. The successor and
 * movement tests take a disabled bot from BotAnd and call OnTriggerEnter or FixedUpdate by hand,
 * so one call is one decision or one physics step. State passes from waypoint to bot through
 * currentWaypointObject and firstRotation, which several tests set themselves to choose the branch
 * under test.
 */
using System.Numerics;
using Derby.Engine;
using static Derby.Game.Tests.TrafficFixtures;

namespace Derby.Game.Tests;

/// <summary>Waypoints: spawning bots, choosing successors, and the kinematic bot that walks the graph.</summary>
public class TrafficWaypointTests : IDisposable
{
    /// <summary>
    /// The fixture builders work on World.Current, so the host has to exist before a test body
    /// runs. xUnit makes a new instance of the class for each test case, which gives each its own
    /// host.
    /// </summary>
    readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The kinematic body and the box let a spawned bot meet waypoint volumes when the host steps.
    /// Bots from BotAnd have neither and get their trigger calls by hand.
    /// </summary>
    static Prefab Template(string name) => new(name, root =>
    {
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.4f, 4.2f);
        root.AddComponent<botWOPhysScript>();
    });

    // ----- spawning -----

    [Fact]
    public void A_waypoint_spawns_one_bot_at_its_own_pose_at_the_start_and_never_again()
    {
        // The yaw of 90 differs from the default heading, so a bot spawned without the waypoint's
        // rotation would show. This waypoint has no successor, so nothing turns the bot
        // afterwards.
        var wp = Waypoint("wp", new Vector3(3, 0.9f, 7), yaw: 90f);
        wp.botTemplates = new Prefab?[] { Template("car") };
        host.Step();
        var bot = wp.waypointVhicle;
        Assert.NotNull(bot);
        Assert.Equal("car", bot!.Name);
        // The bot may already have driven in this frame. A physics step moves it 0.1, so 0.2
        // leaves room for that.
        AssertNear(new Vector3(3, 0.9f, 7), bot.Transform.Position, 0.2f);
        AssertNear(90f, Yaw(bot.Transform), 0.5f);
        // Calling Spawn directly asks for a second bot. The count goes by name over the world's
        // objects, so a duplicate would be found even if waypointVhicle still pointed to the first
        // one.
        wp.Spawn();
        host.Step();
        Assert.Single(World.Current.Objects, o => o.Name == "car");
    }

    [Fact]
    public void Empty_template_lists_and_empty_entries_spawn_nothing_and_an_empty_entry_is_reported()
    {
        // The log is static and outlives a single test, so old warnings are dropped before looking
        // for a new one.
        Log.ClearRecent();
        var none = Waypoint("none", new Vector3(0, 0.9f, 0));
        var hole = Waypoint("hole", new Vector3(20, 0.9f, 0));
        // A list holding one null is a different case from "none", whose botTemplates is left as
        // created. Only this one has to be reported, by waypoint name and field name.
        hole.botTemplates = new Prefab?[] { null };
        host.Step();
        Assert.Null(none.waypointVhicle);
        Assert.Null(hole.waypointVhicle);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("hole") && l.text.Contains("botTemplates"));
    }

    [Fact]
    public void The_spawned_template_is_drawn_uniformly_from_the_list()
    {
        var templates = new Prefab?[] { Template("red"), Template("green"), Template("blue") };
        // Ten metres between waypoints that are 4 m wide keeps their volumes from overlapping, so
        // no bot starts inside a neighbour's.
        var wps = Enumerable.Range(0, 90).Select(k => Waypoint("wp" + k, new Vector3(k * 10f, 0.9f, 0))).ToList();
        foreach (var wp in wps) wp.botTemplates = templates;
        host.Step();
        var counts = wps.GroupBy(w => w.waypointVhicle!.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(3, counts.Count);
        // An even draw gives 90 / 3 = 30 for each colour. The standard deviation is about 4.5, so
        // 15 to 45 allows more than three of them either way while still catching a strongly
        // biased draw.
        Assert.All(counts.Values, c => Assert.InRange(c, 15, 45));
    }

    // ----- successors -----

    static (botWOPhysScript bot, Collider volume) BotAnd(wayPointScript wp, Vector3 botAt)
    {
        // Disabled, so that host frames do not drive it and the test decides when each hook runs.
        // It starts with firstRotation still set and no target.
        var bot = World.Current.Build(() => new GameObject("kbot").Add(new botWOPhysScript { Enabled = false }));
        bot.Transform.Position = botAt;
        return (bot, wp.GetComponent<Collider>()!);
    }

    [Fact]
    public void The_first_waypoint_gives_a_target_and_turns_the_bot_towards_it_at_once()
    {
        var a = Waypoint("a", new Vector3(0, 0.9f, 0));
        var b = Waypoint("b", new Vector3(30, 0.9f, 0));
        Link(a, b);
        var (bot, volume) = BotAnd(a, new Vector3(0, 0.9f, 0));
        bot.OnTriggerEnter(volume);
        Assert.Same(b.GameObject, bot.currentWaypointObject);
        Assert.False(bot.firstRotation);
        // From the origin to (30, 0.9, 0) is straight along +X, a yaw of 90. The full angle is
        // there after one call, unlike the gradual turn in FixedUpdate.
        AssertNear(90f, Yaw(bot.Transform), 0.01f);
    }

    [Fact]
    public void After_the_first_only_the_waypoint_headed_for_hands_on()
    {
        var a = Waypoint("a", new Vector3(0, 0.9f, 0));
        var b = Waypoint("b", new Vector3(30, 0.9f, 0));
        var c = Waypoint("c", new Vector3(30, 0.9f, 30));
        var other = Waypoint("other", new Vector3(-30, 0.9f, 0));
        // "other" leads to a, so if any waypoint could hand on, the target would change from b to
        // a and the next check would fail.
        Link(a, b); Link(b, c); Link(other, a);
        var (bot, va) = BotAnd(a, Vector3.Zero);
        bot.OnTriggerEnter(va);
        bot.OnTriggerEnter(other.GetComponent<Collider>()!); // passing through a waypoint that is not the target
        Assert.Same(b.GameObject, bot.currentWaypointObject);
        bot.OnTriggerEnter(b.GetComponent<Collider>()!);
        Assert.Same(c.GameObject, bot.currentWaypointObject);
    }

    [Fact]
    public void A_dead_end_and_a_volume_without_the_checkpoint_tag_change_nothing()
    {
        var dead = Waypoint("dead", new Vector3(0, 0.9f, 10));
        var (bot, volume) = BotAnd(dead, Vector3.Zero);
        bot.Transform.Rotation = Quat.Euler(0, 45, 0);
        bot.OnTriggerEnter(volume);
        // A dead end must not use up the first-waypoint state, otherwise the bot could no longer
        // take a first target from a later waypoint.
        Assert.True(bot.firstRotation);
        Assert.Null(bot.currentWaypointObject);
        AssertNear(45f, Yaw(bot.Transform), 0.01f); // keeps its heading

        var b = Waypoint("b", new Vector3(30, 0.9f, 0));
        var untagged = Waypoint("untagged", new Vector3(0, 0.9f, 30));
        Link(untagged, b);
        // This volume does have a successor and the bot is still waiting for its first target, so
        // the missing tag is the only thing that keeps b from being chosen.
        untagged.Tag = "Untagged";
        bot.OnTriggerEnter(untagged.GetComponent<Collider>()!);
        Assert.Null(bot.currentWaypointObject);

        // heading for a dead end: reaching it keeps it as the target
        bot.currentWaypointObject = dead.GameObject;
        // Clearing the flag takes the ordinary path, where the volume entered is compared with the
        // current target.
        bot.firstRotation = false;
        bot.OnTriggerEnter(volume);
        Assert.Same(dead.GameObject, bot.currentWaypointObject);
    }

    [Fact]
    public void Successors_are_drawn_uniformly_and_a_single_one_always_wins()
    {
        var hub = Waypoint("hub", Vector3.Zero);
        var outs = new[] { Waypoint("n", new Vector3(0, 0, 30)), Waypoint("e", new Vector3(30, 0, 0)), Waypoint("w", new Vector3(-30, 0, 0)) };
        Link(hub, outs);
        var (bot, volume) = BotAnd(hub, Vector3.Zero);
        var seen = new Dictionary<string, int>();
        for (int k = 0; k < 300; k++)
        {
            // Each round puts the bot back to heading for the hub. Without this the first draw
            // would set another target, and the later entries into the hub would be ignored.
            bot.firstRotation = false;
            bot.currentWaypointObject = hub.GameObject;
            bot.OnTriggerEnter(volume);
            var name = bot.currentWaypointObject!.Name;
            seen[name] = seen.GetValueOrDefault(name) + 1;
        }
        Assert.Equal(3, seen.Count);
        // 300 / 3 = 100 draws are expected for each exit, with a standard deviation of about 8, so
        // the range allows for chance.
        Assert.All(seen.Values, n => Assert.InRange(n, 70, 130));

        // Link replaces the whole successor list, so from here the hub has a single exit and each
        // draw has to return it.
        Link(hub, outs[1]);
        for (int k = 0; k < 20; k++)
        {
            bot.currentWaypointObject = hub.GameObject;
            bot.OnTriggerEnter(volume);
            Assert.Same(outs[1].GameObject, bot.currentWaypointObject);
        }
    }

    [Fact]
    public void A_physics_bot_uses_the_same_waypoint_rule()
    {
        var a = Waypoint("a", new Vector3(0, 0.9f, 0));
        var b = Waypoint("b", new Vector3(0, 0.9f, -40));
        var c = Waypoint("c", new Vector3(40, 0.9f, -40));
        Link(a, b); Link(b, c);
        var bot = Bot(new Vector3(0, 0.9f, 0), enabled: false);
        bot.OnTriggerEnter(a.GetComponent<Collider>()!);
        Assert.Same(b.GameObject, bot.currentWaypointObject);
        // Straight behind can read as 180 or, after rounding, as just above -180, so the sign is
        // dropped.
        AssertNear(180f, MathF.Abs(Yaw(bot.Transform)), 0.01f);
        // Entering a again must change nothing, because the bot is now heading for b.
        bot.OnTriggerEnter(a.GetComponent<Collider>()!);
        Assert.Same(b.GameObject, bot.currentWaypointObject);
        bot.OnTriggerEnter(b.GetComponent<Collider>()!);
        Assert.Same(c.GameObject, bot.currentWaypointObject);
    }

    [Fact]
    public void A_bot_spawned_inside_its_waypoint_gets_its_first_target_from_the_volume_it_starts_in()
    {
        var start = Waypoint("start", new Vector3(0, 0.9f, 0));
        var next = Waypoint("next", new Vector3(-25, 0.9f, 0));
        Link(start, next);
        start.botTemplates = new Prefab?[] { Template("walker") };
        // A few frames leave time to spawn, to receive the trigger entry and to drive. At 0.1 a
        // step, passing x = -0.1 takes more than one step after the turn to the left.
        host.Step(3);
        var bot = start.waypointVhicle!.GetComponent<botWOPhysScript>()!;
        Assert.Same(next.GameObject, bot.currentWaypointObject);
        Assert.True(bot.Transform.Position.X < -0.1f); // already on its way
    }

    // ----- the kinematic bot -----

    [Fact]
    public void A_kinematic_bot_turns_a_twentieth_of_the_way_to_its_waypoint_each_step()
    {
        // At this distance the 0.1 moved in each step does not noticeably change the bearing, so
        // it stays at 90 and the angles can be worked out by hand.
        var wp = Waypoint("far right", new Vector3(100000f, 0, 0));
        var (bot, _) = BotAnd(wp, Vector3.Zero);
        bot.currentWaypointObject = wp.GameObject;
        bot.FixedUpdate();
        AssertNear(4.5f, Yaw(bot.Transform), 1e-3f);
        bot.FixedUpdate();
        // After the first step 90 - 4.5 = 85.5 degrees are left, and a twentieth of that is 4.275,
        // giving 8.775. The remainder shrinks by the factor 0.95 each step, so after 202 steps it
        // is about 0.003 degrees.
        AssertNear(4.5f + 0.05f * 85.5f, Yaw(bot.Transform), 1e-3f);
        for (int k = 0; k < 200; k++) bot.FixedUpdate();
        AssertNear(90f, Yaw(bot.Transform), 0.01f);
    }

    [Fact]
    public void The_turn_takes_the_short_way_across_north()
    {
        // The bearing is -20 and the bot faces 20, so the short way is -40 degrees and the first
        // step ends at 18. Going round the other way, 320 degrees, would end at 36.
        var wp = Waypoint("just left of north", new Vector3(-MathF.Sin(20f * Mathf.Deg2Rad), 0, MathF.Cos(20f * Mathf.Deg2Rad)) * 100000f);
        var (bot, _) = BotAnd(wp, Vector3.Zero);
        bot.Transform.Rotation = Quat.Euler(0, 20, 0);
        bot.currentWaypointObject = wp.GameObject;
        bot.FixedUpdate();
        AssertNear(20f - 0.05f * 40f, Yaw(bot.Transform), 1e-3f);
    }

    [Theory]
    [InlineData(85f, 0f, true)]
    [InlineData(-85f, 0f, true)]
    [InlineData(0f, 100f, true)]
    [InlineData(0f, -81f, true)]
    [InlineData(79f, 0f, false)]
    [InlineData(-79f, 0f, false)]
    [InlineData(0f, 45f, false)]
    public void A_kinematic_bot_tipped_past_80_degrees_is_set_upright_in_the_same_step(float pitch, float roll, bool righted)
    {
        var wp = Waypoint("ahead", new Vector3(0, 0, 100000f));
        var (bot, _) = BotAnd(wp, Vector3.Zero);
        bot.Transform.Rotation = Quat.Euler(pitch, 0, roll);
        // Read back rather than taken from the arguments, since the same rotation can be expressed
        // by other angles, such as 281 for -79. DeltaAngle makes the comparison ignore full turns.
        var before = bot.Transform.EulerAngles;
        bot.currentWaypointObject = wp.GameObject;
        bot.FixedUpdate();
        var e = bot.Transform.EulerAngles;
        if (righted)
        {
            AssertNear(0f, Mathf.DeltaAngle(0, e.X), 0.01f);
            AssertNear(0f, Mathf.DeltaAngle(0, e.Z), 0.01f);
        }
        else
        {
            AssertNear(0f, Mathf.DeltaAngle(before.X, e.X), 0.05f);
            AssertNear(0f, Mathf.DeltaAngle(before.Z, e.Z), 0.05f);
        }
    }

    [Fact]
    public void A_kinematic_bot_moves_a_tenth_forward_each_step_and_drags_its_proxy_by_position_only()
    {
        var wp = Waypoint("ahead", new Vector3(0, 0, 1000f));
        var (bot, _) = BotAnd(wp, Vector3.Zero);
        var proxy = new GameObject("proxy");
        // A heading unlike the bot's own shows that the proxy takes over the position and keeps
        // its rotation.
        proxy.Transform.Rotation = Quat.Euler(0, 77, 0);
        bot.visibleTrigger = proxy;
        bot.FixedUpdate();
        bot.FixedUpdate();
        AssertNear(new Vector3(0, 0, 0.2f), bot.Transform.Position);
        AssertNear(bot.Transform.Position, proxy.Transform.Position);
        AssertNear(77f, Yaw(proxy.Transform), 0.01f);

        // without a waypoint it keeps straight on
        bot.currentWaypointObject = null;
        bot.Transform.Rotation = Quat.Euler(0, 90, 0);
        bot.FixedUpdate();
        // The bot now faces +X, so the third step adds 0.1 to x and leaves the 0.2 from the first
        // two steps in z.
        AssertNear(new Vector3(0.1f, 0, 0.2f), bot.Transform.Position);
        AssertNear(90f, Yaw(bot.Transform), 0.01f);
    }

    [Fact]
    public void Kinematic_bots_walk_a_ring_of_waypoints_for_good()
    {
        // four corners of a square, each sending on to the next
        var corners = new[] { new Vector3(0, 0.9f, 0), new Vector3(0, 0.9f, 30), new Vector3(30, 0.9f, 30), new Vector3(30, 0.9f, 0) }
            .Select((p, k) => Waypoint("corner" + k, p)).ToArray();
        // The remainder closes the ring: corner 3 links to corner 0.
        for (int k = 0; k < 4; k++) Link(corners[k], corners[(k + 1) % 4]);
        corners[0].botTemplates = new Prefab?[] { Template("walker") };
        host.Step();
        var bot = corners[0].waypointVhicle!.GetComponent<botWOPhysScript>()!;
        var visited = new HashSet<string>();
        // a lap of 120 m at 5 m/s takes about 24 s: watch two of them
        float minX = 0, maxX = 0, minZ = 0, maxZ = 0;
        // The condition is used as a probe on each check. It returns false so that the run lasts
        // the full 50 s, about 250 m at 0.1 per 0.02 s step.
        host.RunUntil(() =>
        {
            visited.Add(bot.currentWaypointObject?.Name ?? "none");
            var p = bot.Transform.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            return false;
        }, 50f);
        // Equality also rules out "none", so the bot must have had a target at each sample.
        // Heading for corner0 shows that it got round as far as corner3.
        Assert.Equal(new HashSet<string> { "corner0", "corner1", "corner2", "corner3" }, visited);
        // Turning only a twentieth of the way per step makes the bot swing wide at corners, so it
        // may leave the 30 m square by up to 8 m.
        Assert.True(minX > -8f && maxX < 38f && minZ > -8f && maxZ < 38f, $"left the square: x {minX}..{maxX}, z {minZ}..{maxZ}");
    }
}
