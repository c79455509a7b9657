/*
 * Checks the generated application icon as raw pixels and as a PNG: its size, see-through corners,
 * solid middle, variety of colours and refusal of unreasonable sizes.
 */
using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Tests;

public class AppIconTests
{
    /// <summary>
    /// Pixels are stored row by row, four bytes each with alpha last. For size 16 the pixel (15,
    /// 15) has its alpha at (15 * 16 + 15) * 4 + 3 = 1023, the final byte.
    /// </summary>
    static byte Alpha(byte[] rgba, int size, int x, int y) => rgba[(y * size + x) * 4 + 3];

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_tile_with_a_picture_on_it(int size)
    {
        var px = AppIcon.Rgba(size);
        Assert.Equal(size * size * 4, px.Length);
        // rounded corners are see-through, the middle is solid
        Assert.Equal(0, Alpha(px, size, 0, 0));
        Assert.Equal(0, Alpha(px, size, size - 1, size - 1));
        Assert.Equal(255, Alpha(px, size, size / 2, size / 2));
        var colours = new HashSet<int>();
        // Packs red, green and blue into one number and leaves alpha out, so soft edges of one
        // colour do not count as several.
        for (int i = 0; i < px.Length; i += 4) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > size / 2, $"{colours.Count} colours: no picture");
    }

    [Fact]
    public void The_png_decodes_back_to_the_same_size()
    {
        var tex = Texture2D.LoadImage(AppIcon.Png(48), "icon");
        Assert.NotNull(tex);
        Assert.Equal((48, 48), (tex!.Width, tex.Height));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void Sizes_outside_reason_are_refused(int size)
        => Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Rgba(size));
}
