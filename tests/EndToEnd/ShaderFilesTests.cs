/*
 * Collects the names of embedded resources under shaders/ from two assemblies, and a theory loads
 * each through GlslFiles, so a newly embedded shader is covered without a change here. A separate
 * fact pins the pass counts of three game effects and the opening lines of the post-processing
 * sources.
 */
using Derby.Engine.Raylib;

namespace Derby.EndToEnd.Tests;

/// <summary>The renderer's and the game's GLSL ship inside their assemblies and read whole.</summary>
public class ShaderFilesTests
{
    public static TheoryData<string, string> Files()
    {
        var data = new TheoryData<string, string>();
        foreach (var asm in new[] { typeof(RaylibHost).Assembly, typeof(Derby.Game.Content.EffectShaders).Assembly })
            foreach (var r in asm.GetManifestResourceNames().Where(n => n.StartsWith("shaders/", StringComparison.Ordinal)))
                data.Add(asm.GetName().Name!, r["shaders/".Length..]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shader_file_reads_with_its_includes_taken_in(string assembly, string file)
    {
        // Only assemblies already loaded are searched, by the simple name Files put in the row;
        // Single throws on no match or several.
        var asm = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == assembly);
        var text = Derby.Engine.GlslFiles.Load(asm, file);
        Assert.DoesNotContain("#include", text);
        // a program is a whole stage; the rest are pieces for includes
        if (!file.EndsWith(".glsl", StringComparison.Ordinal)) Assert.Contains("void main()", text);
    }

    [Fact]
    public void The_effects_keep_their_pass_counts()
    {
        // 0 to 14: the chain uses 13, 14, 6, 9, 10 and 5 or 8
        Assert.Equal(15, Derby.Game.Content.EffectShaders.PostProcessing.PassSources.Count);
        Assert.Equal(2, Derby.Game.Content.EffectShaders.Encode.PassSources.Count);
        Assert.Equal(2, Derby.Game.Content.EffectShaders.Blur.PassSources.Count);
        // GLSL wants #version ahead of other code, so the PASS define comes second.
        Assert.All(Derby.Game.Content.EffectShaders.PostProcessing.PassSources, p => Assert.StartsWith("#version 330\n#define PASS ", p));
    }
}
