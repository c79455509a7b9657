namespace Derby.Game.Content;

/// <summary>
/// The character of a car's generated engine note: how many cylinders fire (the note's pitch at a given
/// engine speed), how bright and how rough it sounds. <see cref="CarSounds.Engine"/> turns it into a clip.
/// </summary>
public sealed record EngineVoice
{
    /// <summary>The plain four-cylinder note of the traffic, the truck and the first derby car.</summary>
    public static EngineVoice FourCylinder { get; } = new();

    /// <summary>Firing pulses: cylinders / 2 a revolution on a four-stroke engine.</summary>
    public int Cylinders { get; init; } = 4;
    /// <summary>Each harmonic of the firing note is this much of the one below's usual level (1 = the usual mix; below, darker).</summary>
    public double Brightness { get; init; } = 1;
    /// <summary>Level of the once-a-revolution rumble.</summary>
    public double Rumble { get; init; } = 0.25;
    /// <summary>Level of the uneven firing (the orders between the firing harmonics) that makes a V8 burble.</summary>
    public double Burble { get; init; }
    /// <summary>Level of the combustion hiss at each firing.</summary>
    public double Breath { get; init; } = 0.9;
    /// <summary>How hard the mix is driven into soft clipping.</summary>
    public double Drive { get; init; } = 0.55;
    public int Seed { get; init; } = 12345;
}
