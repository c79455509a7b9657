/*
 * Checks GlslFiles on shader files looked up by name through this test assembly. The tests compare
 * the joined text of a load, the opening lines of a variant, and the message of the exception a
 * broken file raises.
 */
using Derby.Engine;

namespace Derby.Engine.Tests;

/// <summary>Shader files are read by name with their includes taken in; a broken include says which file.</summary>
public class GlslFilesTests
{
    static readonly System.Reflection.Assembly Here = typeof(GlslFilesTests).Assembly;

    [Fact]
    public void Includes_are_taken_in_where_they_stand_nested_and_indented()
    {
        var text = GlslFiles.Load(Here, "top.frag");
        Assert.Equal("#version 330\nout vec4 finalColor;\nvec4 tint() { return vec4(1.0); }\nvoid main() { finalColor = tint(); }\n", text);
    }

    [Fact]
    public void A_variant_puts_its_defines_after_the_version()
    {
        var text = GlslFiles.Variant(Here, "part.glsl", ("PASS", 3), ("FOG", 0));
        // The defines keep the order of the pairs, and a value of 0 is still written out. The
        // version line stays first, as GLSL requires.
        Assert.StartsWith("#version 330\n#define PASS 3\n#define FOG 0\nout vec4 finalColor;\n", text);
    }

    [Theory]
    [InlineData("loop_a.glsl", "includes itself")]
    [InlineData("missing.frag", "nowhere.glsl is missing")]
    [InlineData("bad.frag", "bad include line")]
    [InlineData("absent.frag", "absent.frag is missing")]
    public void A_broken_file_is_an_error_that_names_it(string name, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => GlslFiles.Load(Here, name));
        Assert.Contains(message, e.Message);
    }
}
