using System.Numerics;
using System.Runtime.CompilerServices;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Dents a car where it is hit: pushes the vertices of its visible meshes and collision meshes near the
/// contact along the impact, with a linear falloff and a little noise, and shifts and turns loose child
/// parts ("nodes") near it. Nothing moves farther than <see cref="maxDeform"/> from the undamaged shape.
/// Sits on the car's root object (the one with the rigid body and the contact events).
/// </summary>
public class CarDamageCharp : Behaviour
{
    public float minForce = 1f;
    public float multiplier = 0.1f;
    public float deformRadius = 1f;
    public float deformNoise = 0.1f;
    public float deformNodeRadius = 0.5f;
    public float maxDeform = 0.5f;
    public float maxNodeRotationStep = 10f;
    public float maxNodeRotation = 14f;
    public float bounceBackSpeed = 2f;
    public float bounceBackSleepCap = 0.002f;
    public bool autoBounce;
    public MeshFilter[] DeformMeshes = Array.Empty<MeshFilter>();
    public Transform[] DeformNodes = Array.Empty<Transform>();
    public MeshCollider[] DeformColliders = Array.Empty<MeshCollider>();
    /// <summary>
    /// Visible-mesh vertices that start at the same place (hard edges, texture seams) share one noise
    /// offset per impact, so a dent never tears the body open. Off, each vertex draws its own.
    /// </summary>
    public bool weldSeams;

    /// <summary>The undamaged vertex positions of one mesh, in that mesh's own local coordinates.</summary>
    public sealed class VertexData
    {
        public Vector3[] permaVerts = Array.Empty<Vector3>();
    }

    // run-time state, built at creation; a copied car builds its own
    [NonSerialized] VertexData[] m_meshData = Array.Empty<VertexData>();
    [NonSerialized] VertexData[] m_colliderData = Array.Empty<VertexData>();
    [NonSerialized] Vector3[] m_permaNodes = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] m_permaNodeAngles = Array.Empty<Vector3>();
    [NonSerialized] bool[] m_nodeModified = Array.Empty<bool>();
    [NonSerialized] bool m_sleep = true;
    [NonSerialized] bool m_doBounce;
    [NonSerialized] int i;
    [NonSerialized] int c;

    // working buffer for one mesh's vertices, reused across impacts
    [NonSerialized] Vector3[] scratch = Array.Empty<Vector3>();
    [NonSerialized] int[]?[] welds = Array.Empty<int[]?>();
    [NonSerialized] Vector3[] noiseOf = Array.Empty<Vector3>();
    [NonSerialized] int[] noiseStamp = Array.Empty<int>();
    [NonSerialized] int stamp;
    [NonSerialized] Rigidbody? body;
    [NonSerialized] bool warnedNoBody;
    [NonSerialized] Mesh?[] ownColliderMeshes = Array.Empty<Mesh?>();

    /// <summary>
    /// The settings the derby cars use: their finely built body meshes crumple with a small noise
    /// (the classic 0.1 shreds meshes whose vertices lie a few centimetres apart) and keep their seams
    /// closed. Nodes that carry a rigid body of their own (a bumper on a joint) are left to the physics.
    /// </summary>
    public static CarDamageCharp ForCar(MeshFilter[] meshes, Transform[] nodes, MeshCollider[] colliders) => new()
    {
        DeformMeshes = meshes ?? Array.Empty<MeshFilter>(),
        DeformNodes = (nodes ?? Array.Empty<Transform>()).Where(n => n != null && n.GetComponent<Rigidbody>() == null).ToArray(),
        DeformColliders = colliders ?? Array.Empty<MeshCollider>(),
        deformNoise = 0.015f,
        weldSeams = true,
    };

    /// <summary>False until an impact deforms; true again once a bounce-back has settled.</summary>
    public bool Sleeping => m_sleep;
    public bool Bouncing => m_doBounce;

    public override void Awake()
    {
        DeformMeshes ??= Array.Empty<MeshFilter>();
        DeformNodes ??= Array.Empty<Transform>();
        DeformColliders ??= Array.Empty<MeshCollider>();
        body = GetComponent<Rigidbody>();
        // the first crash of a match would otherwise run these loops unoptimised, or wait for the compiler
        CompileAhead.Methods(typeof(CarDamageCharp), nameof(OnCollisionEnter), nameof(DeformMesh), nameof(DeformNode), nameof(WeldMap));
        CompileAhead.Methods(typeof(Mesh), nameof(Mesh.RecalculateNormals), nameof(Mesh.RecalculateBounds), nameof(Mesh.SetVertices));

        m_meshData = new VertexData[DeformMeshes.Length];
        welds = new int[]?[DeformMeshes.Length];
        for (i = 0; i < DeformMeshes.Length; i++)
        {
            var f = DeformMeshes[i];
            var mesh = f != null ? f.Mesh : null;
            if (mesh == null) Log.Warning($"CarDamageCharp on {Name}: visible mesh {i} is missing and will not dent");
            else mesh.MarkDynamic();
            m_meshData[i] = new VertexData { permaVerts = mesh?.Vertices ?? Array.Empty<Vector3>() };
            // made now rather than on the first hit, which would otherwise stall that physics step
            if (weldSeams && m_meshData[i].permaVerts.Length > 0) welds[i] = WeldMap(m_meshData[i].permaVerts);
        }

        m_colliderData = new VertexData[DeformColliders.Length];
        ownColliderMeshes = new Mesh?[DeformColliders.Length];
        for (i = 0; i < DeformColliders.Length; i++)
        {
            var col = DeformColliders[i];
            var mesh = col != null ? col.SharedMesh : null;
            if (mesh == null) Log.Warning($"CarDamageCharp on {Name}: collision mesh {i} is missing and will not dent");
            m_colliderData[i] = new VertexData { permaVerts = mesh?.Vertices ?? Array.Empty<Vector3>() };
        }
        if (DeformColliders.Length > 0 && body == null)
            Log.Warning($"CarDamageCharp on {Name}: collision meshes dent but the object has no rigid body");

        m_permaNodes = new Vector3[DeformNodes.Length];
        m_permaNodeAngles = new Vector3[DeformNodes.Length];
        m_nodeModified = new bool[DeformNodes.Length];
        for (i = 0; i < DeformNodes.Length; i++)
        {
            var n = DeformNodes[i];
            if (n == null) { Log.Warning($"CarDamageCharp on {Name}: node {i} is missing"); continue; }
            m_permaNodes[i] = n.LocalPosition;
            m_permaNodeAngles[i] = AnglesToVector(n.LocalEulerAngles);
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var v = collision.RelativeVelocity;
        if (v.Length() < minForce) return;
        var other = collision.Collider;
        if (other != null && (other.CompareTag("bullet") || other.CompareTag("rocket"))) return;
        m_sleep = false;

        var root = Transform;
        var contactForce = root.InverseTransformDirection(v) * multiplier * 0.1f;
        var contacts = collision.Contacts;

        for (i = 0; i < DeformMeshes.Length; i++)
        {
            var f = DeformMeshes[i];
            var mesh = f != null ? f.Mesh : null;
            if (mesh == null || m_meshData[i].permaVerts.Length == 0) continue;
            var weld = weldSeams ? welds[i] ??= WeldMap(m_meshData[i].permaVerts) : null;
            DeformMesh(mesh, m_meshData[i].permaVerts, f!.Transform, contacts, contactForce, weld);
        }

        if (DeformColliders.Length > 0)
        {
            var com = body != null ? body.CenterOfMass : Vector3.Zero;
            for (i = 0; i < DeformColliders.Length; i++)
            {
                var col = DeformColliders[i];
                var current = col != null ? col.SharedMesh : null;
                if (current == null) continue;
                // the car's own copy is dented in place from the second hit on; another shape (the first hit,
                // the other deformer's, a repair) is copied into it first. The template mesh is never touched.
                var mesh = ownColliderMeshes[i];
                if (!ReferenceEquals(current, mesh))
                {
                    if (mesh == null) ownColliderMeshes[i] = mesh = new Mesh(current.Name);
                    mesh.SetVertices(current.VertexSpan);
                    mesh.Triangles = current.Triangles;
                }
                DeformMesh(mesh, m_colliderData[i].permaVerts, col!.Transform, contacts, contactForce);
                // assigning marks the shape for a rebuild even when it is the same mesh
                col.SharedMesh = mesh;
            }
            // the rebuilt shapes must not move the car's balance
            if (body != null) body.CenterOfMass = com;
            else if (!warnedNoBody) { warnedNoBody = true; Log.Warning($"CarDamageCharp on {Name}: no rigid body to keep the centre of mass of"); }
        }

        for (i = 0; i < m_nodeModified.Length; i++) m_nodeModified[i] = false;

        for (c = 0; c < contacts.Length; c++)
        {
            var contact = contacts[c];
            if (contact.ThisCollider is WheelCollider) continue;
            var p = root.InverseTransformPoint(contact.Point);
            for (i = 0; i < DeformNodes.Length; i++)
            {
                if (m_nodeModified[i] || DeformNodes[i] == null) continue;
                m_nodeModified[i] = DeformNode(DeformNodes[i], m_permaNodes[i], m_permaNodeAngles[i], p, contactForce);
            }
        }
    }

    /// <summary>For each vertex, the first vertex that starts at the same place (to a tenth of a millimetre).</summary>
    static int[] WeldMap(Vector3[] verts)
    {
        var map = new int[verts.Length];
        var first = new Dictionary<(int, int, int), int>(verts.Length);
        for (int k = 0; k < verts.Length; k++)
        {
            var v = verts[k];
            var key = ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
            if (first.TryGetValue(key, out int f)) map[k] = f;
            else { first[key] = k; map[k] = k; }
        }
        return map;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DeformMesh(Mesh mesh, Vector3[] originalMesh, Transform localTransform, ContactPoint[] contactPoints, Vector3 contactForce, int[]? weld = null)
    {
        int n = mesh.VertexCount;
        if (scratch.Length < n) scratch = new Vector3[n];
        var verts = scratch.AsSpan(0, n);
        mesh.VertexSpan.CopyTo(verts);
        if (contactPoints.Length > 0)
        {
            var first = contactPoints[0];
            if (first.ThisCollider is WheelCollider) return;
            var p = localTransform.InverseTransformPoint(first.Point);
            float radius = deformRadius, noise = deformNoise, limit = maxDeform;
            // a loose square test first; the strict test on the distance itself decides
            float radius2 = radius * radius * 1.0001f;
            // a mesh that changed vertex count since start dents only the vertices it still shares with its copy
            int m = Math.Min(n, originalMesh.Length);
            if (weld != null && weld.Length < m) weld = null;
            if (weld != null)
            {
                if (noiseOf.Length < m) { noiseOf = new Vector3[m]; noiseStamp = new int[m]; }
                stamp++;
            }
            for (int k = 0; k < m; k++)
            {
                var w = verts[k];
                var diff = p - w;
                float r2 = diff.LengthSquared();
                if (r2 > radius2) continue;
                float r = MathF.Sqrt(r2);
                if (r >= radius) continue;
                Vector3 u;
                if (weld == null) u = Rng.OnUnitSphere;
                else
                {
                    int rep = weld[k];
                    if (noiseStamp[rep] == stamp) u = noiseOf[rep];
                    else { u = Rng.OnUnitSphere; noiseOf[rep] = u; noiseStamp[rep] = stamp; }
                }
                w += contactForce * ((radius - r) / radius) + u * noise;
                var o = w - originalMesh[k];
                float ol = o.Length();
                if (ol > limit) w = originalMesh[k] + o / ol * limit;
                verts[k] = w;
            }
        }
        mesh.SetVertices(verts);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    bool DeformNode(Transform T, Vector3 originalLocalPos, Vector3 originalLocalRot, Vector3 contactPoint, Vector3 contactVector)
    {
        float r = (contactPoint - Transform.InverseTransformPoint(T.Position)).Length();
        float f = 0f;
        bool changed = false;
        if (r < deformRadius)
        {
            f = (deformRadius - r) / deformRadius;
            var pos = T.LocalPosition + contactVector * f + Rng.OnUnitSphere * deformNoise;
            var o = pos - originalLocalPos;
            float ol = o.Length();
            if (ol > maxDeform) pos = originalLocalPos + o / ol * maxDeform;
            T.LocalPosition = pos;
            changed = true;
        }
        if (r < deformNodeRadius)
        {
            var a = AnglesToVector(T.LocalEulerAngles);
            var w = a + Rng.OnUnitSphere * (f * maxNodeRotationStep);
            w.X = Mathf.Clamp(w.X, originalLocalRot.X - maxNodeRotation, originalLocalRot.X + maxNodeRotation);
            w.Y = Mathf.Clamp(w.Y, originalLocalRot.Y - maxNodeRotation, originalLocalRot.Y + maxNodeRotation);
            w.Z = Mathf.Clamp(w.Z, originalLocalRot.Z - maxNodeRotation, originalLocalRot.Z + maxNodeRotation);
            T.LocalEulerAngles = w;
            return true;
        }
        return changed;
    }

    /// <summary>Folds each angle above 180 degrees into the negative range (350 becomes -10).</summary>
    public static Vector3 AnglesToVector(Vector3 Angles)
        => new(Fold(Angles.X), Fold(Angles.Y), Fold(Angles.Z));

    static float Fold(float a) => a > 180f ? a - 360f : a;

    // ----- bounce-back: nothing in the game drives it; the arithmetic is kept for a driver -----

    /// <summary>Starts the bounce-back.</summary>
    public void DoBounce()
    {
        m_sleep = false;
        m_doBounce = true;
    }

    /// <summary>
    /// Moves every vertex a share of the way back to its undamaged place; true when every vertex was
    /// already within <see cref="bounceBackSleepCap"/> of it.
    /// </summary>
    public bool BounceMesh(Mesh mesh, Vector3[] originalMesh, float bounceDelta)
    {
        var verts = mesh.Vertices;
        bool settled = true;
        int m = Math.Min(verts.Length, originalMesh.Length);
        for (int k = 0; k < m; k++)
        {
            var back = originalMesh[k] - verts[k];
            if (back.Length() >= bounceBackSleepCap) settled = false;
            verts[k] += back * bounceDelta;
        }
        mesh.SetVertices(verts);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return settled;
    }

    /// <summary>Moves a node a share of the way back; true when it was already close in place and angle.</summary>
    public bool BounceNode(Transform T, Vector3 originalLocalPos, Vector3 originalLocalAngles, float bounceDelta)
    {
        var posBack = originalLocalPos - T.LocalPosition;
        var a = AnglesToVector(T.LocalEulerAngles);
        var angBack = originalLocalAngles - a;
        bool settled = posBack.Length() < bounceBackSleepCap && angBack.Length() < bounceBackSleepCap * 2f;
        T.LocalPosition += posBack * bounceDelta;
        T.LocalEulerAngles = a + angBack * bounceDelta;
        return settled;
    }

    public void RestoreNode(Transform T, Vector3 originalLocalPos, Vector3 originalLocalAngles)
    {
        T.LocalPosition = originalLocalPos;
        T.LocalEulerAngles = originalLocalAngles;
    }

    /// <summary>Puts every collision mesh back to its undamaged shape, keeping the centre of mass.</summary>
    public void RestoreColliders()
    {
        if (DeformColliders.Length == 0) return;
        var com = body != null ? body.CenterOfMass : Vector3.Zero;
        for (i = 0; i < DeformColliders.Length; i++)
        {
            var col = DeformColliders[i];
            if (col == null || col.SharedMesh == null) continue;
            var mesh = new Mesh(col.SharedMesh.Name);
            mesh.Vertices = m_colliderData[i].permaVerts;
            mesh.Triangles = col.SharedMesh.Triangles;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            col.SharedMesh = mesh;
        }
        if (body != null) body.CenterOfMass = com;
    }

    /// <summary>The undamaged vertices of visible mesh <paramref name="index"/> (for a bounce-back driver and tests).</summary>
    public Vector3[] OriginalVertices(int index) => m_meshData[index].permaVerts;

    /// <summary>The undamaged vertices of collision mesh <paramref name="index"/>.</summary>
    public Vector3[] OriginalColliderVertices(int index) => m_colliderData[index].permaVerts;

    public Vector3 OriginalNodePosition(int index) => m_permaNodes[index];
    public Vector3 OriginalNodeAngles(int index) => m_permaNodeAngles[index];
}
