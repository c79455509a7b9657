using System.Numerics;

namespace Derby.Engine;

/// <summary>Something the renderer draws with materials: mesh renderers (and particle and text renderers through their own components).</summary>
public abstract class Renderer : Component
{
    bool enabled = true;
    Material?[] sharedMaterials = Array.Empty<Material?>();
    [NonSerialized] bool[] instanced = Array.Empty<bool>();

    public bool Enabled { get => enabled; set => enabled = value; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Point lights are summed at the vertices and blended across the triangles instead of worked out per pixel:
    /// for big surfaces built with vertices every metre or so (a floor, a wall), where a light's soft fall-off reads
    /// the same and the pixels are many.
    /// </summary>
    public bool PointLightsPerVertex { get; set; }

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) { sharedMaterials = new[] { value }; instanced = new bool[1]; }
            else { sharedMaterials = (Material?[])sharedMaterials.Clone(); sharedMaterials[0] = value; EnsureFlags(); instanced[0] = false; }
        }
    }

    /// <summary>A copy of the materials, one per sub-mesh; assigning replaces them.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set { sharedMaterials = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); instanced = new bool[sharedMaterials.Length]; }
    }

    /// <summary>This renderer's own first material: the first access replaces a shared one with a copy.</summary>
    public Material? Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own materials (copied on first access, like <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Length; i++) InstanceAt(i);
            return (Material?[])sharedMaterials.Clone();
        }
        set => SharedMaterials = value;
    }

    Material? InstanceAt(int i)
    {
        if (i >= sharedMaterials.Length || sharedMaterials[i] == null) return null;
        EnsureFlags();
        if (!instanced[i])
        {
            var copy = new Material(sharedMaterials[i]!) { Name = sharedMaterials[i]!.Name + " (Instance)" };
            sharedMaterials = (Material?[])sharedMaterials.Clone();
            sharedMaterials[i] = copy;
            instanced[i] = true;
        }
        return sharedMaterials[i];
    }

    void EnsureFlags()
    {
        if (instanced == null || instanced.Length != sharedMaterials.Length) Array.Resize(ref instanced, sharedMaterials.Length);
    }

    /// <summary>The materials without copying (the renderer reads these).</summary>
    public ReadOnlySpan<Material?> MaterialSpan => sharedMaterials;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    [NonSerialized] Renderer? drawnBy;

    /// <summary>
    /// Another renderer that draws this one's triangles in its place (a joined mesh of parts that stay put):
    /// while set, this one is not drawn itself.
    /// </summary>
    public Renderer? DrawnBy { get => drawnBy; set => drawnBy = value; }

    /// <summary>True when this renderer is drawn this frame (enabled, on an active object, not drawn by another).</summary>
    public bool IsVisibleToRenderer => enabled && drawnBy is null && IsAttached && !destroyed && GameObject.ActiveInHierarchy;

    /// <summary>The renderer's GPU state (owned by the window backend).</summary>
    internal object? GpuSlot;

    internal override void OnAttached() => GameObject.World.Rendering.Renderers.Add(this);
    internal override void OnDetached() => GameObject.World.Rendering.Renderers.Remove(this);

    /// <summary>Axis-aligned box of a local box transformed by a matrix.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials, one per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] MeshFilter? filter;

    public MeshFilter? Filter => filter != null && !filter.destroyed ? filter : filter = GetComponent<MeshFilter>();

    public Mesh? Mesh => Filter?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            var b = mesh.Bounds;
            if (b.Extents == Vector3.Zero && mesh.VertexCount > 0) { mesh.RecalculateBounds(); b = mesh.Bounds; }
            return TransformBounds(b, Transform.LocalToWorldMatrix);
        }
    }
}
