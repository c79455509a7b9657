using System.Numerics;

namespace Derby.Engine;

/// <summary>Quaternion helpers in degrees with the engine's axis conventions.</summary>
public static class Quat
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Roll about Z, then pitch about X, then yaw about Y (degrees).</summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Euler angles (degrees, each folded into [0, 360)) of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double w = q.W, qx = q.X, qy = q.Y, qz = q.Z;
        // entries of R = Ry * Rx * Rz; pitch from atan2 keeps its precision close to straight up or down
        double sinX = 2.0 * (w * qx - qy * qz);
        double r02 = 2.0 * (qx * qz + w * qy), r22 = 1.0 - 2.0 * (qx * qx + qy * qy);
        double r10 = 2.0 * (qx * qy + w * qz), r11 = 1.0 - 2.0 * (qx * qx + qz * qz);
        double cosX = Math.Sqrt(r02 * r02 + r22 * r22);
        double x = Math.Atan2(sinX, cosX), y, z;
        if (cosX < 1e-5)
        {
            // gimbal lock: pitch of +-90; fold roll into yaw
            y = Math.Atan2(-2.0 * (qx * qz - w * qy), 1.0 - 2.0 * (qy * qy + qz * qz));
            z = 0.0;
        }
        else
        {
            y = Math.Atan2(r02, r22);
            z = Math.Atan2(r10, r11);
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Fold360((float)(x * toDeg)), Fold360((float)(y * toDeg)), Fold360((float)(z * toDeg)));
    }

    static float Fold360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f || a > 359.9999f) a = 0f;
        return a;
    }

    /// <summary>A rotation whose forward (+Z) points along the direction, with up as near worldUp as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 worldUp)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(worldUp, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // looking straight up or down: pick any right
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // columns: right, up, forward -> rows of the row-vector matrix
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f)));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
