/*
 * Feeds hand-placed cars to the bench's attacking player and checks the pedals and the stated
 * intention that come back. Car builds a view of one car and Think passes it on with the speed and
 * a fixed time step; no physics runs, so a car moves only if a test gives it a new place. An
 * AttackerBrain remembers what it saw between calls, so tests of hits and of getting stuck call
 * one brain repeatedly, and the order of those calls matters. Doing names the current intention
 * and Facing the chosen car's index.
 */
using System.Numerics;
using Derby.Bench;

namespace Derby.Game.Tests;

/// <summary>
/// The match bench's attacking player: what it makes of the cars it sees. Its win shares only measure something
/// if it drives as a good aggressive player would, so the rules that make it one are held here.
/// </summary>
public class AttackerBrainTests
{
    /// <summary>
    /// Seconds per decision: 50 calls make one second for the brain's timers.
    /// </summary>
    const float Dt = 0.02f;

    // a car at (x, z) with its nose towards the compass heading (degrees, 0 = +z, 90 = +x), moving at speed along it
    static CarView Car(float x, float z, float heading = 0f, float speed = 0f, float health = 1000f, bool alive = true)
    {
        // Heading 90 gives the forward vector (1, 0, 0), so that car faces +x and its velocity
        // follows its nose.
        float r = heading * MathF.PI / 180f;
        var f = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        return new CarView(new Vector3(x, 0f, z), f, f * speed, health, alive);
    }

    /// <summary>
    /// Stands still at the centre facing +z, so a positive X is to its right and a negative Z
    /// behind it.
    /// </summary>
    static readonly CarView Me = Car(0f, 0f);

    /// <summary>
    /// Speed is passed in km/h while the velocity is in m/s: 10 m/s becomes 36. The flag after it
    /// says the car is on its wheels.
    /// </summary>
    static Pedals Think(AttackerBrain brain, CarView me, params CarView[] others)
        => brain.Think(me, MathF.Sqrt(me.Velocity.LengthSquared()) * 3.6f, true, others, Dt);

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 0f, 90f)]
    [InlineData(-10f, 0f, -90f)]
    [InlineData(5f, 5f, 45f)]
    public void Bearing_is_degrees_off_the_nose_positive_to_the_right(float x, float z, float bearing)
        => Assert.Equal(bearing, AttackerBrain.Bearing(Me, new Vector3(x, 0f, z)), 2);

    /// <summary>
    /// At 12 m/s a car 12 m off arrives in about a second and one 60 m off in about five. The wide
    /// one keeps 8 m to the side all the way, and the crawler needs some four seconds for 6 m.
    /// </summary>
    public static TheoryData<string, CarView, bool> Coming => new()
    {
        { "charging at our side", Car(12f, 0f, -90f, 12f), true },
        { "charging at our tail", Car(0f, -12f, 0f, 12f), true },
        { "driving away", Car(12f, 0f, 90f, 12f), false },
        { "passing well wide", Car(12f, 8f, -90f, 12f), false },
        { "crawling at us", Car(6f, 0f, -90f, 1.5f), false },
        { "too far to matter yet", Car(60f, 0f, -90f, 12f), false },
        { "a wreck", Car(12f, 0f, -90f, 12f, alive: false), false },
    };

    /// <summary>
    /// The comparison binds before the equality, so this reads as: is the time to impact below the
    /// limit, and is that what the case expects?
    /// </summary>
    [Theory]
    [MemberData(nameof(Coming))]
    public void A_car_counts_as_coming_when_its_path_meets_ours_soon(string what, CarView other, bool coming)
        => Assert.True(AttackerBrain.HitsIn(Me, other) < AttackerBrain.ThreatWithin == coming, what);

    [Fact]
    public void A_car_about_to_ram_our_side_is_driven_away_from_not_sat_out()
    {
        var p = Think(new AttackerBrain(), Me, Car(10f, 0f, -90f, 12f));
        Assert.Equal(1f, p.Throttle);
        Assert.Equal(0f, p.Brake);
        // out of its path means along our axis: no full turn into it
        Assert.True(MathF.Abs(p.Steer) < 0.5f, $"steer {p.Steer}");
    }

    [Theory]
    [InlineData(3f, 12f, 1f)]
    [InlineData(-3f, 12f, -1f)]
    public void A_car_charging_at_the_nose_is_met_nose_first(float x, float z, float steerSign)
    {
        var brain = new AttackerBrain();
        // The bearing from the car back to us: from (3, 12) it is about -166 degrees, which aims
        // its nose at the origin.
        float heading = MathF.Atan2(-x, -z) * 180f / MathF.PI;
        var p = Think(brain, Me, Car(x, z, heading, 12f));
        Assert.Equal("meeting", brain.Doing);
        Assert.Equal(1f, p.Throttle);
        // The wheel goes towards the side the car comes from, which turns our nose to it.
        Assert.Equal(steerSign, MathF.Sign(p.Steer));
    }

    /// <summary>
    /// The number is the index of the car to be chosen. The array order varies, so taking the first
    /// car in the list would fail some cases.
    /// </summary>
    public static TheoryData<string, CarView[], int> Targets => new()
    {
        // all at 15 m, none coming at us
        { "the wounded of two alike", new[] { Car(-15f, 0f, 0f), Car(15f, 0f, 0f, health: 300f) }, 1 },
        { "one alone before one in a pack", new[] { Car(0f, 15f, 90f), Car(15f, 0f, 0f), Car(16f, 4f, 0f), Car(18f, -3f, 0f) }, 0 },
        { "one alone before a nearer one beside another", new[] { Car(0f, 15f, 90f), Car(10f, 0f, 0f), Car(12f, 3f, 0f) }, 0 },
        { "a side before a nose turned to us", new[] { Car(0f, 15f, 180f), Car(15f, 0f, 0f) }, 1 },
        { "a living car before a nearer wreck", new[] { Car(0f, 6f, 90f, alive: false), Car(0f, 20f, 90f) }, 1 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void It_goes_for_an_open_side_or_tail(string what, CarView[] others, int expected)
    {
        var brain = new AttackerBrain();
        var p = Think(brain, Me, others);
        Assert.Equal("attacking", brain.Doing);
        // Facing is compared as an index into the array passed in, so the order must not change
        // between the call and the check.
        Assert.True(expected == brain.Facing, $"{what}: went for {brain.Facing}");
        Assert.Equal(1f, p.Throttle);
    }

    public static TheoryData<string, CarView[]> NothingOpen => new()
    {
        { "every car in one pack", new[] { Car(15f, 0f, 0f), Car(16f, 3f, 90f), Car(17f, -3f, 180f) } },
        { "the only car nose to us", new[] { Car(0f, 15f, 180f) } },
        { "the only car across the arena", new[] { Car(0f, 30f, 90f) } },
    };

    [Theory]
    [MemberData(nameof(NothingOpen))]
    public void With_nothing_open_it_keeps_its_nose_to_the_nearest_car_and_charges_nothing(string what, CarView[] others)
    {
        var brain = new AttackerBrain();
        var p = Think(brain, Car(0f, 0f, 0f), others);
        Assert.True(brain.Doing == "guarding", what);
        // Part throttle is allowed for turning; full throttle or boost would be a charge.
        Assert.True(p.Throttle < 1f && p.Boost == 0f, what);
    }

    [Fact]
    public void It_aims_behind_the_middle_of_its_target_and_leads_its_motion()
    {
        var target = Car(0f, 20f, 90f, 10f);
        var aim = AttackerBrain.AimAt(Me, target, 10f);
        // The target sits at X = 0 and drives right at 10 m/s, so the lead outweighs the offset
        // towards its tail.
        Assert.True(aim.X > 0f, "leads a car moving right");
        var still = AttackerBrain.AimAt(Me, Car(0f, 20f, 90f), 10f);
        // Without motion there is no lead, and the tail of a car facing right lies at negative X.
        Assert.True(still.X < 0f, "behind the middle of a car whose nose points right");
    }

    [Fact]
    public void After_a_hit_lands_it_backs_off_to_line_up_again_but_never_into_a_car_coming_at_its_tail()
    {
        var brain = new AttackerBrain();
        var me = Car(0f, 0f, 0f, 1f);
        // The first look gives the brain the health to compare with; without it the later drop
        // could not be noticed.
        var p = Think(brain, me, Car(0f, 4.5f, 90f));
        Assert.Equal(1f, p.Throttle);
        // the bar of the car ahead drops: our hit landed
        p = Think(brain, me, Car(0f, 4.5f, 90f, health: 940f));
        Assert.Equal("backing off", brain.Doing);
        Assert.Equal(1f, p.Brake);
        Assert.Equal(0f, p.Throttle);
        // Nothing dropped this time: backing off goes on by itself after the frame that started
        // it.
        p = Think(brain, me, Car(0f, 4.5f, 90f, health: 940f));
        Assert.Equal("backing off", brain.Doing);
        // a car coming at the tail ends backing off at once: backing into it is the dearest hit
        p = Think(brain, me, Car(0f, 4.5f, 90f, health: 940f), Car(0f, -10f, 0f, 12f));
        Assert.NotEqual("backing off", brain.Doing);
        Assert.Equal(0f, p.Brake);
    }

    [Fact]
    public void After_a_hit_with_a_car_close_behind_it_does_not_back_off()
    {
        var brain = new AttackerBrain();
        var me = Car(0f, 0f, 0f, 1f);
        // The car 6 m behind stands still, so it is no threat; it is simply in the way of backing
        // off.
        Think(brain, me, Car(0f, 4.5f, 90f), Car(0f, -6f, 90f));
        var p = Think(brain, me, Car(0f, 4.5f, 90f, health: 940f), Car(0f, -6f, 90f));
        Assert.Equal(0f, p.Brake);
    }

    [Fact]
    public void Wedged_it_reverses_out()
    {
        var brain = new AttackerBrain();
        var p = new Pedals();
        // Our car is reported at rest in the same place whatever the pedals say, which looks like
        // being stuck. The loop ends at the first braking, or after 60 calls, 1.2 s.
        for (int i = 0; i < 60 && p.Brake == 0f; i++) p = Think(brain, Me, Car(0f, 15f, 90f));
        Assert.Equal("unwedging", brain.Doing);
        Assert.Equal(1f, p.Brake);
    }

    [Fact]
    public void On_its_side_it_presses_the_reset()
    {
        var brain = new AttackerBrain();
        var others = new[] { Car(0f, 30f, 90f) };
        bool reset = false;
        // The reset is not pressed on the first sight of a tipped car by requirement; it may take
        // up to 100 calls, 2 s.
        for (int i = 0; i < 100 && !reset; i++) reset = brain.Think(Me, 0f, false, others, Dt).Reset;
        Assert.True(reset);
        // Once the same brain hears that the car stands on its wheels, it stops asking for the
        // reset.
        Assert.False(brain.Think(Me, 0f, true, others, Dt).Reset);
    }
}
