using System.Reflection;

namespace Derby.Game.Content;

/// <summary>The game font, DejaVu Sans (Latin and Cyrillic), shipped inside the game with its licence (content/fonts).</summary>
public static class GameFonts
{
    static byte[]? regular, bold;

    public static byte[] Regular => LazyInitializer.EnsureInitialized(ref regular, () => Read("fonts/DejaVuSans.ttf"));
    public static byte[] Bold => LazyInitializer.EnsureInitialized(ref bold, () => Read("fonts/DejaVuSans-Bold.ttf"));

    static byte[] Read(string name)
    {
        using var s = typeof(GameFonts).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"font {name} is missing from the game assembly");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
