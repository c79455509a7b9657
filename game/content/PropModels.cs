/*
 * Builds the meshes, textures and materials of the arena's props from code and hands out one
 * shared copy of each. Every mesh method fills a MeshBuilder from the size constants, and the
 * texture methods colour a TexturePainter per texel for the materials to use. Lazy fields hold the
 * results, so the first read of a property runs the build and later reads return the same object.
 * Prepare reads many of these properties ahead of time on several threads, and the rest are built
 * when first asked for. SirenGlow and SirenGlass differ: they make a new material on each call,
 * because the colour is the caller's.
 */
using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>
/// Generated models and materials of the interactive props: push plates, the catapult, explosive spots,
/// skittles, the spinning beam, tracking turrets and siren lights. Built once per process.
/// </summary>
public static class PropModels
{
    // ----- sizes the scene builder places colliders by -----

    /// <summary>The push plate's square side; the plate lies on the ground.</summary>
    public const float PlateSize = 3.2f;
    /// <summary>The catapult arm: length along x from the hinge, width along z, thickness.</summary>
    public static readonly Vector3 ArmSize = new(8f, 0.2f, 4f);
    /// <summary>Radius of an explosive spot's painted circle.</summary>
    public const float SpotRadius = 1.6f;
    /// <summary>
    /// Scales the whole pin, not just its height: SkittleMesh derives the radii from it too, so the
    /// belly is 0.3 * 1.6 * 0.45 = 0.216 in radius.
    /// </summary>
    public const float SkittleHeight = 1.6f;
    /// <summary>The spinning beam's length, height and depth.</summary>
    public static readonly Vector3 BeamSize = new(14f, 0.5f, 0.6f);
    /// <summary>
    /// The shaft's radius; PillarMesh flares the foot by a further 0.15, so the widest part is
    /// 1.05.
    /// </summary>
    public const float PillarRadius = 0.9f;
    /// <summary>
    /// Top of the pillar. The beam's hub reaches 0.45 below the beam's origin, so a hub resting on
    /// the pillar puts that origin at 1.3 + 0.45 = 1.75.
    /// </summary>
    public const float PillarHeight = 1.3f;
    /// <summary>
    /// Where the legs end and the underside of the deck lies. The deck is 0.2 thick, so its top is
    /// at 5.2.
    /// </summary>
    public const float TowerHeight = 5f;
    /// <summary>
    /// Top of the pole, not of the post: a cap 0.1 thick sits above it, so a dome standing on the
    /// cap has its base at 3.1.
    /// </summary>
    public const float SirenPoleHeight = 3f;

    /// <summary>
    /// Lazy's default mode lets one thread run the builder while others asking for the same value
    /// wait, so Prepare and a property read can overlap without building twice. An exception from a
    /// builder is cached and thrown again on each later read.
    /// </summary>
    static readonly Lazy<Mesh> plate = new(PlateMesh);
    static readonly Lazy<Mesh> paddle = new(PaddleMesh);
    static readonly Lazy<Mesh> arm = new(ArmMesh);
    static readonly Lazy<Mesh> catapultFrame = new(CatapultFrameMesh);
    static readonly Lazy<Mesh> spotDecal = new(SpotDecalMesh);
    static readonly Lazy<Mesh> mine = new(MineMesh);
    static readonly Lazy<Mesh> warningSign = new(WarningSignMesh);
    static readonly Lazy<Mesh> skittle = new(() => SkittleMesh(20, "skittle"));
    /// <summary>
    /// Same profile as the visible pin with 8 sides in place of 20, which keeps the point count low
    /// for a convex collider. A convex shape bridges the hollow of the neck in any case, so finer
    /// sides would gain little.
    /// </summary>
    static readonly Lazy<Mesh> skittleHull = new(() => SkittleMesh(8, "skittleHull"));
    static readonly Lazy<Mesh> pinDeck = new(PinDeckMesh);
    static readonly Lazy<Mesh> gutter = new(GutterMesh);
    static readonly Lazy<Mesh> pillar = new(PillarMesh);
    static readonly Lazy<Mesh> beam = new(BeamMesh);
    static readonly Lazy<Mesh> tower = new(TowerMesh);
    static readonly Lazy<Mesh> turret = new(TurretMesh);
    static readonly Lazy<Mesh> sirenPost = new(SirenPostMesh);
    static readonly Lazy<Mesh> glow = new(GlowMesh);
    static readonly Lazy<Mesh> scorch = new(ScorchMesh);

    /// <summary>
    /// The getter returns the cached object itself, so a change made to it shows on every prop that
    /// uses it.
    /// </summary>
    public static Mesh Plate => plate.Value;
    /// <summary>The plate's spring board: its hinge line is the origin, the board reaches back along −z.</summary>
    public static Mesh Paddle => paddle.Value;
    /// <summary>The catapult arm, centred on its origin, reaching ±x by half its length, with a lip on top of its +x end.</summary>
    public static Mesh Arm => arm.Value;
    /// <summary>The catapult's posts and buffers, origin on the ground under the hinge.</summary>
    public static Mesh CatapultFrame => catapultFrame.Value;
    public static Mesh SpotDecal => spotDecal.Value;
    public static Mesh Mine => mine.Value;
    public static Mesh WarningSign => warningSign.Value;
    public static Mesh Skittle => skittle.Value;
    /// <summary>A coarse copy of the skittle for its convex collider.</summary>
    public static Mesh SkittleHull => skittleHull.Value;
    public static Mesh PinDeck => pinDeck.Value;
    public static Mesh Gutter => gutter.Value;
    public static Mesh Pillar => pillar.Value;
    /// <summary>The spinning beam with its hub and tyre bumpers, centred on the hub.</summary>
    public static Mesh Beam => beam.Value;
    public static Mesh Tower => tower.Value;
    /// <summary>A turret head centred on its swivel; the barrel points along +z.</summary>
    public static Mesh Turret => turret.Value;
    public static Mesh SirenPost => sirenPost.Value;
    /// <summary>A unit square in the xy plane for camera-facing glows.</summary>
    public static Mesh Glow => glow.Value;
    public static Mesh Scorch => scorch.Value;

    // ----- materials -----

    static Material Lit(string name, Texture2D? tex, Color tint, float smooth = 0.2f, float metal = 0f)
        => new(ShaderKind.Lit) { Name = name, MainTexture = tex, Color = tint, Smoothness = smooth, Metallic = metal };

    /// <summary>
    /// The texture is painted inside the material's builder, so the first read pays for both.
    /// Materials with a painted texture keep a white tint, while those on the shared
    /// CarTextures.Metal take their colour from the tint.
    /// </summary>
    static readonly Lazy<Material> plateMat = new(() => Lit("pushPlate", PlateTexture(), Color.White, 0.45f, 0.55f));
    static readonly Lazy<Material> paddleMat = new(() => Lit("paddle", HazardTexture(), Color.White, 0.35f, 0.3f));
    static readonly Lazy<Material> armMat = new(() => Lit("catapultArm", ArmTexture(), Color.White, 0.4f, 0.5f));
    static readonly Lazy<Material> frameMat = new(() => Lit("catapultFrame", CarTextures.Metal, new Color(0.95f, 0.66f, 0.12f), 0.35f, 0.35f));
    /// <summary>
    /// Transparent because SpotTexture stores the soft rim and the worn patches in its alpha.
    /// </summary>
    static readonly Lazy<Material> spotMat = new(() => new Material(ShaderKind.Lit)
    {
        Name = "explosiveSpot", MainTexture = SpotTexture(), Smoothness = 0.25f, RenderMode = BlendMode.Transparent,
    });
    static readonly Lazy<Material> mineMat = new(() => Lit("mine", CarTextures.Metal, new Color(0.32f, 0.36f, 0.22f), 0.35f, 0.5f));
    static readonly Lazy<Material> signMat = new(() => Lit("warningSign", SignTexture(), Color.White, 0.3f));
    static readonly Lazy<Material> skittleMat = new(() => Lit("skittle", SkittleTexture(), Color.White, 0.75f));
    static readonly Lazy<Material> deckMat = new(() => Lit("pinDeck", ArenaTextures.Planks, new Color(1.15f, 1.05f, 0.95f), 0.35f));
    static readonly Lazy<Material> gutterMat = new(() => Lit("gutter", GravelTexture(), Color.White, 0.05f));
    static readonly Lazy<Material> pillarMat = new(() => Lit("pillar", ArenaTextures.Concrete, Color.White, 0.1f));
    static readonly Lazy<Material> beamMat = new(() => Lit("beam", ArenaTextures.Stripes, Color.White, 0.35f, 0.2f));
    static readonly Lazy<Material> towerMat = new(() => Lit("tower", CarTextures.Metal, new Color(0.45f, 0.47f, 0.5f), 0.4f, 0.7f));
    static readonly Lazy<Material> turretMat = new(() => Lit("turret", CarTextures.Metal, new Color(0.78f, 0.12f, 0.08f), 0.5f, 0.4f));
    static readonly Lazy<Material> nozzleMat = new(() => Lit("nozzle", CarTextures.Metal, new Color(0.82f, 0.83f, 0.86f), 0.8f, 0.9f));
    static readonly Lazy<Material> postMat = new(() => Lit("sirenPost", CarTextures.Metal, new Color(0.6f, 0.6f, 0.62f), 0.45f, 0.7f));
    /// <summary>
    /// The texture has one dark colour throughout and draws the mark's shape in alpha alone, so
    /// without blending it would be a plain dark square.
    /// </summary>
    static readonly Lazy<Material> scorchMat = new(() => new Material(ShaderKind.Unlit)
    {
        Name = "scorch", MainTexture = ScorchTexture(), Color = new Color(1f, 1f, 1f, 0.85f), RenderMode = BlendMode.Transparent,
    });

    public static Material PlateMaterial => plateMat.Value;
    public static Material PaddleMaterial => paddleMat.Value;
    public static Material ArmMaterial => armMat.Value;
    public static Material FrameMaterial => frameMat.Value;
    public static Material SpotMaterial => spotMat.Value;
    public static Material MineMaterial => mineMat.Value;
    public static Material SignMaterial => signMat.Value;
    public static Material SkittleMaterial => skittleMat.Value;
    public static Material DeckMaterial => deckMat.Value;
    public static Material GutterMaterial => gutterMat.Value;
    public static Material PillarMaterial => pillarMat.Value;
    public static Material BeamMaterial => beamMat.Value;
    public static Material TowerMaterial => towerMat.Value;
    public static Material TurretMaterial => turretMat.Value;
    public static Material NozzleMaterial => nozzleMat.Value;
    public static Material PostMaterial => postMat.Value;
    public static Material ScorchMaterial => scorchMat.Value;

    /// <summary>A siren's glow in its colour: additive, seen from both sides.</summary>
    public static Material SirenGlow(Color color) => new(ShaderKind.Unlit)
    {
        Name = "sirenGlow", MainTexture = GlowTexture.Value, Color = color, EmissionColor = color * 2.5f,
        RenderMode = BlendMode.Additive, DoubleSided = true,
    };

    /// <summary>The glass dome of a siren in its colour.</summary>
    public static Material SirenGlass(Color color) => new(ShaderKind.Lit)
    {
        Name = "sirenGlass", Color = color, EmissionColor = color * 0.35f, Smoothness = 0.85f,
    };

    /// <summary>Warms the generated content off the main thread.</summary>
    public static void Prepare()
    {
        // Each discard reads a property only to force its build. No lazy field of this class is
        // named in two groups, so the groups don't wait on each other for them. Invoke returns
        // when all five are done and may run some of the work on the calling thread, so a caller
        // that must not stall has to start Prepare from a background thread.
        Parallel.Invoke(
            () => { _ = Plate; _ = Paddle; _ = PlateMaterial; _ = PaddleMaterial; },
            () => { _ = Arm; _ = CatapultFrame; _ = ArmMaterial; _ = FrameMaterial; },
            () => { _ = SpotDecal; _ = Mine; _ = WarningSign; _ = SpotMaterial; _ = SignMaterial; _ = ScorchMaterial; _ = Scorch; },
            () => { _ = Skittle; _ = SkittleHull; _ = PinDeck; _ = Gutter; _ = SkittleMaterial; _ = GutterMaterial; _ = DeckMaterial; },
            () => { _ = Pillar; _ = Beam; _ = Tower; _ = Turret; _ = SirenPost; _ = Glow; _ = GlowTexture.Value; });
    }

    // ----- meshes -----

    static Mesh PlateMesh()
    {
        var b = new MeshBuilder();
        float h = PlateSize / 2f;
        // a low steel slab with bevelled edges so wheels roll on without a bump
        b.Patch(0, 1, 1, (u, v) => new Vector3(-h + u * PlateSize, 0.06f, -h + v * PlateSize), (u, v) => new Vector2(u, v));
        // Each pair is an edge's outward direction and the direction along that edge. The four are
        // quarter turns of one another, so one body serves all the bevels.
        foreach (var (dir, side) in new[] { (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, -Vector3.UnitZ), (Vector3.UnitZ, -Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX) })
        {
            // Leans up 1.5 for each 1 outwards, near the bevel's own slope. The four corners share
            // it, so the strip shades evenly, and Wind uses it to tell the outer side.
            var n = Vector3.Normalize(dir + Vector3.UnitY * 1.5f);
            var a0 = dir * h + side * h + Vector3.UnitY * 0.06f;
            var a1 = dir * h - side * h + Vector3.UnitY * 0.06f;
            // The lower corners move out by 0.12 along the edge as well as away from it, so
            // neighbouring bevels meet on the diagonal and leave no notch at the corner.
            var b0 = dir * (h + 0.12f) + side * (h + 0.12f);
            var b1 = dir * (h + 0.12f) - side * (h + 0.12f);
            int i0 = b.Vertex(a0, n, new Vector2(0, 0)), i1 = b.Vertex(a1, n, new Vector2(1, 0));
            // The bevel's 0.12 over the plate's 3.2 is about 0.04 of the texture, which keeps the
            // texels close to the size they have on top.
            int i2 = b.Vertex(b1, n, new Vector2(1, 0.04f)), i3 = b.Vertex(b0, n, new Vector2(0, 0.04f));
            Wind(b, i0, i1, i2, i3, n);
        }
        return b.ToMesh("pushPlate");
    }

    // adds a quad with the winding that faces along n
    static void Wind(MeshBuilder b, int i0, int i1, int i2, int i3, Vector3 n)
    {
        // The corners must be given in order round the quad, and the first three must not lie on
        // one line, or the cross product is zero and says nothing about the facing.
        var p0 = b.PositionOf(i0); var p1 = b.PositionOf(i1); var p2 = b.PositionOf(i2);
        // Quad's front is the side its corners run counter-clockwise on. For the plate's +x edge
        // the cross product is (-0.192, -0.384, 0), down and inwards against n, so the order is
        // reversed; without that the bevel would face into the ground.
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) > 0) b.Quad(0, i0, i1, i2, i3);
        else b.Quad(0, i0, i3, i2, i1);
    }

    static Mesh PaddleMesh()
    {
        var b = new MeshBuilder();
        // Smaller than the plate it lies on: 2.7 wide, leaving 0.25 free at each side, and 2.6
        // long.
        float w = PlateSize - 0.5f, len = PlateSize - 0.6f;
        // Centred half its length behind the origin, so the front edge lies on z = 0 and a turn
        // about the local x axis swings the board on its hinge.
        b.Box(0, new Vector3(0, 0.05f, -len / 2f), new Vector3(w, 0.08f, len), 0.35f);
        // the hinge barrel and two pistons under the board
        b.Tube(0, new Vector3(-w / 2f, 0.05f, 0), new Vector3(w / 2f, 0.05f, 0), 0.07f, 10);
        // Placed by fractions of the board's length, from 20% to 55% back from the hinge, so the
        // pistons stay under the board if PlateSize changes.
        b.Tube(0, new Vector3(-0.8f, 0.02f, -len * 0.55f), new Vector3(-0.8f, -0.02f, -len * 0.2f), 0.06f, 8);
        b.Tube(0, new Vector3(0.8f, 0.02f, -len * 0.55f), new Vector3(0.8f, -0.02f, -len * 0.2f), 0.06f, 8);
        return b.ToMesh("paddle");
    }

    static Mesh ArmMesh()
    {
        // The origin is the slab's middle but the hinge is at x = -4, so whoever swings the arm
        // must turn it about that edge and not about the mesh origin.
        var b = new MeshBuilder();
        var s = ArmSize;
        b.Box(0, Vector3.Zero, s, 0.125f);
        // side rails and cross ribs on top: grip for the tyres, and what the buffers stop
        b.Box(0, new Vector3(0, s.Y / 2 + 0.09f, s.Z / 2 - 0.1f), new Vector3(s.X, 0.18f, 0.2f), 0.125f);
        // Both rails stand on the slab, from y = 0.1 to 0.28, with their outer faces flush with
        // its sides at z = ±2.
        b.Box(0, new Vector3(0, s.Y / 2 + 0.09f, -s.Z / 2 + 0.1f), new Vector3(s.X, 0.18f, 0.2f), 0.125f);
        // Ribs run from x = -3 to 3.5 in steps of 1.3 and are 3.6 wide, which just fills the gap
        // between the rails. The spacing is fixed, so a different arm length needs a new count or
        // step to keep the last rib clear of the lip at 3.7.
        for (int i = 0; i < 6; i++)
            b.Box(0, new Vector3(-s.X / 2 + 1f + i * 1.3f, s.Y / 2 + 0.025f, 0), new Vector3(0.12f, 0.05f, s.Z - 0.4f), 0.125f);
        // the lip at the free end that holds a car through the swing
        b.Box(0, new Vector3(s.X / 2 - 0.15f, s.Y / 2 + 0.25f, 0), new Vector3(0.3f, 0.5f, s.Z), 0.125f);
        // the hinge barrel along the pivot edge
        b.Tube(0, new Vector3(-s.X / 2, 0, -s.Z / 2), new Vector3(-s.X / 2, 0, s.Z / 2), 0.16f, 12);
        return b.ToMesh("catapultArm");
    }

    static Mesh CatapultFrameMesh()
    {
        var b = new MeshBuilder();
        // Sets the frame at z = ±2.35, outside the arm's half width of 2, so the bearing blocks,
        // whose inner faces are at 2.1, clear the arm as it turns.
        float zr = ArmSize.Z / 2f + 0.35f;
        foreach (float z in new[] { -zr, zr })
        {
            // hinge bearing blocks, and a post leaning out of the car's way carrying a rubber buffer
            b.Box(0, new Vector3(0, 0.2f, z), new Vector3(0.6f, 0.4f, 0.5f), 0.5f);
            b.Box(0, new Vector3(-0.6f, 2.6f, z), new Vector3(0.35f, 5.2f, 0.35f), 0.5f);
            // The factor 0.93 pulls the buffer in to z = 2.19, so its inner face at 1.96 reaches
            // just over the arm's edge. It is the one part of the frame that overlaps the arm's
            // width, which is what lets it meet the arm.
            b.Box(0, new Vector3(-0.2f, 4.4f, z * 0.93f), new Vector3(0.7f, 1.3f, 0.45f), 0.5f);
            // This strut and the next share a foot on the ground at x = -2.4, bracing the post
            // from behind, on the side away from the arm.
            b.Tube(0, new Vector3(-0.6f, 0.2f, z), new Vector3(-2.4f, 0f, z), 0.1f, 8);
            b.Tube(0, new Vector3(-0.6f, 3.6f, z), new Vector3(-2.4f, 0f, z), 0.1f, 8);
        }
        return b.ToMesh("catapultFrame");
    }

    static Mesh SpotDecalMesh()
    {
        var b = new MeshBuilder();
        float r = SpotRadius;
        // A disc made from a grid: u goes round in 32 steps and v out from the centre in 3, with
        // the whole v = 0 edge falling on one point. Sine on x and cosine on z makes u and v turn
        // the same way as in PlateMesh's flat top, so the disc faces the same side; swapping them
        // would flip it. The 0.025 lift keeps it from flickering against the ground.
        b.Patch(0, 32, 3, (u, v) =>
        {
            float a = u * MathF.PI * 2f;
            return new Vector3(MathF.Sin(a) * r * v, 0.025f, MathF.Cos(a) * r * v);
        }, (u, v) =>
        {
            // Maps the disc onto the circle that just fits the texture, so the rim meets the
            // texture's edge: a quarter turn at v = 1 gives (1, 0.5). SpotTexture measures its
            // rings by the same circle.
            float a = u * MathF.PI * 2f;
            return new Vector2(0.5f + MathF.Sin(a) * v * 0.5f, 0.5f + MathF.Cos(a) * v * 0.5f);
        });
        return b.ToMesh("explosiveSpot");
    }

    static Mesh MineMesh()
    {
        var b = new MeshBuilder();
        // Lathe spins its profile about the x axis, each point being (distance along the axis,
        // radius). A quarter turn about z carries +x to +y, so the first number becomes height
        // above the ground.
        b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        // The profile starts at the rim and not on the axis, leaving the underside open where the
        // ground hides it, and ends at radius 0 to close the top.
        b.Lathe(0, new[] { new Vector2(0, 0.36f), new Vector2(0.05f, 0.36f), new Vector2(0.08f, 0.3f), new Vector2(0.1f, 0.12f), new Vector2(0.13f, 0.06f), new Vector2(0.14f, 0f) }, 20);
        return b.ToMesh("mine");
    }

    static Mesh WarningSignMesh()
    {
        var b = new MeshBuilder();
        // Added before the matrix is set, since the matrix applies to what is added after it and
        // would tilt the pole too.
        b.Tube(0, new Vector3(0, 0, 0), new Vector3(0, 1.5f, 0), 0.04f, 8);
        // a diamond board: a box turned 45 degrees about its face normal
        b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0, 1.55f, 0.05f);
        // Built round the origin, because the matrix turns first and moves second: the board spins
        // about its own centre and is then raised to 1.55. The 0.05 forward puts its back at z =
        // 0.035, against the pole.
        b.Box(0, Vector3.Zero, new Vector3(0.55f, 0.55f, 0.03f), 0.9f);
        b.Matrix = Matrix4x4.Identity;
        return b.ToMesh("warningSign");
    }

    static Mesh SkittleMesh(int segments, string name)
    {
        var b = new MeshBuilder();
        float H = SkittleHeight;
        // a bowling pin: flat foot, belly, neck and head (height fraction, radius fraction)
        (float h, float r)[] shape =
        {
            (0f, 0f), (0f, 0.16f), (0.04f, 0.2f), (0.14f, 0.27f), (0.26f, 0.3f), (0.38f, 0.28f), (0.5f, 0.2f),
            (0.6f, 0.13f), (0.68f, 0.115f), (0.76f, 0.135f), (0.85f, 0.16f), (0.93f, 0.14f), (0.98f, 0.08f), (1f, 0f),
        };
        b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        // Both fractions scale with the height. The neck, for example, comes out at 0.68 * 1.6 =
        // 1.09 high with a radius of 0.115 * 1.6 * 0.45 = 0.083. The two points at height 0 make
        // the flat foot.
        b.Lathe(0, shape.Select(p => new Vector2(p.h * H, p.r * H * 0.45f)).ToList(), segments);
        return b.ToMesh(name);
    }

    static Mesh PinDeckMesh()
    {
        var b = new MeshBuilder();
        // Rests on the ground with its top at 0.04. GutterMesh leaves a hole of this same 7 by 6,
        // so the two sizes must change together.
        b.Box(0, new Vector3(0, 0.02f, 0), new Vector3(7f, 0.04f, 6f), 0.25f);
        return b.ToMesh("pinDeck");
    }

    static Mesh GutterMesh()
    {
        var b = new MeshBuilder();
        // a gravel frame round the deck, 2.5 m wide
        b.Box(0, new Vector3(0, 0.012f, 4.25f), new Vector3(12f, 0.02f, 2.5f), 0.2f);
        // The strips along x are 12 long, the deck's 7 plus 2.5 at each end, and so own the
        // corners. The side strips are only 6 long, and no two overlap, which would flicker. The
        // tops at 0.022 stay below the deck's 0.04.
        b.Box(0, new Vector3(0, 0.012f, -4.25f), new Vector3(12f, 0.02f, 2.5f), 0.2f);
        b.Box(0, new Vector3(4.75f, 0.012f, 0), new Vector3(2.5f, 0.02f, 6f), 0.2f);
        b.Box(0, new Vector3(-4.75f, 0.012f, 0), new Vector3(2.5f, 0.02f, 6f), 0.2f);
        return b.ToMesh("gutter");
    }

    static Mesh PillarMesh()
    {
        var b = new MeshBuilder();
        float r = PillarRadius, h = PillarHeight;
        b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        // A collar 0.15 wider than the shaft up to 0.25, a short taper to 0.3, then the straight
        // shaft. The last point lies on the axis and closes the top; the foot is left open.
        b.Lathe(0, new[] { new Vector2(0, r + 0.15f), new Vector2(0.25f, r + 0.15f), new Vector2(0.3f, r), new Vector2(h, r), new Vector2(h, 0) }, 24, 3f);
        return b.ToMesh("pillar");
    }

    static Mesh BeamMesh()
    {
        var b = new MeshBuilder();
        var s = BeamSize;
        b.Box(0, Vector3.Zero, s, 0.5f);
        // the hub sits on the pillar
        b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        // Starts and ends on the axis, so the hub is closed at both faces. Its radius of 0.65
        // stays within the pillar's 0.9.
        b.Lathe(0, new[] { new Vector2(-0.45f, 0), new Vector2(-0.45f, 0.65f), new Vector2(0.4f, 0.65f), new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0) }, 20);
        // tyres at both ends soften the blow a little
        foreach (float x in new[] { -s.X / 2f, s.X / 2f })
        {
            // Replaces the hub's upright turn, so the tyres are spun about the beam's own length.
            // Centred on the ends, they reach 0.22 past the beam, to x = ±7.22.
            b.Matrix = Matrix4x4.CreateTranslation(x, 0, 0);
            var prof = new List<Vector2>();
            for (int i = 0; i <= 8; i++)
            {
                float a = i / 8f * MathF.PI;
                // A half circle from a = 0 to pi: the distance along the axis runs from -0.22 to
                // 0.22 while the radius rises from 0.28 to 0.5 at i = 4 and falls back. Only the
                // outer surface is made, as the beam fills the hole in the middle.
                prof.Add(new Vector2(-0.22f + (1 - MathF.Cos(a)) * 0.22f, 0.28f + MathF.Sin(a) * 0.22f));
            }
            b.Lathe(0, prof, 16, 3f);
        }
        b.Matrix = Matrix4x4.Identity;
        return b.ToMesh("beam");
    }

    static Mesh TowerMesh()
    {
        var b = new MeshBuilder();
        float h = TowerHeight, w = 1.1f;
        var legs = new[] { new Vector3(-w, 0, -w), new Vector3(w, 0, -w), new Vector3(w, 0, w), new Vector3(-w, 0, w) };
        for (int i = 0; i < 4; i++)
        {
            // The legs have y = 0, so scaling spreads them without lifting the foot: 1.485 out at
            // the ground and 0.935 at the top, which gives the tower its taper.
            var foot = legs[i] * 1.35f;
            var top = legs[i] * 0.85f + new Vector3(0, h, 0);
            b.Tube(0, foot, top, 0.09f, 8);
            // cross bracing between neighbouring legs
            var next = legs[(i + 1) % 4];
            // Two braces a side climb towards the next leg, from height 0.5 to 2.5 and then from
            // 2.5 to 4.5. Blending between foot and top keeps their ends on the sloping legs, and
            // the modulo joins the last leg to the first.
            b.Tube(0, Vector3.Lerp(foot, top, 0.1f), Vector3.Lerp(next * 1.35f, next * 0.85f + new Vector3(0, h, 0), 0.5f), 0.05f, 6, false);
            b.Tube(0, Vector3.Lerp(foot, top, 0.5f), Vector3.Lerp(next * 1.35f, next * 0.85f + new Vector3(0, h, 0), 0.9f), 0.05f, 6, false);
        }
        b.Box(0, new Vector3(0, h + 0.1f, 0), new Vector3(2.6f, 0.2f, 2.6f), 0.4f);
        // railing
        foreach (var (a, c) in new[] { (new Vector3(-1.25f, h + 1f, -1.25f), new Vector3(1.25f, h + 1f, -1.25f)), (new Vector3(1.25f, h + 1f, -1.25f), new Vector3(1.25f, h + 1f, 1.25f)),
                                       (new Vector3(1.25f, h + 1f, 1.25f), new Vector3(-1.25f, h + 1f, 1.25f)), (new Vector3(-1.25f, h + 1f, 1.25f), new Vector3(-1.25f, h + 1f, -1.25f)) })
        {
            b.Tube(0, a, c, 0.04f, 6, false);
            // Each rail drops a post only at its starting corner. The four rails run head to tail,
            // so every corner gets one post, reaching down 0.8 to the deck's top at h + 0.2.
            b.Tube(0, a - new Vector3(0, 0.8f, 0), a, 0.04f, 6, false);
        }
        return b.ToMesh("tower");
    }

    static Mesh TurretMesh()
    {
        // sub-mesh 0 the painted body, 1 the bare metal nozzles
        var b = new MeshBuilder(2);
        b.Box(0, new Vector3(0, 0, -0.1f), new Vector3(1.1f, 0.75f, 1.3f), 0.6f);
        b.Box(0, new Vector3(0, 0.45f, -0.3f), new Vector3(0.7f, 0.2f, 0.6f), 0.6f);
        b.Tube(0, new Vector3(-0.55f, -0.1f, -0.95f), new Vector3(0.55f, -0.1f, -0.95f), 0.32f, 14);
        // twin nozzles along +z, flared at the mouth
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            // Starts at z = 0.5, inside the body's front face at 0.55, so no gap shows. With the
            // flare the mouths end at z = 2.25, x = ±0.22, y = 0.05, the points to match for
            // anything that leaves the nozzles.
            b.Tube(1, new Vector3(x, 0.05f, 0.5f), new Vector3(x, 0.05f, 2.1f), 0.09f, 10);
            b.Tube(1, new Vector3(x, 0.05f, 2.0f), new Vector3(x, 0.05f, 2.25f), 0.14f, 10);
            b.Tube(1, new Vector3(x, 0.05f, 0.45f), new Vector3(x, 0.05f, 0.7f), 0.13f, 10);
        }
        return b.ToMesh("turret");
    }

    static Mesh SirenPostMesh()
    {
        var b = new MeshBuilder();
        float h = SirenPoleHeight;
        b.Box(0, new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f), 0.5f);
        b.Tube(0, new Vector3(0, 0.2f, 0), new Vector3(0, h, 0), 0.07f, 10);
        // The cap is 0.4 across, enough for the dome's 0.34.
        b.Box(0, new Vector3(0, h + 0.05f, 0), new Vector3(0.4f, 0.1f, 0.4f), 0.5f);
        return b.ToMesh("sirenPost");
    }

    /// <summary>The siren's dome, standing on its base at the origin.</summary>
    public static Mesh SirenDome => sirenDome.Value;
    /// <summary>
    /// A mesh apart from the post, so it can take a SirenGlass material in its own colour while the
    /// post keeps a shared one.
    /// </summary>
    static readonly Lazy<Mesh> sirenDome = new(() =>
    {
        var b = new MeshBuilder();
        b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        b.Lathe(0, new[] { new Vector2(0, 0), new Vector2(0, 0.17f), new Vector2(0.22f, 0.17f), new Vector2(0.3f, 0.13f), new Vector2(0.34f, 0.06f), new Vector2(0.35f, 0) }, 16);
        return b.ToMesh("sirenDome");
    });

    static Mesh GlowMesh()
    {
        var b = new MeshBuilder();
        b.Patch(0, 1, 1, (u, v) => new Vector3(u - 0.5f, v - 0.5f, 0f), (u, v) => new Vector2(u, v));
        return b.ToMesh("glow");
    }

    static Mesh ScorchMesh()
    {
        var b = new MeshBuilder();
        // A square 4 across, 0.01 above the spot's decal, so a scorch laid over a spot doesn't
        // flicker against it.
        b.Patch(0, 1, 1, (u, v) => new Vector3(-2f + u * 4f, 0.035f, -2f + v * 4f), (u, v) => new Vector2(u, v));
        return b.ToMesh("scorch");
    }

    // ----- textures -----

    static Texture2D PlateTexture()
    {
        var c = new TexturePainter(256, 256);
        c.Fill((u, v) =>
        {
            // diamond tread: raised lozenges on a scuffed steel ground
            float n = TexturePainter.Fractal(u, v, 6, 501);
            float g = 0.48f + (n - 0.5f) * 0.16f;
            // Sixteen cells each way, with coordinates from -0.5 to 0.5 inside a cell. Odd columns
            // shift by half a cell to stagger the tread: u = 0.1 is column 1 with du = 0.1, and
            // there v = 0.5 gives dv = 0.
            float du = (u * 16f) % 1f - 0.5f, dv = (v * 16f + ((int)(u * 16f) % 2) * 0.5f) % 1f - 0.5f;
            // The sum of two skewed absolute values is constant along a slanted diamond, so one
            // threshold cuts out the lozenge.
            float lozenge = MathF.Abs(du * 2.2f + dv * 0.8f) + MathF.Abs(du * 0.3f - dv * 1.4f);
            if (lozenge < 0.32f) g += 0.14f;
            return new Color(g, g * 1.01f, g * 1.04f);
        });
        // a hazard border and two chevrons pointing the way the plate pushes (+v)
        var yellow = new Color(0.95f, 0.72f, 0.08f);
        c.Paint(yellow, (u, v) =>
        {
            float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            return edge < 0.07f && (((int)((u + v) * 14f)) & 1) == 0 ? 1f : 0f;
        });
        foreach (float tip in new[] { 0.45f, 0.75f })
            c.Paint(yellow, (u, v) =>
            {
                // Distance in texels, measured along v, from a line that bends back from its tip,
                // less a half width of 9. For the 0.45 tip the line is at v = 0.45 in the middle
                // and at 0.24 where the arms stop, so it points to +v, which PlateMesh lays along
                // +z.
                float d = MathF.Abs(v - (tip - MathF.Abs(u - 0.5f) * 0.7f)) * 256f - 9f;
                return MathF.Abs(u - 0.5f) < 0.3f ? TexturePainter.Cover(d) : 0f;
            });
        return c.ToTexture("pushPlate");
    }

    static Texture2D HazardTexture()
    {
        var c = new TexturePainter(128, 128);
        c.Fill((u, v) =>
        {
            // One step of u or v adds 8, an even number, so the stripe colours carry on unbroken
            // where the texture repeats.
            bool yellow = ((int)((u + v) * 8f) & 1) == 0;
            float n = TexturePainter.Fractal(u, v, 4, 511);
            var col = yellow ? new Color(0.95f, 0.74f, 0.1f) : new Color(0.1f, 0.1f, 0.11f);
            return col * (0.85f + n * 0.25f);
        });
        return c.ToTexture("hazard");
    }

    static Texture2D ArmTexture()
    {
        var c = new TexturePainter(256, 256);
        c.Fill((u, v) =>
        {
            float n = TexturePainter.Fractal(u, v, 8, 521);
            float g = 0.38f + (n - 0.5f) * 0.2f;
            var col = new Color(g * 0.95f, g, g * 1.05f);
            // hazard bands along the edges, rust where the tyres scrub
            float band = MathF.Min(v, 1 - v);
            if (band < 0.12f) col = ((int)((u * 2f + v) * 10f) & 1) == 0 ? new Color(0.9f, 0.68f, 0.1f) : new Color(0.12f, 0.12f, 0.12f);
            // Noise below 0.6 gives no rust; 0.8 gives a blend of 0.44. It is mixed in after the
            // bands, so it covers their paint as well.
            float rust = MathF.Max(0, TexturePainter.Fractal(u * 2f, v, 5, 523) - 0.6f) * 2.2f;
            return Color.Lerp(col, new Color(0.45f, 0.24f, 0.1f), rust);
        });
        return c.ToTexture("catapultArm");
    }

    static Texture2D SpotTexture()
    {
        var c = new TexturePainter(256, 256);
        c.Fill((u, v) =>
        {
            float x = u - 0.5f, y = v - 0.5f;
            float r = MathF.Sqrt(x * x + y * y) * 2f; // 0 centre .. 1 rim
            float a = MathF.Atan2(y, x);
            float n = TexturePainter.Fractal(u, v, 8, 531);
            Color col;
            // The angle maps to 0..20, an even number of sectors, so yellow and black still
            // alternate across the seam where Atan2 jumps from pi to -pi.
            if (r > 0.8f) col = ((int)MathF.Floor((a / MathF.PI + 1f) * 10f) & 1) == 0 ? new Color(0.92f, 0.7f, 0.08f) : new Color(0.08f, 0.08f, 0.08f);
            else if (r > 0.7f) col = new Color(0.08f, 0.08f, 0.08f);
            else if (r > 0.42f) col = new Color(0.75f, 0.1f, 0.06f);
            else col = new Color(0.12f, 0.11f, 0.1f);
            // worn paint: dirt shows through in patches
            float wear = MathF.Max(0f, n - 0.62f) * 2.5f;
            col = Color.Lerp(col, new Color(0.45f, 0.36f, 0.26f), wear);
            // Half the texture is 128 texels, so the product is the distance from the rim in
            // texels and the edge softens over about one. Wear also thins the paint: a wear of 0.5
            // lowers alpha from 0.9 to 0.75.
            float alpha = TexturePainter.Cover((r - 1f) * 128f) * (0.9f - wear * 0.3f);
            return col.WithAlpha(alpha);
        });
        return c.ToTexture("explosiveSpot", repeat: false);
    }

    static Texture2D SignTexture()
    {
        var c = new TexturePainter(64, 64);
        c.Fill((u, v) =>
        {
            float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            if (edge < 0.06f) return new Color(0.08f, 0.08f, 0.08f);
            return new Color(0.95f, 0.74f, 0.1f);
        });
        // an exclamation mark, drawn in the board's turned frame (the diamond stands on a corner)
        var black = new Color(0.06f, 0.06f, 0.06f);
        c.Paint(black, (u, v) =>
        {
            float x = (u - 0.5f), y = (v - 0.5f);
            float s = MathF.Sqrt(0.5f);
            // Turns the coordinates so that py grows towards the corner at u = 0, v = 1, where it
            // reaches 0.71 while px is 0.
            float px = (x + y) * s, py = (y - x) * s; // undo the 45 degree turn
            // The bar covers py from -0.12 to 0.28 and the dot from -0.31 to -0.19, leaving a gap
            // of 0.07. The factor 64 is the texture's size, turning distances into texels for
            // Cover.
            float bar = TexturePainter.Cover((MathF.Max(MathF.Abs(px) - 0.05f, MathF.Abs(py - 0.08f) - 0.2f)) * 64f);
            float dot = TexturePainter.Cover((MathF.Sqrt(px * px + (py + 0.25f) * (py + 0.25f)) - 0.06f) * 64f);
            return MathF.Max(bar, dot);
        });
        return c.ToTexture("warningSign", repeat: false);
    }

    static Texture2D SkittleTexture()
    {
        // the lathe's v runs from the foot (0) to the head (1): two red bands round the neck
        var c = new TexturePainter(16, 128);
        // Nothing here varies with u, so 16 texels round the pin are enough.
        c.Fill((u, v) =>
        {
            bool red = (v > 0.56f && v < 0.6f) || (v > 0.63f && v < 0.67f);
            var col = red ? new Color(0.8f, 0.08f, 0.06f) : new Color(0.95f, 0.94f, 0.9f);
            if (v < 0.05f) col *= 0.8f; // scuffed foot
            return col;
        });
        return c.ToTexture("skittle");
    }

    static Texture2D GravelTexture()
    {
        var c = new TexturePainter(128, 128);
        c.Fill((u, v) =>
        {
            float n = TexturePainter.Fractal(u, v, 16, 541);
            // One value for each texel, lightening about one in five as single bright stones over
            // the smoother noise.
            float g = TexturePainter.Hash((int)(u * 128), (int)(v * 128), 542);
            float s = 0.28f + n * 0.2f + (g > 0.8f ? 0.12f : 0f);
            return new Color(s, s * 0.96f, s * 0.9f);
        });
        return c.ToTexture("gravel");
    }

    static readonly Lazy<Texture2D> GlowTexture = new(() =>
    {
        var c = new TexturePainter(64, 64);
        c.Fill((u, v) =>
        {
            float x = u - 0.5f, y = v - 0.5f;
            float r = MathF.Sqrt(x * x + y * y) * 2f;
            float core = MathF.Max(0f, 1f - r * 3f);
            float halo = MathF.Max(0f, 1f - r);
            // Two thin bars through the centre, fading with distance. Like the core and halo they
            // reach zero at r = 1, so the corners of the square stay invisible.
            float rays = MathF.Max(0f, 1f - MathF.Abs(x) * 30f) * MathF.Max(0f, 1f - r) + MathF.Max(0f, 1f - MathF.Abs(y) * 30f) * MathF.Max(0f, 1f - r);
            // The parts add up to 2.5 at the centre, so the clamp is what keeps alpha in range.
            // The colour is plain white, leaving the hue to SirenGlow.
            float a = Math.Clamp(core + halo * halo * 0.8f + rays * 0.35f, 0f, 1f);
            return new Color(1f, 1f, 1f, a);
        });
        return c.ToTexture("sirenGlow", repeat: false);
    });

    static Texture2D ScorchTexture()
    {
        var c = new TexturePainter(128, 128);
        c.Fill((u, v) =>
        {
            float x = u - 0.5f, y = v - 0.5f;
            float n = TexturePainter.Fractal(u, v, 6, 551);
            // Noise shifts the radius before the fade is taken, which makes the outline ragged. At
            // a noise of 0.5 the mark is full up to about r = 0.08 and gone by 0.92.
            float r = MathF.Sqrt(x * x + y * y) * 2f + (n - 0.5f) * 0.5f;
            float a = Math.Clamp(1.1f - r * 1.2f, 0f, 1f);
            // Squaring thins the outer part more than the middle: 0.5 becomes 0.25 while 1 stays
            // 1.
            return new Color(0.05f, 0.045f, 0.04f, a * a);
        });
        return c.ToTexture("scorch", repeat: false);
    }
}
