namespace Derby.Engine;

/// <summary>Holds the mesh its object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? sharedMesh;
    [NonSerialized] Mesh? instance;

    /// <summary>The mesh as assigned, possibly shared by many objects.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; instance = null; }
    }

    /// <summary>
    /// This object's own mesh: the first access replaces a shared mesh with a copy, so changes (dents)
    /// touch only this object.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (sharedMesh == null) return null;
            if (instance == null || !ReferenceEquals(instance, sharedMesh))
            {
                instance = sharedMesh.Clone();
                sharedMesh = instance;
            }
            return instance;
        }
        set { sharedMesh = value; instance = value; }
    }

    /// <summary>True once this object owns its mesh copy.</summary>
    public bool HasInstanceMesh => instance != null && ReferenceEquals(instance, sharedMesh);
}
