using System.Numerics;
using Derby.Engine;

namespace Derby.VehicleKit;

/// <summary>
/// One stretch of skid mark laid by a sliding wheel, closed when it grips again or the stretch is full.
/// Its quads live in the scene's one <see cref="SkidMarkMesh"/>, so every mark of a scene is one draw;
/// the stretch keeps a scene object of its own only so the game can give it a lifetime.
/// </summary>
internal sealed class SkidTrail
{
    public const int MaxSections = 24;
    /// <summary>New section after the wheel has moved this far, metres.</summary>
    public const float SectionSpacing = 0.3f;
    const float Lift = 0.02f;

    readonly SkidMarkMesh target;
    readonly int[] quads = new int[MaxSections - 1];
    int quadCount;
    int sections;
    float length;
    Vector3 lastPoint, lastLeft, lastRight, lastNormal;
    float lastAlpha;
    readonly float width;

    public GameObject Object { get; }
    public bool Full => sections >= MaxSections;
    public int Sections => sections;
    public Vector3 LastPoint => lastPoint;
    internal ReadOnlySpan<int> Quads => quads.AsSpan(0, quadCount);

    SkidTrail(SkidMarkMesh target, Vector3 point, float width)
    {
        this.target = target;
        this.width = width;
        Object = new GameObject("skidmark");
        Object.Transform.Position = point;
        Object.AddComponent<SkidTrailHandle>().trail = this;
        lastPoint = point;
    }

    public static SkidTrail Begin(Vector3 point, Vector3 normal, Vector3 direction, float width, float intensity)
        => Begin(SkidMarkMesh.Current, point, normal, direction, width, intensity);

    internal static SkidTrail Begin(SkidMarkMesh target, Vector3 point, Vector3 normal, Vector3 direction, float width, float intensity)
    {
        var trail = new SkidTrail(target, point, width);
        trail.AddSection(point, normal, direction, intensity);
        return trail;
    }

    /// <summary>Extends the mark to a new contact point once the wheel has moved far enough; false when full.</summary>
    public bool Extend(Vector3 point, Vector3 normal, Vector3 direction, float intensity)
    {
        if (Full || !Object.IsAlive) return false;
        if (Vector3.DistanceSquared(point, lastPoint) < SectionSpacing * SectionSpacing) return true;
        AddSection(point, normal, direction, intensity);
        return true;
    }

    void AddSection(Vector3 point, Vector3 normal, Vector3 direction, float intensity)
    {
        if (normal.LengthSquared() < 1e-6f) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        var dir = direction - normal * Vector3.Dot(direction, normal);
        if (dir.LengthSquared() < 1e-6f) dir = point - lastPoint;
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        var right = Vector3.Cross(normal, dir);
        if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
        right = Vector3.Normalize(right) * (width * 0.5f);
        var c = point + normal * Lift;
        var left = c - right;
        var rightEdge = c + right;
        float alpha = Mathf.Clamp01(intensity);
        if (sections > 0)
        {
            float v0 = length / width;
            length += Vector3.Distance(point, lastPoint);
            quads[quadCount++] = target.Add(this,
                new SkidMarkMesh.Edge(lastLeft, lastRight, lastNormal, v0, lastAlpha),
                new SkidMarkMesh.Edge(left, rightEdge, normal, length / width, alpha));
        }
        lastLeft = left; lastRight = rightEdge; lastNormal = normal; lastAlpha = alpha;
        sections++;
        lastPoint = point;
    }

    internal void Removed() => target.Remove(this);
}

/// <summary>Takes a mark's quads off the ground when the game (or the car's cap) destroys its object.</summary>
internal sealed class SkidTrailHandle : Behaviour
{
    [NonSerialized] internal SkidTrail? trail;

    public override void OnDestroy() => trail?.Removed();
}

/// <summary>
/// The skid marks of one scene as one mesh of separate quads in a ring: drawn in one call, written in place,
/// the oldest quad overwritten once the ring is full; it grows only while the quad due next still shows.
/// Changes reach the mesh once a frame.
/// </summary>
internal sealed class SkidMarkMesh
{
    // above what a full derby's own caps allow (eight cars of sixty full marks), so those caps stay the ones that bite
    public const int DefaultMaxQuads = 16384;
    const int FirstQuads = 256;

    /// <summary>One cross-section of a mark: its two ground corners, their normal, the texture row and the alpha.</summary>
    public readonly record struct Edge(Vector3 Left, Vector3 Right, Vector3 Normal, float V, float Alpha);

    readonly int maxQuads;
    GameObject? obj;
    Mesh? mesh;
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    Color[] colors = [];
    SkidTrail?[] owners = [];
    int used, next;
    bool dirty;
    Vector3 min = new(float.MaxValue), max = new(float.MinValue);

    public SkidMarkMesh() : this(DefaultMaxQuads) { }
    internal SkidMarkMesh(int maxQuads) => this.maxQuads = Math.Max(1, maxQuads);

    /// <summary>The marks of the current world, with their drawing object made on first use (again after a scene unload).</summary>
    public static SkidMarkMesh Current => World.Current.Service<SkidMarkMesh>().Ensure();

    public static Material Material => material ??= new Material(ShaderKind.Lit)
    {
        Name = "skidmark",
        Color = new Color(0.11f, 0.09f, 0.07f, 0.5f),
        RenderMode = BlendMode.Transparent,
        Smoothness = 0.05f,
    };
    static Material? material;

    public Mesh? Mesh => mesh;
    public GameObject? Object => obj;
    public int Capacity => owners.Length;

    internal SkidMarkMesh Ensure()
    {
        if (obj is not null && obj.IsAlive) return this;
        // a new scene drops the old marks with their object
        Array.Clear(owners);
        used = next = 0;
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        obj = new GameObject("skidmarks");
        mesh = new Mesh("skidmarks");
        mesh.MarkDynamic();
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = Material;
        r.CastShadows = false;
        obj.AddComponent<SkidMarkFlush>().marks = this;
        if (owners.Length == 0) Resize(Math.Min(FirstQuads, maxQuads));
        else { Array.Clear(vertices); Array.Clear(colors); SetTopology(); }
        return this;
    }

    /// <summary>Writes one quad between two sections of a mark; returns its slot.</summary>
    public int Add(SkidTrail owner, in Edge from, in Edge to)
    {
        int slot;
        if (used < owners.Length) slot = used++;
        // a quad whose mark has gone is reused before the ring grows: every quad is drawn, laid or not
        else if (owners[next] is null || owners.Length >= maxQuads) { slot = next; next = (next + 1) % owners.Length; }
        else { Resize(Math.Min(owners.Length * 2, maxQuads)); slot = used++; }
        owners[slot] = owner;
        int b = slot * 4;
        vertices[b] = from.Left; vertices[b + 1] = from.Right; vertices[b + 2] = to.Left; vertices[b + 3] = to.Right;
        normals[b] = normals[b + 1] = from.Normal;
        normals[b + 2] = normals[b + 3] = to.Normal;
        uv[b] = new Vector2(0f, from.V); uv[b + 1] = new Vector2(1f, from.V);
        uv[b + 2] = new Vector2(0f, to.V); uv[b + 3] = new Vector2(1f, to.V);
        colors[b] = colors[b + 1] = new Color(1f, 1f, 1f, from.Alpha);
        colors[b + 2] = colors[b + 3] = new Color(1f, 1f, 1f, to.Alpha);
        for (int i = 0; i < 4; i++) { min = Vector3.Min(min, vertices[b + i]); max = Vector3.Max(max, vertices[b + i]); }
        dirty = true;
        return slot;
    }

    /// <summary>Folds the quads a mark still owns to a point: they draw nothing until the ring reuses them.</summary>
    public void Remove(SkidTrail owner)
    {
        foreach (int slot in owner.Quads)
        {
            if (slot >= owners.Length || owners[slot] != owner) continue;
            owners[slot] = null;
            int b = slot * 4;
            vertices[b + 1] = vertices[b + 2] = vertices[b + 3] = vertices[b];
            colors[b] = colors[b + 1] = colors[b + 2] = colors[b + 3] = default;
            dirty = true;
        }
    }

    /// <summary>Hands the frame's changes to the mesh in one copy.</summary>
    public void Flush()
    {
        if (!dirty || mesh is null) return;
        dirty = false;
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        // the box of every point ever laid (a centimetre over, against rounding); slots never laid sit at the
        // origin with no area and stay out of it
        mesh.Bounds = used == 0 ? default : new Bounds((min + max) * 0.5f, max - min + new Vector3(0.02f));
    }

    void Resize(int quads)
    {
        Array.Resize(ref vertices, quads * 4);
        Array.Resize(ref normals, quads * 4);
        Array.Resize(ref uv, quads * 4);
        Array.Resize(ref colors, quads * 4);
        Array.Resize(ref owners, quads);
        SetTopology();
    }

    void SetTopology()
    {
        if (mesh is null) return;
        int quads = owners.Length;
        var tris = new int[quads * 6];
        for (int q = 0, k = 0; q < quads; q++)
        {
            int l0 = q * 4, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            // clockwise seen from above: faces up
            tris[k++] = l0; tris[k++] = l1; tris[k++] = r0;
            tris[k++] = r0; tris[k++] = l1; tris[k++] = r1;
        }
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        mesh.Triangles = tris;
        dirty = true;
    }
}

/// <summary>Copies the frame's new skid-mark quads into the shared mesh after the physics steps laid them.</summary>
internal sealed class SkidMarkFlush : Behaviour
{
    [NonSerialized] internal SkidMarkMesh? marks;

    public override void LateUpdate() => marks?.Flush();
}

/// <summary>The kit's own expiry for skid marks when the game gives them no lifetime of its own.</summary>
public sealed class SkidmarkLifetime : Behaviour
{
    public float LifeTime { get; set; } = 20f;
    [NonSerialized] float born;

    public override void Awake() => born = Time.Now;

    public override void FixedUpdate()
    {
        if (Time.Now > born + LifeTime) Destroy(GameObject);
    }
}
