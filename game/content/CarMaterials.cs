/*
 * Builds the materials a derby car is drawn with on first request and hands the same instance to
 * later callers. The accessors pass a key and a factory to Get, which keeps one lazy entry per
 * key, so a texture named in a factory is not asked for until its material is needed. Parts that
 * look alike on all cars use a fixed key, while paint is keyed by car number and rims by colour.
 * Since instances are shared, changing a property of a returned material changes it for whoever
 * else holds it.
 */
using Derby.Engine;

namespace Derby.Game.Content;

/// <summary>Shared materials of the derby cars, made once per process.</summary>
public static class CarMaterials
{
    // one lazy entry per material, so different cars' textures can be painted at the same time
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Material>> cache = new();

    /// <summary>
    /// GetOrAdd may run its delegate twice when two threads race on a new key, but that costs just
    /// a spare Lazy: one is stored, both threads receive it, and its factory runs once. Threads
    /// asking for the same key wait for that run while other keys go on. A factory that throws has
    /// its exception kept and thrown again on later calls. Keys must differ between materials,
    /// since a second factory under a used key is never run.
    /// </summary>
    static Material Get(string key, Func<Material> make) => cache.GetOrAdd(key, _ => new Lazy<Material>(make)).Value;

    /// <summary>Clear-coated body paint with the car's own texture (paint colour baked in).</summary>
    public static Material BodyPaint(CarDesign d) => Get($"body{d.Number}", () => new Material(ShaderKind.Car)
    {
        Name = $"paint{d.Number}", Color = Color.White, MainTexture = CarTextures.Body(d), Smoothness = 0.78f, Metallic = 0.25f,
    });

    /// <summary>
    /// The key prefix differs from the body's, so car 3 owns two entries, body3 and cabin3, with
    /// the same gloss and metal values but separate textures.
    /// </summary>
    public static Material CabinPaint(CarDesign d) => Get($"cabin{d.Number}", () => new Material(ShaderKind.Car)
    {
        Name = $"cabinPaint{d.Number}", Color = Color.White, MainTexture = CarTextures.Cabin(d), Smoothness = 0.78f, Metallic = 0.25f,
    });

    /// <summary>The dark cab interior behind the windows.</summary>
    public static Material Interior => Get("interior", () => new Material(ShaderKind.Lit)
    {
        Name = "interior", Color = new Color(0.62f, 0.6f, 0.58f), MainTexture = CarTextures.Plastic, Smoothness = 0.1f,
    });

    /// <summary>
    /// Alpha 0.55 lets the interior show through, which is why the blend mode is transparent.
    /// </summary>
    public static Material Glass => Get("glass", () => new Material(ShaderKind.Glass)
    {
        Name = "glass", Color = new Color(0.16f, 0.22f, 0.28f, 0.55f), Smoothness = 0.95f, RenderMode = BlendMode.Transparent,
    });

    public static Material CrackedGlass => Get("crackedGlass", () => new Material(ShaderKind.Glass)
    {
        Name = "crackedGlass", Color = Color.White, MainTexture = CarTextures.CrackedGlass, Smoothness = 0.6f, RenderMode = BlendMode.Transparent,
    });

    public static Material Plastic => Get("plastic", () => new Material(ShaderKind.Lit)
    {
        Name = "plastic", Color = new Color(0.9f, 0.9f, 0.9f), MainTexture = CarTextures.Plastic, Smoothness = 0.25f,
    });

    public static Material Steel => Get("steel", () => new Material(ShaderKind.Lit)
    {
        Name = "steel", Color = new Color(0.85f, 0.86f, 0.88f), MainTexture = CarTextures.Metal, Smoothness = 0.7f, Metallic = 0.9f,
    });

    public static Material Chassis => Get("chassis", () => new Material(ShaderKind.Lit)
    {
        Name = "chassis", Color = Color.White, MainTexture = CarTextures.Chassis, Smoothness = 0.15f,
    });

    public static Material Grille => Get("grille", () => new Material(ShaderKind.Lit)
    {
        Name = "grille", Color = Color.White, MainTexture = CarTextures.Grille, Smoothness = 0.4f, Metallic = 0.5f,
    });

    public static Material Rubber => Get("rubber", () => new Material(ShaderKind.Lit)
    {
        Name = "rubber", Color = Color.White, MainTexture = CarTextures.RubberDark, Smoothness = 0.15f,
    });

    public static Material Tyre => Get("tyre", () => new Material(ShaderKind.Lit)
    {
        Name = "tyre", Color = Color.White, MainTexture = CarTextures.Tyre, Smoothness = 0.12f,
    });

    /// <summary>
    /// Keyed by colour instead of car number, so cars with equal rim colours share one entry. Dark
    /// rims get a duller finish: smoothness 0.5 and metallic 0.4 against 0.8 and 0.9.
    /// </summary>
    public static Material Rim(CarDesign d) => Get($"rim{d.RimColor}", () => new Material(ShaderKind.Lit)
    {
        Name = "rim", Color = d.RimColor, MainTexture = CarTextures.Metal, Smoothness = d.DarkRims ? 0.5f : 0.8f, Metallic = d.DarkRims ? 0.4f : 0.9f,
    });

    public static Material HeadLamp => Get("headLamp", () => new Material(ShaderKind.Lit)
    {
        Name = "headLamp", Color = new Color(1f, 0.98f, 0.9f), MainTexture = CarTextures.Lens, EmissionColor = new Color(0.9f, 0.88f, 0.75f), Smoothness = 0.9f,
    });

    public static Material TailLamp => Get("tailLamp", () => new Material(ShaderKind.Lit)
    {
        Name = "tailLamp", Color = new Color(0.9f, 0.08f, 0.05f), MainTexture = CarTextures.Lens, EmissionColor = new Color(0.55f, 0.02f, 0.01f), Smoothness = 0.9f,
    });

    public static Material SpotLamp => Get("spotLamp", () => new Material(ShaderKind.Lit)
    {
        Name = "spotLamp", Color = new Color(1f, 0.95f, 0.75f), MainTexture = CarTextures.Lens, EmissionColor = new Color(0.8f, 0.7f, 0.4f), Smoothness = 0.9f,
    });

    /// <summary>A smashed lamp: dark, no glow.</summary>
    public static Material BrokenLamp => Get("brokenLamp", () => new Material(ShaderKind.Lit)
    {
        Name = "brokenLamp", Color = new Color(0.12f, 0.12f, 0.12f), MainTexture = CarTextures.CrackedGlass, Smoothness = 0.3f,
    });

    /// <summary>
    /// Keeps a dark red tint, so a smashed tail lamp can be told from the grey of BrokenLamp; like
    /// that one it sets no emission colour.
    /// </summary>
    public static Material BrokenTailLamp => Get("brokenTailLamp", () => new Material(ShaderKind.Lit)
    {
        Name = "brokenTailLamp", Color = new Color(0.3f, 0.04f, 0.03f), MainTexture = CarTextures.CrackedGlass, Smoothness = 0.3f,
    });

    /// <summary>The bar floating over an opponent (the car controller recolours its own instance).</summary>
    public static Material HealthBar => Get("healthBar", () => new Material(ShaderKind.Unlit)
    {
        Name = "healthBar", Color = new Color(0.2f, 0.85f, 0.25f),
    });
}
