using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Derby.Engine;

/// <summary>
/// A convex polyhedron made from a <see cref="ConvexHull"/>: support points by climbing from vertex to
/// neighbouring vertex (a handful of steps instead of a scan of every point), and mass properties
/// worked out once from the triangles. Building one costs a few microseconds, so a dented car's
/// collision hulls can be replaced on every impact.
/// </summary>
sealed class HullShape : RigidBodyShape
{
    readonly JVector[] verts;
    readonly int[] adjStart; // neighbours of vertex i: adj[adjStart[i] .. adjStart[i + 1])
    readonly int[] adj;
    readonly int[] extremes = new int[6]; // climbs start from the best of the vertices farthest along ±x, ±y, ±z
    readonly JSymmetricMatrix inertia;
    readonly JVector centerOfMass;
    readonly float mass;
    readonly JVector localCentre, localHalf;
    int hint;
    // the vertices by coordinate, padded with copies of the first, for hulls small enough to scan
    readonly float[]? xs, ys, zs;
    const int ScanLimit = 192;

    public HullShape(ConvexHull hull)
    {
        var hv = hull.Vertices;
        var tris = hull.Triangles;
        int n = hv.Length;
        if (n < 4 || tris.Length < 12) throw new ArgumentException("a hull needs at least four vertices");
        verts = new JVector[n];
        for (int i = 0; i < n; i++) verts[i] = JConv.J(hv[i]);

        // each face edge a->b names b as a neighbour of a; the face across names a as b's
        adjStart = new int[n + 1];
        for (int t = 0; t < tris.Length; t++) adjStart[tris[t] + 1]++;
        for (int i = 0; i < n; i++) adjStart[i + 1] += adjStart[i];
        adj = new int[tris.Length];
        var fill = new int[n];
        for (int t = 0; t < tris.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = tris[t + e], b = tris[t + (e + 1) % 3];
                adj[adjStart[a] + fill[a]++] = b;
            }

        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            if (v.X < verts[extremes[0]].X) extremes[0] = i;
            if (v.X > verts[extremes[1]].X) extremes[1] = i;
            if (v.Y < verts[extremes[2]].Y) extremes[2] = i;
            if (v.Y > verts[extremes[3]].Y) extremes[3] = i;
            if (v.Z < verts[extremes[4]].Z) extremes[4] = i;
            if (v.Z > verts[extremes[5]].Z) extremes[5] = i;
        }

        if (n <= ScanLimit && Vector.IsHardwareAccelerated)
        {
            int w = Vector<float>.Count, padded = (n + w - 1) / w * w;
            xs = new float[padded]; ys = new float[padded]; zs = new float[padded];
            for (int i = 0; i < padded; i++)
            {
                var v = verts[i < n ? i : 0];
                xs[i] = v.X; ys[i] = v.Y; zs[i] = v.Z;
            }
        }

        var lo = verts[0]; var hi = verts[0];
        foreach (var v in verts) { lo = JVector.Min(lo, v); hi = JVector.Max(hi, v); }
        localCentre = (lo + hi) * 0.5f;
        localHalf = (hi - lo) * 0.5f;

        // volume, centroid and second moments at unit density, summed over the tetrahedra that join
        // the origin to each outward face
        double vol = 0, cx = 0, cy = 0, cz = 0;
        double xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = hv[tris[t]]; var b = hv[tris[t + 1]]; var c = hv[tris[t + 2]];
            double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z, qx = c.X, qy = c.Y, qz = c.Z;
            double det = ax * (by * qz - bz * qy) - ay * (bx * qz - bz * qx) + az * (bx * qy - by * qx);
            vol += det / 6.0;
            double sx = ax + bx + qx, sy = ay + by + qy, sz = az + bz + qz;
            cx += det * sx / 24.0; cy += det * sy / 24.0; cz += det * sz / 24.0;
            // covariance of the tetrahedron: det/120 · (aaᵀ + bbᵀ + ccᵀ + ssᵀ)
            double k = det / 120.0;
            xx += k * (ax * ax + bx * bx + qx * qx + sx * sx);
            yy += k * (ay * ay + by * by + qy * qy + sy * sy);
            zz += k * (az * az + bz * bz + qz * qz + sz * sz);
            xy += k * (ax * ay + bx * by + qx * qy + sx * sy);
            xz += k * (ax * az + bx * bz + qx * qz + sx * sz);
            yz += k * (ay * az + by * bz + qy * qz + sy * sz);
        }
        if (!(vol > 0) || !double.IsFinite(vol)) throw new ArgumentException("the hull has no volume");
        mass = (float)vol;
        centerOfMass = new JVector((float)(cx / vol), (float)(cy / vol), (float)(cz / vol));
        // inertia about the origin from the covariance: trace·I − C
        inertia = new JSymmetricMatrix((float)(yy + zz), (float)-xy, (float)-xz, (float)(xx + zz), (float)-yz, (float)(xx + yy));
    }

    public int VertexCount => verts.Length;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        result = verts[xs != null ? ScanSupport(direction) : ClimbSupport(direction)];
    }

    /// <summary>Small hulls: every vertex, several at a time.</summary>
    int ScanSupport(in JVector d)
    {
        var xsv = MemoryMarshal.Cast<float, Vector<float>>(xs!);
        var ysv = MemoryMarshal.Cast<float, Vector<float>>(ys!);
        var zsv = MemoryMarshal.Cast<float, Vector<float>>(zs!);
        var dx = new Vector<float>(d.X); var dy = new Vector<float>(d.Y); var dz = new Vector<float>(d.Z);
        var best = new Vector<float>(float.NegativeInfinity);
        var bestAt = Vector<int>.Zero;
        var at = Lanes;
        var step = new Vector<int>(Vector<float>.Count);
        for (int k = 0; k < xsv.Length; k++)
        {
            var dot = xsv[k] * dx + ysv[k] * dy + zsv[k] * dz;
            var better = Vector.GreaterThan(dot, best);
            best = Vector.ConditionalSelect(better, dot, best);
            bestAt = Vector.ConditionalSelect(better, at, bestAt);
            at += step;
        }
        float bd = best[0];
        int bi = bestAt[0];
        for (int l = 1; l < Vector<float>.Count; l++)
            if (best[l] > bd || (best[l] == bd && bestAt[l] < bi)) { bd = best[l]; bi = bestAt[l]; }
        return bi < verts.Length ? bi : 0; // a padding copy ties with the first vertex
    }

    static readonly Vector<int> Lanes = MakeLanes();

    static Vector<int> MakeLanes()
    {
        Span<int> l = stackalloc int[Vector<int>.Count];
        for (int i = 0; i < l.Length; i++) l[i] = i;
        return new Vector<int>(l);
    }

    /// <summary>Big hulls: climb from vertex to better neighbouring vertex.</summary>
    int ClimbSupport(in JVector d)
    {
        // start from the last answer (queries come in runs of similar directions) or from the extreme
        // vertex along the direction's main axis, whichever is better
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
        int axis = ax >= ay && ax >= az ? (d.X < 0 ? 0 : 1) : ay >= az ? (d.Y < 0 ? 2 : 3) : (d.Z < 0 ? 4 : 5);
        int best = extremes[axis];
        float bd = JVector.Dot(verts[best], d);
        int h = hint;
        if ((uint)h < (uint)verts.Length)
        {
            float hd = JVector.Dot(verts[h], d);
            if (hd > bd) { bd = hd; best = h; }
        }
        // on a convex polyhedron a vertex with no better neighbour is a best vertex
        bool moved = true;
        for (int guard = verts.Length; moved && guard > 0; guard--)
        {
            moved = false;
            for (int k = adjStart[best], end = adjStart[best + 1]; k < end; k++)
            {
                int i = adj[k];
                float dd = JVector.Dot(verts[i], d);
                if (dd > bd) { bd = dd; best = i; moved = true; }
            }
        }
        // only a starting guess: a stale value from another thread still climbs to the right vertex
        hint = best;
        return best;
    }

    public override void GetCenter(out JVector point) => point = centerOfMass;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = this.inertia;
        com = centerOfMass;
        mass = this.mass;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // the turned box of the local bounds: a little loose when turned, but it runs every step for
        // every moving hull
        var m = JMatrix.CreateFromQuaternion(orientation);
        var c = JVector.Transform(localCentre, m);
        var e = new JVector(
            MathF.Abs(m.M11) * localHalf.X + MathF.Abs(m.M12) * localHalf.Y + MathF.Abs(m.M13) * localHalf.Z,
            MathF.Abs(m.M21) * localHalf.X + MathF.Abs(m.M22) * localHalf.Y + MathF.Abs(m.M23) * localHalf.Z,
            MathF.Abs(m.M31) * localHalf.X + MathF.Abs(m.M32) * localHalf.Y + MathF.Abs(m.M33) * localHalf.Z);
        box = new JBoundingBox(position + c - e, position + c + e);
    }
}
