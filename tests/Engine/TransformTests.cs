/*
 * Pins down the geometry of transforms: the sign and order of Euler angles, moving and turning in
 * own or world space, aiming, and how a child's pose follows from its parent's. Expected values
 * are worked out by hand or from single-axis rotations and compared through Near and SameRotation,
 * which allow a small float error. Several hierarchy tests start from Pair, whose parent is moved,
 * turned and scaled at once, so a step left out or applied in the wrong order shows in the result.
 */
using System.Numerics;

namespace Derby.Engine.Tests;

public class TransformTests : EngineTestBase
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(Quat.Angle(expected, actual) <= degrees, $"rotations differ by {Quat.Angle(expected, actual)} degrees");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]     // yaw +90: forward turns right
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]    // pitch +90: forward turns down
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]     // roll leaves forward alone
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_by_the_axis_conventions(float x, float y, float z, float fx, float fy, float fz)
        => Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Quat.Euler(x, y, z)));

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        // In System.Numerics the right-hand factor of a quaternion product acts first, so this
        // product rolls about Z, then pitches about X, then yaws about Y. Swapping the factors
        // gives another rotation for the same three angles.
        var expected = Quat.AngleAxis(40, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(50, Vector3.UnitZ);
        SameRotation(expected, Quat.Euler(30, 40, 50));
        // roll +90 turns right into up
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 0, 90)));
    }

    /// <summary>
    /// Angles are expected back in the range from 0 up to 360, so -30 reads 330 and 370 reads 10.
    /// The -0.00001 case matters because adding 360 to it rounds to exactly 360 in a float, and
    /// that must read as 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -30f, 0f, 0f, 330f, 0f)]
    [InlineData(0f, 370f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 0f, -45f, 0f, 0f, 315f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, -0.00001f, 0f, 0f, 0f, 0f)]
    [InlineData(45f, 720f, -720f, 45f, 0f, 0f)]
    public void Euler_angles_read_back_folded_into_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var go = new GameObject("e");
        go.Transform.EulerAngles = new Vector3(x, y, z);
        var e = go.Transform.EulerAngles;
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
        go.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(e, go.Transform.LocalEulerAngles, 0.01f);
    }

    /// <summary>
    /// Hand-picked angles crowd around pitch +90 and -90, where yaw and roll turn about the same
    /// line and reading the angles back is hardest. Twelve more triples from -360 up to 360 come
    /// from a fixed seed, so a failing case comes back on the next run.
    /// </summary>
    public static TheoryData<float, float, float> AnyRotations()
    {
        var data = new TheoryData<float, float, float>
        {
            { 90f, 30f, 40f }, { -90f, 30f, 40f }, { 89.9f, 30f, 40f }, { 89.99f, 10f, 170f }, { -89.95f, 200f, 5f },
            { 180f, 0f, 0f }, { 120f, 250f, 300f }, { 0f, 0f, 0f },
        };
        var r = new System.Random(5);
        for (int i = 0; i < 12; i++) data.Add(r.NextSingle() * 720 - 360, r.NextSingle() * 720 - 360, r.NextSingle() * 720 - 360);
        return data;
    }

    [Theory, MemberData(nameof(AnyRotations))]
    public void Euler_read_back_gives_the_same_rotation_even_near_straight_up(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        // Rotations are compared instead of angles because different triples can mean the same
        // turn: pitch 120 with no yaw or roll equals pitch 60 with yaw 180 and roll 180.
        SameRotation(q, Quat.Euler(e), 0.02f);
    }

    [Fact]
    public void Forward_right_and_up_follow_the_rotation_and_translate_moves_along_them()
    {
        var go = new GameObject("t");
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, go.Transform.Forward);
        Near(-Vector3.UnitZ, go.Transform.Right);
        Near(Vector3.UnitY, go.Transform.Up);

        // Without a space argument the move runs along the object's own axes: 2 along forward goes
        // to world +X. The world move then adds 2 on Z, and 1 along own right takes 1 off Z, as
        // right points to -Z here.
        go.Transform.Translate(0, 0, 2);
        Near(new Vector3(2, 0, 0), go.Transform.Position);
        go.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), go.Transform.Position);
        go.Transform.Translate(1, 0, 0);
        Near(new Vector3(2, 0, 1), go.Transform.Position);
    }

    [Fact]
    public void Rotate_in_own_space_and_in_world_space()
    {
        var go = new GameObject("r");
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        go.Transform.Rotate(90, 0, 0);                 // pitch about its own right (-Z)
        Near(-Vector3.UnitY, go.Transform.Forward);
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        go.Transform.Rotate(90, 0, 0, Space.World);    // about world X: forward (+X) stays
        Near(Vector3.UnitX, go.Transform.Forward);
    }

    [Fact]
    public void Look_at_a_point_or_a_transform_points_forward_at_it_and_keeps_up_upward()
    {
        var go = new GameObject("eye");
        go.Transform.Position = new Vector3(1, 2, 3);
        var target = new Vector3(4, 6, 3);
        go.Transform.LookAt(target);
        Near(Vector3.Normalize(target - go.Transform.Position), go.Transform.Forward);
        Assert.True(go.Transform.Up.Y > 0);
        Assert.Equal(0f, Vector3.Dot(go.Transform.Right, Vector3.UnitY), 4);   // no roll

        var other = new GameObject("target");
        other.Transform.Position = new Vector3(1, 2, -7);
        go.Transform.LookAt(other.Transform);
        Near(-Vector3.UnitZ, go.Transform.Forward);
        Assert.Equal(180f, go.Transform.EulerAngles.Y, 2);

        // Looking straight up makes the direction parallel to world up, so the cross product of
        // the two is zero and normalizing it would give NaN.
        go.Transform.LookAt(go.Transform.Position + Vector3.UnitY);   // straight up: no NaN
        Near(Vector3.UnitY, go.Transform.Forward);
        go.Transform.LookAt(go.Transform.Position);                    // onto itself: unchanged
        Near(Vector3.UnitY, go.Transform.Forward);
    }

    (GameObject parent, GameObject child) Pair()
    {
        // The parent is off the origin, yawed by 90 and doubled in size. The child is attached
        // with false, so no world pose is carried over into its local values. Its local (0, 1, 1)
        // doubles to (0, 2, 2), turns to (2, 2, 0) and lands at (12, 2, -5).
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, -5);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);
        child.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        return (parent, child);
    }

    [Fact]
    public void World_pose_of_a_child_combines_the_parents()
    {
        var (_, child) = Pair();
        Near(new Vector3(12, 2, -5), child.Transform.Position);   // local +Z is world +X, doubled
        Assert.Equal(135f, child.Transform.EulerAngles.Y, 2);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting a world position runs the parent's transform backwards: (10, 4, -5) is (0, 4, 0)
        // away from the parent, halved to (0, 2, 0). World identity under a parent yawed by 90
        // needs a local yaw of -90, which reads as 270.
        child.Transform.Position = new Vector3(10, 4, -5);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        child.Transform.Rotation = Quaternion.Identity;
        Assert.Equal(270f, child.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Inverse_transforms_undo_the_transforms()
    {
        var (parent, child) = Pair();
        var t = child.Transform;
        var p = new Vector3(0.3f, -2f, 5f);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)), 1e-3f);
        Near(p, t.TransformPoint(t.InverseTransformPoint(p)), 1e-3f);
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
        Near(p, t.InverseTransformVector(t.TransformVector(p)), 1e-3f);
        // directions ignore scale, vectors and points do not
        Assert.Equal(p.Length(), t.TransformDirection(p).Length(), 3);
        Assert.Equal(2 * p.Length(), t.TransformVector(p).Length(), 3);
        Near(t.TransformPoint(p), Vector3.Transform(p, t.LocalToWorldMatrix), 1e-3f);
        Near(p, Vector3.Transform(t.TransformPoint(p), t.WorldToLocalMatrix), 1e-3f);
        Near(new Vector3(0, 0.5f, 0), parent.Transform.InverseTransformPoint(new Vector3(10, 1, -5)));
    }

    [Fact]
    public void Detaching_keeps_the_world_pose_and_reparenting_without_it_keeps_the_local_one()
    {
        var (parent, child) = Pair();
        var pos = child.Transform.Position;
        var rot = child.Transform.Rotation;
        // Called without a second argument, SetParent keeps the world pose, so the child takes
        // over the parent's doubling as its own scale; attaching it again with true divides that
        // back to 1.
        child.Transform.SetParent(null);
        Assert.Null(child.Transform.Parent);
        Near(pos, child.Transform.Position);
        SameRotation(rot, child.Transform.Rotation);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Assert.Equal(0, parent.Transform.ChildCount);

        child.Transform.SetParent(parent.Transform, true);
        Near(pos, child.Transform.Position, 1e-3f);
        Near(Vector3.One, child.Transform.LocalScale, 1e-4f);

        // With false the local values stay and the world pose changes: (0, 1, 1) under an
        // unturned, unscaled parent at (-3, 0, 0) gives (-3, 1, 1).
        var local = child.Transform.LocalPosition;
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(-3, 0, 0);
        child.Transform.SetParent(other.Transform, false);
        Near(local, child.Transform.LocalPosition);
        Near(new Vector3(-3, 0, 0) + local, child.Transform.Position);

        child.Transform.SetParent(parent.Transform);
        var before = child.Transform.Position;
        parent.Transform.DetachChildren();
        Assert.Null(child.Transform.Parent);
        Near(before, child.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_a_cycle_is_refused()
    {
        var (parent, child) = Pair();
        var before = child.Transform.Position;
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near(before + new Vector3(0, 5, 0), child.Transform.Position);
        // The child already hangs below the parent, so this would close a loop and leave the
        // hierarchy without a root. The checks after it show that the refused call leaves the two
        // related as they were.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        Assert.Same(parent.Transform, child.Transform.Root);
        Assert.True(child.Transform.IsChildOf(parent.Transform));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, null)]            // name only: at the parent's origin, untagged
    [InlineData(1f, 2f, -3f, 0f, null)]
    [InlineData(0f, 0.5f, 2f, 90f, "Player")]
    public void CreateChild_places_a_named_child_in_the_parents_space(float x, float y, float z, float yaw, string? tag)
    {
        var parent = new GameObject("parent");
        parent.Transform.SetPositionAndRotation(new Vector3(10, 0, 0), Quat.Euler(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var local = new Vector3(x, y, z);
        // The all-default row goes through the short overload, so its defaults are held to the
        // same checks as the explicit arguments.
        var child = yaw == 0f && tag == null && local == Vector3.Zero
            ? parent.CreateChild("child")
            : parent.CreateChild("child", local, Quat.Euler(0, yaw, 0), tag);

        Assert.Equal("child", child.Name);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(tag ?? "Untagged", child.Tag);
        Near(local, child.Transform.LocalPosition);
        SameRotation(Quat.Euler(0, yaw, 0), child.Transform.LocalRotation);
        Near(Vector3.One, child.Transform.LocalScale);
        // For the third row (0, 0.5, 2) doubles to (0, 1, 4), turns to (4, 1, 0) and ends at (14,
        // 1, 0).
        Near(parent.Transform.TransformPoint(local), child.Transform.Position); // the parent's turn and scale apply
        Assert.Same(child, World.FindByName("child"));
    }
}
