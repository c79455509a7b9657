/*
 * Turns a collision into vertex offsets in stages: OnCollisionEnter filters the contact and
 * derives the damage numbers, DamageAt edits plain vertex arrays once per contact point, and
 * OnCollisionEnter then writes the changed arrays to the meshes and colliders. The arrays built in
 * Awake run parallel to deformMeshes, deformColliders and displaceParts, so those lists must keep
 * their length and order afterwards. Version numbers noted after each write let TakeOutsideChanges
 * recognise vertices changed by other code. Repair sends the initial positions back the same way,
 * and FixedUpdate runs down the dead time between damaging contacts.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Second deformation component for a vehicle: on a hard enough contact it dents the listed visible and
/// collision meshes with a power-law falloff around up to <see cref="maxCollisionPoints"/> contact
/// points, shifts loose parts and breaks the breakable parts hit hard enough. <see cref="Repair"/> puts
/// every mesh back to its shape at creation and makes the breakable parts whole.
/// </summary>
public class VehicleDamage : Behaviour
{
    /// <summary>
    /// Cached in Awake and used by DamageAt without a null check, so Awake has to run before the
    /// first contact.
    /// </summary>
    [NonSerialized] Transform? tr;
    /// <summary>
    /// Share of the impact that is absorbed: damage is scaled by 1 - strength, so 0.3 lets 70
    /// percent through, and from 1 upwards OnCollisionEnter ignores the contact.
    /// </summary>
    public float strength = 1f;
    public float damageFactor = 1f;
    public float maxCollisionMagnitude = 100f;
    public int maxCollisionPoints = 2;
    public float collisionTimeGap = 0.1f;
    [NonSerialized] float hitTime;
    public bool seamlessDeform;
    public bool usePerlinNoise = true;
    public bool calculateNormals = true;
    public MeshFilter[] deformMeshes = Array.Empty<MeshFilter>();
    public float meshDamageFactor = 1f;
    /// <summary>
    /// Set by DamageAt when it edits the matching vertex array, cleared by OnCollisionEnter once
    /// that array is written to the mesh.
    /// </summary>
    [NonSerialized] bool[] damagedMeshes = Array.Empty<bool>();
    /// <summary>
    /// The visible meshes themselves, edited in place; tempCols below holds clones instead.
    /// </summary>
    [NonSerialized] Mesh?[] tempMeshes = Array.Empty<Mesh?>();
    [NonSerialized] meshVerts[] meshVertices = Array.Empty<meshVerts>();
    public MeshCollider[] deformColliders = Array.Empty<MeshCollider>();
    public float colliderDamageFactor = 1f;
    [NonSerialized] bool[] damagedCols = Array.Empty<bool>();
    [NonSerialized] Mesh?[] tempCols = Array.Empty<Mesh?>();
    [NonSerialized] meshVerts[] colVertices = Array.Empty<meshVerts>();
    public Transform[] displaceParts = Array.Empty<Transform>();
    [NonSerialized] Vector3[] initialPartPositions = Array.Empty<Vector3>();
    // what this component last wrote, so that dents made by another component on the same meshes are kept
    [NonSerialized] int[] meshVersions = Array.Empty<int>();
    /// <summary>
    /// The mesh last seen on each collider. It starts as the collider's own mesh and becomes the
    /// clone in tempCols once a dent or repair is written.
    /// </summary>
    [NonSerialized] Mesh?[] colMeshes = Array.Empty<Mesh?>();
    [NonSerialized] int[] colVersions = Array.Empty<int>();

    /// <summary>Working and initial vertex positions of one mesh, in its local coordinates.</summary>
    public sealed class meshVerts
    {
        public Vector3[] verts = Array.Empty<Vector3>();
        public Vector3[] initialVerts = Array.Empty<Vector3>();
    }

    /// <summary>
    /// Puts the component on a car with settings that dent visibly (the default strength 1 never dents)
    /// and a <see cref="RepairKey"/> for the player.
    /// </summary>
    public static VehicleDamage AddWithRepairKey(GameObject car, MeshFilter[] meshes, MeshCollider[] colliders, float strength = 0.3f)
    {
        // The lists are filled in before the component joins the car, because Awake sizes its
        // arrays from them.
        var d = car.Add(new VehicleDamage
        {
            strength = strength,
            meshDamageFactor = 2f,
            deformMeshes = meshes ?? Array.Empty<MeshFilter>(),
            deformColliders = colliders ?? Array.Empty<MeshCollider>(),
        });
        if (car.GetComponent<RepairKey>() == null) car.AddComponent<RepairKey>();
        return d;
    }

    /// <summary>Seconds left of the dead time after the last damaging contact.</summary>
    public float HitTime => hitTime;

    public override void Awake()
    {
        tr = Transform;
        CompileAhead.Methods(typeof(VehicleDamage), nameof(OnCollisionEnter), nameof(DamageAt), nameof(TakeOutsideChanges));
        deformMeshes ??= Array.Empty<MeshFilter>();
        deformColliders ??= Array.Empty<MeshCollider>();
        displaceParts ??= Array.Empty<Transform>();

        int nm = deformMeshes.Length;
        tempMeshes = new Mesh?[nm];
        meshVertices = new meshVerts[nm];
        damagedMeshes = new bool[nm];
        for (int i = 0; i < nm; i++)
        {
            var f = deformMeshes[i];
            var mesh = f != null ? f.Mesh : null;
            if (f != null && mesh == null) Log.Warning($"VehicleDamage on {Name}: mesh filter {f.Name} holds no mesh");
            mesh?.MarkDynamic();
            tempMeshes[i] = mesh;
            // The two arrays must stay separate: DamageAt overwrites verts in place, and Repair
            // relies on initialVerts still holding the undamaged shape.
            meshVertices[i] = new meshVerts
            {
                verts = mesh?.Vertices ?? Array.Empty<Vector3>(),
                initialVerts = mesh?.Vertices ?? Array.Empty<Vector3>(),
            };
        }

        meshVersions = new int[nm];
        // Noted at creation so that the first impact does not take the untouched mesh for one
        // changed elsewhere; a missing mesh counts as version 0.
        for (int i = 0; i < nm; i++) meshVersions[i] = tempMeshes[i]?.VertexVersion ?? 0;

        int nc = deformColliders.Length;
        colMeshes = new Mesh?[nc];
        colVersions = new int[nc];
        tempCols = new Mesh?[nc];
        colVertices = new meshVerts[nc];
        damagedCols = new bool[nc];
        for (int i = 0; i < nc; i++)
        {
            var shared = deformColliders[i] != null ? deformColliders[i].SharedMesh : null;
            if (deformColliders[i] != null && shared == null) Log.Warning($"VehicleDamage on {Name}: collider {deformColliders[i].Name} holds no mesh");
            // Dents go into this clone, so the mesh the collider came with, which other colliders
            // may share, is not written to here.
            tempCols[i] = shared?.Clone();
            colMeshes[i] = shared;
            colVersions[i] = shared?.VertexVersion ?? 0;
            colVertices[i] = new meshVerts
            {
                verts = shared?.Vertices ?? Array.Empty<Vector3>(),
                initialVerts = shared?.Vertices ?? Array.Empty<Vector3>(),
            };
        }

        initialPartPositions = new Vector3[displaceParts.Length];
        // A missing part keeps (0, 0, 0), so the indices still match displaceParts.
        for (int i = 0; i < displaceParts.Length; i++)
            if (displaceParts[i] != null) initialPartPositions[i] = displaceParts[i].LocalPosition;
    }

    public override void FixedUpdate()
    {
        // Clamping ends the countdown at exactly 0, which the equality test in OnCollisionEnter
        // depends on. A gap of 0.1 with a step of 0.02 blocks damage for about five steps.
        hitTime = MathF.Max(0f, hitTime - Time.FixedDeltaTime);
        damageFactor = MathF.Max(0f, damageFactor);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (hitTime != 0f) return;
        var v = collision.RelativeVelocity;
        // The lowest damaging speed is 1 / sqrt(damageFactor): above 1 for a factor of 1, above 2
        // for 0.25. Passing also means the speed is not zero, so the division for n below is
        // defined.
        if (v.LengthSquared() * damageFactor <= 1f) return;
        if (strength >= 1f) return;

        float speed = v.Length();
        // P is the impact strength and E both the exponent of the falloff and the basis of its
        // cap. Speed 20 with damageFactor 1 and strength 0.3 gives P = 14 and E = (3.74 *
        // 0.5)^1.5, about 2.56.
        float P = damageFactor * MathF.Min(speed, maxCollisionMagnitude) * (1f - strength);
        float E = MathF.Pow(MathF.Sqrt(P) * 0.5f, 1.5f);
        var c = V3.ClampMagnitude(v, maxCollisionMagnitude);
        var n = v / speed;
        // Set only after the tests above, so a contact too weak to count does not start the dead
        // time.
        hitTime = collisionTimeGap;
        // Has to come before DamageAt, which adds to the working vertices; copying the mesh in
        // afterwards would erase the new dents.
        TakeOutsideChanges();

        var contacts = collision.Contacts;
        // A maxCollisionPoints of 0 or less still uses one contact; a collision without contacts
        // deforms nothing.
        int count = Math.Min(Math.Max(1, maxCollisionPoints), contacts.Length);
        for (int k = 0; k < count; k++) DamageAt(contacts[k].Point, contacts[k].Normal, P, E, c, n);

        // Written after all contact points are handled, so normals and bounds are worked out once
        // per impact and not once per point.
        for (int i = 0; i < tempMeshes.Length; i++)
        {
            if (!damagedMeshes[i]) continue;
            var mesh = tempMeshes[i]!;
            mesh.SetVertices(meshVertices[i].verts);
            if (calculateNormals) mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            // Read after the writes, otherwise the next impact would take this component's own
            // dents for an outside change.
            meshVersions[i] = mesh.VertexVersion;
            damagedMeshes[i] = false;
        }
        for (int i = 0; i < tempCols.Length; i++)
        {
            if (!damagedCols[i]) continue;
            var mesh = tempCols[i]!;
            mesh.SetVertices(colVertices[i].verts);
            Reassign(deformColliders[i], mesh);
            colMeshes[i] = mesh;
            colVersions[i] = mesh.VertexVersion;
            damagedCols[i] = false;
        }
    }

    /// <summary>
    /// When another component (the car's other deformer) changed a mesh since this one last wrote it,
    /// the working vertices start from the mesh as it is, so neither wipes out the other's dents.
    /// </summary>
    void TakeOutsideChanges()
    {
        for (int i = 0; i < tempMeshes.Length; i++)
        {
            var mesh = tempMeshes[i];
            if (mesh == null || mesh.VertexVersion == meshVersions[i]) continue;
            // The copy is made only when the vertex counts agree, since the working array keeps
            // the length it got in Awake.
            if (mesh.VertexCount == meshVertices[i].verts.Length) mesh.VertexSpan.CopyTo(meshVertices[i].verts);
            meshVersions[i] = mesh.VertexVersion;
        }
        for (int i = 0; i < deformColliders.Length; i++)
        {
            var col = deformColliders[i];
            var shared = col != null ? col.SharedMesh : null;
            // Identity is checked as well as version, because another component may put a
            // different mesh object on the collider, whose version number could happen to match.
            if (shared == null || (ReferenceEquals(shared, colMeshes[i]) && shared.VertexVersion == colVersions[i])) continue;
            if (shared.VertexCount == colVertices[i].verts.Length) shared.VertexSpan.CopyTo(colVertices[i].verts);
            colMeshes[i] = shared;
            colVersions[i] = shared.VertexVersion;
        }
    }

    /// <summary>Falloff of a point at distance r from the contact.</summary>
    static float Falloff(float r, float E) => E * 0.001f / MathF.Pow(r, E);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DamageAt(Vector3 p, Vector3 m, float P, float E, Vector3 c, Vector3 n)
    {
        var toVehicle = tr!.Position - p;
        // S runs from 0 to 1 and weighs how squarely the hit lands. With m along n it is 1 when
        // the vehicle's origin lies straight along n from the contact and 0.5 when it lies at
        // right angles; a normal pointing against n gives 0.
        float S = Mathf.Clamp01(Vector3.Dot(m, n)) * (Vector3.Dot(V3.Normalized(toVehicle), n) + 1f) * 0.5f;
        // Ten times the falloff's numerator, so the cap applies where r^E <= 0.1: within about
        // 0.41 of the contact for E = 2.56.
        float cap = E * 0.01f;

        // Carries over from one mesh to the next: each breakable part sets the frame for the
        // meshes listed after it, until another part replaces it, possibly with null. The order of
        // deformMeshes therefore affects the dents.
        Transform? K = null;
        for (int i = 0; i < deformMeshes.Length; i++)
        {
            var f = deformMeshes[i];
            var mesh = tempMeshes[i];
            if (f == null || mesh == null) continue;
            var mt = f.Transform;
            var q = mt.InverseTransformPoint(p);
            var u = mt.InverseTransformDirection(c);
            var ub = V3.ClampMagnitude(u, E);

            var part = f.GetComponent<ShatterPart>();
            if (part != null)
            {
                K = part.seamKeeper;
                // Measured from the part's origin in world space, not from its vertices. With P =
                // 14 and S = 1 a part breaks within 1.4 units if its breakForce is below 14.
                if (Vector3.Distance(mt.Position, p) < P * S * 0.1f && P * S > part.breakForce) part.Shatter();
                continue; // a breakable part is never dented
            }
            if (u.LengthSquared() <= 0f) continue;

            var verts = meshVertices[i].verts;
            bool useSeam = K != null;
            float scale = S * meshDamageFactor;
            for (int j = 0; j < verts.Length; j++)
            {
                var w = verts[j];
                // Distance is taken from the vertex where it is now, so earlier dents, including
                // those of the previous contact point, influence this one.
                float r = Vector3.Distance(w, q);
                // In the seam frame, vertices of different meshes that meet at one place get the
                // same basis, and so the same noise.
                var basis = useSeam ? K!.InverseTransformPoint(mt.TransformPoint(w)) : w;
                // With seamlessDeform on, d is zero and the noise factor drops out, leaving
                // vertices to move purely along ub.
                var d = seamlessDeform ? Vector3.Zero : V3.Project(n, basis);
                // The noise depends on position alone, so vertices of a mesh that coincide get the
                // same offset and stay together.
                float a = usePerlinNoise ? 1f + Mathf.PerlinNoise(basis.X * 100f, basis.Y * 100f) : 1f;
                verts[j] = w + (ub - d * a) * (scale * MathF.Min(cap, Falloff(r, E)));
            }
            // No distance cut-off applies to visible meshes; far vertices just move very little,
            // so any mesh with vertices is rewritten.
            if (verts.Length > 0) damagedMeshes[i] = true;
        }

        for (int i = 0; i < deformColliders.Length; i++)
        {
            var col = deformColliders[i];
            if (col == null || tempCols[i] == null) continue;
            var ct = col.Transform;
            var q = ct.InverseTransformPoint(p);
            var u = ct.InverseTransformDirection(c);
            if (u.LengthSquared() <= 0f) continue;
            var ub = V3.ClampMagnitude(u, E);
            var verts = colVertices[i].verts;
            float scale = S * colliderDamageFactor;
            for (int j = 0; j < verts.Length; j++)
            {
                float r = Vector3.Distance(verts[j], q);
                float fr = Falloff(r, E);
                // Skips vertices out of reach, so a collider with none in reach is not flagged and
                // avoids a rebuild. The negated test also skips NaN.
                if (!(fr > 0.001f)) continue;
                damagedCols[i] = true;
                // With E = 2.56, S = 1 and a factor of 1, one contact point moves a vertex at most
                // 2.56 * 0.0256, about 0.066 units. Offsets add up over impacts until Repair.
                verts[j] += ub * (scale * MathF.Min(cap, fr));
            }
        }

        if (c.LengthSquared() > 0f)
        {
            var cb = V3.ClampMagnitude(c, E);
            foreach (var part in displaceParts)
            {
                if (part == null) continue;
                // Parts are moved in world space, so c is used directly here, without the
                // conversion to local coordinates that the meshes need.
                var pos = part.Position;
                float r = Vector3.Distance(pos, p);
                float fr = Falloff(r, E);
                if (fr > 0.001f) part.Position = pos + cb * (S * MathF.Min(cap, fr));
            }
        }
    }

    static void Reassign(MeshCollider col, Mesh mesh)
    {
        // Repair goes by tempCols and can reach a collider that has gone since Awake.
        if (col == null) return;
        // clearing first makes the collider rebuild even when it already holds this mesh
        col.SharedMesh = null;
        col.SharedMesh = mesh;
    }

    /// <summary>Puts every visible and collision mesh back to its shape at creation and makes broken parts whole.</summary>
    public void Repair()
    {
        for (int i = 0; i < tempMeshes.Length; i++)
        {
            var mesh = tempMeshes[i];
            if (mesh == null) continue;
            // Copied rather than swapped, so later dents cannot reach initialVerts and the car can
            // be repaired again.
            Array.Copy(meshVertices[i].initialVerts, meshVertices[i].verts, meshVertices[i].verts.Length);
            mesh.SetVertices(meshVertices[i].verts);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            meshVersions[i] = mesh.VertexVersion;
            // Breakable parts are found through their mesh filter, so only those on objects in
            // deformMeshes are made whole.
            var part = deformMeshes[i] != null ? deformMeshes[i].GetComponent<ShatterPart>() : null;
            if (part != null)
            {
                // Clearing the flag lets Shatter work again; the lines below undo whichever change
                // it made, the material swap or the hidden renderer.
                part.shattered = false;
                if (part.brokenMaterial != null) { if (part.rend != null) part.rend.SharedMaterial = part.initialMat; }
                else if (part.rend != null) part.rend.Enabled = true;
            }
        }
        for (int i = 0; i < tempCols.Length; i++)
        {
            var mesh = tempCols[i];
            if (mesh == null) continue;
            Array.Copy(colVertices[i].initialVerts, colVertices[i].verts, colVertices[i].verts.Length);
            mesh.SetVertices(colVertices[i].verts);
            // The collider ends up holding the restored clone, not the mesh it had at creation.
            Reassign(deformColliders[i], mesh);
            colMeshes[i] = mesh;
            colVersions[i] = mesh.VertexVersion;
        }
    }

    /// <summary>The working vertices of visible mesh <paramref name="index"/> (tests, tools).</summary>
    public Vector3[] WorkingVertices(int index) => meshVertices[index].verts;
    public Vector3[] InitialVertices(int index) => meshVertices[index].initialVerts;
    public Vector3[] WorkingColliderVertices(int index) => colVertices[index].verts;
    public Vector3[] InitialColliderVertices(int index) => colVertices[index].initialVerts;
    /// <summary>Local positions of the loose parts at creation (repair leaves the parts where they are).</summary>
    public Vector3 InitialPartPosition(int index) => initialPartPositions[index];
}
