using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>The computer opponents' driving, and putting the kit's chasing driver on a car.</summary>
public static class Opponents
{
    /// <summary>How the opponents of the match, the test lot and the props yard drive, at the difficulty chosen in the options.</summary>
    public static AiProfile Profile => Current.Profile;

    /// <summary>The difficulty chosen in the options (store key <see cref="Difficulty.StoreKey"/>; normal when absent).</summary>
    public static Difficulty Current
        => World.HasCurrent && World.Current.Store.HasKey(Difficulty.StoreKey) ? Difficulty.Of(World.Current.Store.GetInt(Difficulty.StoreKey)) : Difficulty.Normal;

    /// <summary>Adds the kit's driver to a car in chase mode, seeing walls on the "Default" layer.</summary>
    public static AiController Drive(GameObject car, AiProfile profile, Transform? target = null)
    {
        var ai = car.AddComponent<AiController>();
        ai.Mode = AiMode.ChaseTarget;
        ai.Profile = profile;
        ai.ObstacleLayers = LayerMask.GetMask("Default");
        if (target != null) ai.ChaseTarget = target;
        return ai;
    }
}
