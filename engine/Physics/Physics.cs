/*
 * Gives game code one static entry point to physics queries and settings. Each call looks up
 * World.Current and forwards to that world's PhysicsWorld for queries and contacts between
 * colliders, or to its PhysicsSettings for gravity, trigger visibility and the layer matrix.
 * Nothing is cached here, so changing the current world redirects both. PhysicsSettings holds the
 * state itself, and its internal methods answer which layers meet and whether a query should see
 * triggers.
 */
using System.Numerics;

namespace Derby.Engine;

/// <summary>Queries and settings of the current scene's physics world.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>
    /// Every bit set except bit 2, the layer LayerMask names "Ignore Raycast" by default. Objects
    /// on that layer are skipped unless the caller passes a mask that includes it.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Looked up on every use, so a value set through this class belongs to the world that is
    /// current at that moment and does not follow a switch to another.
    /// </summary>
    static PhysicsSettings S => World.Current.PhysicsSettings;

    /// <summary>Gravity of the current world's physics, m/s².</summary>
    public static Vector3 Gravity { get => S.Gravity; set => S.Gravity = value; }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public static bool QueriesHitTriggers { get => S.QueriesHitTriggers; set => S.QueriesHitTriggers = value; }

    static PhysicsWorld W => World.Current.PhysicsWorld;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// For callers that only need a yes or no; the hit is still worked out by the same query and
    /// then discarded.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Unpacks the ray into origin and direction, so it gives the same answer as the overload that
    /// takes them separately.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first; for queries made every step).</summary>
    public static void RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, results);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a sphere along a ray; the hit is the first collider it touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a sphere along a ray past one body's own colliders (and those jointed to it): a camera's view from inside its car.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction, Rigidbody? ignoreBody)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, ignoreBody?.body);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Collects the overlapping colliders and tests whether there are any, so it costs as much as
    /// OverlapSphere. Its default mask differs, though: this one leaves out layer 2, while
    /// OverlapSphere looks at all layers.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction).Length > 0;

    /// <summary>Stops (or restarts) contacts between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);

    /// <summary>Stops (or restarts) contacts between two layers (in every scene of the current world).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => S.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>
    /// Reads the layer matrix of the current world only; pairs of single colliders are asked about
    /// through GetIgnoreCollision.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => S.GetIgnoreLayerCollision(layer1, layer2);
}

/// <summary>A world's physics settings: gravity, whether queries see triggers, and which layers meet.</summary>
public sealed class PhysicsSettings
{
    Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// One row per layer, where bit b of row a is set when layers a and b collide. Everything
    /// collides at first. Both rows of a pair are always written together, so the matrix stays
    /// symmetric and a lookup needs only one of them.
    /// </summary>
    readonly uint[] layerCollisionMask = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    public Vector3 Gravity
    {
        get => gravity;
        // One NaN or infinite component rejects the whole vector and the previous gravity stays in
        // force, so a bad value cannot spread into the bodies' velocities.
        set { if (Rigidbody.IsFinite(value)) gravity = value; else Log.Warning("Physics.Gravity: ignored a value that is not finite"); }
    }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Takes layer numbers, not masks. Passing the same layer twice is valid and stops that layer's
    /// objects from colliding with each other.
    /// </summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns negative numbers into very large ones, so a single comparison
        // rejects both -1 and 32. A bad pair changes nothing.
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) { Log.Warning($"IgnoreLayerCollision: layers {layer1}, {layer2} out of range"); return; }
        // Ignoring layers 8 and 10 clears bit 10 in row 8 and bit 8 in row 10; restoring sets the
        // same two bits. Other pairs are left as they were.
        if (ignore) { layerCollisionMask[layer1] &= ~(1u << layer2); layerCollisionMask[layer2] &= ~(1u << layer1); }
        else { layerCollisionMask[layer1] |= 1u << layer2; layerCollisionMask[layer2] |= 1u << layer1; }
    }

    /// <summary>
    /// Out-of-range layers count as not ignored and give false without a warning. The range tests
    /// must come first, since they guard the array index.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 < 32 && (uint)layer2 < 32 && (layerCollisionMask[layer1] & (1u << layer2)) == 0;

    /// <summary>
    /// Wraps the numbers into 0..31 instead of checking them, so it cannot index outside the array:
    /// layer 33 is treated as layer 1. Reading only row a relies on the matrix being symmetric.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (layerCollisionMask[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>
    /// An explicit Collide wins over the world's setting, UseGlobal defers to QueriesHitTriggers,
    /// and any other value leaves triggers out.
    /// </summary>
    internal bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
}

public sealed partial class World
{
    /// <summary>Gravity, trigger queries and the layer collision matrix of this world's scenes.</summary>
    public PhysicsSettings PhysicsSettings { get; } = new();
}
