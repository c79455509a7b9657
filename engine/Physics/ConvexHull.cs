using System.Numerics;

namespace Derby.Engine;

/// <summary>
/// The convex hull of a point set: the points on the hull and outward-wound triangles over them.
/// Quickhull with conflict lists and face adjacency in plain arrays. The points are first snapped to a
/// fine grid (2^24 steps across the largest coordinate, a fraction of a micrometre for a car) so that
/// every above-or-below decision is exact: a filtered determinant in doubles, 128-bit integers when
/// it is too close to call. Near-flat patches of a dented body then never fold the hull. Collision
/// meshes of dented cars are re-hulled on impacts, so this stays in the tens of microseconds for a
/// few hundred points and allocates only its result.
/// </summary>
sealed class ConvexHull
{
    /// <summary>The points on the hull (snapped to the grid).</summary>
    public Vector3[] Vertices { get; private init; } = Array.Empty<Vector3>();

    /// <summary>Triangles as index triples into <see cref="Vertices"/>, counter-clockwise seen from outside.</summary>
    public int[] Triangles { get; private init; } = Array.Empty<int>();

    [ThreadStatic] static Builder? cached;

    /// <summary>
    /// The hull of the points, or null when they span no volume (fewer than four, all on one plane or
    /// line) or are not finite.
    /// </summary>
    public static ConvexHull? Build(ReadOnlySpan<Vector3> points)
    {
        if (points.Length < 4) return null;
        float extent = 0f;
        foreach (var v in points)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return null;
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))));
        }
        if (!(extent > 0f)) return null;
        var b = cached ??= new Builder();
        return b.Run(points, extent);
    }

    struct Face
    {
        public int A, B, C;
        public int N0, N1, N2;   // neighbours across A-B, B-C, C-A
        public double Nx, Ny, Nz; // (B - A) × (C - A): integers of up to 51 bits, so exact in doubles
        public int Head;         // first point of the conflict list, -1 when empty
        public int Far;          // the point of the list farthest above the face
        public double FarDist;
        public int Mark;         // +mark: seen from the current eye, -mark: not seen
        public bool Alive;
    }

    sealed class Builder
    {
        // snapped coordinates: integers held in doubles, so differences are exact
        double[] x = Array.Empty<double>(), y = Array.Empty<double>(), z = Array.Empty<double>();
        int[] next = Array.Empty<int>();       // conflict-list links
        int[] startStamp = Array.Empty<int>(), startFace = Array.Empty<int>();
        int[] endStamp = Array.Empty<int>(), endFace = Array.Empty<int>();
        int[] remap = Array.Empty<int>();
        Face[] faces = new Face[64];
        int faceCount;
        double unit;
        int mark, stamp;
        readonly List<int> pending = new();
        readonly List<int> walk = new();
        readonly List<int> visible = new();
        readonly List<(int u, int v, int nb)> horizon = new();
        readonly List<int> orphans = new();

        public ConvexHull? Run(ReadOnlySpan<Vector3> points, float extent)
        {
            int n = points.Length;
            if (x.Length < n)
            {
                int cap = Math.Max(n, x.Length * 2);
                x = new double[cap]; y = new double[cap]; z = new double[cap];
                next = new int[cap]; remap = new int[cap];
                startStamp = new int[cap]; startFace = new int[cap]; endStamp = new int[cap]; endFace = new int[cap];
                stamp = 0;
            }
            // a power of two, so snapped values convert back to floats exactly
            double scale = Math.ScaleB(1.0, 24 - Math.ILogB(extent) - 1);
            unit = 1.0 / scale;
            for (int i = 0; i < n; i++)
            {
                x[i] = Math.Round(points[i].X * scale);
                y[i] = Math.Round(points[i].Y * scale);
                z[i] = Math.Round(points[i].Z * scale);
            }
            faceCount = 0;
            pending.Clear();
            try { return Hull(n); }
            finally { faceCount = 0; }
        }

        /// <summary>Six times the signed volume of (a, b, c, d), in doubles: positive when d lies above the face a, b, c.</summary>
        double Volume(int a, int b, int c, int d)
        {
            double ax = x[a], ay = y[a], az = z[a];
            double ux = x[b] - ax, uy = y[b] - ay, uz = z[b] - az;
            double vx = x[c] - ax, vy = y[c] - ay, vz = z[c] - az;
            double wx = x[d] - ax, wy = y[d] - ay, wz = z[d] - az;
            return wx * (uy * vz - uz * vy) + wy * (uz * vx - ux * vz) + wz * (ux * vy - uy * vx);
        }

        /// <summary>The exact sign of <see cref="Volume"/>.</summary>
        int Orient(int a, int b, int c, int d, out double approx)
        {
            double ax = x[a], ay = y[a], az = z[a];
            double ux = x[b] - ax, uy = y[b] - ay, uz = z[b] - az;
            double vx = x[c] - ax, vy = y[c] - ay, vz = z[c] - az;
            double wx = x[d] - ax, wy = y[d] - ay, wz = z[d] - az;
            double c1 = uy * vz, c2 = uz * vy, c3 = uz * vx, c4 = ux * vz, c5 = ux * vy, c6 = uy * vx;
            double det = wx * (c1 - c2) + wy * (c3 - c4) + wz * (c5 - c6);
            approx = det;
            // the differences are exact; this bounds the rounding of the products and sums
            double perm = Math.Abs(wx) * (Math.Abs(c1) + Math.Abs(c2)) + Math.Abs(wy) * (Math.Abs(c3) + Math.Abs(c4))
                          + Math.Abs(wz) * (Math.Abs(c5) + Math.Abs(c6));
            double bound = 8.0 * double.Epsilon + 1e-15 * perm;
            if (det > bound) return 1;
            if (det < -bound) return -1;
            return ExactOrient(ux, uy, uz, vx, vy, vz, wx, wy, wz);
        }

        static int ExactOrient(double ux, double uy, double uz, double vx, double vy, double vz, double wx, double wy, double wz)
        {
            long Ux = (long)ux, Uy = (long)uy, Uz = (long)uz, Vx = (long)vx, Vy = (long)vy, Vz = (long)vz;
            Int128 cx = (Int128)(Uy * Vz - Uz * Vy), cy = (Int128)(Uz * Vx - Ux * Vz), cz = (Int128)(Ux * Vy - Uy * Vx);
            Int128 det = (long)wx * cx + (long)wy * cy + (long)wz * cz;
            return det > 0 ? 1 : det < 0 ? -1 : 0;
        }

        int NewFace(int a, int b, int c)
        {
            if (faceCount == faces.Length) Array.Resize(ref faces, faces.Length * 2);
            int id = faceCount++;
            double ux = x[b] - x[a], uy = y[b] - y[a], uz = z[b] - z[a];
            double vx = x[c] - x[a], vy = y[c] - y[a], vz = z[c] - z[a];
            faces[id] = new Face
            {
                A = a, B = b, C = c, N0 = -1, N1 = -1, N2 = -1, Head = -1, Far = -1, Alive = true,
                Nx = uy * vz - uz * vy, Ny = uz * vx - ux * vz, Nz = ux * vy - uy * vx,
            };
            return id;
        }

        /// <summary>Whether point i lies strictly above face f (exactly); h is how far, in units of that face.</summary>
        bool Above(int f, int i, out double h)
        {
            ref var F = ref faces[f];
            int a = F.A;
            double wx = x[i] - x[a], wy = y[i] - y[a], wz = z[i] - z[a];
            double px = F.Nx * wx, py = F.Ny * wy, pz = F.Nz * wz;
            h = px + py + pz;
            // the normal and the differences are exact; this bounds the rounding of three products and two sums
            double bound = 1e-15 * (Math.Abs(px) + Math.Abs(py) + Math.Abs(pz));
            if (h > bound) return true;
            if (h < -bound) return false;
            Int128 exact = (Int128)(long)F.Nx * (long)wx + (Int128)(long)F.Ny * (long)wy + (Int128)(long)F.Nz * (long)wz;
            return exact > 0;
        }

        void Assign(int f, int point, double h)
        {
            ref var F = ref faces[f];
            next[point] = F.Head;
            F.Head = point;
            if (F.Far < 0 || h > F.FarDist) { F.Far = point; F.FarDist = h; }
        }

        ConvexHull? Hull(int n)
        {
            // initial tetrahedron from the extreme points
            Span<int> ext = stackalloc int[6];
            ext.Clear();
            for (int i = 1; i < n; i++)
            {
                if (x[i] < x[ext[0]]) ext[0] = i;
                if (x[i] > x[ext[1]]) ext[1] = i;
                if (y[i] < y[ext[2]]) ext[2] = i;
                if (y[i] > y[ext[3]]) ext[3] = i;
                if (z[i] < z[ext[4]]) ext[4] = i;
                if (z[i] > z[ext[5]]) ext[5] = i;
            }
            int i0 = -1, i1 = -1;
            double best = 0;
            for (int a = 0; a < 6; a++)
                for (int b = a + 1; b < 6; b++)
                {
                    double dx = x[ext[a]] - x[ext[b]], dy = y[ext[a]] - y[ext[b]], dz = z[ext[a]] - z[ext[b]];
                    double d = dx * dx + dy * dy + dz * dz;
                    if (d > best) { best = d; i0 = ext[a]; i1 = ext[b]; }
                }
            if (i0 < 0) return null; // all points snap to one

            // farthest from the line i0-i1
            int i2 = -1;
            best = 0;
            {
                double lx = x[i1] - x[i0], ly = y[i1] - y[i0], lz = z[i1] - z[i0];
                for (int i = 0; i < n; i++)
                {
                    double wx = x[i] - x[i0], wy = y[i] - y[i0], wz = z[i] - z[i0];
                    double cx = wy * lz - wz * ly, cy = wz * lx - wx * lz, cz = wx * ly - wy * lx;
                    double d = cx * cx + cy * cy + cz * cz;
                    if (d > best) { best = d; i2 = i; }
                }
            }
            if (i2 < 0) return null; // on a line

            // farthest from that plane, exactly off it
            int i3 = -1;
            best = 0;
            for (int i = 0; i < n; i++)
            {
                double d = Math.Abs(Volume(i0, i1, i2, i));
                if (d > best) { best = d; i3 = i; }
            }
            if (i3 < 0) return null;
            int side = Orient(i0, i1, i2, i3, out _);
            if (side == 0) return null; // flat
            // wind the base so the fourth point lies below it
            if (side > 0) (i1, i2) = (i2, i1);
            NewFace(i0, i1, i2); NewFace(i0, i3, i1); NewFace(i1, i3, i2); NewFace(i2, i3, i0);
            for (int f = 0; f < 4; f++)
                for (int e = 0; e < 3; e++)
                {
                    Edge(f, e, out int u, out int v);
                    int found = -1;
                    for (int g = 0; g < 4 && found < 0; g++)
                        if (g != f && EdgeIndex(g, v, u) >= 0) found = g;
                    SetNeighbour(f, e, found);
                }

            for (int i = 0; i < n; i++)
            {
                if (i == i0 || i == i1 || i == i2 || i == i3) continue;
                for (int f = 0; f < 4; f++)
                    if (Above(f, i, out double h)) { Assign(f, i, h); break; }
            }
            for (int f = 0; f < 4; f++) if (faces[f].Head >= 0) pending.Add(f);

            int guard = 4 * n + 64;
            while (pending.Count > 0)
            {
                if (--guard < 0) return null;
                int fi = pending[^1];
                pending.RemoveAt(pending.Count - 1);
                ref var F = ref faces[fi];
                if (!F.Alive || F.Head < 0) continue;
                if (!AddPoint(fi, F.Far)) return null;
            }

            // gather the live faces and the vertices they use
            int liveFaces = 0, liveVerts = 0;
            for (int f = 0; f < faceCount; f++)
            {
                ref var F = ref faces[f];
                if (!F.Alive) continue;
                liveFaces++;
                remap[F.A] = remap[F.B] = remap[F.C] = -1;
            }
            var tris = new int[liveFaces * 3];
            int t = 0;
            for (int f = 0; f < faceCount; f++)
            {
                ref var F = ref faces[f];
                if (!F.Alive) continue;
                tris[t++] = Index(F.A, ref liveVerts);
                tris[t++] = Index(F.B, ref liveVerts);
                tris[t++] = Index(F.C, ref liveVerts);
            }
            // a closed surface of triangles: V - E + F = 2 with E = 3F/2
            if (liveFaces < 4 || liveVerts - liveFaces / 2 != 2) return null;
            var verts = new Vector3[liveVerts];
            for (int f = 0; f < faceCount; f++)
            {
                ref var F = ref faces[f];
                if (!F.Alive) continue;
                verts[remap[F.A]] = Point(F.A);
                verts[remap[F.B]] = Point(F.B);
                verts[remap[F.C]] = Point(F.C);
            }
            return new ConvexHull { Vertices = verts, Triangles = tris };
        }

        Vector3 Point(int i) => new((float)(x[i] * unit), (float)(y[i] * unit), (float)(z[i] * unit));

        int Index(int v, ref int count)
        {
            if (remap[v] < 0) remap[v] = count++;
            return remap[v];
        }

        void Edge(int f, int e, out int u, out int v)
        {
            ref var F = ref faces[f];
            (u, v) = e switch { 0 => (F.A, F.B), 1 => (F.B, F.C), _ => (F.C, F.A) };
        }

        int Neighbour(int f, int e)
        {
            ref var F = ref faces[f];
            return e switch { 0 => F.N0, 1 => F.N1, _ => F.N2 };
        }

        void SetNeighbour(int f, int e, int g)
        {
            ref var F = ref faces[f];
            if (e == 0) F.N0 = g; else if (e == 1) F.N1 = g; else F.N2 = g;
        }

        int EdgeIndex(int f, int u, int v)
        {
            ref var F = ref faces[f];
            if (F.A == u && F.B == v) return 0;
            if (F.B == u && F.C == v) return 1;
            if (F.C == u && F.A == v) return 2;
            return -1;
        }

        bool AddPoint(int seed, int eye)
        {
            // the faces the eye sees: a connected patch, walked across edges from the one whose list holds it
            mark++;
            visible.Clear();
            horizon.Clear();
            walk.Clear();
            walk.Add(seed);
            faces[seed].Mark = mark;
            while (walk.Count > 0)
            {
                int f = walk[^1];
                walk.RemoveAt(walk.Count - 1);
                visible.Add(f);
                for (int e = 0; e < 3; e++)
                {
                    int nb = Neighbour(f, e);
                    if (nb < 0) return false;
                    ref var N = ref faces[nb];
                    if (N.Mark == mark) continue;
                    if (N.Mark != -mark)
                    {
                        if (Above(nb, eye, out _))
                        {
                            N.Mark = mark;
                            walk.Add(nb);
                            continue;
                        }
                        N.Mark = -mark;
                    }
                    Edge(f, e, out int u, out int v);
                    horizon.Add((u, v, nb));
                }
            }
            if (horizon.Count < 3) return false;

            orphans.Clear();
            foreach (int f in visible)
            {
                ref var F = ref faces[f];
                F.Alive = false;
                for (int q = F.Head; q >= 0; q = next[q]) if (q != eye) orphans.Add(q);
                F.Head = -1;
            }

            // a fan of new faces from the horizon to the eye
            stamp++;
            int first = faceCount;
            foreach (var (u, v, nb) in horizon)
            {
                int f = NewFace(u, v, eye);
                faces[f].N0 = nb;
                int back = EdgeIndex(nb, v, u);
                if (back < 0) return false;
                SetNeighbour(nb, back, f);
                if (startStamp[u] == stamp || endStamp[v] == stamp) return false; // the horizon is not one loop
                startStamp[u] = stamp; startFace[u] = f;
                endStamp[v] = stamp; endFace[v] = f;
            }
            for (int f = first; f < faceCount; f++)
            {
                ref var F = ref faces[f];
                if (startStamp[F.B] != stamp || endStamp[F.A] != stamp) return false;
                F.N1 = startFace[F.B];
                F.N2 = endFace[F.A];
            }
            foreach (int q in orphans)
                for (int f = first; f < faceCount; f++)
                    if (Above(f, q, out double h)) { Assign(f, q, h); break; }
            for (int f = first; f < faceCount; f++) if (faces[f].Head >= 0) pending.Add(f);
            return true;
        }
    }
}
