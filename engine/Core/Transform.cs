/*
 * Keeps a tree of poses in which each node stores position, rotation and scale relative to its
 * parent and derives world values on demand. Pose setters write the local fields and call
 * MarkDirty, which flags the node and its subtree; a later read goes through Refresh, which
 * rebuilds a flagged node from its parent, refreshing that parent first. World-space setters
 * convert through the parent's inverse before storing. Code that writes the local fields or the
 * parent link directly must call MarkDirty afterwards, or reads return the stale cache.
 */
using System.Numerics;

namespace Derby.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Y is up, Z forward, X right;
/// Euler angles are degrees applied roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public sealed class Transform : Component
{
    internal Transform? parent;
    internal readonly List<Transform> children = new();

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // world pose cache, rebuilt lazily after any change up the hierarchy
    bool dirty = true;
    /// <summary>
    /// Valid only while dirty is false, so call Refresh before reading these three.
    /// </summary>
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;

    /// <summary>Bumped on every pose change of this transform or an ancestor; lets renderers and physics skip unchanged objects.</summary>
    public int Version { get; private set; }

    internal Transform(GameObject go) => Attach(go);

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// The live list, not a copy: reparenting a child while enumerating it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Each path part is matched among the direct children of the previous match, and the first
        // in list order wins. "Arm/Hand" finds Arm here, then Hand under Arm; any part without a
        // match ends the search with null.
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Searches the whole subtree, depth first, for an object of that name.</summary>
    public Transform? FindDeep(string name)
    {
        // This object's own name is not tested. A child's whole subtree is searched before the
        // next sibling, so a deep match under the first child beats a direct match on the second.
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Also true for the transform itself, which is how SetParent rejects making an object its own
    /// parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("a transform cannot become its own descendant");
        // Read before the links change, because Refresh would otherwise compute the world pose
        // from the new parent.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        GameObject.World.OnParentChanged(GameObject);
        // Without this the local values stay as they are, so the object moves to the same offset
        // under its new parent.
        if (worldPositionStays)
        {
            SetWorldPoseRaw(pos, rot);
            var ps = newParent?.LossyScale ?? Vector3.One;
            // LossyScale is a per-axis product, so dividing undoes it: world scale 2 under a
            // parent of scale 4 gives local scale 0.5.
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) GameObject.World.OnActiveChanged(GameObject, nowActive);
    }

    /// <summary>
    /// A near-zero divisor returns the numerator unchanged, which keeps infinity and NaN out of
    /// poses under a parent flattened on an axis.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Detaches every child, keeping their world pose.</summary>
    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from the list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            // With an unrotated parent at x = 10 and scale 2, setting world x to 14 stores local x
            // = (14 - 10) / 2 = 2.
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var v = Quaternion.Normalize(value);
            // World rotation is parent * local, so local is the parent's inverse times world; the
            // order matters.
            localRotation = parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 LossyScale
    {
        get { Refresh(); return worldScale; }
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Local Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // A near-zero direction yields the identity rotation here, whereas LookAt leaves the
        // rotation alone.
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Built from the world X axis, not the current rotation, so any earlier twist about the
        // axis is lost.
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both values are stored before one MarkDirty, so PoseChanged fires once rather than twice
        // as with separate setters.
        SetWorldPoseRaw(position, rotation);
        MarkDirty();
    }

    /// <summary>
    /// Leaves the cache untouched; the caller must call MarkDirty.
    /// </summary>
    void SetWorldPoseRaw(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        Refresh();
        return worldPosition + Vector3.Transform(p * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        // Undoes TransformPoint in reverse order: translation, then rotation, then scale.
        var v = Vector3.Transform(p - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(Div(v.X, worldScale.X), Div(v.Y, worldScale.Y), Div(v.Z, worldScale.Z));
    }

    /// <summary>Rotates a direction into world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        Refresh();
        return Vector3.Transform(v * worldScale, worldRotation);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        Refresh();
        var r = Vector3.Transform(v, Quaternion.Inverse(worldRotation));
        return new Vector3(Div(r.X, worldScale.X), Div(r.Y, worldScale.Y), Div(r.Z, worldScale.Z));
    }

    /// <summary>Row-vector matrix (v * M) from local to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            // With row vectors the leftmost factor applies first, so this scales, rotates and
            // translates just as TransformPoint does.
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);
    public void LookAt(Vector3 point) => LookAt(point, Vector3.UnitY);

    public void LookAt(Vector3 point, Vector3 worldUp)
    {
        var dir = point - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self turns the translation by the rotation but ignores scale, so its length is in world
        // units even under a scaled parent.
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; on the left, about the world
        // axes.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quat.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        var pos = Position;
        // With the pivot at the origin, 90 degrees about Y takes (1, 0, 0) to (0, 0, -1). Turning
        // the rotation by the same q keeps the same side facing the pivot.
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    void Refresh()
    {
        if (!dirty) return;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // These parent calls refresh the parent first, so the recursion stops at the first
            // ancestor that is not dirty.
            worldPosition = parent.TransformPoint(localPosition);
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            worldScale = parent.LossyScale * localScale;
        }
        dirty = false;
    }

    /// <summary>
    /// Does not stop at nodes already dirty, since Version must rise on every change. The event
    /// comes last, so handlers read fresh poses throughout the subtree.
    /// </summary>
    void MarkDirty()
    {
        Version++;
        dirty = true;
        foreach (var c in children) c.MarkDirtyDeep();
        PoseChanged?.Invoke(this);
    }

    /// <summary>
    /// Descendants get a new Version but raise no PoseChanged; code that follows inherited movement
    /// must compare Version.
    /// </summary>
    void MarkDirtyDeep()
    {
        Version++;
        dirty = true;
        foreach (var c in children) c.MarkDirtyDeep();
    }

    /// <summary>Raised when this transform itself is moved by code (physics uses it to teleport bodies).</summary>
    public event Action<Transform>? PoseChanged;
}
