/*
 * Holds the measurements, colours, trim flags and engine voice that set the six derby cars apart,
 * as plain data without behaviour. A car states only what differs from the property defaults, so
 * editing a default alters each car that leaves it out. The heights of wheels, hull underside and
 * cabin are not stored but computed from GroundY, WheelRadius, HullTop and CabinHeight on each
 * read, so they follow those inputs. Properties are init-only and the list is built once, so the
 * designs are shared; a variant is made with a record's with expression.
 */
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Body styles of the derby cars; each adds its own trim on top of the common body.</summary>
[Flags]
public enum CarFeatures
{
    /// <summary>
    /// Each value is a single bit so that styles combine with |: Pickup, LightBar, RollBar and
    /// BullBar give 1 + 16 + 128 + 4 = 149. A further style needs the next free bit, 1024.
    /// </summary>
    None = 0,
    Pickup = 1,
    SpareWheel = 2,
    BullBar = 4,
    RoofRack = 8,
    LightBar = 16,
    Snorkel = 32,
    Spoiler = 64,
    RollBar = 128,
    RoundLights = 256,
    SideSteps = 512,
}

/// <summary>
/// The proportions and colours of one derby car. Lengths in metres in the car's frame: origin at the
/// middle of the body, Y up, Z forward; the ground lies at <see cref="GroundY"/> when the car rests.
/// </summary>
public sealed record CarDesign
{
    /// <summary>
    /// Negative because the origin sits in the middle of the body, above the ground; the wheel and
    /// hull heights below start from it.
    /// </summary>
    public const float GroundY = -0.85f;

    /// <summary>
    /// Required members have no default: an object initialiser that omits one does not compile.
    /// </summary>
    public required int Number { get; init; }
    public required string Title { get; init; }
    public required Color Paint { get; init; }
    public required Color Accent { get; init; }
    public Color RimColor { get; init; } = new(0.78f, 0.78f, 0.8f);
    /// <summary>
    /// Independent of RimColor: setting one does not change the other, and car 6 sets both.
    /// </summary>
    public bool DarkRims { get; init; }

    // lower body
    public float Length { get; init; } = 4.3f;
    public float Width { get; init; } = 1.82f;
    /// <summary>
    /// Also moves the cabin, whose bottom and top are derived from it; the hull's underside follows
    /// the wheels instead.
    /// </summary>
    public float HullTop { get; init; } = 0.2f;
    public float HoodDrop { get; init; } = 0.08f;
    public float FrontRake { get; init; } = 0.12f;
    public float RearRake { get; init; } = 0.05f;

    // wheels
    public float WheelRadius { get; init; } = 0.42f;
    public float WheelWidth { get; init; } = 0.34f;
    /// <summary>
    /// Axle positions are signed along Z, front positive and rear negative. The wheelbase is their
    /// difference, 1.38 + 1.36 = 2.74 m by default.
    /// </summary>
    public float FrontAxle { get; init; } = 1.38f;
    public float RearAxle { get; init; } = -1.36f;
    public float Track { get; init; } = 0.82f;

    // cabin
    public float CabinZ { get; init; } = -0.25f;
    public float CabinLength { get; init; } = 2.1f;
    public float CabinHeight { get; init; } = 0.72f;
    public float CabinTaper { get; init; } = 0.9f;
    public float WindshieldSlope { get; init; } = 0.35f;
    public float RearSlope { get; init; } = 0.05f;

    /// <summary>
    /// Left out, this is None, the bare common body.
    /// </summary>
    public CarFeatures Features { get; init; }

    /// <summary>The character of its engine note.</summary>
    public EngineVoice Engine { get; init; } = EngineVoice.FourCylinder;

    /// <summary>
    /// One radius above the ground, so the tyre's lowest point touches GroundY whatever its size:
    /// -0.85 + 0.42 = -0.43.
    /// </summary>
    public float WheelY => GroundY + WheelRadius;
    /// <summary>
    /// Tied to the axle height, so bigger wheels lift the underside while HullTop stays, and the
    /// hull gets thinner. The default hull spans -0.36 to 0.2; car 4, with radius 0.46 and top
    /// 0.18, spans -0.32 to 0.18.
    /// </summary>
    public float HullBottom => WheelY + 0.07f;
    /// <summary>
    /// Starts 6 cm below the hull's top so the two overlap in height instead of leaving a gap.
    /// </summary>
    public float CabinBottom => HullTop - 0.06f;
    /// <summary>
    /// CabinHeight counts from the sunken bottom, so the roof rises 6 cm less than that above the
    /// hull: by default 0.14 + 0.72 = 0.86, or 0.66 over HullTop.
    /// </summary>
    public float CabinTop => CabinBottom + CabinHeight;

    /// <summary>The six derby cars, car number 1 to 6.</summary>
    public static IReadOnlyList<CarDesign> All { get; } = new[]
    {
        new CarDesign
        {
            // Entries stand in number order, so car n is at index n - 1; keep both in step when
            // adding or moving one. This car names no Engine and so uses the four-cylinder
            // default, while the other five bring their own voice with a Seed equal to their
            // number.
            Number = 1, Title = "Ranger", Paint = new Color(0.25f, 0.33f, 0.13f), Accent = new Color(0.95f, 0.85f, 0.55f),
            Length = 4.1f, FrontAxle = 1.3f, RearAxle = -1.28f, CabinZ = -0.45f, CabinLength = 2.0f, CabinHeight = 0.74f,
            WindshieldSlope = 0.12f, RearSlope = 0.0f, CabinTaper = 0.96f, HoodDrop = 0.03f, FrontRake = 0.04f, RearRake = 0.02f,
            Features = CarFeatures.RoundLights | CarFeatures.SpareWheel | CarFeatures.BullBar | CarFeatures.SideSteps,
        },
        new CarDesign
        {
            Number = 2, Title = "Bison", Paint = new Color(0.78f, 0.1f, 0.08f), Accent = new Color(0.96f, 0.96f, 0.93f),
            Length = 4.45f, FrontAxle = 1.45f, RearAxle = -1.45f, CabinZ = 0.15f, CabinLength = 1.55f, CabinHeight = 0.72f,
            WindshieldSlope = 0.3f, RearSlope = 0.0f, HullTop = 0.24f,
            Features = CarFeatures.Pickup | CarFeatures.LightBar | CarFeatures.RollBar | CarFeatures.BullBar,
            // a burbling V8
            Engine = new EngineVoice { Cylinders = 8, Brightness = 0.85, Rumble = 0.3, Burble = 0.35, Seed = 2 },
        },
        new CarDesign
        {
            Number = 3, Title = "Nomad", Paint = new Color(0.1f, 0.3f, 0.72f), Accent = new Color(0.98f, 0.75f, 0.1f),
            Length = 4.4f, FrontAxle = 1.42f, RearAxle = -1.4f, CabinZ = -0.4f, CabinLength = 2.85f, CabinHeight = 0.76f,
            WindshieldSlope = 0.42f, RearSlope = 0.08f, CabinTaper = 0.9f,
            Features = CarFeatures.RoofRack | CarFeatures.Snorkel | CarFeatures.SideSteps,
            // a smooth straight six
            Engine = new EngineVoice { Cylinders = 6, Brightness = 0.95, Rumble = 0.12, Breath = 0.6, Seed = 3 },
        },
        new CarDesign
        {
            Number = 4, Title = "Dune", Paint = new Color(0.98f, 0.62f, 0.05f), Accent = new Color(0.1f, 0.1f, 0.12f),
            Length = 4.0f, Width = 1.76f, WheelRadius = 0.46f, WheelWidth = 0.38f, Track = 0.84f, FrontAxle = 1.32f, RearAxle = -1.3f,
            HullTop = 0.18f, CabinZ = -0.35f, CabinLength = 1.7f, CabinHeight = 0.64f, WindshieldSlope = 0.55f, RearSlope = 0.3f,
            CabinTaper = 0.82f, HoodDrop = 0.12f, FrontRake = 0.2f, RearRake = 0.12f,
            Features = CarFeatures.RoundLights | CarFeatures.LightBar | CarFeatures.RollBar, RimColor = new Color(0.78f, 0.62f, 0.3f),
            // a buzzing three-cylinder buggy engine
            Engine = new EngineVoice { Cylinders = 3, Brightness = 1.08, Breath = 1.3, Drive = 0.7, Burble = 0.15, Seed = 4 },
        },
        new CarDesign
        {
            Number = 5, Title = "Brute", Paint = new Color(0.08f, 0.55f, 0.55f), Accent = new Color(0.95f, 0.95f, 0.95f),
            Length = 4.45f, Width = 1.9f, Track = 0.86f, FrontAxle = 1.42f, RearAxle = -1.45f, HullTop = 0.22f,
            CabinZ = -0.3f, CabinLength = 3.2f, CabinHeight = 0.8f, WindshieldSlope = 0.28f, RearSlope = 0.0f, CabinTaper = 0.95f,
            HoodDrop = 0.05f, FrontRake = 0.06f, RearRake = 0.0f,
            Features = CarFeatures.BullBar | CarFeatures.SpareWheel | CarFeatures.RoofRack,
            // a deep, warbling five
            Engine = new EngineVoice { Cylinders = 5, Brightness = 0.8, Rumble = 0.35, Burble = 0.25, Drive = 0.75, Seed = 5 },
        },
        new CarDesign
        {
            Number = 6, Title = "Viper", Paint = new Color(0.45f, 0.12f, 0.62f), Accent = new Color(0.98f, 0.98f, 0.98f),
            Length = 4.35f, Width = 1.84f, WheelRadius = 0.4f, HullTop = 0.14f, FrontAxle = 1.4f, RearAxle = -1.38f,
            CabinZ = -0.35f, CabinLength = 2.0f, CabinHeight = 0.6f, WindshieldSlope = 0.6f, RearSlope = 0.45f, CabinTaper = 0.85f,
            HoodDrop = 0.1f, FrontRake = 0.22f, RearRake = 0.1f,
            Features = CarFeatures.Spoiler | CarFeatures.LightBar, DarkRims = true, RimColor = new Color(0.15f, 0.15f, 0.16f),
            // a howling V10
            Engine = new EngineVoice { Cylinders = 10, Brightness = 1.05, Burble = 0.12, Drive = 0.65, Seed = 6 },
        },
    };
}
