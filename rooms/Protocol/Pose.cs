using System.Numerics;

namespace Derby.Rooms;

/// <summary>
/// What a pose from another device must be before anything simulates it: finite, inside the world,
/// a rotation of about unit length, a speed a car can have. Both the server and the receiving game
/// check every pose with it.
/// </summary>
public static class Pose
{
    /// <summary>Farthest a networked object may be from the origin on any axis, in metres.</summary>
    public const float MaxCoordinate = 10_000f;
    /// <summary>Fastest a networked object may move, in metres a second (over 1,000 km/h).</summary>
    public const float MaxSpeed = 300f;
    /// <summary>A rotation's length must lie in this range before it is normalised.</summary>
    public const float MinRotationLength = 0.5f, MaxRotationLength = 2f;

    public static bool IsSanePosition(Vector3 p)
        => Within(p.X, MaxCoordinate) && Within(p.Y, MaxCoordinate) && Within(p.Z, MaxCoordinate);

    /// <summary>Finite and no faster than <see cref="MaxSpeed"/> (each axis is bounded first, so the length cannot overflow).</summary>
    public static bool IsSaneVelocity(Vector3 v)
        => Within(v.X, MaxSpeed) && Within(v.Y, MaxSpeed) && Within(v.Z, MaxSpeed) && v.LengthSquared() <= MaxSpeed * MaxSpeed;

    /// <summary>The rotation scaled to unit length, if it was finite and of about unit length.</summary>
    public static bool TryNormalize(Quaternion q, out Quaternion unit)
    {
        unit = Quaternion.Identity;
        // every component bounded first: the squares below stay far from overflow
        if (!Within(q.X, MaxRotationLength) || !Within(q.Y, MaxRotationLength) || !Within(q.Z, MaxRotationLength) || !Within(q.W, MaxRotationLength))
            return false;
        float lengthSquared = q.LengthSquared();
        if (lengthSquared < MinRotationLength * MinRotationLength || lengthSquared > MaxRotationLength * MaxRotationLength) return false;
        unit = Quaternion.Multiply(q, 1f / MathF.Sqrt(lengthSquared));
        return true;
    }

    /// <summary>A sane position and rotation; the rotation comes back normalised.</summary>
    public static bool TryCheck(Vector3 position, Quaternion rotation, out Quaternion unit)
    {
        unit = Quaternion.Identity;
        return IsSanePosition(position) && TryNormalize(rotation, out unit);
    }

    // NaN fails both comparisons
    static bool Within(float v, float limit) => v >= -limit && v <= limit;
}
