/*
 * Generates the meshes of a derby car from its CarDesign: body, cabin, trim, glass, lamps,
 * mirrors, bumper, wheels and collision shells. Get and Of find or add a lazy entry in their own
 * cache under a lock and run Build outside it. Build shapes hull and cabin first, because glass,
 * lamps, grille and mirrors are placed by mapping points through those deformed blocks, and
 * collects fixed trim in one builder that becomes a mesh at the very end. Car space has X to the
 * right, Y up and Z towards the nose. Cached models are shared, meshes included.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>A loose piece of a car model: its mesh around its own origin and where that origin sits on the car.</summary>
public sealed record CarPartModel(string Name, Mesh Mesh, Vector3 Position, Quaternion Rotation);

/// <summary>Everything a car template needs from the generated geometry of one design.</summary>
public sealed class CarModel
{
    public required CarDesign Design { get; init; }
    /// <summary>Lower body and, on pickups, the bed walls; one sub-mesh of paint. Dents.</summary>
    public required Mesh Hull { get; init; }
    /// <summary>Cabin: sub-mesh 0 paint, sub-mesh 1 the dark interior behind the windows. Dents.</summary>
    public required Mesh Cabin { get; init; }
    /// <summary>Fixed trim: 0 black plastic, 1 steel, 2 chassis, 3 grille, 4 dark rubber.</summary>
    public required Mesh Trim { get; init; }
    /// <summary>
    /// Convex collision shells of the lower body: the deck above the wheels, the belly between them and
    /// the two overhangs. None reaches into a wheel's space, so thrown wheels fall free of the body.
    /// </summary>
    public required Mesh[] HullCollision { get; init; }
    /// <summary>
    /// A coarser build of the same CabinBlock shape, so it follows the taper and slopes of the
    /// visible cabin.
    /// </summary>
    public required Mesh CabinCollision { get; init; }
    /// <summary>One wheel: 0 tyre, 1 rim. Spins about X; the rim faces +X.</summary>
    public required Mesh Wheel { get; init; }
    /// <summary>
    /// One part per pane: windscreen, rear window, then side windows from front to rear, right
    /// before left in each pair.
    /// </summary>
    public required IReadOnlyList<CarPartModel> Windows { get; init; }
    /// <summary>
    /// Left lamp first. Each is rotated so that its local +Z points along the body's outward
    /// normal.
    /// </summary>
    public required IReadOnlyList<CarPartModel> HeadLights { get; init; }
    public required IReadOnlyList<CarPartModel> TailLights { get; init; }
    /// <summary>
    /// Holds a single light bar part or nothing; the list is empty, not null, on designs without
    /// one.
    /// </summary>
    public required IReadOnlyList<CarPartModel> ExtraLights { get; init; }
    public required IReadOnlyList<CarPartModel> Mirrors { get; init; }
    /// <summary>The front bumper (with the bull bar when the design has one): 0 plastic, 1 steel.</summary>
    public required CarPartModel FrontBumper { get; init; }
    /// <summary>
    /// Full width, height and depth of the bumper; depth is 0.2, or 0.3 with a bull bar.
    /// </summary>
    public required Vector3 FrontBumperSize { get; init; }
    /// <summary>
    /// Null unless the design has the SpareWheel feature; otherwise it uses the very same mesh
    /// object as Wheel.
    /// </summary>
    public CarPartModel? SpareWheel { get; init; }
    /// <summary>Wheel centres at rest: front left, front right, rear left, rear right.</summary>
    public required Vector3[] WheelCentres { get; init; }
    /// <summary>
    /// A point on the centre line, 0.05 above the hull top and 0.1 behind the front axle.
    /// </summary>
    public required Vector3 EngineBay { get; init; }
    /// <summary>
    /// The rear end of the exhaust pipe, in car space.
    /// </summary>
    public required Vector3 Exhaust { get; init; }
}

/// <summary>Builds (once per process) the procedural models of the derby cars.</summary>
public static class CarModels
{
    /// <summary>
    /// Keyed by the clamped car number. A plain Dictionary does not allow concurrent writes, so
    /// reads and writes happen under a lock on the dictionary itself.
    /// </summary>
    static readonly Dictionary<int, Lazy<CarModel>> cache = new();

    /// <summary>The model of car number 1..6 (clamped), built on first use.</summary>
    public static CarModel Get(int number)
    {
        // Out-of-range numbers pick the nearest car: 0 gives car 1, and anything above the count
        // gives the last. The clamped value is also the cache key and the index plus one used by
        // the factory.
        number = Math.Clamp(number, 1, CarDesign.All.Count);
        Lazy<CarModel> lazy;
        // The lock covers the lookup alone. Build is slow, so it runs at lazy.Value after the lock
        // is released: different cars can be built in parallel, while callers of the same car wait
        // for one build.
        lock (cache)
        {
            if (!cache.TryGetValue(number, out lazy!))
                cache[number] = lazy = new Lazy<CarModel>(() => Build(CarDesign.All[number - 1]), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return lazy.Value;
    }

    /// <summary>
    /// Separate from the cache by number, so a design fetched through both Get and Of has two
    /// models with their own meshes. Two designs with the same title count as one here, and the
    /// first to arrive is built.
    /// </summary>
    static readonly Dictionary<string, Lazy<CarModel>> byTitle = new();

    /// <summary>The model of any design (road traffic uses its own), built once per title.</summary>
    public static CarModel Of(CarDesign design)
    {
        Lazy<CarModel> lazy;
        lock (byTitle)
        {
            if (!byTitle.TryGetValue(design.Title, out lazy!))
                byTitle[design.Title] = lazy = new Lazy<CarModel>(() => Build(design), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return lazy.Value;
    }

    /// <summary>
    /// Texture coordinates around a block: u from tail (0) to nose (1); v around the cross-section, linear
    /// on each flat face (left side 0.125..0.375, top 0.375..0.625, right side 0.625..0.875).
    /// </summary>
    public static Vector2 WrapUv(Vector3 r, Vector3 half)
    {
        // Both arguments are relative to the block's centre: r.Z = -half.Z gives 0, the middle
        // 0.5, and +half.Z gives 1.
        float u = (r.Z / half.Z + 1f) * 0.5f;
        float x = r.X / half.X, y = r.Y / half.Y;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float v;
        // Dividing by the half size makes the cross-section a square, so the larger of the two
        // magnitudes tells which face the point lies on; corners count as side.
        if (ax >= ay)
        {
            // At the very centre line ax and ay are both about zero, and the guard avoids 0/0. On
            // the right side s runs from 1 at the top edge to -1 at the bottom, giving v from
            // 0.625 to 0.875.
            float s = ax < 1e-6f ? 0f : y / ax;
            v = x >= 0 ? 0.75f - 0.125f * s : 0.25f + 0.125f * s;
        }
        else if (y > 0)
        {
            v = 0.5f + 0.125f * (x / ay);
        }
        else
        {
            // On the underside v goes on outwards from the sides: 0.875 at the right edge up to 1
            // in the middle, and 0.125 at the left edge down to 0. The texture seam therefore runs
            // along the centre of the belly, out of sight.
            float s = ax / ay;
            v = x >= 0 ? 0.875f + 0.125f * (1f - s) : 0.125f - 0.125f * (1f - s);
        }
        return new Vector2(u, v);
    }

    /// <summary>
    /// Smoothstep: 0 up to e0, 1 from e1 on, with a flat start and end in between. The edges must
    /// differ, or the division fails.
    /// </summary>
    static float Smooth(float e0, float e1, float x)
    {
        // Smooth(0.3, 1, 0.65) has t = 0.5 and returns 0.5; at t = 0.25 it returns about 0.16.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Makes the lower body as a rounded box bent by Deform. Build uses it dense with wheel arches,
    /// HullShells coarse and without them; sx, sy and sz set the grid.
    /// </summary>
    static RoundedBlock HullBlock(CarDesign d, int sx, int sy, int sz, bool arches, int round = 3)
    {
        float hy = (d.HullTop - d.HullBottom) / 2f;
        var centre = new Vector3(0, (d.HullTop + d.HullBottom) / 2f, 0);
        var b = new RoundedBlock(centre, new Vector3(d.Width / 2f, hy, d.Length / 2f), 0.1f, sx, sy, sz, round);
        float hz = d.Length / 2f;
        // Works on points relative to the block's centre. t is 0 at the floor and 1 at the top, zn
        // runs from -1 at the tail to 1 at the nose.
        b.Deform = r =>
        {
            float t = (r.Y + hy) / (2 * hy);
            float zn = r.Z / hz;
            var p = r;
            // Lowers the bonnet from 30% of the way to the nose onwards; the factor t leaves the
            // floor level.
            p.Y -= d.HoodDrop * Smooth(0.3f, 1f, zn) * t;
            // The sixth power keeps the rake at the very ends: at zn = 0.8 about 26% of it
            // applies, at 0.5 under 2%.
            p.Z -= d.FrontRake * t * MathF.Pow(MathF.Max(0, zn), 6);
            p.Z += d.RearRake * t * MathF.Pow(MathF.Max(0, -zn), 6);
            // Narrows the body by 4.5% at the top edge. Bed walls, tailgate and door handles in
            // Build use the same figure (0.955 or 1 - 0.045) to sit flush, so change them
            // together.
            p.X *= 1f - 0.045f * t * t;
            if (!arches) return p;
            // Wheel positions are in car space, so the point is moved there for the arches and
            // back again on return.
            var m = centre + p;
            // The extra is the clearance around the tyre, wider at the front. Build gives its
            // fender flares the same 0.1 and 0.06, so that they line the edge of the opening.
            foreach (var (az, extra) in new[] { (d.FrontAxle, 0.1f), (d.RearAxle, 0.06f) })
            {
                // Inner side of the wheel less the clearance; Track is the distance from the
                // centre line to a wheel's centre. The weight rises from 0 to 1 over the 0.14
                // before that plane, so the middle of the body stays whole.
                float xin = d.Track - d.WheelWidth / 2f - extra;
                float w = Smooth(xin - 0.14f, xin, MathF.Abs(m.X));
                if (w <= 0) continue;
                var dyz = new Vector2(m.Y - d.WheelY, m.Z - az);
                float len = dyz.Length();
                float ra = d.WheelRadius + extra;
                if (len >= ra) continue;
                // A point inside the wheel circle is pushed straight out to its rim: with ra =
                // 0.45, len = 0.25 and w = 1 it moves 0.2. Right at the wheel's centre there is no
                // direction, so it goes up.
                var dir = len < 1e-4f ? Vector2.UnitX : dyz / len;
                var push = dir * (ra - len) * w;
                // dyz holds Y and Z in its X and Y fields, hence the crossed names.
                m.Y += push.X; m.Z += push.Y;
            }
            return m - centre;
        };
        b.Uv = r => WrapUv(r, b.Half);
        return b;
    }

    /// <summary>
    /// A pane given by its outward axis and three corners in cabin-local space before deformation.
    /// C00 to C10 runs along the lower edge and C00 to C01 upwards, ordered so that their cross
    /// product points along Face.
    /// </summary>
    sealed record Window(string Name, Vector3 Face, Vector3 C00, Vector3 C10, Vector3 C01, bool Cracks);

    /// <summary>
    /// Makes the cabin block together with the list of its panes. The panes come from the design
    /// alone, not from the grid counts, so the dense and the coarse cabin agree on them.
    /// </summary>
    static (RoundedBlock block, List<Window> windows) CabinBlock(CarDesign d, int sx, int sy, int sz, int round = 3)
    {
        float hy = d.CabinHeight / 2f, hx = d.Width / 2f * 0.9f, hz = d.CabinLength / 2f;
        var centre = new Vector3(0, (d.CabinBottom + d.CabinTop) / 2f, d.CabinZ);
        var b = new RoundedBlock(centre, new Vector3(hx, hy, hz), 0.11f, sx, sy, sz, round);
        b.Deform = r =>
        {
            float t = (r.Y + hy) / (2 * hy);
            float zn = r.Z / hz;
            var p = r;
            p.X *= 1f + (d.CabinTaper - 1f) * t;
            // The last factor softens the slope on cabins shorter than 1.6: a half length of 0.6
            // gives 0.6 / 0.8, so 75% of it applies. Build repeats this formula to find the front
            // of the roof.
            p.Z -= d.WindshieldSlope * t * MathF.Max(0, zn) * (hz / MathF.Max(hz, 0.8f));
            p.Z += d.RearSlope * t * MathF.Max(0, -zn);
            // Crowns the roof by 0.035 along the centre line, fading to nothing at the sides; t
            // cubed keeps it out of the walls.
            p.Y += 0.035f * (1f - (r.X / hx) * (r.X / hx)) * t * t * t;
            return p;
        };
        b.Uv = r => WrapUv(r, b.Half);

        float R = b.Radius;
        var wins = new List<Window>();
        // The top edge stays below the rounded roof edge, so that panes lie on the flat part of a
        // face.
        float yLow = -hy + 0.1f, yTop = hy - R - 0.035f;
        // windscreen and rear window
        float wx = hx - R - 0.05f;
        // Seen from outside, the corners go from lower left to lower right to upper left. The rear
        // window and both sides mirror their X or Z order to keep facing outwards.
        wins.Add(new Window("windscreen", Vector3.UnitZ, new(-wx, yLow, hz), new(wx, yLow, hz), new(-wx, yTop, hz), true));
        float rx = hx - R - 0.1f;
        wins.Add(new Window("rearWindow", -Vector3.UnitZ, new(rx, yLow + 0.1f, -hz), new(-rx, yLow + 0.1f, -hz), new(rx, yTop, -hz), true));
        // side windows, split by the B pillar on longer cabins
        float sLow = -hy + 0.14f;
        float zFront = hz - R - 0.06f, zRear = -hz + R + 0.1f;
        var spans = new List<(float z0, float z1)>();
        // One side window below a length of 1.8, two up to and including 2.6, three above that.
        if (d.CabinLength < 1.8f) spans.Add((zRear, zFront));
        else
        {
            // Centre of the pillar behind the front window; 0.05 on either side makes it 0.1 wide.
            // With length 2 and radius 0.11, zb is 0.05, and the windows span 0.10 to 0.83 and
            // -0.79 to 0.
            float zb = d.CabinLength > 2.6f ? hz * 0.2f : hz * 0.05f;
            spans.Add((zb + 0.05f, zFront));
            if (d.CabinLength > 2.6f)
            {
                float zc = -hz * 0.45f;
                spans.Add((zc + 0.05f, zb - 0.05f));
                spans.Add((zRear, zc - 0.05f));
            }
            else spans.Add((zRear, zb - 0.05f));
        }
        // Panes are numbered from 1 at the front, so sideWindowR1 is the front right one.
        for (int i = 0; i < spans.Count; i++)
        {
            var (z0, z1) = spans[i];
            wins.Add(new Window($"sideWindowR{i + 1}", Vector3.UnitX, new(hx, sLow, z1), new(hx, sLow, z0), new(hx, yTop, z1), false));
            wins.Add(new Window($"sideWindowL{i + 1}", -Vector3.UnitX, new(-hx, sLow, z0), new(-hx, sLow, z1), new(-hx, yTop, z0), false));
        }
        // Returns sub-mesh 1 (interior) for points under a pane and 0 (paint) elsewhere. The glass
        // built later covers the same rectangles.
        b.SubMeshOf = r =>
        {
            foreach (var w in wins)
            {
                // inside the window rectangle on its own face, a little inset so the paint frames it
                if (Vector3.Dot(r, w.Face) < Vector3.Dot(w.C00, w.Face) - 1e-3f) continue;
                // Corners are not sorted by coordinate (the rear window runs from +X to -X), so
                // the rectangle's limits are taken as minimum and maximum.
                var lo = Vector3.Min(Vector3.Min(w.C00, w.C10), w.C01);
                var hi = Vector3.Max(Vector3.Max(w.C00, w.C10), w.C01);
                var ax = Vector3.Abs(w.Face);
                // Multiplying by one minus the face axis zeroes that coordinate in point and
                // limits alike, so the comparison below is two-dimensional for whichever face it
                // is. The 0.01 tolerance also catches points on the border.
                var q = r * (Vector3.One - ax);
                var l2 = lo * (Vector3.One - ax); var h2 = hi * (Vector3.One - ax);
                if (q.X >= l2.X - 0.01f && q.X <= h2.X + 0.01f && q.Y >= l2.Y - 0.01f && q.Y <= h2.Y + 0.01f && q.Z >= l2.Z - 0.01f && q.Z <= h2.Z + 0.01f)
                    return 1;
            }
            return 0;
        };
        return (b, wins);
    }

    /// <summary>A mesh moved so that its origin is at <paramref name="origin"/>.</summary>
    static Mesh Shift(Mesh m, Vector3 origin)
    {
        // Changes the mesh passed in and returns it. Placing the result at origin puts the
        // vertices back where they were, which is how Build turns car-space glass into loose
        // parts.
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= origin;
        m.Vertices = v;
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Grid lines of the body and cabin kept in their cheaper version (every second).</summary>
    const int BodyLodStep = 2;

    /// <summary>
    /// Makes all parts of one design. MeshBuilder's Level and Matrix stay in force for later calls,
    /// so each block that changes them on the shared trim builder sets them back to Both and
    /// Identity when done.
    /// </summary>
    static CarModel Build(CarDesign d)
    {
        float hz = d.Length / 2f, hx = d.Width / 2f;
        bool pickup = d.Features.HasFlag(CarFeatures.Pickup);

        // ---- hull (dense) ----
        var hullMb = new MeshBuilder(1);
        var hull = HullBlock(d, 13, 8, 34, arches: true);
        // with a coarser grid over the same vertices for distant views and the shadow map
        hull.Build(hullMb, BodyLodStep);
        // Rear end of the cabin at its base; the bed walls and the pickup's roll bar are placed
        // from it.
        float cabinRearZ = d.CabinZ - d.CabinLength / 2f;
        if (pickup)
        {
            // bed walls and tailgate, painted like the body
            float wallH = 0.34f, wallT = 0.07f;
            // The bed runs from just inside the tail to just behind the cabin. Its walls start
            // 0.02 below the hull top, so no gap shows between them.
            float z0 = -hz + 0.04f, z1 = cabinRearZ - 0.02f;
            float y = d.HullTop - 0.02f + wallH / 2f;
            var half = new Vector3(wallT / 2f, wallH / 2f, (z1 - z0) / 2f);
            foreach (float sx in new[] { -1f, 1f })
            {
                var wall = new RoundedBlock(new Vector3(sx * (hx * 0.955f - wallT / 2f), y, (z0 + z1) / 2f), half, 0.03f, 3, 5, 18, 1);
                // Takes the rear 40% of the texture's length, at heights just inside the side
                // bands of WrapUv near the top edge: 0.66 on the right, 0.34 on the left.
                wall.Uv = r => new Vector2((r.Z / half.Z + 1f) * 0.5f * 0.4f, sx > 0 ? 0.66f : 0.34f);
                wall.Build(hullMb, BodyLodStep * 2);
            }
            var gateHalf = new Vector3(hx * 0.955f, wallH / 2f, wallT / 2f);
            var gate = new RoundedBlock(new Vector3(0, y, z0 + wallT / 2f), gateHalf, 0.03f, 14, 5, 2, 1);
            // plain paint from low on the flank, clear of stripes and numbers
            gate.Uv = r => new Vector2(0.03f + (r.X / gateHalf.X + 1f) * 0.02f, 0.24f + r.Y / gateHalf.Y * 0.04f);
            gate.Build(hullMb, BodyLodStep * 2);
        }
        // Normals are computed from the finished triangles, since Deform has bent the block away
        // from its plain shape. The mesh is marked dynamic because the hull dents.
        var hullMesh = hullMb.ToMesh($"hull{d.Number}", recalculateNormals: true);
        hullMesh.MarkDynamic();

        // ---- cabin (dense) ----
        var cabMb = new MeshBuilder(2);
        // About seven rows per unit of length but at least 16: a length of 2 gives 14 and so 16, a
        // length of 3 gives 21. Pickups use a fixed 13.
        var (cab, windows) = CabinBlock(d, 12, 8, pickup ? 13 : Math.Max(16, (int)MathF.Round(d.CabinLength * 7f)));
        cab.Build(cabMb, BodyLodStep);
        var cabinMesh = cabMb.ToMesh($"cabin{d.Number}", recalculateNormals: true);
        cabinMesh.MarkDynamic();

        // ---- collision shells (low resolution, convex on the body) ----
        var hullShells = HullShells(d);
        var cabCol = new MeshBuilder(1);
        CabinBlock(d, 6, 4, 8, round: 1).block.Build(cabCol);

        // ---- glass ----
        var glass = new List<CarPartModel>();
        // Each pane is laid on the deformed cabin in car space, then recentred on its own bounds,
        // so that it can come off and turn about its middle.
        foreach (var w in windows)
        {
            var mb = new MeshBuilder(1);
            cab.Panel(mb, 0, w.Face, w.C00, w.C10, w.C01, 6, 4, 0.012f);
            var m = mb.ToMesh($"{w.Name}{d.Number}");
            var centre = m.Bounds.Center;
            glass.Add(new CarPartModel(w.Name, Shift(m, centre), centre, Quaternion.Identity));
        }

        // ---- lamps ----
        float hyH = (d.HullTop - d.HullBottom) / 2f;
        // These take a height in car space and give a point on the undeformed front or rear face,
        // relative to the hull's centre, as Map and NormalAt expect it.
        Vector3 HullFront(float x, float yWorld) => new(x, yWorld - hull.Center.Y, hz);
        Vector3 HullRear(float x, float yWorld) => new(x, yWorld - hull.Center.Y, -hz);
        var heads = new List<CarPartModel>();
        var tails = new List<CarPartModel>();
        // Collects all fixed trim in car space; the sub-mesh numbers 0 to 4 follow the list on
        // CarModel.Trim.
        var trim = new MeshBuilder(5);
        float lampY = d.HullTop - 0.16f;
        bool round = d.Features.HasFlag(CarFeatures.RoundLights);
        foreach (float sx in new[] { -1f, 1f })
        {
            var bp = HullFront(sx * (hx - 0.3f), lampY);
            // Position and normal are read from the deformed hull, so a lamp leans back with a
            // raked nose instead of standing off it.
            var pos = hull.Map(bp);
            var n = hull.NormalAt(bp, Vector3.UnitZ);
            var rot = Quat.LookRotation(n, Vector3.UnitY);
            var lens = new MeshBuilder(1) { LodPixels = 24f };
            if (round)
            {
                // Lathe turns its profile about X, while the lamp's outward direction is Z, so the
                // lens is tipped over first.
                lens.Matrix = Matrix4x4.CreateFromQuaternion(Quat.FromToRotation(Vector3.UnitX, Vector3.UnitZ));
                lens.Level = DetailLevel.Full;
                lens.Lathe(0, new[] { new Vector2(0.0f, 0.105f), new Vector2(0.02f, 0.1f), new Vector2(0.035f, 0.07f), new Vector2(0.042f, 0.0f) }, 20);
                // The distant version drops one profile ring and uses 8 sides in place of 20.
                lens.Level = DetailLevel.Lod;
                lens.Lathe(0, new[] { new Vector2(0.0f, 0.105f), new Vector2(0.035f, 0.07f), new Vector2(0.042f, 0.0f) }, 8);
                // chrome bezel on the trim, in car space
                trim.Matrix = Matrix4x4.CreateFromQuaternion(Quat.FromToRotation(Vector3.UnitX, Vector3.UnitZ)) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                trim.Level = DetailLevel.Full;
                trim.Lathe(1, new[] { new Vector2(-0.01f, 0.135f), new Vector2(0.03f, 0.13f), new Vector2(0.035f, 0.108f), new Vector2(0.0f, 0.1f) }, 20, 1f, smooth: false);
                trim.Level = DetailLevel.Both;
                trim.Matrix = Matrix4x4.Identity;
            }
            else
            {
                lens.Box(0, new Vector3(0, 0, 0.012f), new Vector3(0.32f, 0.13f, 0.03f));
                trim.Matrix = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                trim.Box(1, new Vector3(0, 0, 0.0f), new Vector3(0.36f, 0.17f, 0.03f));
                trim.Matrix = Matrix4x4.Identity;
            }
            // Pushed out along the normal so the lens stands in front of the bezel or frame
            // instead of flickering within it.
            heads.Add(new CarPartModel(sx < 0 ? "headLightL" : "headLightR", lens.ToMesh($"headLight{d.Number}"), pos + n * 0.015f, rot));

            var tp = HullRear(sx * (hx - 0.13f), d.HullTop - 0.17f);
            var tpos = hull.Map(tp);
            var tn = hull.NormalAt(tp, -Vector3.UnitZ);
            var trot = Quat.LookRotation(tn, Vector3.UnitY);
            var tl = new MeshBuilder(1);
            tl.Box(0, new Vector3(0, 0, 0.012f), new Vector3(0.13f, 0.2f, 0.03f));
            tails.Add(new CarPartModel(sx < 0 ? "tailLightL" : "tailLightR", tl.ToMesh($"tailLight{d.Number}"), tpos + tn * 0.012f, trot));
        }

        // grille between the headlights
        {
            // Lower left, lower right and upper left corners, in the same order as a window. The
            // grille ends 0.2 inside the lamp centres and is left out of the distant version.
            var g0 = HullFront(-(hx - 0.5f), lampY - 0.1f);
            var g1 = HullFront(hx - 0.5f, lampY - 0.1f);
            var g2 = HullFront(-(hx - 0.5f), lampY + 0.08f);
            trim.Level = DetailLevel.Full;
            hull.Panel(trim, 3, Vector3.UnitZ, g0, g1, g2, 4, 2, 0.012f);
            trim.Level = DetailLevel.Both;
        }

        // fender flares over each wheel, black plastic
        var wheelCentres = new[]
        {
            new Vector3(-d.Track, d.WheelY, d.FrontAxle), new Vector3(d.Track, d.WheelY, d.FrontAxle),
            new Vector3(-d.Track, d.WheelY, d.RearAxle), new Vector3(d.Track, d.WheelY, d.RearAxle),
        };
        for (int i = 0; i < 4; i++)
        {
            var wc = wheelCentres[i];
            float sx = MathF.Sign(wc.X);
            // The first two wheels are the front ones. These clearances must match those in
            // HullBlock, or flare and wheel arch come apart.
            float extra = i < 2 ? 0.1f : 0.06f;
            // smooth near, six steps in the cheaper version
            trim.Level = DetailLevel.Full;
            // Reaches from 0.06 inside the body's flank to 0.03 beyond the tyre's outer side.
            Flare(trim, 0, wc, d.WheelRadius + extra, 0.09f, sx * (hx - 0.06f), sx * (d.Track + d.WheelWidth / 2f + 0.03f));
            trim.Level = DetailLevel.Lod;
            Flare(trim, 0, wc, d.WheelRadius + extra, 0.09f, sx * (hx - 0.06f), sx * (d.Track + d.WheelWidth / 2f + 0.03f), 6);
            trim.Level = DetailLevel.Both;
        }

        // rear bumper
        float bumpY = d.HullBottom + 0.1f;
        trim.Box(0, new Vector3(0, bumpY, -hz - 0.04f), new Vector3(d.Width * 0.98f, 0.2f, 0.16f));
        foreach (float sx in new[] { -1f, 1f })
            trim.Box(0, new Vector3(sx * (hx - 0.05f), bumpY, -hz + 0.12f), new Vector3(0.16f, 0.2f, 0.4f));
        // exhaust
        var exhaust = new Vector3(hx * 0.55f, d.HullBottom - 0.02f, -hz - 0.08f);
        // details too small to see from afar or in a shadow: exhaust, axles, door handles
        trim.Level = DetailLevel.Full;
        trim.Tube(1, exhaust + new Vector3(0, 0, 0.5f), exhaust, 0.04f, 10);
        trim.Level = DetailLevel.Both;

        // chassis rails, skid plate and axles underneath
        trim.Box(2, new Vector3(0, d.HullBottom - 0.06f, 0), new Vector3(d.Width * 0.55f, 0.14f, d.Length * 0.82f));
        trim.Level = DetailLevel.Full;
        // Axles stop 0.1 short of the wheel centres on both sides.
        trim.Tube(2, wheelCentres[0] + new Vector3(0.1f, 0, 0), wheelCentres[1] - new Vector3(0.1f, 0, 0), 0.06f, 8);
        trim.Tube(2, wheelCentres[2] + new Vector3(0.1f, 0, 0), wheelCentres[3] - new Vector3(0.1f, 0, 0), 0.07f, 8);
        trim.Box(2, new Vector3(0, d.WheelY + 0.02f, d.RearAxle), new Vector3(0.32f, 0.26f, 0.3f)); // differential
        trim.Level = DetailLevel.Both;

        // door handles
        foreach (float sx in new[] { -1f, 1f })
        {
            float zh = d.CabinZ + d.CabinLength * 0.05f - 0.12f;
            trim.Level = DetailLevel.Full;
            // The hull's top edge is 4.5% narrower than its floor, so the handle uses that reduced
            // half width plus 0.01.
            trim.Box(1, new Vector3(sx * (hx * (1 - 0.045f) + 0.01f), d.HullTop - 0.1f, zh), new Vector3(0.03f, 0.04f, 0.16f));
            trim.Level = DetailLevel.Both;
        }

        if (d.Features.HasFlag(CarFeatures.SideSteps))
            foreach (float sx in new[] { -1f, 1f })
            {
                // The step fits between the wheels: with axles at -1.3 and 1.3 and radius 0.35 it
                // runs from -0.83 to 0.81, 1.64 long.
                float za = d.RearAxle + d.WheelRadius + 0.12f, zb = d.FrontAxle - d.WheelRadius - 0.14f;
                trim.Box(1, new Vector3(sx * (hx + 0.06f), d.HullBottom - 0.02f, (za + zb) / 2f), new Vector3(0.2f, 0.05f, zb - za));
                trim.Box(2, new Vector3(sx * (hx - 0.02f), d.HullBottom + 0.02f, (za + zb) / 2f), new Vector3(0.1f, 0.08f, zb - za - 0.2f));
            }

        // These four repeat the roof that CabinBlock's Deform produces: 0.035 of crown, 0.9 of the
        // body width times the taper, and the two slopes. Rack, light bar, snorkel and cage hang
        // on them, so a change there must be made here too.
        float roofY = d.CabinTop + 0.035f;
        float roofHx = hx * 0.9f * d.CabinTaper;
        // With CabinZ 0, length 2 and slope 0.4 this gives 1 - 0.4 - 0.15 = 0.45, a little behind
        // the top of the windscreen.
        float roofFront = d.CabinZ + d.CabinLength / 2f - d.WindshieldSlope * (d.CabinLength / 2f / MathF.Max(d.CabinLength / 2f, 0.8f)) - 0.15f;
        float roofRear = d.CabinZ - d.CabinLength / 2f + d.RearSlope + 0.12f;

        if (d.Features.HasFlag(CarFeatures.RoofRack))
        {
            float y = roofY + 0.09f;
            // The first corner is repeated at the end to close the frame.
            var pts = new[]
            {
                new Vector3(-roofHx + 0.1f, y, roofRear), new Vector3(-roofHx + 0.1f, y, roofFront),
                new Vector3(roofHx - 0.1f, y, roofFront), new Vector3(roofHx - 0.1f, y, roofRear), new Vector3(-roofHx + 0.1f, y, roofRear),
            };
            // the thin tubes vanish from afar; the luggage stays
            trim.Level = DetailLevel.Full;
            trim.TubeChain(1, pts, 0.025f, 8);
            // Cross bars every 0.35, with none in the last 0.1 before the frame's front: from -0.8
            // to 0.45 they fall at -0.5, -0.15 and 0.2.
            for (float z = roofRear + 0.3f; z < roofFront - 0.1f; z += 0.35f)
                trim.Tube(1, new Vector3(-roofHx + 0.1f, y, z), new Vector3(roofHx - 0.1f, y, z), 0.018f, 6, false);
            foreach (var (cx, cz) in new[] { (-roofHx + 0.1f, roofFront), (roofHx - 0.1f, roofFront), (-roofHx + 0.1f, roofRear), (roofHx - 0.1f, roofRear) })
                trim.Tube(1, new Vector3(cx, roofY - 0.04f, cz), new Vector3(cx, y, cz), 0.022f, 6, false);
            trim.Level = DetailLevel.Both;
            // luggage: a crate and a jerry can
            trim.Box(2, new Vector3(-0.2f, y + 0.14f, (roofRear + roofFront) / 2f - 0.1f), new Vector3(0.55f, 0.26f, 0.6f));
            trim.Box(0, new Vector3(0.35f, y + 0.12f, roofRear + 0.35f), new Vector3(0.2f, 0.22f, 0.34f));
        }

        var extraLights = new List<CarPartModel>();
        if (d.Features.HasFlag(CarFeatures.LightBar))
        {
            float y = roofY + 0.07f;
            float z = roofFront + 0.05f;
            trim.Box(0, new Vector3(0, y, z), new Vector3(roofHx * 1.6f, 0.1f, 0.1f));
            foreach (float sx in new[] { -1f, 1f })
            {
                trim.Level = DetailLevel.Full;
                trim.Tube(1, new Vector3(sx * roofHx * 0.75f, roofY - 0.05f, z - 0.05f), new Vector3(sx * roofHx * 0.75f, y - 0.03f, z), 0.02f, 6, false);
                trim.Level = DetailLevel.Both;
            }
            // All four lamps go into one mesh, so the light bar is a single part.
            var lb = new MeshBuilder(1) { LodPixels = 40f };
            for (int k = 0; k < 4; k++)
            {
                // k - 1.5 centres the row: the lamps sit at -0.57, -0.19, 0.19 and 0.57 of the
                // roof's half width.
                float x = (k - 1.5f) * roofHx * 0.38f;
                lb.Matrix = Matrix4x4.CreateFromQuaternion(Quat.FromToRotation(Vector3.UnitX, Vector3.UnitZ)) * Matrix4x4.CreateTranslation(new Vector3(x, 0, 0));
                lb.Level = DetailLevel.Full;
                lb.Lathe(0, new[] { new Vector2(0f, 0.045f), new Vector2(0.012f, 0.04f), new Vector2(0.018f, 0f) }, 14);
                lb.Level = DetailLevel.Lod;
                lb.Lathe(0, new[] { new Vector2(0f, 0.045f), new Vector2(0.018f, 0f) }, 6);
            }
            extraLights.Add(new CarPartModel("lightBar", lb.ToMesh($"lightBar{d.Number}"), new Vector3(0, y, z + 0.055f), Quaternion.Identity));
        }

        if (d.Features.HasFlag(CarFeatures.Snorkel))
        {
            float x = hx - 0.06f;
            // Leaves the right flank behind the front axle, follows the windscreen pillar and ends
            // above the roof, where a box forms the intake. The tube has 10 sides near and 4 from
            // afar.
            var pts = new[]
            {
                new Vector3(x + 0.02f, d.HullTop - 0.12f, d.FrontAxle - 0.55f),
                new Vector3(x + 0.04f, d.HullTop + 0.02f, d.FrontAxle - 0.62f),
                new Vector3(x * d.CabinTaper * 0.92f + 0.02f, roofY - 0.04f, roofFront + 0.2f),
                new Vector3(x * d.CabinTaper * 0.9f, roofY + 0.08f, roofFront + 0.16f),
            };
            trim.Level = DetailLevel.Full;
            trim.TubeChain(4, pts, 0.055f, 10);
            trim.Level = DetailLevel.Lod;
            trim.TubeChain(4, pts, 0.055f, 4);
            trim.Level = DetailLevel.Both;
            trim.Box(4, pts[^1] + new Vector3(0, 0.04f, 0.06f), new Vector3(0.13f, 0.12f, 0.16f));
        }

        if (d.Features.HasFlag(CarFeatures.Spoiler))
        {
            // The blade floats 0.28 above the hull top near the tail, with two posts below it and
            // a plate at each end.
            float y = d.HullTop + 0.28f, z = -hz + 0.18f;
            trim.Box(0, new Vector3(0, y, z), new Vector3(d.Width * 0.9f, 0.04f, 0.34f));
            foreach (float sx in new[] { -1f, 1f })
            {
                trim.Box(0, new Vector3(sx * hx * 0.9f * 0.5f, y - 0.14f, z + 0.04f), new Vector3(0.05f, 0.26f, 0.16f));
                trim.Box(0, new Vector3(sx * d.Width * 0.45f, y + 0.05f, z), new Vector3(0.03f, 0.14f, 0.4f));
            }
        }

        if (d.Features.HasFlag(CarFeatures.RollBar))
        {
            if (pickup)
            {
                float z = cabinRearZ - 0.25f;
                // The hoop stands on the hull behind the cabin and rises 0.12 above the roof,
                // narrowing towards the top.
                float y0 = d.HullTop, y1 = d.CabinTop + 0.12f;
                var pts = new[]
                {
                    new Vector3(-hx * 0.82f, y0, z), new Vector3(-hx * 0.75f, y1, z - 0.05f),
                    new Vector3(hx * 0.75f, y1, z - 0.05f), new Vector3(hx * 0.82f, y0, z),
                };
                trim.Level = DetailLevel.Full;
                trim.TubeChain(1, pts, 0.04f, 10);
                trim.Tube(1, new Vector3(-hx * 0.78f, (y0 + y1) / 2f, z), new Vector3(hx * 0.78f, (y0 + y1) / 2f, z), 0.03f, 8, false);
                trim.Level = DetailLevel.Lod;
                trim.TubeChain(1, pts, 0.04f, 4);
                trim.Level = DetailLevel.Both;
            }
            else
            {
                // external cage over the roof
                float y = roofY + 0.06f;
                // One side of the cage: up from the hull in front, along the roof, down behind.
                // The right side is the same path with X negated, and two tubes join them across
                // the roof.
                var left = new[]
                {
                    new Vector3(-hx * 0.9f, d.HullTop - 0.02f, roofFront + 0.45f), new Vector3(-roofHx + 0.02f, y, roofFront),
                    new Vector3(-roofHx + 0.02f, y, roofRear), new Vector3(-hx * 0.9f, d.HullTop - 0.02f, roofRear - 0.4f),
                };
                for (int level = 0; level < 2; level++)
                {
                    // eight sides near, four in the cheaper version
                    int seg = level == 0 ? 8 : 4;
                    trim.Level = level == 0 ? DetailLevel.Full : DetailLevel.Lod;
                    trim.TubeChain(1, left, 0.035f, seg);
                    trim.TubeChain(1, left.Select(p => p with { X = -p.X }).ToArray(), 0.035f, seg);
                    trim.Tube(1, new Vector3(-roofHx + 0.02f, y, roofFront), new Vector3(roofHx - 0.02f, y, roofFront), 0.035f, seg, false);
                    trim.Tube(1, new Vector3(-roofHx + 0.02f, y, roofRear), new Vector3(roofHx - 0.02f, y, roofRear), 0.035f, seg, false);
                }
                trim.Level = DetailLevel.Both;
            }
        }

        // ---- mirrors on the A pillars ----
        var mirrors = new List<CarPartModel>();
        foreach (float sx in new[] { -1f, 1f })
        {
            // A point low on the cabin's side near the windscreen, given before deformation; Map
            // moves it with taper and slope, so the mirror stays on the pillar.
            var bp = new Vector3(sx * cab.Half.X, -cab.Half.Y + 0.12f, cab.Half.Z - cab.Radius - 0.06f);
            var pos = cab.Map(bp);
            var mb = new MeshBuilder(1);
            // Offsets are from the mounting point, and sx makes the arm reach outwards on both
            // sides; the arm starts inside the cabin wall, so it looks attached.
            mb.Tube(0, new Vector3(-sx * 0.05f, -0.02f, 0), new Vector3(sx * 0.1f, 0.03f, -0.02f), 0.018f, 6);
            mb.Box(0, new Vector3(sx * 0.16f, 0.06f, -0.03f), new Vector3(0.12f, 0.11f, 0.07f));
            mirrors.Add(new CarPartModel(sx < 0 ? "mirrorL" : "mirrorR", mb.ToMesh($"mirror{d.Number}"), pos, Quaternion.Identity));
        }

        // ---- front bumper (detachable), with the bull bar when there is one ----
        var bumperPos = new Vector3(0, bumpY + 0.02f, hz + 0.02f);
        var bmb = new MeshBuilder(2) { LodPixels = 60f };
        var bumperSize = new Vector3(d.Width * 1.0f, 0.22f, 0.2f);
        bmb.Box(0, Vector3.Zero, bumperSize);
        bmb.Box(0, new Vector3(0, -0.02f, 0.1f), new Vector3(d.Width * 0.6f, 0.12f, 0.04f));
        if (d.Features.HasFlag(CarFeatures.BullBar))
        {
            // Turns a height of 0.05 above the hull top into the bumper's own space.
            float top = d.HullTop - bumperPos.Y + 0.05f;
            var outline = new[]
            {
                new Vector3(-hx * 0.55f, 0.05f, 0.12f), new Vector3(-hx * 0.5f, top, 0.16f),
                new Vector3(hx * 0.5f, top, 0.16f), new Vector3(hx * 0.55f, 0.05f, 0.12f),
            };
            for (int level = 0; level < 2; level++)
            {
                // round near, four-sided in the cheaper version
                bmb.Level = level == 0 ? DetailLevel.Full : DetailLevel.Lod;
                int seg = level == 0 ? 10 : 4;
                bmb.TubeChain(1, outline, 0.035f, seg);
                // Thinner tubes are capped at 8 sides near; in the cheaper version the minimum
                // leaves them at 4.
                bmb.Tube(1, new Vector3(-hx * 0.52f, top * 0.55f, 0.14f), new Vector3(hx * 0.52f, top * 0.55f, 0.14f), 0.028f, Math.Min(seg, 8), false);
                foreach (float sx in new[] { -0.18f, 0.18f })
                    bmb.Tube(1, new Vector3(sx, 0.08f, 0.13f), new Vector3(sx, top, 0.16f), 0.025f, Math.Min(seg, 8), false);
            }
            bmb.Level = DetailLevel.Both;
            // The bar's tubes reach 0.195 in front of the bumper's centre, past the plain half
            // depth of 0.1, so a greater depth is reported.
            bumperSize = bumperSize with { Z = 0.3f };
        }
        var bumper = new CarPartModel("frontBumper", bmb.ToMesh($"frontBumper{d.Number}"), bumperPos, Quaternion.Identity);

        // ---- wheel ----
        var wheel = WheelMesh(d);
        CarPartModel? spare = null;
        if (d.Features.HasFlag(CarFeatures.SpareWheel))
        {
            // Half a wheel width plus 0.02 behind the tail, so the spare hangs just clear of the
            // body.
            var pos = new Vector3(0, d.HullTop + 0.05f, -hz - d.WheelWidth / 2f - 0.02f);
            // the wheel spins about X; turn it to face backwards
            spare = new CarPartModel("spareWheel", wheel, pos, Quat.Euler(0, 90, 0));
            trim.Box(1, new Vector3(0, d.HullTop + 0.05f, -hz - 0.02f), new Vector3(0.16f, 0.16f, 0.08f));
        }

        // The trim builder becomes a mesh only here, after the optional features, down to the
        // spare wheel's bracket, have added to it.
        return new CarModel
        {
            Design = d,
            Hull = hullMesh,
            Cabin = cabinMesh,
            Trim = trim.ToMesh($"trim{d.Number}"),
            HullCollision = hullShells,
            CabinCollision = cabCol.ToMesh($"cabinCollision{d.Number}", true),
            Wheel = wheel,
            Windows = glass,
            HeadLights = heads,
            TailLights = tails,
            ExtraLights = extraLights,
            Mirrors = mirrors,
            FrontBumper = bumper,
            FrontBumperSize = bumperSize,
            SpareWheel = spare,
            WheelCentres = wheelCentres,
            EngineBay = new Vector3(0, d.HullTop + 0.05f, d.FrontAxle - 0.1f),
            Exhaust = exhaust,
        };
    }

    /// <summary>Thrown wheels get spheres of this radius; no body shell may reach within it of a wheel centre.</summary>
    public const float ThrownWheelRadius = 0.3f;

    /// <summary>
    /// Approximates the body by four convex shells, returned as deck, belly, nose and tail. Around
    /// each axle the space below the deck stays empty.
    /// </summary>
    static Mesh[] HullShells(CarDesign d)
    {
        float hz = d.Length / 2f, hx = d.Width / 2f;
        // The deck's floor lies 0.04 above the top of a thrown wheel's sphere, and the lower
        // shells stop 0.42 before and behind an axle, 0.12 clear of it.
        float deckBottom = d.WheelY + ThrownWheelRadius + 0.04f;
        float gap = ThrownWheelRadius + 0.12f;
        // the deck: the low-resolution body cut off above the wheels
        var deck = new MeshBuilder(1);
        // Built without arches, because carved openings would make the shell concave.
        HullBlock(d, 8, 4, 12, arches: false, round: 1).Build(deck);
        var deckMesh = deck.ToMesh($"deckCollision{d.Number}", true);
        var v = deckMesh.Vertices;
        // Vertices below the floor are raised to it instead of removed, so the shell stays closed
        // with a flat underside. Normals and bounds have to be computed again afterwards.
        for (int i = 0; i < v.Length; i++) v[i].Y = MathF.Max(v[i].Y, deckBottom);
        deckMesh.Vertices = v;
        deckMesh.RecalculateNormals();
        deckMesh.RecalculateBounds();

        // A rounded box from the hull's floor to 0.03 above the deck's underside, overlapping it
        // so that no slit is left. z0 must be less than z1, so the overhangs have to be longer
        // than the wheel gap.
        Mesh Block(string name, float z0, float z1)
        {
            var mb = new MeshBuilder(1);
            float y0 = d.HullBottom, y1 = deckBottom + 0.03f;
            var b = new RoundedBlock(new Vector3(0, (y0 + y1) / 2f, (z0 + z1) / 2f), new Vector3(hx - 0.03f, (y1 - y0) / 2f, (z1 - z0) / 2f), 0.04f, 3, 2, 3, 1);
            b.Build(mb);
            return mb.ToMesh($"{name}Collision{d.Number}", true);
        }
        // With axles at -1.3 and 1.3 the belly runs from -0.88 to 0.88 and the nose starts at
        // 1.72. The outer ends give up a fifth of the rake to stay nearer the sloped body.
        return new[]
        {
            deckMesh,
            Block("belly", d.RearAxle + gap, d.FrontAxle - gap),
            Block("nose", d.FrontAxle + gap, hz - d.FrontRake * 0.2f),
            Block("tail", -hz + d.RearRake * 0.2f, d.RearAxle - gap),
        };
    }

    /// <summary>An arch of plastic over a wheel: a curved strip from inner x0 to outer x1.</summary>
    static void Flare(MeshBuilder mb, int sub, Vector3 wheelCentre, float radius, float thickness, float x0, float x1, int seg = 16)
    {
        // Half a circle plus about 9 degrees below the axle's height at either end.
        float a0 = -0.15f, a1 = MathF.PI + 0.15f; // angles in the z-y plane, 0 pointing forward
        // Sorted by distance from the centre line, so x0 and x1 may come in either order; x1 gives
        // the side. For -0.84 and -0.95 the outer edge is -0.95 and the inner -0.84.
        float xo = MathF.Max(MathF.Abs(x0), MathF.Abs(x1)) * MathF.Sign(x1);
        float xi = MathF.Min(MathF.Abs(x0), MathF.Abs(x1)) * MathF.Sign(x1);
        Vector3 P(float a, float r, float x) => new(x, wheelCentre.Y + MathF.Sin(a) * r, wheelCentre.Z + MathF.Cos(a) * r);
        // outer face (looking from the side), top face and underside
        mb.Patch(sub, seg, 1, (u, v) => P(a0 + (a1 - a0) * u, radius + thickness * v, xo), flip: xo > 0);
        mb.Patch(sub, seg, 1, (u, v) => P(a0 + (a1 - a0) * u, radius + thickness, xo + (xi - xo) * v), flip: xo > 0);
        mb.Patch(sub, seg, 1, (u, v) => P(a0 + (a1 - a0) * u, radius, xi + (xo - xi) * v), flip: xo > 0);
    }

    /// <summary>Screen height (pixels) below which wheels are drawn with their plain ten-sided version.</summary>
    public const float WheelLodPixels = 45f;

    static Mesh WheelMesh(CarDesign d)
    {
        // Builds a wheel about the X axis: w is half the width and the rim takes 62% of the
        // radius. Profile points hold the position along the axle in X and the radius in Y.
        float R = d.WheelRadius, w = d.WheelWidth / 2f, rim = R * 0.62f;
        var mb = new MeshBuilder(2) { LodPixels = WheelLodPixels, Level = DetailLevel.Full };
        // tyre: sidewalls from the rim's lips to rounded shoulders; v puts the tread band and the sidewall lettering of the texture in place
        var tyre = new[]
        {
            new Vector2(-w + 0.025f, rim - 0.01f), new Vector2(-w - 0.005f, R - 0.09f), new Vector2(-w + 0.045f, R),
            new Vector2(w - 0.045f, R), new Vector2(w + 0.005f, R - 0.09f), new Vector2(w - 0.025f, rim - 0.01f),
        };
        // One v per profile point, so both arrays must have the same length; the tread between the
        // shoulders gets 0.32 to 0.68.
        mb.Lathe(0, tyre, 18, 3f, v: new[] { 0f, 0.2f, 0.32f, 0.68f, 0.8f, 1f });
        // rim dish facing +X, and a back plate so the inside is closed
        var dish = new[]
        {
            new Vector2(w - 0.02f, rim), new Vector2(w - 0.005f, rim - 0.015f), new Vector2(w - 0.03f, rim - 0.04f),
            new Vector2(w - 0.08f, rim * 0.8f), new Vector2(w - 0.085f, rim * 0.35f), new Vector2(w - 0.04f, rim * 0.22f), new Vector2(w - 0.03f, 0f),
        };
        // walking from the lip to the hub keeps the lathe's normals on the +X side
        mb.Lathe(1, dish, 16, 1f);
        // This profile runs from hub to edge, the opposite way to the dish, so the plate faces -X.
        mb.Lathe(1, new[] { new Vector2(-w + 0.03f, 0f), new Vector2(-w + 0.03f, rim) }, 10, 1f, smooth: false);
        // spokes
        for (int k = 0; k < 6; k++)
        {
            // Six spokes 60 degrees apart, each reaching from 33% to 83% of the rim's radius.
            mb.Matrix = Matrix4x4.CreateRotationX(k / 6f * MathF.PI * 2f);
            mb.Box(1, new Vector3(w - 0.07f, rim * 0.58f, 0), new Vector3(0.035f, rim * 0.5f, 0.06f));
        }
        // Without this reset the drum below would be built with the last spoke's rotation.
        mb.Matrix = Matrix4x4.Identity;

        // from afar and in the shadow map: a plain closed drum
        mb.Level = DetailLevel.Lod;
        // Uses the same 0.32 to 0.68 for the tread as the near version, so the texture does not
        // jump when the versions change.
        mb.Lathe(0, new[] { new Vector2(-w, rim), new Vector2(-w + 0.03f, R), new Vector2(w - 0.03f, R), new Vector2(w, rim) }, 10, 3f, v: new[] { 0.1f, 0.32f, 0.68f, 0.9f });
        // The outer disc is slightly hollow and takes the rim material; the next one closes the
        // back with tyre material.
        mb.Lathe(1, new[] { new Vector2(w - 0.01f, rim), new Vector2(w - 0.05f, 0f) }, 10, 1f, smooth: false);
        mb.Lathe(0, new[] { new Vector2(-w, 0f), new Vector2(-w, rim) }, 10, 1f, smooth: false);
        return mb.ToMesh($"wheel{d.Number}");
    }
}
