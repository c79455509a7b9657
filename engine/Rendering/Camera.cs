using System.Numerics;

namespace Derby.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

public enum RenderingPath { UsePlayerSettings, VertexLit, Forward, DeferredShading }

/// <summary>
/// A view into the scene. It looks along its object's forward (+Z) with its up (+Y). Cameras draw in
/// order of <see cref="Depth"/> (lowest first) into the window or their <see cref="TargetTexture"/>.
/// <see cref="Rect"/> is the normalised viewport with (0, 0) at the top-left, y down, like screen pixels.
/// </summary>
public sealed class Camera : Behaviour
{
    float fieldOfView = 60f;
    float? aspectOverride;

    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Render into a 16-bit float buffer so image effects see values above 1.</summary>
    public bool AllowHdr { get; set; }
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public RenderingPath RenderingPath { get; set; } = RenderingPath.UsePlayerSettings;
    public bool UseOcclusionCulling { get; set; } = true;
    /// <summary>Meshes whose bounds would span fewer rows of the view than this are not drawn (a small, blurred view such as a reflection face can leave out more).</summary>
    public float MinMeshRows { get; set; } = 1.5f;
    /// <summary>Whether the view draws particle systems.</summary>
    public bool DrawsParticles { get; set; } = true;
    /// <summary>Whether surfaces in the view receive the sun's shadow (its filter taps are most of a lit pixel's cost).</summary>
    public bool DrawsShadows { get; set; } = true;

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride is float a) return a;
            var pr = PixelRect;
            return pr.Height > 0 ? pr.Width / pr.Height : 1f;
        }
        set => aspectOverride = value > 0 ? value : null;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>Size in pixels of what the camera draws into (its target or the screen).</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture != null) return new Vector2(TargetTexture.Width, TargetTexture.Height);
            var w = GameObject.World;
            return new Vector2(Math.Max(1, w.ScreenWidth), Math.Max(1, w.ScreenHeight));
        }
    }

    /// <summary>The viewport in pixels of the target, origin top-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0, 1), y0 = Math.Clamp(r.Y, 0, 1);
            float x1 = Math.Clamp(r.X + r.Width, 0, 1), y1 = Math.Clamp(r.Y + r.Height, 0, 1);
            return new Rect(MathF.Round(x0 * s.X), MathF.Round(y0 * s.Y), MathF.Round((x1 - x0) * s.X), MathF.Round((y1 - y0) * s.Y));
        }
        set
        {
            var s = TargetSize;
            Rect = new Rect(value.X / s.X, value.Y / s.Y, value.Width / s.X, value.Height / s.Y);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>World to view space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>View space to clip space (OpenGL depth range −1..1, forward is +z).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = Math.Max(1e-4f, NearClipPlane), f = Math.Max(n + 1e-3f, FarClipPlane);
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float ys = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float xs = ys / Aspect;
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A world point in pixels of the viewport's target (y down) and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var pr = PixelRect;
        return new Vector3(pr.X + vp.X * pr.Width, pr.Y + (1f - vp.Y) * pr.Height, vp.Z);
    }

    /// <summary>A world point in the viewport's 0..1 range (x right, y up) and its depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>The ray from the camera through a pixel of the screen (y down).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var pr = PixelRect;
        float nx = pr.Width > 0 ? (pixel.X - pr.X) / pr.Width * 2f - 1f : 0f;
        float ny = pr.Height > 0 ? 1f - (pixel.Y - pr.Y) / pr.Height * 2f : 0f;
        Matrix4x4.Invert(ViewProjectionMatrix, out var inv);
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var p0 = new Vector3(a.X, a.Y, a.Z) / a.W;
        var p1 = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(p0, p1 - p0);
    }

    /// <summary>A screen pixel (y down) at a depth in front of the camera, as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 pixelAndDepth)
    {
        var ray = ScreenPointToRay(new Vector2(pixelAndDepth.X, pixelAndDepth.Y));
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        float dist = cos > 1e-5f ? pixelAndDepth.Z / cos : pixelAndDepth.Z;
        return Orthographic ? ray.Origin + ray.Direction * (pixelAndDepth.Z - NearClipPlane) : Transform.Position + ray.Direction * dist;
    }

    /// <summary>Renders the camera once now into its target (or the window).</summary>
    public void Render() => Graphics.Backend.RenderCamera(this, TargetTexture, -1);

    /// <summary>Renders the camera from its position into the selected faces (bit 1 &lt;&lt; face) of a cube target.</summary>
    public bool RenderToCubemap(RenderTexture cubemap, int faceMask = 63)
    {
        if (cubemap == null || !cubemap.IsCubemap)
        {
            Log.Warning("RenderToCubemap needs a cube render target");
            return false;
        }
        Graphics.Backend.RenderCamera(this, cubemap, faceMask & 63);
        return true;
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent) return null;
            foreach (var c in World.Current.Rendering.Cameras)
                if (c.IsActiveAndEnabled && c.GameObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in drawing order.</summary>
    public static Camera[] AllCameras
        => World.HasCurrent ? World.Current.Rendering.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray() : Array.Empty<Camera>();

    /// <summary>The camera rendering right now (null outside a camera's render).</summary>
    public static Camera? Current
    {
        get => World.HasCurrent ? World.Current.Rendering.CurrentCamera : null;
        internal set => World.Current.Rendering.CurrentCamera = value;
    }

    internal override void OnAttached() => GameObject.World.Rendering.Cameras.Add(this);
    internal override void OnDetached() => GameObject.World.Rendering.Cameras.Remove(this);
}
