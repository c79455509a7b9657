using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// The garage showroom's meshes, generated once per process: floor, turntable, the round wall with its
/// cove, the ceiling, tyres and barrels. Triangles face the way their normals point.
/// </summary>
public static class ShowroomMeshes
{
    public const float TurntableRadius = 2.8f;
    public const float TurntableHeight = 0.26f;
    public const float RoomRadius = 16f;
    public const float RoomHeight = 9f;

    static readonly object gate = new();
    static readonly Dictionary<string, Mesh> cache = new();

    static Mesh Cached(string name, Func<Mesh> make)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(name, out var m)) cache[name] = m = make();
            return m;
        }
    }

    /// <summary>The floor: a disc, texture tiles of 4 m.</summary>
    public static Mesh Floor => Cached("showroomFloor", () => Lathe("showroomFloor", new[] { new Vector2(0, 0), new Vector2(RoomRadius + 0.5f, 0) }, 72, planarUv: 4f));

    /// <summary>The turning plate: a top, a bevel and a side, texture mapped across the top.</summary>
    public static Mesh Turntable => Cached("turntable", () => Lathe("turntable", new[]
    {
        new Vector2(0, TurntableHeight), new Vector2(TurntableRadius - 0.12f, TurntableHeight),
        new Vector2(TurntableRadius, TurntableHeight - 0.06f), new Vector2(TurntableRadius, 0.02f),
    }, 96, planarUv: TurntableRadius * 2f, planarCentered: true));

    /// <summary>The glowing band round the plate's side.</summary>
    public static Mesh TurntableRim => Cached("turntableRim", () => Lathe("turntableRim", new[]
    {
        new Vector2(TurntableRadius + 0.012f, 0.07f), new Vector2(TurntableRadius + 0.012f, 0.15f),
    }.Reverse().ToArray(), 96));

    /// <summary>The low fixed base under the plate.</summary>
    public static Mesh Plinth => Cached("plinth", () => Lathe("plinth", new[]
    {
        new Vector2(TurntableRadius - 0.2f, 0.05f), new Vector2(TurntableRadius + 0.35f, 0.05f), new Vector2(TurntableRadius + 0.45f, 0.0f),
    }, 96));

    /// <summary>A flat ring on the floor round the plinth (hazard markings), u runs round it.</summary>
    public static Mesh FloorRing => Cached("floorRing", () => Lathe("floorRing", new[]
    {
        new Vector2(TurntableRadius + 0.75f, 0.006f), new Vector2(TurntableRadius + 1.05f, 0.006f),
    }, 128, uRepeat: 40f));

    /// <summary>The round wall, curving into the floor at its foot (a photo studio cove), seen from inside.</summary>
    public static Mesh Wall => Cached("showroomWall", () =>
    {
        var profile = new List<Vector2>();
        float r0 = RoomRadius - 1.6f, cove = 1.6f;
        for (int i = 0; i <= 6; i++)
        {
            float a = i / 6f * MathF.PI / 2f;
            profile.Add(new Vector2(r0 + MathF.Sin(a) * cove, cove - MathF.Cos(a) * cove));
        }
        profile.Add(new Vector2(RoomRadius, RoomHeight));
        return Lathe("showroomWall", profile.ToArray(), 96, uRepeat: 12f, vByHeight: RoomHeight, smooth: true);
    });

    /// <summary>The ceiling disc, facing down.</summary>
    public static Mesh Ceiling => Cached("showroomCeiling", () => Lathe("showroomCeiling", new[] { new Vector2(RoomRadius + 0.5f, RoomHeight), new Vector2(0, RoomHeight) }, 72, planarUv: 4f));

    /// <summary>A tyre lying flat: a torus, outer radius about 0.34 m.</summary>
    public static Mesh Tyre => Cached("tyre", () =>
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI / 2f - i / 12f * MathF.PI * 2f;
            profile.Add(new Vector2(0.24f + MathF.Cos(a) * 0.11f, 0.11f + MathF.Sin(a) * 0.11f));
        }
        // from across the room (under 60 pixels tall): every other ring and the tread, top, hole and bottom of the
        // profile, a sixth of the triangles with the same outline
        return Lathe("tyre", profile.ToArray(), 28, smooth: true, lodProfileStep: 3, lodRingStep: 2, lodPixels: 60f);
    });

    /// <summary>An oil drum with a rim at the top and bottom.</summary>
    public static Mesh Barrel => Cached("barrel", () => Lathe("barrel", new[]
    {
        new Vector2(0, 0.9f), new Vector2(0.27f, 0.9f), new Vector2(0.29f, 0.88f), new Vector2(0.29f, 0.62f),
        new Vector2(0.3f, 0.6f), new Vector2(0.29f, 0.58f), new Vector2(0.29f, 0.32f), new Vector2(0.3f, 0.3f),
        new Vector2(0.29f, 0.28f), new Vector2(0.29f, 0.02f), new Vector2(0.27f, 0f),
    }, 24, vByHeight: 0.9f));

    /// <summary>A box of the given size standing on its base, centred on x and z.</summary>
    public static Mesh Box(string name, Vector3 size) => Cached(name, () =>
    {
        var b = new Builder();
        var h = size / 2;
        var c = new Vector3(0, h.Y, 0);
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            var center = c + n * Vector3.Abs(Vector3.Dot(n, h) * n).Length();
            float hu = Vector3.Abs(u * h).Length(), hv = Vector3.Abs(v * h).Length();
            int i0 = b.Vertex(center - u * hu - v * hv, n, new Vector2(0, 0));
            int i1 = b.Vertex(center + u * hu - v * hv, n, new Vector2(1, 0));
            int i2 = b.Vertex(center + u * hu + v * hv, n, new Vector2(1, 1));
            int i3 = b.Vertex(center - u * hu + v * hv, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.ToMesh(name);
    });

    /// <summary>
    /// Revolves a profile (x = radius, y = height) about the Y axis. Normals lie to the left of the
    /// profile's direction in the (radius, height) plane, so list it outwards along a top, downwards
    /// along an outer side. Hard edges between profile segments unless smooth. Steps above 1 add a cheaper version on the same
    /// vertices that takes every so many profile points and rings (they must divide the profile's segments and the rings).
    /// </summary>
    public static Mesh Lathe(string name, Vector2[] profile, int segments, float planarUv = 0f, bool planarCentered = false,
        float uRepeat = 1f, float vByHeight = 0f, bool smooth = false, int lodProfileStep = 0, int lodRingStep = 0, float lodPixels = Mesh.DefaultLodPixels)
    {
        var b = new Builder();
        int n = profile.Length;
        var segNormals = new Vector2[n - 1];
        for (int i = 0; i < n - 1; i++)
        {
            var d = profile[i + 1] - profile[i];
            var nn = new Vector2(-d.Y, d.X);
            segNormals[i] = nn.LengthSquared() > 1e-12f ? Vector2.Normalize(nn) : Vector2.UnitY;
        }
        float total = 0;
        var along = new float[n];
        for (int i = 1; i < n; i++) { total += Vector2.Distance(profile[i], profile[i - 1]); along[i] = total; }

        Vector2 Uv(Vector2 p, float angle, int i)
        {
            if (planarUv > 0)
            {
                float x = MathF.Sin(angle) * p.X, z = MathF.Cos(angle) * p.X;
                return planarCentered ? new Vector2(x / planarUv + 0.5f, z / planarUv + 0.5f) : new Vector2(x / planarUv, z / planarUv);
            }
            float v = vByHeight > 0 ? p.Y / vByHeight : (total > 0 ? along[i] / total : 0);
            return new Vector2(angle / (MathF.PI * 2f) * uRepeat, v);
        }

        for (int s = 0; s < n - 1; s++)
        {
            var n0 = smooth ? VertexNormal(segNormals, s, true) : segNormals[s];
            var n1 = smooth ? VertexNormal(segNormals, s + 1, false) : segNormals[s];
            int baseIndex = b.Count;
            for (int k = 0; k <= segments; k++)
            {
                float a = k / (float)segments * MathF.PI * 2f;
                float sn = MathF.Sin(a), cs = MathF.Cos(a);
                var p0 = profile[s];
                var p1 = profile[s + 1];
                b.Vertex(new Vector3(sn * p0.X, p0.Y, cs * p0.X), new Vector3(sn * n0.X, n0.Y, cs * n0.X), Uv(p0, a, s));
                b.Vertex(new Vector3(sn * p1.X, p1.Y, cs * p1.X), new Vector3(sn * n1.X, n1.Y, cs * n1.X), Uv(p1, a, s + 1));
            }
            for (int k = 0; k < segments; k++)
            {
                int a0 = baseIndex + k * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                b.Quad(a0, b0, b1, a1);
            }
        }
        int[]? lod = null;
        if (lodProfileStep >= 1 && lodRingStep >= 1 && lodProfileStep * lodRingStep > 1 && (n - 1) % lodProfileStep == 0 && segments % lodRingStep == 0)
        {
            // segment s holds profile points s and s + 1 at each ring k, at 2 (s (segments + 1) + k) and one on
            var cheap = new List<int>();
            for (int s = 0; s < n - 1; s += lodProfileStep)
            {
                int from = 2 * s * (segments + 1), to = 2 * (s + lodProfileStep - 1) * (segments + 1) + 1;
                for (int k = 0; k < segments; k += lodRingStep)
                    b.QuadInto(cheap, from + k * 2, from + (k + lodRingStep) * 2, to + (k + lodRingStep) * 2, to + k * 2);
            }
            lod = cheap.ToArray();
        }
        var mesh = b.ToMesh(name);
        if (lod != null) mesh.SetLod(new[] { lod }, lodPixels);
        return mesh;
    }

    // averaged normal at profile point i (first: of segment i, else with the segment before)
    static Vector2 VertexNormal(Vector2[] seg, int i, bool startOfSegment)
    {
        if (i == 0) return seg[0];
        if (i >= seg.Length) return seg[^1];
        var m = seg[i - 1] + seg[i];
        return m.LengthSquared() > 1e-12f ? Vector2.Normalize(m) : seg[startOfSegment ? i : i - 1];
    }

    /// <summary>Collects vertices and triangles; every triangle is wound to face its vertices' normals.</summary>
    sealed class Builder
    {
        readonly List<Vector3> pos = new();
        readonly List<Vector3> nrm = new();
        readonly List<Vector2> uv = new();
        readonly List<int> tris = new();

        public int Count => pos.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 t)
        {
            pos.Add(p);
            nrm.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            uv.Add(t);
            return pos.Count - 1;
        }

        public void Triangle(int a, int b, int c) => TriangleInto(tris, a, b, c);

        void TriangleInto(List<int> into, int a, int b, int c)
        {
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (face.LengthSquared() < 1e-14f) return; // degenerate (at the axis)
            if (Vector3.Dot(face, nrm[a] + nrm[b] + nrm[c]) < 0) (b, c) = (c, b);
            into.Add(a); into.Add(b); into.Add(c);
        }

        public void Quad(int a, int b, int c, int d) => QuadInto(tris, a, b, c, d);

        public void QuadInto(List<int> into, int a, int b, int c, int d)
        {
            TriangleInto(into, a, b, c);
            TriangleInto(into, a, c, d);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name) { Vertices = pos.ToArray(), Normals = nrm.ToArray(), Uv = uv.ToArray(), Triangles = tris.ToArray() };
            m.RecalculateBounds();
            return m;
        }
    }
}
