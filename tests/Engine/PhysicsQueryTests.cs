/*
 * Tests raycasts, overlaps and sphere casts against four thin walls that the constructor sets up
 * along +Z for each test. The walls differ in layer, trigger flag and distance, so the name of the
 * wall that is hit tells which filter was applied. Expected distances follow from Wall, which
 * places the near face at the given z. The queries run without a simulation step first, so
 * colliders must be visible to them as soon as they are created. The last test covers layer names
 * and masks.
 */
using System.Numerics;
using Xunit;

namespace Derby.Engine.Tests;

public class PhysicsQueryTests : PhysicsTestBase
{
    const int Custom = 8;

    public PhysicsQueryTests()
    {
        // along +Z: a box on layer 0 at 5, a trigger at 3, a box on layer 8 at 2, a box on "Ignore Raycast" at 1
        Wall("near-ignored", 1f, 2);
        Wall("custom", 2f, Custom);
        var t = Wall("trigger", 3f, 0);
        t.GetComponent<BoxCollider>()!.IsTrigger = true;
        var far = Wall("far", 5f, 0);
        // Gives the far wall a body for hits to report; being kinematic, it is not moved by
        // gravity.
        far.AddComponent<Rigidbody>().IsKinematic = true;
    }

    /// <summary>
    /// Here z is the face towards the origin, not the centre: the wall is 0.2 thick and its centre
    /// lies 0.1 further on, so a ray from the origin hits it at distance z.
    /// </summary>
    static GameObject Wall(string name, float z, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z + 0.1f);
        go.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        return go;
    }

    /// <summary>
    /// The default mask skips layer 2, so the first hit moves from the wall at 1 to the one at 2.
    /// With the mask on layer 0, the trigger at 3 is returned or passed over for the wall at 5
    /// according to the trigger setting, and UseGlobal here acts as Collide.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "custom", 2f)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, "near-ignored", 1f)]
    [InlineData(1 << 0, QueryTriggerInteraction.Collide, "trigger", 3f)]
    [InlineData(1 << 0, QueryTriggerInteraction.Ignore, "far", 5f)]
    [InlineData(1 << 0, QueryTriggerInteraction.UseGlobal, "trigger", 3f)]
    [InlineData(1 << Custom, QueryTriggerInteraction.Collide, "custom", 2f)]
    public void Raycast_returns_the_first_collider_its_mask_and_trigger_setting_let_through(int mask, QueryTriggerInteraction q, string expected, float distance)
    {
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, float.PositiveInfinity, mask, q));
        Assert.Equal(expected, hit.Collider.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), hit.Point) < 1e-3f);
        // The normal points back along the ray, out of the face that was hit.
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    /// <summary>
    /// The limits lie just short of and just past the far wall's face at 5.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void Raycast_stops_at_its_maximum_distance(float max, bool hits)
        => Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, max, 1 << 0, QueryTriggerInteraction.Ignore));

    [Fact]
    public void A_hit_on_a_body_reports_it_and_RaycastAll_lists_every_collider_nearest_first()
    {
        // Starting at z 4 puts the first three walls behind the ray, so the hit is the far wall,
        // which has a body.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 4), Vector3.UnitZ), out var hit));
        Assert.NotNull(hit.Rigidbody);
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        // The comparison includes order, so the result must be sorted by distance and not by
        // creation or layer.
        Assert.Equal(new[] { "near-ignored", "custom", "trigger", "far" }, all.Select(h => h.Collider.GameObject.Name));
    }

    [Theory]
    [InlineData(0.9f, "")]
    [InlineData(1.05f, "near-ignored")]
    [InlineData(4.9f, "near-ignored custom trigger")]
    [InlineData(5.1f, "near-ignored custom trigger far")]
    [InlineData(float.PositiveInfinity, "near-ignored custom trigger far")]
    public void RaycastAll_lists_only_the_colliders_within_its_distance(float max, string expected)
    {
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, max, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(expected, string.Join(" ", all.Select(h => h.Collider.GameObject.Name)));
        // the list form gives the same hits and drops what the list held before
        var kept = new List<RaycastHit> { all.FirstOrDefault() };
        // The list starts with one entry, a default hit when nothing was found, so a call that
        // appended instead of replacing would fail.
        Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, kept, max, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(all, kept);
        // a slanted ray through the same walls sees them at the same depths
        var dir = Vector3.Normalize(new Vector3(0.3f, 0.2f, 1f));
        // Depth along Z becomes distance along the ray by dividing by dir.Z, about 0.941, so a
        // limit of 4.9 becomes about 5.21. At depth 5 the ray is at x 1.5 and y 1, still within
        // the walls' half-width of 2.
        var slanted = Physics.RaycastAll(Vector3.Zero, dir, max * dir.Length() / dir.Z, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(expected, string.Join(" ", slanted.Select(h => h.Collider.GameObject.Name)));
    }

    /// <summary>
    /// A direction with no length and one holding NaN must give no hit and an empty list, without
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void Bad_rays_miss_quietly(float x, float y, float z)
    {
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(x, y, z), out _));
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, new Vector3(x, y, z)));
    }

    [Fact]
    public void A_ray_starting_inside_a_box_does_not_hit_that_box()
    {
        // The start is the middle of the far wall, which spans 5 to 5.2. No hit at all passes too,
        // and the collider is read only when there was one.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5.1f), Vector3.UnitZ, out var hit, 50f, Physics.AllLayers) == false || hit.Collider.GameObject.Name != "far");
    }

    [Fact]
    public void OverlapSphere_and_SphereCast_find_colliders_around_a_point()
    {
        // The sphere spans z 1.6 to 2.6 and so takes in the wall from 2 to 2.2.
        var around = Physics.OverlapSphere(new Vector3(0, 0, 2.1f), 0.5f);
        Assert.Contains(around, c => c.GameObject.Name == "custom");
        Assert.DoesNotContain(around, c => c.GameObject.Name == "far");
        Assert.True(Physics.SphereCast(new Vector3(0, 0, 3.5f), 0.3f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("far", hit.Collider.GameObject.Name);
        // The distance is the travel of the sphere's centre: from 3.5 with radius 0.3 it touches
        // the face at 5 after 1.2.
        Assert.InRange(hit.Distance, 1.1f, 1.3f);
        Assert.True(hit.Normal.Z < -0.9f);
    }

    [Fact]
    public void Layers_have_names_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal("Water", LayerMask.LayerToName(4));
        Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));
        LayerMask.SetLayerName(9, "Cars");
        // An unknown name adds no bit to the mask and does not spoil the others.
        Assert.Equal((1 << 9) | (1 << 5), LayerMask.GetMask("Cars", "UI", "unknown"));
        // Layer 40 lies beyond the 32 bits of a mask and gives an empty name, not an exception.
        Assert.Equal("", LayerMask.LayerToName(40));
    }
}
