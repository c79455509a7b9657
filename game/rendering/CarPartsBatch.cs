using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game;

/// <summary>
/// Draws a car's small parts that sit fixed on it (trim, mirrors, windows) as one mesh with a sub-mesh a material,
/// the opaque ones in one joined mesh and the see-through ones in another, in place of a draw each. A part that
/// changes in any way a draw would show (shifted by a dent, broken, hidden, another mesh or material, taken off the
/// car) draws itself again from then on, and its joined mesh is made again without it, before anything of that
/// frame is drawn. A part with a cheaper version of its own switches to it with the joined mesh's size on screen.
/// </summary>
public sealed class CarPartsBatch : Behaviour
{
    /// <summary>The parts to join: direct children of this object.</summary>
    public MeshRenderer[] parts = Array.Empty<MeshRenderer>();

    sealed class Joined
    {
        public required MeshRenderer Renderer;
        public required MeshFilter Filter;
        public required Mesh Mesh;
        public required Material?[] Materials;
        public required int Group;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public int VertexVersion, TopologyVersion, Layer;
    }

    /// <summary>The joined meshes: opaque parts, and see-through ones (drawn with the transparent surfaces).</summary>
    static readonly string[] GroupNames = { "partsBatch", "glassBatch" };

    [NonSerialized] readonly List<Joined> joined = new();
    [NonSerialized] MeshRenderer?[] batches = new MeshRenderer?[2];
    [NonSerialized] Action? check;
    [NonSerialized] World? subscribed;

    /// <summary>The renderer that draws the joined opaque parts (null before the start).</summary>
    public MeshRenderer? BatchRenderer => batches[0];

    /// <summary>The renderer that draws the joined see-through parts (null before the start).</summary>
    public MeshRenderer? GlassRenderer => batches[1];

    /// <summary>The parts drawn by a joined mesh right now.</summary>
    public IEnumerable<MeshRenderer> JoinedParts => joined.Select(j => j.Renderer);

    public override void Start()
    {
        for (int g = 0; g < batches.Length; g++)
        {
            var go = Transform.Find(GroupNames[g])?.GameObject ?? GameObject.CreateChild(GroupNames[g], Vector3.Zero);
            go.Layer = GameObject.Layer;
            if (go.GetComponent<MeshFilter>() == null) go.AddComponent<MeshFilter>();
            batches[g] = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        }
        joined.Clear();
        foreach (var r in parts)
        {
            if (r == null || r.DrawnBy != null || r.Transform.Parent != Transform) continue;
            var f = r.GetComponent<MeshFilter>();
            if (f?.SharedMesh is not { } mesh || mesh.VertexCount == 0 || !r.CastShadows || !r.ReceiveShadows || r.MaterialSpan.Length == 0) continue;
            int group = GroupOf(r.MaterialSpan);
            if (group < 0) continue;
            var j = new Joined { Renderer = r, Filter = f, Mesh = mesh, Materials = r.MaterialSpan.ToArray(), Group = group };
            Take(j);
            if (Same(j)) joined.Add(j);
        }
        for (int g = 0; g < batches.Length; g++) Rebuild(g);
        check ??= Check;
        subscribed = World.Current;
        subscribed.Rendering.AddBeforeDrawing(check);
    }

    /// <summary>0 for opaque materials, 1 for see-through ones, -1 for a mix or a custom shader (left to draw alone).</summary>
    static int GroupOf(ReadOnlySpan<Material?> mats)
    {
        int group = -1;
        foreach (var m in mats)
        {
            if (m == null) continue;
            if (m.Shader.Kind == ShaderKind.Custom) return -1;
            int g = m.RenderMode != BlendMode.Opaque || m.Shader.Kind == ShaderKind.Glass ? 1 : 0;
            if (group >= 0 && g != group) return -1;
            group = g;
        }
        return group;
    }

    public override void OnDestroy() => ReleaseAll();

    public override void OnDisable() => ReleaseAll();

    /// <summary>Every part draws itself again; the joined meshes go.</summary>
    void ReleaseAll()
    {
        if (check != null) subscribed?.Rendering.RemoveBeforeDrawing(check);
        subscribed = null;
        foreach (var j in joined) j.Renderer.DrawnBy = null;
        joined.Clear();
        foreach (var b in batches)
            if (b != null) b.Enabled = false;
    }

    void Take(Joined j)
    {
        var t = j.Renderer.Transform;
        j.Position = t.LocalPosition; j.Rotation = t.LocalRotation; j.Scale = t.LocalScale;
        j.VertexVersion = j.Mesh.VertexVersion; j.TopologyVersion = j.Mesh.TopologyVersion;
        j.Layer = j.Renderer.GameObject.Layer;
    }

    /// <summary>True while the part would draw exactly what its piece of the joined mesh shows.</summary>
    bool Same(Joined j)
    {
        var r = j.Renderer;
        if (!r || !r.Enabled || r.GameObject == null || !r.GameObject.ActiveSelf || r.GameObject.Layer != j.Layer || r.GameObject.Layer != GameObject.Layer) return false;
        if (!r.CastShadows || !r.ReceiveShadows || !j.Filter || !ReferenceEquals(j.Filter.SharedMesh, j.Mesh)) return false;
        if (j.Mesh.VertexVersion != j.VertexVersion || j.Mesh.TopologyVersion != j.TopologyVersion) return false;
        var t = r.Transform;
        if (t.Parent != Transform || t.LocalPosition != j.Position || t.LocalRotation != j.Rotation || t.LocalScale != j.Scale) return false;
        var mats = r.MaterialSpan;
        if (mats.Length != j.Materials.Length) return false;
        for (int i = 0; i < mats.Length; i++)
            if (!ReferenceEquals(mats[i], j.Materials[i])) return false;
        return true;
    }

    void Check()
    {
        for (int g = 0; g < batches.Length; g++)
        {
            var b = batches[g];
            if (b == null) return;
            if (!b || !b.GameObject.ActiveSelf || b.Transform.Parent != Transform || b.GameObject.Layer != GameObject.Layer || !b.Enabled && Joins(g))
            {
                // a joined draw itself was switched off or moved: nothing may go missing with it
                ReleaseAll();
                return;
            }
        }
        int changed = 0;
        for (int i = joined.Count - 1; i >= 0; i--)
        {
            if (Same(joined[i])) continue;
            changed |= 1 << joined[i].Group;
            joined[i].Renderer.DrawnBy = null;
            joined.RemoveAt(i);
        }
        for (int g = 0; g < batches.Length; g++)
            if ((changed & (1 << g)) != 0) Rebuild(g);
    }

    bool Joins(int group)
    {
        foreach (var j in joined)
            if (j.Group == group) return true;
        return false;
    }

    void Rebuild(int group)
    {
        var batch = batches[group];
        var filter = batch?.GetComponent<MeshFilter>();
        if (batch == null || filter == null) return;
        var members = joined.Where(j => j.Group == group).ToList();
        if (members.Count == 0)
        {
            batch.Enabled = false;
            filter.SharedMesh = null;
            return;
        }
        var materials = new List<Material>();
        foreach (var j in members)
            foreach (var m in j.Materials)
                if (m != null && !materials.Contains(m)) materials.Add(m);
        var merge = new MeshMerge(materials.Count);
        foreach (var j in members)
        {
            var matrix = Matrix4x4.CreateScale(j.Scale) * Matrix4x4.CreateFromQuaternion(j.Rotation) * Matrix4x4.CreateTranslation(j.Position);
            var slots = new int[j.Mesh.SubMeshCount];
            for (int s = 0; s < slots.Length; s++) slots[s] = s < j.Materials.Length && j.Materials[s] is { } m ? materials.IndexOf(m) : -1;
            merge.Add(j.Mesh, matrix, slots);
        }
        filter.SharedMesh = merge.ToMesh(GroupNames[group]);
        batch.SharedMaterials = materials.ToArray();
        batch.Enabled = true;
        foreach (var j in members) j.Renderer.DrawnBy = batch;
    }
}
