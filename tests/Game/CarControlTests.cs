/*
 * Exercises CarControl's rules for hit points, breakage, retargeting, death and the health bar on
 * minimal cars in a headless world. BareCar assembles such a car, and its Hit and Part call the
 * collision handlers directly with hand-made Collision data, so no physics has to bring bodies
 * together. The tests then read the controller's public fields and the scene objects it drives.
 * Contact rules show their result as soon as the handler returns, while rules checked through the
 * frame loop need host.Step. What the controller picks up at creation, such as the match object,
 * must exist before BareCar.Build.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.Game.Scenes;
using Derby.VehicleKit;

namespace Derby.Game.Tests;

/// <summary>A bare derby car for the controller's rules: CarControl with fire, smoke and breakable parts, no kit.</summary>
sealed class BareCar
{
    public GameObject Root = null!;
    public CarControl Control = null!;
    public GameObject Fire = null!, Smoke = null!;
    public List<ShatterPart> Parts = new();

    /// <summary>
    /// Builds into World.Current rather than taking a host, so a test needs its world in place
    /// first. The defaults put the car at the origin with no turn, where local and world contact
    /// points coincide.
    /// </summary>
    public static BareCar Build(string name = "car", Vector3? position = null, Quaternion? rotation = null, int parts = 2)
    {
        var car = new BareCar();
        World.Current.Build(() =>
        {
            car.Root = new GameObject(name) { Tag = "Player" };
            car.Root.Transform.SetPositionAndRotation(position ?? Vector3.Zero, rotation ?? Quaternion.Identity);
            car.Fire = Child(car.Root, "fire");
            car.Smoke = Child(car.Root, "smoke");
            // Both effects start hidden, so a later ActiveSelf of true can only come from the
            // controller.
            car.Fire.SetActive(false);
            car.Smoke.SetActive(false);
            var objects = new List<GameObject>();
            for (int i = 0; i < parts; i++)
            {
                var p = Child(car.Root, "part" + i);
                p.AddComponent<MeshFilter>();
                p.AddComponent<MeshRenderer>().SharedMaterial = new Material();
                car.Parts.Add(p.AddComponent<ShatterPart>());
                objects.Add(p);
            }
            car.Control = car.Root.AddComponent<CarControl>();
            // The expected hit points in the tests count down from this 1000, which is also the
            // value at which the health bar reaches full width.
            car.Control.hitPoints = 1000f;
            car.Control.fire = car.Fire;
            car.Control.smoke = car.Smoke;
            car.Control.shatteredParts = objects.ToArray();
        });
        return car;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A contact of this car with <paramref name="other"/> at a point given in the car's own frame.</summary>
    public void Hit(Collider other, float speed, params Vector3[] localPoints)
    {
        // The controller is given world points, as in a real collision, and has to bring them back
        // into the car's frame itself. With no local points the array is empty, which is the case
        // of a contact without points.
        var contacts = localPoints.Select(p => new ContactPoint { Point = Root.Transform.TransformPoint(p), OtherCollider = other }).ToArray();
        Control.OnCollisionEnter(new Collision(other, new Vector3(0, 0, speed), contacts));
    }

    /// <summary>One pair of colliders, <paramref name="other"/> and one of this car's, stops touching.</summary>
    public void Part(Collider other) => Control.OnCollisionExit(new Collision(other, Vector3.Zero, null));
}

/// <summary>
/// xUnit creates a new instance for each test case, so each one gets its own host from the
/// constructor and gives it up in Dispose; no car or match carries over.
/// </summary>
public class CarControlTests : IDisposable
{
    readonly HeadlessHost host;

    public CarControlTests()
    {
        Log.ToConsole = false;
        host = GameWorlds.Headless(7);
    }

    public void Dispose() => host.Dispose();

    static Collider Other(string tag, string name = "other")
    {
        var go = new GameObject(name) { Tag = tag };
        // Stands well away from the cars under test, so the touches that count are the ones passed
        // to Hit.
        go.Transform.Position = new Vector3(50, 0, 50);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The costs follow 15 points per unit of distance from local z = 2: at z = 0 that is 30, at -2
    /// it is 60, and at 4, beyond the cheapest spot, 30 again. The second pose, moved and turned by
    /// 130 degrees, must give the same costs, which fails if world coordinates are used.
    /// </summary>
    public static IEnumerable<object[]> ContactCosts()
    {
        foreach (var (pos, yaw) in new[] { (Vector3.Zero, 0f), (new Vector3(12, 1, -7), 130f) })
        {
            yield return new object[] { 2f, 0f, pos, yaw };
            yield return new object[] { 0f, 30f, pos, yaw };
            yield return new object[] { -2f, 60f, pos, yaw };
            yield return new object[] { 4f, 30f, pos, yaw };
        }
    }

    [Theory]
    [MemberData(nameof(ContactCosts))]
    public void Contact_costs_by_where_it_lands_along_the_cars_own_forward_axis(float localZ, float cost, Vector3 position, float yaw)
    {
        var car = BareCar.Build(position: position, rotation: Quat.Euler(0, yaw, 0));
        // Only the first contact point may count. The second, at z = -9, would cost 165 by the
        // same rule and so would show up at once if it were used or averaged in.
        car.Hit(Other("Player"), 10f, new Vector3(0.7f, 0.3f, localZ), new Vector3(0, 0, -9f));
        Assert.Equal(1000f - cost, car.Control.hitPoints, 3);
        Assert.Equal(localZ, car.Control.contPointCoord.Z, 3);
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(3.001f, true)]
    public void Speed_threshold_is_strictly_above_three(float speed, bool costs)
    {
        var car = BareCar.Build();
        car.Hit(Other("Player"), speed, new Vector3(0, 0, -1f));
        Assert.Equal(costs ? 1000f - 45f : 1000f, car.Control.hitPoints, 3);
        // A hit at exactly 3 leaves the stored point at zero as well as the hit points: the
        // threshold guards both. Just above it, z = -1 costs 15 * 3 = 45, so speed decides whether
        // a hit costs, not how much.
        Assert.Equal(costs ? -1f : 0f, car.Control.contPointCoord.Z, 3);
    }

    [Fact]
    public void Untagged_scenery_never_costs_but_a_hit_above_25_breaks_every_part_once()
    {
        var car = BareCar.Build();
        var wall = Other("Untagged", "wall");
        car.Hit(wall, 25f, new Vector3(0, 0, -2f));
        Assert.All(car.Parts, p => Assert.False(p.shattered));
        // The wall has not parted since the first hit, so breaking parts must not depend on a new
        // touch, unlike the cost of hitting a car.
        car.Hit(wall, 26f, new Vector3(0, 0, -2f));
        Assert.Equal(1000f, car.Control.hitPoints);
        Assert.All(car.Parts, p => Assert.True(p.shattered));
        Assert.All(car.Parts, p => Assert.False(p.rend!.Enabled));
    }

    [Fact]
    public void A_fast_contact_without_points_reuses_the_last_stored_point()
    {
        var car = BareCar.Build();
        var other = Other("Player");
        car.Hit(other, 5f, new Vector3(0, 0, -2f));
        Assert.Equal(940f, car.Control.hitPoints, 3);
        // The touch has to end first, otherwise the next hit counts as the same contact and costs
        // nothing. The pointless hit then costs 60 again, from the stored z = -2.
        car.Part(other);
        car.Hit(other, 5f);
        Assert.Equal(880f, car.Control.hitPoints, 3);
    }

    /// <summary>A car of several colliders, as the templates build them: body shells, cabin and bumper.</summary>
    static Collider[] OtherCar(string name, int colliders)
    {
        var root = new GameObject(name) { Tag = "Player" };
        root.Transform.Position = new Vector3(50, 0, 50);
        return Enumerable.Range(0, colliders).Select(i =>
        {
            var part = new GameObject(name + "part" + i) { Tag = "Player" };
            // The shared parent is what makes these colliders one car; the controller has to count
            // touches by car and not by collider.
            part.Transform.SetParent(root.Transform, false);
            return (Collider)part.AddComponent<BoxCollider>();
        }).ToArray();
    }

    // each step: which car's collider (a or b) and which of its colliders begins (+) or stops (-) touching
    // ours, and the hit points left after it; every contact lands at the car's middle (30)
    [Theory]
    [InlineData("a0+ 970; a1+ 970; a2+ 970", "one ram meeting three colliders of one car is one contact")]
    [InlineData("a0+ 970; a0+ 970", "one collider of the other car touching two of ours")]
    [InlineData("a0+ 970; a1+ 970; a0- 970; a2+ 970; a1- 970; a2- 970; a1+ 940", "colliders hand the touch on; only a new touch costs again")]
    [InlineData("a0+ 970; b0+ 940; b1+ 940; a1+ 940", "two cars touching at once cost once each")]
    [InlineData("a0+ 970; a0- 970; a0+ 940; a0- 940; a1+ 910", "parting and hitting again costs again")]
    [InlineData("a0- 1000; a0+ 970", "a parting never heard begun changes nothing")]
    public void A_car_touching_ours_is_one_contact_however_many_of_their_colliders_meet(string steps, string why)
    {
        var car = BareCar.Build();
        var cars = new Dictionary<char, Collider[]> { ['a'] = OtherCar("a", 3), ['b'] = OtherCar("b", 3) };
        foreach (var step in steps.Split("; "))
        {
            var (what, left) = (step.Split(' ')[0], float.Parse(step.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            // A step such as "a1+ 970" reads as car a, collider index 1, begins touching, 970 hit
            // points left. The index is a single digit and must stay below the three colliders
            // each car is given.
            var collider = cars[what[0]][what[1] - '0'];
            if (what[2] == '+') car.Hit(collider, 8f, Vector3.Zero);
            else car.Part(collider);
            Assert.True(MathF.Abs(left - car.Control.hitPoints) < 1e-3f, $"{why}: after {step} {car.Control.hitPoints}");
        }
    }

    [Fact]
    public void A_collider_gone_from_the_world_no_longer_holds_the_touch()
    {
        var car = BareCar.Build();
        var other = OtherCar("a", 2);
        car.Hit(other[0], 8f, Vector3.Zero);
        Assert.Equal(970f, car.Control.hitPoints, 3);
        // a bumper knocked off and destroyed, or a car taken out of the match, without a parting event
        EngineObject.DestroyImmediate(other[0].GameObject);
        // The first collider's touch never ended through Part. If the destroyed collider still
        // counted, this hit would look like a continued contact and the hit points would stay at
        // 970.
        car.Hit(other[1], 8f, Vector3.Zero);
        Assert.Equal(940f, car.Control.hitPoints, 3);
    }

    [Fact]
    public void One_contact_draws_one_new_target()
    {
        // The match comes before the cars because a car looks up its match object when it is
        // created.
        var match = Match(3);
        var player = BareCar.Build("player");
        var bot1 = BareCar.Build("bot1");
        var bot2 = BareCar.Build("bot2");
        match.sceneCars.AddRange(new[] { player.Root, bot1.Root, bot2.Root });
        bot1.Root.AddComponent<AiController>();
        var other = OtherCar("a", 3);
        Rng.InitState(11);
        foreach (var c in other) bot1.Hit(c, 8f, Vector3.Zero);
        // The next number from the generator reveals how many draws the three hits used. One draw
        // per collider would leave it two steps further on and the comparison below would fail.
        int next = Rng.Range(0, 1000000);
        // the same source after exactly one draw of the car list
        Rng.InitState(11);
        _ = Rng.Range(0, match.sceneCars.Count);
        Assert.Equal(Rng.Range(0, 1000000), next);
    }

    [Fact]
    public void Smoke_shows_below_200_and_never_hides()
    {
        var car = BareCar.Build();
        car.Control.hitPoints = 200f;
        // Called directly, without stepping the world, so the smoke rule is seen on its own. The
        // limit is strict: 200 shows no smoke, 199 does.
        car.Control.ifAlife();
        Assert.False(car.Smoke.ActiveSelf);
        car.Control.hitPoints = 199f;
        car.Control.ifAlife();
        Assert.True(car.Smoke.ActiveSelf);
        car.Control.hitPoints = 900f;
        car.Control.ifAlife();
        Assert.True(car.Smoke.ActiveSelf);
        Assert.False(car.Fire.ActiveSelf);
    }

    static mainSceneScript Match(int place, params GameObject[] cars)
    {
        var go = new GameObject("mainSceneObject");
        var m = go.AddComponent<mainSceneScript>();
        m.place = place;
        m.sceneCars.AddRange(cars);
        return m;
    }

    [Fact]
    public void Each_opponent_death_lowers_place_once_and_the_players_death_never()
    {
        var match = Match(5);
        var player = BareCar.Build("player");
        player.Control.human = true;
        var bots = Enumerable.Range(1, 4).Select(k => BareCar.Build("bot" + k)).ToList();
        foreach (var b in bots) Assert.Same(match.GameObject, b.Control.mainSceneObject);

        // The player's car dies here like any other, but being human it leaves place at 5.
        player.Control.hitPoints = -5f;
        player.Control.ifAlife();
        Assert.Equal(5, match.place);
        Assert.False(player.Control.isAlife);

        foreach (var b in bots)
        {
            b.Control.hitPoints = -0.1f;
            b.Control.ifAlife();
            // Repeated checks on a dead car must not lower place again: four bots with three calls
            // each take it from 5 to 1, not below.
            b.Control.ifAlife();
            b.Control.hitPoints = -30f; // a later hit on the wreck
            b.Control.ifAlife();
        }
        Assert.Equal(1, match.place);
        // The value -1 is written only at the moment of death, so a later -30 on the wreck stays
        // as it is.
        Assert.All(bots, b => Assert.Equal(-30f, b.Control.hitPoints));
    }

    [Fact]
    public void Zero_hit_points_is_alive_and_the_first_step_below_kills_with_minus_one()
    {
        var car = BareCar.Build();
        car.Control.hitPoints = 0f;
        // Stepping lets the controller run its own life check, which shows that ifAlife need not
        // be called from outside.
        host.Step(3);
        Assert.True(car.Control.isAlife);
        car.Control.hitPoints = -0.1f;
        host.Step(2);
        Assert.False(car.Control.isAlife);
        Assert.Equal(-1f, car.Control.hitPoints);
        Assert.True(car.Fire.ActiveSelf);
        Assert.True(car.Smoke.ActiveSelf);
    }

    [Fact]
    public void An_opponent_that_draws_itself_chases_the_first_car_and_never_itself()
    {
        var match = Match(3);
        var player = BareCar.Build("player");
        var bot1 = BareCar.Build("bot1");
        var bot2 = BareCar.Build("bot2");
        // The order matters: the player is first in the list, and the first car is the fallback
        // when a bot draws itself. Of three equal draws two therefore end at the player, about 200
        // of 300, and the range allows 40 either way.
        match.sceneCars.AddRange(new[] { player.Root, bot1.Root, bot2.Root });
        var ai = bot1.Root.AddComponent<AiController>();
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 300; i++)
        {
            bot1.Control.SetTarget();
            var name = ai.ChaseTarget!.GameObject.Name;
            seen[name] = seen.GetValueOrDefault(name) + 1;
        }
        Assert.False(seen.ContainsKey("bot1"));
        Assert.Equal(new[] { "bot2", "player" }, seen.Keys.OrderBy(k => k));
        // the player's car is drawn for itself and for every self-draw: about two in three
        Assert.InRange(seen["player"], 160, 240);
    }

    [Fact]
    public void The_player_and_cars_without_a_match_are_never_retargeted()
    {
        var lone = BareCar.Build("lone");
        var ai = lone.Root.AddComponent<AiController>();
        lone.Control.SetTarget();
        Assert.Null(ai.ChaseTarget);

        var player = BareCar.Build("player");
        player.Control.human = true;
        var pai = player.Root.AddComponent<AiController>();
        Match(2, player.Root);
        // The match was made after the car, so the link is set by hand. With it in place, only the
        // human flag can keep the target null; otherwise the fallback to the first car would set
        // one.
        player.Control.mainSceneObject = GameObject.Find("mainSceneObject");
        player.Control.SetTarget();
        Assert.Null(pai.ChaseTarget);
    }

    [Fact]
    public void A_contact_with_a_car_retargets_at_any_speed_and_scenery_does_not()
    {
        var match = Match(2);
        var player = BareCar.Build("player");
        var bot = BareCar.Build("bot1");
        match.sceneCars.AddRange(new[] { player.Root, bot.Root });
        var ai = bot.Root.AddComponent<AiController>();
        bot.Hit(Other("Untagged"), 30f, Vector3.Zero);
        Assert.Null(ai.ChaseTarget);
        bot.Hit(player.Root.AddComponent<BoxCollider>(), 1f, Vector3.Zero);
        // The result is certain whatever is drawn: of the two cars, the bot either draws the
        // player or draws itself and falls back to the first car, the player.
        Assert.Same(player.Root.Transform, ai.ChaseTarget);
        Assert.Equal(1000f, bot.Control.hitPoints);
    }

    /// <summary>
    /// Width is hit points over 1000, held between 0 and 1, so 1500 gives 1 and -400 gives 0.
    /// Colour changes strictly below 500 to yellow and strictly below 200 to red; case 0 means the
    /// bar keeps the colour it came with.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1f, 0)]
    [InlineData(500f, 0.5f, 0)]
    [InlineData(499f, 0.499f, 1)]
    [InlineData(200f, 0.2f, 1)]
    [InlineData(199f, 0.199f, 2)]
    [InlineData(-1f, 0f, 2)]
    [InlineData(-400f, 0f, 2)]
    [InlineData(1500f, 1f, 0)]
    public void Health_bar_width_and_colour_follow_hit_points(float hp, float width, int colour)
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 5, -10);
        var bar = new GameObject("bot1health");
        bar.AddComponent<MeshFilter>();
        var rend = bar.AddComponent<MeshRenderer>();
        var green = new Color(0, 1, 0);
        rend.SharedMaterial = new Material { Color = green };
        var car = BareCar.Build(position: new Vector3(3, 0.5f, 4));
        car.Control.carHealth = bar;
        car.Control.hitPoints = hp;
        host.Step();
        Assert.Equal(width, bar.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f).Y, bar.Transform.LocalScale.Y);
        // The bar sits one unit above the car's position: y = 0.5 becomes 1.5.
        Assert.Equal(new Vector3(3, 1.5f, 4), bar.Transform.Position);
        var expected = colour switch { 0 => green, 1 => Color.Yellow, _ => Color.Red };
        Assert.Equal(expected, rend.Material!.Color);
        // a wreck's bar is hidden, a living car's shows
        Assert.Equal(car.Control.isAlife, rend.Enabled);
        // it faces the camera
        var toCam = Vector3.Normalize(cam.Transform.Position - bar.Transform.Position);
        Assert.True(Vector3.Dot(bar.Transform.Forward, toCam) > 0.999f);
    }

    [Fact]
    public void Health_bar_colour_is_never_set_back()
    {
        var bar = new GameObject("bar");
        bar.AddComponent<MeshFilter>();
        var rend = bar.AddComponent<MeshRenderer>();
        rend.SharedMaterial = new Material { Color = Color.Green };
        var car = BareCar.Build();
        car.Control.carHealth = bar;
        car.Control.hitPoints = 150f;
        // This step turns the bar red at 150. After the rise to 900 only the width follows, to
        // 0.9, because no colour is assigned at 500 or above.
        host.Step();
        car.Control.hitPoints = 900f;
        host.Step();
        Assert.Equal(Color.Red, rend.Material!.Color);
        Assert.Equal(0.9f, bar.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Fivepoints_is_hidden_and_the_gamemode_key_is_read_at_creation()
    {
        var five = new GameObject("5points");
        // Both the object and the stored key have to be in place before the car is built, since no
        // step runs afterwards in which the controller could pick them up.
        host.World.Store.SetInt("gameMode", 3);
        var car = BareCar.Build();
        Assert.False(five.ActiveSelf);
        Assert.Same(five, car.Control.fivePoints);
        Assert.Equal(3, car.Control.GameMode);
    }
}
