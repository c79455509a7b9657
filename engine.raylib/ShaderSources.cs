namespace Derby.Engine.Raylib;

/// <summary>
/// The renderer's GLSL 330 programs, embedded files under shaders/ read by name. Files without a version line
/// are variant bodies: the renderer puts "#version 330" and its defines before them.
/// </summary>
static class ShaderSources
{
    static string File(string name) => GlslFiles.Load(typeof(ShaderSources).Assembly, name);

    /// <summary>Mesh vertex body; needs INSTANCED and VERTEX_COLORS defined.</summary>
    public static string MeshVertexBody => File("mesh.vert");

    /// <summary>The mesh vertex program for custom shaders (no shadow lookup).</summary>
    public static string MeshVertex => "#version 330\n#define INSTANCED 0\n#define VERTEX_COLORS 1\n#define SHADOW_COORD 0\n#define VERTEX_POINTS 0\n" + MeshVertexBody;

    public static string LitFragment => File("lit.frag");
    public static string DepthVertex => File("depth.vert");
    public static string DepthVertexInstanced => File("depth_instanced.vert");
    public static string DepthFragment => File("depth.frag");
    public static string ShadowRestoreVertex => File("shadow_restore.vert");
    public static string ShadowRestoreFragment => File("shadow_restore.frag");
    public static string QuadVertex => File("quad.vert");
    public static string SkyFragment => File("sky.frag");
    public static string SkyVertex => File("sky.vert");
    public static string SpriteVertex => File("sprite.vert");
    public static string SpriteFragment => File("sprite.frag");
    public static string SoftSpriteVertex => File("soft_sprite.vert");
    public static string SoftSpriteFragment => File("soft_sprite.frag");
    public static string CopyFragment => File("copy.frag");
    public static string FxaaFragment => File("fxaa.frag");
}
