/*
 * Builds the lot's scenery in code. Each mesh and material is made by a factory held in a Lazy,
 * which the public getters, BarrierSize aside, read: the first read does the work and later reads
 * return the same shared object, so a change to one reaches its other users. Mesh methods feed a
 * MeshBuilder and end with ToMesh, while texture methods fill a TexturePainter from u and v and
 * run when their material is first read. Pieces fit together only through typed numbers, such as
 * 0.86 for both the barrier's top and the foot of the fence panel.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Generated scenery of the open test lot: ground, concrete barriers, tyre stacks and drums.</summary>
public static class LotProps
{
    /// <summary>
    /// Lazy runs a factory once even when several threads read it together, and keeps an exception
    /// it throws to throw again on later reads. Here 160 units with 20 repeats give one texture
    /// tile per 8 units.
    /// </summary>
    static readonly Lazy<Mesh> ground = new(() => GroundMesh(160f, 20f));
    static readonly Lazy<Mesh> barrier = new(BarrierMesh);
    static readonly Lazy<Mesh> tyreStack = new(TyreStackMesh);
    static readonly Lazy<Mesh> drum = new(DrumMesh);
    static readonly Lazy<Mesh> fence = new(FenceMesh);
    /// <summary>
    /// ChainLink puts the gaps between the wires into alpha, hence the transparent blend. The panel
    /// is a single sheet, so without DoubleSided it would vanish from one side.
    /// </summary>
    static readonly Lazy<Material> fenceMat = new(() => new Material(ShaderKind.Lit)
    {
        Name = "chainLink", MainTexture = ChainLink(), Smoothness = 0.5f, Metallic = 0.6f, RenderMode = BlendMode.Transparent, DoubleSided = true,
    });
    static readonly Lazy<Material> postMat = new(() => new Material(ShaderKind.Lit) { Name = "post", Color = new Color(0.55f, 0.56f, 0.58f), MainTexture = CarTextures.Metal, Metallic = 0.7f, Smoothness = 0.5f });
    static readonly Lazy<Material> groundMat = new(() => new Material(ShaderKind.Lit) { Name = "lotGround", MainTexture = CarTextures.Ground, Smoothness = 0.05f });
    static readonly Lazy<Material> concreteMat = new(() => new Material(ShaderKind.Lit) { Name = "concrete", MainTexture = Concrete(), Smoothness = 0.1f });
    static readonly Lazy<Material> tyreMat = new(() => new Material(ShaderKind.Lit) { Name = "stackTyre", MainTexture = CarTextures.Tyre, Smoothness = 0.1f });
    /// <summary>
    /// The texture holds only near-grey wear and the hue sits in Color, so one painter method
    /// serves both drums. Each drum material calls it separately and owns its texture.
    /// </summary>
    static readonly Lazy<Material> drumRed = new(() => new Material(ShaderKind.Lit) { Name = "drumRed", Color = new Color(0.75f, 0.16f, 0.1f), MainTexture = DrumTexture(), Smoothness = 0.45f, Metallic = 0.3f });
    static readonly Lazy<Material> drumBlue = new(() => new Material(ShaderKind.Lit) { Name = "drumBlue", Color = new Color(0.12f, 0.3f, 0.65f), MainTexture = DrumTexture(), Smoothness = 0.45f, Metallic = 0.3f });

    public static Mesh Ground => ground.Value;
    /// <summary>A 3 m jersey barrier standing on y = 0, along X.</summary>
    public static Mesh Barrier => barrier.Value;
    /// <summary>
    /// Typed by hand, not measured from the mesh: 3 is twice hx and 0.62 twice the profile's 0.31,
    /// while 0.9 is a little over the mesh's top at 0.86. Change it along with BarrierMesh.
    /// </summary>
    public static Vector3 BarrierSize => new(3f, 0.9f, 0.62f);
    /// <summary>Three tyres stacked from y = 0, about 1 m across.</summary>
    public static Mesh TyreStack => tyreStack.Value;
    public static Mesh Drum => drum.Value;
    /// <summary>A 3 m stretch of chain-link fence on two posts, standing on a barrier (y = 0.86 .. 2.1).</summary>
    public static Mesh Fence => fence.Value;
    public static Material FenceMaterial => fenceMat.Value;
    public static Material PostMaterial => postMat.Value;
    public static Material GroundMaterial => groundMat.Value;
    public static Material ConcreteMaterial => concreteMat.Value;
    public static Material TyreMaterial => tyreMat.Value;
    public static Material DrumRed => drumRed.Value;
    public static Material DrumBlue => drumBlue.Value;

    static Mesh GroundMesh(float size, float tiles)
    {
        var mb = new MeshBuilder(1);
        float h = size / 2f;
        // Cells are 10 units wide (160 / 16). With u along +X and v along +Z, Patch's Cross(dP/dv,
        // dP/du) gives +Y, so the ground faces up; swapping the two would turn it face down.
        mb.Patch(0, 16, 16, (u, v) => new Vector3(-h + size * u, 0, -h + size * v), (u, v) => new Vector2(u * tiles, v * tiles));
        return mb.ToMesh("lotGround");
    }

    static Mesh BarrierMesh()
    {
        // jersey profile (z, y), extruded along x
        var profile = new[]
        {
            new Vector2(-0.31f, 0f), new Vector2(-0.31f, 0.08f), new Vector2(-0.2f, 0.26f), new Vector2(-0.09f, 0.86f),
            new Vector2(0.09f, 0.86f), new Vector2(0.2f, 0.26f), new Vector2(0.31f, 0.08f), new Vector2(0.31f, 0f),
        };
        var mb = new MeshBuilder(1);
        float hx = 1.5f;
        // Eight points give seven strips, and none joins the last point to the first, so the
        // underside stays open. Each strip adds its own four vertices, because shared ones could
        // hold only one normal and would lose the hard edges.
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i]; var b = profile[i + 1];
            var t = b - a;
            // the profile runs over the top from -z to +z: its outward side is the tangent turned left
            var n = Vector3.Normalize(new Vector3(0, t.X, -t.Y));
            float v0 = i / 7f, v1 = (i + 1) / 7f;
            int p0 = mb.Vertex(new Vector3(-hx, a.Y, a.X), n, new Vector2(0, v0));
            int p1 = mb.Vertex(new Vector3(hx, a.Y, a.X), n, new Vector2(2, v0));
            int p2 = mb.Vertex(new Vector3(hx, b.Y, b.X), n, new Vector2(2, v1));
            int p3 = mb.Vertex(new Vector3(-hx, b.Y, b.X), n, new Vector2(0, v1));
            var pa = mb.PositionOf(p0); var pb = mb.PositionOf(p1); var pc = mb.PositionOf(p2);
            // Picks the vertex order whose cross product agrees with n. On the top strip p0, p1,
            // p2 give (0, -0.54, 0) against an upward n, so the reversed order is used.
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), n) > 0) mb.Quad(0, p0, p1, p2, p3); else mb.Quad(0, p0, p3, p2, p1);
        }
        // end caps
        foreach (float sx in new[] { -1f, 1f })
        {
            var n = new Vector3(sx, 0, 0);
            var c = mb.Vertex(new Vector3(sx * hx, 0.4f, 0), n, new Vector2(0.5f, 0.5f));
            // Each cap is a fan around c. The rim vertices are added again rather than reused from
            // the strips, as they need the cap's normal along X.
            for (int i = 0; i + 1 < profile.Length; i++)
            {
                int a = mb.Vertex(new Vector3(sx * hx, profile[i].Y, profile[i].X), n, new Vector2(profile[i].X + 0.5f, profile[i].Y));
                int b = mb.Vertex(new Vector3(sx * hx, profile[i + 1].Y, profile[i + 1].X), n, new Vector2(profile[i + 1].X + 0.5f, profile[i + 1].Y));
                var pa = mb.PositionOf(c); var pb = mb.PositionOf(a); var pc = mb.PositionOf(b);
                // Both caps walk the profile in the same direction, which winds opposite ways seen
                // from either end. The +X cap therefore takes c, a, b and the -X cap c, b, a.
                if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), n) > 0) mb.Triangle(0, c, a, b); else mb.Triangle(0, c, b, a);
            }
        }
        return mb.ToMesh("barrier");
    }

    static Mesh TyreStackMesh()
    {
        var mb = new MeshBuilder(1);
        const float R = 0.5f, w = 0.13f, rim = 0.3f;
        // Each tyre is 2w = 0.26 thick, and the lift of w + 2wk puts them at 0 to 0.26, 0.26 to
        // 0.52 and 0.52 to 0.78, touching without overlap.
        for (int k = 0; k < 3; k++)
        {
            // lying tyres: revolve about X, then stand the axis up
            mb.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, w + k * 2f * w, 0);
            var prof = new[]
            {
                new Vector2(-w, rim), new Vector2(-w, R - 0.06f), new Vector2(-w + 0.04f, R), new Vector2(w - 0.04f, R),
                new Vector2(w, R - 0.06f), new Vector2(w, rim), new Vector2(w - 0.03f, rim - 0.02f),
            };
            // Lathe turns the profile's tangent left to get its normal, so running from -w to w
            // makes the tread face outwards. The inner wall below runs back from +x to -x, which
            // makes its normals face the axis.
            mb.Lathe(0, prof, 24, 2f);
            // inner wall, seen from the hole
            mb.Lathe(0, new[] { new Vector2(w - 0.03f, rim - 0.02f), new Vector2(-w, rim) }, 24, 2f, smooth: false);
        }
        mb.Matrix = Matrix4x4.Identity;
        return mb.ToMesh("tyreStack");
    }

    static Mesh DrumMesh()
    {
        var mb = new MeshBuilder(1);
        // Turns the lathe's X axis up to +Y, so a profile x becomes a height: the drum stands on y
        // = 0 and is 0.88 high.
        mb.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        // Radius 0 at both ends closes the drum. The small step from (0, 0.29) to (0.02, 0.3)
        // keeps smooth shading off the flat ends: at the first point the normal still runs almost
        // along the axis, at the second almost straight out. The 0.31 points are the raised hoops.
        var prof = new[]
        {
            new Vector2(0f, 0f), new Vector2(0f, 0.29f), new Vector2(0.02f, 0.3f), new Vector2(0.3f, 0.3f), new Vector2(0.31f, 0.31f),
            new Vector2(0.33f, 0.3f), new Vector2(0.58f, 0.3f), new Vector2(0.59f, 0.31f), new Vector2(0.61f, 0.3f),
            new Vector2(0.86f, 0.3f), new Vector2(0.88f, 0.29f), new Vector2(0.88f, 0f),
        };
        mb.Lathe(0, prof, 24);
        mb.Matrix = Matrix4x4.Identity;
        return mb.ToMesh("drum");
    }

    static Mesh FenceMesh()
    {
        // sub-mesh 0 the wire panel (drawn double-sided), sub-mesh 1 the posts and the top rail
        var mb = new MeshBuilder(2);
        const float y0 = 0.86f, y1 = 2.1f, hx = 1.5f;
        // Tiles come out nearly square: 3 / 12 = 0.25 wide and 1.24 / 5 = 0.248 high. The sheet's
        // front faces -Z.
        mb.Patch(0, 1, 1, (u, v) => new Vector3(-hx + 2 * hx * u, y0 + (y1 - y0) * v, 0), (u, v) => new Vector2(u * 12f, v * 5f));
        // The mesh carries one post, at x = -1.5, so stretches laid end to end along X do not
        // double their posts. It starts 0.05 below the panel, inside the barrier's top.
        mb.Tube(1, new Vector3(-hx, y0 - 0.05f, 0), new Vector3(-hx, y1 + 0.05f, 0), 0.035f, 8);
        // The rail has no caps; at x = -1.5 its open end is hidden inside the thicker post.
        mb.Tube(1, new Vector3(-hx, y1, 0), new Vector3(hx, y1, 0), 0.022f, 8, false);
        return mb.ToMesh("fence");
    }

    static Texture2D ChainLink()
    {
        var c = new TexturePainter(64, 64);
        c.Fill((u, v) =>
        {
            // two diagonal wires per tile
            float a = MathF.Abs(((u + v) % 1f) - 0.5f), b = MathF.Abs(((u - v + 1f) % 1f) - 0.5f);
            // Distance to the nearest wire, scaled to the 64-pixel tile. It is 0 where u + v or u
            // - v is a multiple of 0.5 and peaks at 16 midway. The + 1 above keeps the remainder
            // from going negative when v exceeds u, as C#'s % keeps the sign.
            float d = MathF.Min(MathF.Min(a, 0.5f - a), MathF.Min(b, 0.5f - b)) * 64f;
            float cover = TexturePainter.Cover(d - 1.1f);
            return new Color(0.75f, 0.76f, 0.78f, cover);
        });
        return c.ToTexture("chainLink");
    }

    static Texture2D Concrete()
    {
        var c = new TexturePainter(256, 128);
        c.Fill((u, v) =>
        {
            float n = TexturePainter.Fractal(u, v, 8, 61);
            float f = TexturePainter.Hash((int)(u * 256), (int)(v * 128), 62);
            float g = 0.62f + (n - 0.5f) * 0.18f + (f - 0.5f) * 0.06f;
            // grime running down from the top and splashes near the ground
            g *= 1f - 0.25f * MathF.Pow(1f - v, 3f);
            // The stripes below repeat every 2 units of u * 8 + v * 2. Crossing the tile in u adds
            // 8, four whole periods, so they meet at the seam.
            var col = new Color(g, g * 0.98f, g * 0.94f);
            // a faded hazard stripe band
            if (v > 0.55f && v < 0.7f && ((int)((u * 8f + v * 2f) % 2f) == 0)) col = Color.Lerp(col, new Color(0.85f, 0.65f, 0.12f), 0.55f * (0.6f + n * 0.4f));
            return col;
        });
        return c.ToTexture("concrete");
    }

    static Texture2D DrumTexture()
    {
        var c = new TexturePainter(128, 128);
        c.Fill((u, v) =>
        {
            float n = TexturePainter.Fractal(u, v, 8, 71);
            // The rust threshold is a hard step: n = 0.7 gives 0.89, which then drops to about
            // 0.49.
            float g = 0.85f + (n - 0.5f) * 0.2f;
            if (n > 0.68f) g *= 0.55f; // rust patches
            return new Color(g, g * 0.95f, g * 0.9f);
        });
        return c.ToTexture("drum");
    }
}
