using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Keeps three environment cubemaps of the scene, seen from this object, up to date a few faces a
/// frame and publishes them for reflecting materials: "_Cube" (plain), "_CubeHDR" (RGBM) and
/// "_CubeBlurHDR" (small and blurred, RGBM). While off it publishes <see cref="blankCubemap"/> instead.
/// </summary>
public sealed class CubemapController : Behaviour
{
    public bool stopUpdate;
    public int cubemapSize = 256;
    public RefreshRate refreshRate = RefreshRate.Medium;
    public float farClip = 100f;
    public float nearClip = 0.1f;
    public RenderingPath renderingPath = RenderingPath.UsePlayerSettings;
    public ColorSpace colorSpace = ColorSpace.Uninitialized;
    public int cullingMask = ~0;
    public bool shadowed;
    public Texture? blankCubemap;
    public Shader? antialiasingShader;
    public Shader? encodeShader;
    public Shader? cubeShader;
    public Shader? quadShader;
    public Shader? blurShader;
    public Shader? shadowShader;
    /// <summary>
    /// Also keeps the RGBM cube and its blurred copy ("_CubeHDR", "_CubeBlurHDR"). Off, a face costs the scene
    /// and one copy instead of a dozen passes; for scenes whose materials read only "_Cube".
    /// </summary>
    public bool hdrCubes = true;
    /// <summary>
    /// Draws faces only while the scene around the probe changes (the probe moves, a shown mesh within reach
    /// moves, comes or goes); when it rests, one face every <see cref="idleFrameInterval"/> frames keeps slower
    /// changes (materials, lights) coming in.
    /// </summary>
    public bool onlyWhenChanged;
    public int idleFrameInterval = 30;
    /// <summary>
    /// With <see cref="onlyWhenChanged"/>: the probe counts as moved once it is this many metres from where its faces were
    /// last all due (0: any move); nearby glossy paint shows no difference for less.
    /// </summary>
    public float moveStep;
    /// <summary>
    /// With <see cref="onlyWhenChanged"/>: while only other things move within reach (cars driving by, a turntable), one
    /// face every this many frames (1: the refresh rate's faces every frame, as for a moved probe).
    /// </summary>
    public int motionFrameInterval = 1;
    /// <summary>Meshes spanning fewer rows of a face than this are left out of it (1.5: as a full view).</summary>
    public float minObjectRows = 1.5f;
    /// <summary>Whether the faces show particles (smoke and sparks are lost in a small, glossy reflection).</summary>
    public bool drawParticles = true;
    /// <summary>Whether the faces show the sun's shadows (the downward face has its own darkening, <see cref="shadowed"/>).</summary>
    public bool drawShadows = true;

    internal Material? aaMat, encodeMat, cubeMat, quadMat, blurMat, shadowMat;
    internal RenderTexture? cubemapLdr, cubemap, cubemapBlur;
    internal RenderTexture? rtHdr, rtBlurHdr, rtEncode, rtBlurEncode;
    internal Camera? cubemapCamera, cubemapCameraEncode;
    internal CubemapFace? cubemapFace;
    internal int faceToRender = 1;
    internal int encodeMatPass;

    public const string CubeName = "_Cube", CubeHdrName = "_CubeHDR", CubeBlurHdrName = "_CubeBlurHDR";
    public const int BlurTargetSize = 256, BlurCubeSize = 128;
    /// <summary>Share of the blurred picture's width left out on each side when it is copied into a face.</summary>
    public const float BlurQuadOffset = 0.405f;

    /// <summary>Euler angles of the six faces in the order +x, −x, +y, −y, +z, −z.</summary>
    public static readonly Vector3[] FaceAngles =
    {
        new(0, 90, 0), new(0, 270, 0), new(270, 0, 0), new(90, 0, 0), new(0, 0, 0), new(180, 0, 180),
    };

    /// <summary>Scale of the drawing cube per face: stretched along the axis that points at the drawing camera.</summary>
    static readonly Vector3[] cubeScales = { new(2, 1, 1), new(2, 1, 1), new(1, 2, 1), new(1, 2, 1), new(1, 1, 2), new(1, 1, 2) };

    public override void OnEnable()
    {
        if (!CapabilitiesOk()) return;

        encodeMat = new Material(encodeShader!) { Name = "cubemap encode" };
        cubeMat = new Material(cubeShader!) { Name = "cubemap cube" };
        quadMat = new Material(quadShader!) { Name = "cubemap quad" };
        // blur and shadow are not checked above, but a missing one must not stop the rest
        if (blurShader != null) blurMat = new Material(blurShader) { Name = "cubemap blur" };
        if (shadowShader != null) shadowMat = new Material(shadowShader) { Name = "cubemap shadow" };
        int size = Math.Max(1, cubemapSize);
        rtHdr = new RenderTexture(size, size, 24, RenderTextureFormat.ARGBHalf) { Name = "rtHdr" };
        if (hdrCubes)
        {
            rtEncode = new RenderTexture(size, size, 24, RenderTextureFormat.Default) { Name = "rtEncode" };
            rtBlurHdr = new RenderTexture(BlurTargetSize, BlurTargetSize, 0, RenderTextureFormat.ARGBHalf) { Name = "rtBlurHdr" };
            rtBlurEncode = new RenderTexture(BlurTargetSize, BlurTargetSize, 24, RenderTextureFormat.Default) { Name = "rtBlurEncode" };
        }

        // the object's id in its name tells the probes of several cars apart
        var sceneGo = GameObject.CreateChild("cubemapCamera_");
        sceneGo.Name += sceneGo.InstanceId;
        cubemapCamera = sceneGo.AddComponent<Camera>();
        cubemapCamera.FieldOfView = 90f;
        cubemapCamera.Aspect = 1f;
        cubemapCamera.BackgroundColor = Color.Black;
        cubemapCamera.AllowHdr = true;
        cubemapCamera.TargetTexture = rtHdr;
        cubemapCamera.Enabled = false;

        var drawGo = GameObject.CreateChild("cubemapCameraRgbm_");
        drawGo.Name += drawGo.InstanceId;
        drawGo.Layer = GameObject.Layer;
        cubemapCameraEncode = drawGo.AddComponent<Camera>();
        cubemapCameraEncode.CullingMask = 1 << GameObject.Layer;
        cubemapCameraEncode.ClearFlags = CameraClearFlags.Nothing;
        cubemapCameraEncode.FieldOfView = 45f;
        cubemapCameraEncode.Aspect = 1f;
        cubemapCameraEncode.RenderingPath = RenderingPath.VertexLit;
        cubemapCameraEncode.Enabled = false;
        cubemapCameraEncode.TargetTexture = rtEncode ?? rtHdr;
        cubemapCameraEncode.Depth = 24;
        cubemapFace = drawGo.AddComponent<CubemapFace>();
        cubemapFace.matCube = cubeMat;
        cubemapFace.matQuad = quadMat;
        cubemapFace.Create();

        cubemapLdr = NewCube(size, "cubemapLdr");
        if (hdrCubes)
        {
            cubemap = NewCube(size, "cubemap");
            cubemapBlur = NewCube(BlurCubeSize, "cubemapBlur");
        }
        Shader.SetGlobalTexture(CubeName, cubemapLdr);
        Shader.SetGlobalTexture(CubeHdrName, cubemap);
        Shader.SetGlobalTexture(CubeBlurHdrName, cubemapBlur);
        facesStale = 6;
        idleFrames = 0;
        hasViewpoint = false;

        if (antialiasingShader != null) aaMat = new Material(antialiasingShader) { Name = "cubemap smoothing" };
        cubeMat.SetTexture("_CubeStatic", cubemap ?? cubemapLdr);
    }

    bool CapabilitiesOk()
    {
        string? problem = null;
        if (cubeShader == null || encodeShader == null || quadShader == null) problem = "Not all shaders";
        else if (SystemInfo.GraphicsShaderLevel < 30) problem = "Not supported Shader Model 3.0";
        else if (!SystemInfo.SupportsRenderTextures) problem = "Not supported Render Textures";
        else if (!SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf)) problem = "Not supported ARGBHalf(Floating-point) Render Textures";
        if (problem == null) return true;
        Log.Info(problem);
        Enabled = false;
        return false;
    }

    static RenderTexture NewCube(int size, string name)
        => new(size, size, 24, RenderTextureFormat.Default) { Name = name, IsCubemap = true, IsPowerOfTwo = true };

    public override void Update()
    {
        if (colorSpace is ColorSpace.Uninitialized or ColorSpace.Gamma) encodeMatPass = 0;
        else if (colorSpace == ColorSpace.Linear) encodeMatPass = 1;
        if (stopUpdate || (int)refreshRate < 1) return;
        // the faces are drawn in this frame's render step, before the cameras that show them
        facesDue = (int)refreshRate;
        if (onlyWhenChanged)
        {
            var at = Transform.Position;
            long signature = SceneSignature();
            if (!hasViewpoint || Vector3.Distance(at, drawnFrom) > Math.Max(moveStep, 0.005f))
            {
                // a new viewpoint: every face at the full rate
                drawnFrom = at;
                hasViewpoint = true;
                facesStale = 6;
                motionOnly = false;
            }
            else if (signature != lastSignature)
            {
                if (facesStale == 0) motionOnly = true;
                facesStale = 6;
            }
            lastSignature = signature;
            if (facesStale > 0)
            {
                idleFrames = 0;
                if (motionOnly && motionFrameInterval > 1)
                {
                    if (++motionFrames < motionFrameInterval) return;
                    motionFrames = 0;
                    facesDue = 1;
                }
            }
            else if (++idleFrames >= Math.Max(1, idleFrameInterval)) { idleFrames = 0; facesDue = 1; }
            else return;
        }
        World.Current.BeforeCameras(this, drawDueFaces ??= DrawDueFaces);
    }

    int facesDue;
    Action? drawDueFaces;
    long lastSignature;
    Vector3 drawnFrom;
    bool hasViewpoint;
    bool motionOnly;
    int motionFrames;
    /// <summary>Faces not yet drawn since the scene around the probe last changed.</summary>
    internal int facesStale = 6;
    int idleFrames;

    void DrawDueFaces()
    {
        for (int i = 0; i < facesDue; i++)
        {
            UpdateCubemap(faceToRender);
            faceToRender = faceToRender >= 5 ? 0 : faceToRender + 1;
            if (facesStale > 0) facesStale--;
        }
        facesDue = 0;
    }

    /// <summary>
    /// A hash of what the probe can see move: the poses of the shown meshes within its far clip, to a centimetre and a
    /// thousandth of a quaternion (the probe's own moves are measured apart). The same value next frame means a redrawn
    /// face would look the same.
    /// </summary>
    internal long SceneSignature()
    {
        var p = Transform.Position;
        ulong h = 1469598103934665603UL;
        void Mix(long v) { h ^= (ulong)v; h *= 1099511628211UL; }
        foreach (var r in World.Current.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsVisibleToRenderer || (cullingMask & (1 << mr.GameObject.Layer)) == 0) continue;
            var t = mr.Transform;
            var mesh = mr.Mesh;
            float reach = mesh != null ? mesh.Bounds.Extents.Length() * MaxAbs(t.LossyScale) : 0f;
            if (Vector3.Distance(t.Position, p) - reach > farClip) continue;
            // the pose itself, not the transform's version: many objects are put where they already stand every frame
            var q = t.Rotation;
            var at = t.Position;
            Mix(mr.InstanceId);
            Mix((long)MathF.Round(at.X * 100f)); Mix((long)MathF.Round(at.Y * 100f)); Mix((long)MathF.Round(at.Z * 100f));
            Mix((long)MathF.Round(q.X * 1000f)); Mix((long)MathF.Round(q.Y * 1000f)); Mix((long)MathF.Round(q.Z * 1000f)); Mix((long)MathF.Round(q.W * 1000f));
        }
        return (long)h;
    }

    static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Renders one face (0 to 5, +x, −x, +y, −y, +z, −z) into all three cubemaps.</summary>
    public void UpdateCubemap(int face)
    {
        if ((uint)face > 5 || cubemapCamera == null || cubemapCameraEncode == null || cubemapFace == null
            || rtHdr == null || quadMat == null || encodeMat == null)
            return;
        var angles = FaceAngles[face];

        cubemapCamera.FarClipPlane = farClip;
        cubemapCamera.NearClipPlane = nearClip;
        cubemapCamera.CullingMask = cullingMask;
        cubemapCamera.RenderingPath = renderingPath;
        cubemapCamera.MinMeshRows = minObjectRows;
        cubemapCamera.DrawsParticles = drawParticles;
        cubemapCamera.DrawsShadows = drawShadows;
        cubemapCamera.Transform.Rotation = Quat.Euler(angles);
        cubemapCamera.Render();

        if (aaMat != null) Graphics.Blit(rtHdr, rtHdr, aaMat);
        if (face == 3 && shadowed && shadowMat != null) Graphics.Blit(rtHdr, rtHdr, shadowMat);

        var cube = cubemapFace.cube;
        if (cube != null)
        {
            cube.LocalRotation = Quat.Euler(angles.X, angles.Y, angles.Z + 180f);
            cube.LocalScale = cubeScales[face];
        }

        cubemapFace.renderQuad = true;
        quadMat.SetTexture("_MainTex", rtHdr);
        cubemapCameraEncode.RenderToCubemap(cubemapLdr!, 1 << face);
        cubemapFace.renderQuad = false;
        if (rtEncode == null || rtBlurHdr == null || rtBlurEncode == null) return;

        Graphics.Blit(rtHdr, rtEncode, encodeMat, encodeMatPass);

        cubemapFace.renderQuad = true;
        quadMat.SetTexture("_MainTex", rtEncode);
        cubemapCameraEncode.RenderToCubemap(cubemap!, 1 << face);
        cubemapFace.renderQuad = false;

        cubemapCameraEncode.TargetTexture = rtBlurHdr;
        cubemapCameraEncode.Render();

        if (blurMat != null)
        {
            blurMat.SetFloat("blurSize", 1.66f / rtBlurHdr.Width);
            for (int i = 0; i < 2; i++)
            {
                Graphics.Blit(rtBlurHdr, rtBlurHdr, blurMat, 0);
                Graphics.Blit(rtBlurHdr, rtBlurHdr, blurMat, 1);
            }
        }

        Graphics.Blit(rtBlurHdr, rtBlurEncode, encodeMat, encodeMatPass);

        quadMat.SetTexture("_MainTex", rtBlurEncode);
        cubemapFace.offset = BlurQuadOffset;
        cubemapFace.renderBlurQuad = true;
        cubemapFace.renderQuad = true;
        cubemapCameraEncode.RenderToCubemap(cubemapBlur!, 1 << face);
        cubemapFace.renderQuad = false;
        cubemapFace.renderBlurQuad = false;
    }

    /// <summary>Publishes one texture under all three names.</summary>
    public static void PublishAll(Texture? cube)
    {
        Shader.SetGlobalTexture(CubeName, cube);
        Shader.SetGlobalTexture(CubeHdrName, cube);
        Shader.SetGlobalTexture(CubeBlurHdrName, cube);
    }

    public override void OnDisable()
    {
        PublishAll(blankCubemap);

        Release(ref rtHdr); Release(ref rtEncode); Release(ref rtBlurHdr); Release(ref rtBlurEncode);
        if (cubemapFace != null && cubemapFace.cube != null) DestroyImmediate(cubemapFace.cube.GameObject);
        Release(ref quadMat);
        if (cubemapCamera != null) Destroy(cubemapCamera.GameObject);
        if (cubemapCameraEncode != null) Destroy(cubemapCameraEncode.GameObject);
        cubemapCamera = null; cubemapCameraEncode = null; cubemapFace = null;
        Release(ref cubemapLdr); Release(ref cubemap); Release(ref cubemapBlur);
        Release(ref aaMat); Release(ref encodeMat); Release(ref cubeMat); Release(ref blurMat); Release(ref shadowMat);
    }

    static void Release<T>(ref T? obj) where T : EngineObject
    {
        if (obj is not null) DestroyImmediate(obj);
        obj = null;
    }
}
