using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Small painted cubemaps that stand in for live reflections (low quality, before the first faces).</summary>
public static class EnvironmentCubes
{
    /// <summary>A vertical gradient in display space: ground below, horizon around, top above.</summary>
    public static Cubemap Gradient(Color top, Color horizon, Color ground, int size = 16)
    {
        var cube = new Cubemap(size) { Name = "blank environment" };
        var px = new Color[size * size];
        for (int f = 0; f < 6; f++)
        {
            for (int j = 0; j < size; j++)
                for (int i = 0; i < size; i++)
                {
                    float s = 2f * (i + 0.5f) / size - 1f, t = 2f * (j + 0.5f) / size - 1f;
                    float y = Direction(f, s, t).Y;
                    px[j * size + i] = y >= 0 ? Color.Lerp(horizon, top, MathF.Sqrt(y)) : Color.Lerp(horizon, ground, MathF.Sqrt(-y));
                }
            cube.SetPixels(px, (CubeFace)f);
        }
        cube.Apply();
        return cube;
    }

    /// <summary>The direction a texel of a face stands for (rows from t = −1), as cube sampling reads it.</summary>
    public static Vector3 Direction(int face, float s, float t) => Vector3.Normalize(face switch
    {
        0 => new Vector3(1, -t, -s),
        1 => new Vector3(-1, -t, s),
        2 => new Vector3(s, 1, t),
        3 => new Vector3(s, -1, -t),
        4 => new Vector3(s, -t, 1),
        _ => new Vector3(-s, -t, -1),
    });
}
