using Derby.Engine;
using Derby.Game.Content;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>How the scenes furnish themselves with the rendering extras.</summary>
public static class SceneEffects
{
    /// <summary>The layer only the reflection probe's drawing cube lives on.</summary>
    public const int ReflectionLayer = 31;
    public const string ReflectionLayerName = "Reflections";
    /// <summary>Metres the reflection probe moves before its faces are all drawn again.</summary>
    public const float ReflectionMoveStep = 1.5f;
    /// <summary>Frames between faces while only other things move around the probe.</summary>
    public const int ReflectionMotionFrameInterval = 4;
    /// <summary>Rows of a reflection face below which a mesh is left out of it.</summary>
    public const float ReflectionMinObjectRows = 6f;

    /// <summary>
    /// A reflection probe riding above the car the camera shows: live cubemaps at medium and high
    /// quality, the scene's painted sky below. The near clip leaves the car itself out of its own
    /// reflection; things on the probe's layer are never rendered into it. Only "_Cube" is kept, and faces
    /// are redrawn only while something around the probe moves: all six once the probe has moved a step, one every
    /// few frames while only other things move.
    /// </summary>
    public static CubemapController AddReflections(VehicleCamera viewer, float height, float nearClip, float farClip, Cubemap blank)
    {
        LayerMask.SetLayerName(ReflectionLayer, ReflectionLayerName);
        var go = new GameObject("reflectionProbe") { Layer = ReflectionLayer };
        go.Transform.Position = viewer.Transform.Position;
        var follow = go.AddComponent<FollowViewedCar>();
        follow.viewer = viewer;
        follow.height = height;
        var c = go.AddComponent<CubemapController>();
        // the quality component switches it on with the size and rate of the level
        c.Enabled = false;
        c.nearClip = nearClip;
        c.farClip = farClip;
        c.colorSpace = ColorSpace.Gamma;
        c.cullingMask = ~(1 << ReflectionLayer);
        c.shadowed = true;
        c.blankCubemap = blank;
        // car paint reads only the plain cube; the faces wait while nothing around the probe moves
        c.hdrCubes = false;
        c.onlyWhenChanged = true;
        // the viewpoint matters by the metre, and cars driving by or a turning plate show in glossy paint well enough
        // at a face every few frames
        c.moveStep = ReflectionMoveStep;
        c.motionFrameInterval = ReflectionMotionFrameInterval;
        // a face is 64 or 128 pixels across and seen blurred in glossy paint: car parts and props a few pixels tall and
        // smoke are not worth their draws there
        c.minObjectRows = ReflectionMinObjectRows;
        c.drawParticles = false;
        c.drawShadows = false;
        c.encodeShader = EffectShaders.Encode;
        c.cubeShader = EffectShaders.Cube;
        c.quadShader = EffectShaders.Quad;
        c.blurShader = EffectShaders.Blur;
        c.shadowShader = EffectShaders.Shadow;
        var quality = go.AddComponent<ReflectionQuality>();
        quality.controller = c;
        // one face a frame at high too: while driving a full refresh takes a tenth of a second, less than the move step,
        // and each face costs about as much as a thirtieth of the main view on a software GL
        quality.highRate = RefreshRate.Slow;
        return c;
    }

    /// <summary>
    /// The HDR tone mapping and bloom on a camera from a quality level up (the renderer runs image effects
    /// from medium, 3, at the earliest).
    /// </summary>
    public static PostProcessing AddPostProcessing(GameObject cameraObject, float keyValue, float bloomThreshold, float bloomScale, int minQuality = 3)
    {
        // keyValue: the scene's usual average luminance, so exposure stays near 1 there and the picture
        // matches the plain path of the lower levels; gamma 2 is the renderer's own display transform
        if (cameraObject.GetComponent<Camera>() is Camera cam) cam.AllowHdr = true;
        var pp = cameraObject.AddComponent<PostProcessing>();
        pp.shader = EffectShaders.PostProcessing;
        pp.keyValue = keyValue;
        pp.bloomThreshold = bloomThreshold;
        pp.bloomScale = bloomScale;
        pp.gammaValue = 2f;
        var gate = cameraObject.AddComponent<QualityGate>();
        gate.target = pp;
        gate.minLevel = minQuality;
        return pp;
    }
}
