using System.Numerics;
using Derby.Engine;

namespace Derby.EndToEnd.Tests;

/// <summary>What the renderer window tests draw and how they read the picture back.</summary>
static class PictureShapes
{
    /// <summary>The colour at a screen pixel (x right, y down).</summary>
    public static Color At(Texture2D t, int x, int y) => t.GetPixel(x, t.Height - 1 - y);

    public static void Near(Color expected, Color actual, string? what = null, float tol = 0.08f)
    {
        bool ok = MathF.Abs(expected.R - actual.R) <= tol && MathF.Abs(expected.G - actual.G) <= tol && MathF.Abs(expected.B - actual.B) <= tol;
        Assert.True(ok, $"{what}: expected about {expected}, got {actual}");
    }

    /// <summary>A square in the XY plane facing −Z (towards the default camera), wound clockwise from the front.</summary>
    public static Mesh Quad(float half = 1f)
    {
        var m = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-half, -half, 0), new Vector3(-half, half, 0), new Vector3(half, half, 0), new Vector3(half, -half, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    public static GameObject Show(Mesh mesh, Material mat, Vector3 pos, Vector3? euler = null)
    {
        var go = new GameObject("shape");
        go.Transform.Position = pos;
        if (euler is Vector3 e) go.Transform.EulerAngles = e;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return go;
    }
}
