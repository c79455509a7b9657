using System.Numerics;
using Derby.Engine;

namespace Derby.VehicleKit;

/// <summary>
/// One stretch of skid mark laid by a sliding wheel: a strip of dark quads on the ground, grown while
/// the wheel keeps sliding and closed when it grips again or the strip is full. Each strip is its own
/// scene object so the game can give it a lifetime.
/// </summary>
internal sealed class SkidTrail
{
    public const int MaxSections = 24;
    /// <summary>New section after the wheel has moved this far, metres.</summary>
    public const float SectionSpacing = 0.3f;
    const float Lift = 0.02f;

    static Material? sharedMaterial;

    readonly Mesh mesh;
    readonly Vector3[] vertices = new Vector3[MaxSections * 2];
    readonly Vector3[] normals = new Vector3[MaxSections * 2];
    readonly Vector2[] uv = new Vector2[MaxSections * 2];
    readonly Color[] colors = new Color[MaxSections * 2];
    int sections;
    float length;
    Vector3 lastPoint;
    readonly float width;

    public GameObject Object { get; }
    public bool Full => sections >= MaxSections;
    public int Sections => sections;
    public Vector3 LastPoint => lastPoint;

    /// <summary>The dark, slightly see-through material every skid mark shares.</summary>
    public static Material Material => sharedMaterial ??= new Material(ShaderKind.Lit)
    {
        Name = "skidmark",
        Color = new Color(0.11f, 0.09f, 0.07f, 0.5f),
        RenderMode = BlendMode.Transparent,
        Smoothness = 0.05f,
    };

    SkidTrail(Vector3 point, float width)
    {
        this.width = width;
        Object = new GameObject("skidmark");
        Object.Transform.Position = point;
        mesh = new Mesh("skidmark");
        mesh.MarkDynamic();
        var filter = Object.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var r = Object.AddComponent<MeshRenderer>();
        r.SharedMaterial = Material;
        r.CastShadows = false;
        lastPoint = point;
    }

    public static SkidTrail Begin(Vector3 point, Vector3 normal, Vector3 direction, float width, float intensity)
    {
        var trail = new SkidTrail(point, width);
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
        if (sections > 0) length += Vector3.Distance(point, lastPoint);
        var origin = Object.Transform.Position;
        var c = point + normal * Lift - origin;
        int i = sections * 2;
        vertices[i] = c - right;
        vertices[i + 1] = c + right;
        normals[i] = normals[i + 1] = normal;
        uv[i] = new Vector2(0f, length / width);
        uv[i + 1] = new Vector2(1f, length / width);
        var col = new Color(1f, 1f, 1f, Mathf.Clamp01(intensity));
        colors[i] = colors[i + 1] = col;
        // the sections not laid yet sit on this one: their quads have no area and draw nothing
        for (int k = i + 2; k < vertices.Length; k += 2)
        {
            vertices[k] = vertices[i]; vertices[k + 1] = vertices[i + 1];
            normals[k] = normals[k + 1] = normal;
            uv[k] = uv[i]; uv[k + 1] = uv[i + 1];
            colors[k] = colors[k + 1] = col;
        }
        sections++;
        lastPoint = point;
        Rebuild();
    }

    /// <summary>Quads between every pair of sections, set once: the strip grows by moving vertices, not by a new mesh.</summary>
    static readonly int[] strip = StripTriangles();

    static int[] StripTriangles()
    {
        var tris = new int[(MaxSections - 1) * 6];
        for (int s = 0, k = 0; s < MaxSections - 1; s++)
        {
            int l0 = s * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            // clockwise seen from above: faces up
            tris[k++] = l0; tris[k++] = l1; tris[k++] = r0;
            tris[k++] = r0; tris[k++] = l1; tris[k++] = r1;
        }
        return tris;
    }

    void Rebuild()
    {
        bool first = mesh.VertexCount == 0;
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        if (first) mesh.Triangles = strip;
        mesh.RecalculateBounds();
    }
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
