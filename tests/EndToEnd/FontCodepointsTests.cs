using Derby.Engine.Raylib;

namespace Derby.EndToEnd.Tests;

/// <summary>Text is measured and drawn by code point: a surrogate pair is one glyph, a broken one is drawn as it stands.</summary>
public class FontCodepointsTests
{
    // the text as UTF-16 units: a lone surrogate does not survive as a string in test data
    [Theory]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 0x41, 0x62 }, new[] { 0x41, 0x62 })]
    [InlineData(new[] { 0x416, 0x443, 0x43A }, new[] { 0x416, 0x443, 0x43A })]
    [InlineData(new[] { 0x61, 0xD83D, 0xDE97, 0x62 }, new[] { 0x61, 0x1F697, 0x62 })]
    [InlineData(new[] { 0xD83D, 0x78 }, new[] { 0xD83D, 0x78 })]
    [InlineData(new[] { 0x78, 0xD83D }, new[] { 0x78, 0xD83D })]
    [InlineData(new[] { 0xDE97, 0xD83D }, new[] { 0xDE97, 0xD83D })]
    public void Code_points_join_surrogate_pairs_and_keep_lone_halves(int[] units, int[] expected)
    {
        var text = new string(units.Select(u => (char)u).ToArray());
        var found = new List<int>();
        foreach (var cp in FontAtlas.Codepoints(text)) found.Add(cp);
        Assert.Equal(expected, found);
    }
}
