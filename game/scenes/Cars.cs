using System.Globalization;

namespace Derby.Game.Scenes;

/// <summary>The derby cars, number 1 to <see cref="Count"/>; garage, matches, lots and the room service all read them here.</summary>
public static class Cars
{
    public const string Prefix = "carJeep";
    /// <summary>Suffix of the templates of cars driven in this process.</summary>
    public const string LocalSuffix = "Local";
    /// <summary>Suffix of the templates an online match makes through the room service (they stream their state).</summary>
    public const string NetworkedSuffix = "Net";

    /// <summary>Car 1 is the one the shop sells (the others open at every start).</summary>
    public static IReadOnlyList<Car> All { get; } = new[]
    {
        new Car(1, Price: 1500), new Car(2, Price: 400), new Car(3, Price: 800),
        new Car(4, Price: 1200), new Car(5, Price: 1800), new Car(6, Price: 2500),
    };

    public static int Count => All.Count;

    /// <summary>A car's template name: "carJeep" + number + suffix.</summary>
    public static string NameOf(int number, string suffix = LocalSuffix)
        => Prefix + number.ToString(CultureInfo.InvariantCulture) + suffix;
}
