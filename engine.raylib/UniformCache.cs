using System.Numerics;
using System.Runtime.Intrinsics;

namespace Derby.Engine.Raylib;

/// <summary>
/// The values last sent to one program's uniforms, by location. A program keeps its uniforms' values in the GL
/// for as long as it lives, so a value equal to the one last sent needs no call; every call a draw saves is
/// state the GL need not take in and re-check before the draw. Values compare bit for bit (−0 and NaN are
/// sent like any other change). A rebuilt program is a new program with an empty cache.
/// </summary>
sealed class UniformCache
{
    /// <summary>Locations above this are sent every time (no program here has that many).</summary>
    public const int MaxLocation = 1023;

    Vector128<int>[] values = new Vector128<int>[16];
    bool[] known = new bool[16];
    Matrix4x4[] matrices = Array.Empty<Matrix4x4>();
    bool[] matrixKnown = Array.Empty<bool>();

    /// <summary>True (and remembered) when the location has not had this value; false when the call can be skipped.</summary>
    public bool Changed(int loc, Vector4 v)
    {
        if ((uint)loc > MaxLocation) return true;
        if (loc >= known.Length)
        {
            int n = Math.Min(MaxLocation + 1, Math.Max(loc + 1, known.Length * 2));
            Array.Resize(ref values, n);
            Array.Resize(ref known, n);
        }
        var bits = v.AsVector128().AsInt32();
        if (known[loc] && values[loc] == bits) return false;
        values[loc] = bits;
        known[loc] = true;
        return true;
    }

    public bool Changed(int loc, float v) => Changed(loc, new Vector4(v, 0, 0, 0));
    public bool Changed(int loc, int v) => Changed(loc, new Vector4(BitConverter.Int32BitsToSingle(v), 0, 0, 0));

    public bool Changed(int loc, in Matrix4x4 m)
    {
        if ((uint)loc > MaxLocation) return true;
        if (loc >= matrixKnown.Length)
        {
            int n = Math.Min(MaxLocation + 1, Math.Max(loc + 1, Math.Max(8, matrixKnown.Length * 2)));
            Array.Resize(ref matrices, n);
            Array.Resize(ref matrixKnown, n);
        }
        if (matrixKnown[loc] && SameBits(matrices[loc], m)) return false;
        matrices[loc] = m;
        matrixKnown[loc] = true;
        return true;
    }

    /// <summary>Forgets locations whose values were sent another way (arrays of uniforms).</summary>
    public void Forget(int loc, int count)
    {
        for (int i = Math.Max(0, loc); i < loc + count && i <= MaxLocation; i++)
        {
            if (i < known.Length) known[i] = false;
            if (i < matrixKnown.Length) matrixKnown[i] = false;
        }
    }

    public void Clear()
    {
        Array.Clear(known);
        Array.Clear(matrixKnown);
    }

    static bool SameBits(in Matrix4x4 a, in Matrix4x4 b)
        => Row(a, 0) == Row(b, 0) && Row(a, 1) == Row(b, 1) && Row(a, 2) == Row(b, 2) && Row(a, 3) == Row(b, 3);

    static Vector128<int> Row(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector4(m.M11, m.M12, m.M13, m.M14).AsVector128().AsInt32(),
        1 => new Vector4(m.M21, m.M22, m.M23, m.M24).AsVector128().AsInt32(),
        2 => new Vector4(m.M31, m.M32, m.M33, m.M34).AsVector128().AsInt32(),
        _ => new Vector4(m.M41, m.M42, m.M43, m.M44).AsVector128().AsInt32(),
    };
}
