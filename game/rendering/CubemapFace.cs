using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// On the reflection controller's drawing camera: holds the drawing cube in front of it and, after the
/// camera rendered with <see cref="renderQuad"/> set, covers the target with a quad of "_MainTex".
/// </summary>
public sealed class CubemapFace : Behaviour
{
    public Material? matCube;
    public Material? matQuad;
    public bool renderQuad;
    public bool renderBlurQuad;
    public Transform? cube;
    public float offset;

    /// <summary>Distance of the drawing cube ahead of the camera: its near face then just fills a 45° view.</summary>
    public const float CubeDistance = 2.207f;

    static readonly Lazy<Mesh> cubeMesh = new(BuildCubeMesh);

    /// <summary>The drawing cube: eight corners with normals along their diagonals, twelve triangles.</summary>
    public static Mesh CubeMesh => cubeMesh.Value;

    static Mesh BuildCubeMesh()
    {
        var v = new[]
        {
            new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.5f),
            new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, -0.5f), new Vector3(-0.5f, 0.5f, -0.5f),
        };
        var n = new Vector3[8];
        for (int i = 0; i < 8; i++) n[i] = new Vector3(MathF.Sign(v[i].X), MathF.Sign(v[i].Y), MathF.Sign(v[i].Z)) * 0.5774f;
        var m = new Mesh("cubemap cube")
        {
            Vertices = v,
            Triangles = new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 0, 3, 5, 5, 4, 0, 3, 2, 6, 6, 5, 3, 2, 1, 7, 7, 6, 2, 1, 0, 4, 4, 7, 1 },
        };
        m.Normals = n;
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Builds the drawing cube under this object.</summary>
    public void Create()
    {
        var go = new GameObject("cubemap_");
        go.Name = "cubemap_" + go.InstanceId;
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0, CubeDistance);
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Layer = GameObject.Layer;
        cube = go.Transform;
        go.AddComponent<MeshFilter>().SharedMesh = CubeMesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = matCube;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        // only this camera's renders that need it see the cube (a quad covers every other one)
        r.Enabled = false;
    }

    MeshRenderer? CubeRenderer => cube != null ? cube.GetComponent<MeshRenderer>() : null;

    public override void OnPreRender()
    {
        if (CubeRenderer is MeshRenderer r) r.Enabled = !renderQuad;
    }

    public override void OnPostRender()
    {
        if (CubeRenderer is MeshRenderer r) r.Enabled = false;
        if (!renderQuad || matQuad == null) return;
        int pass = renderBlurQuad ? 1 : 0;
        float o = renderBlurQuad ? offset : 0f;
        Graphics.DrawQuad(matQuad, pass, new Vector2(o, o), new Vector2(1 - o, 1 - o));
    }
}
