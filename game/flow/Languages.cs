namespace Derby.Game;

/// <summary>The game's two languages: every text setting holds English at 0 and Russian at 1.</summary>
public static class Languages
{
    public const int English = 0;
    public const int Russian = 1;

    /// <summary>The text in a language; a missing translation falls back to the nearest one, none to "".</summary>
    public static string Pick(string[]? texts, int language)
    {
        if (texts == null || texts.Length == 0) return "";
        return texts[Math.Clamp(language, 0, texts.Length - 1)] ?? "";
    }
}
