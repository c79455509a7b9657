/*
 * Checks Languages.Pick against a table of texts and language numbers, with empty, null and
 * out-of-range input, and reads the constants of StoreKeys by reflection to see that no two are
 * equal.
 */
using System.Reflection;

namespace Derby.Game.Tests;

/// <summary>The one localisation helper and the one list of progress-store keys.</summary>
public class LanguagesAndKeysTests
{
    public static TheoryData<string[]?, int, string> Picks() => new()
    {
        { new[] { "Back", "Назад" }, 0, "Back" },
        { new[] { "Back", "Назад" }, 1, "Назад" },
        { new[] { "OK" }, 1, "OK" },                // no translation: the nearest text
        { new[] { "Back", "Назад" }, 7, "Назад" },  // a language the game does not have
        { new[] { "Back", "Назад" }, -1, "Back" },
        { Array.Empty<string>(), 0, "" },
        { null, 1, "" },
        { new[] { "Back", null! }, 1, "" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void Pick_gives_the_text_of_a_language_or_the_nearest(string[]? texts, int language, string expected)
        => Assert.Equal(expected, Languages.Pick(texts, language));

    [Fact]
    public void No_two_settings_share_a_store_key()
    {
        // IsLiteral keeps only const fields. Keys built by a method are not among them, so one
        // sample of each is added by hand.
        var keys = typeof(StoreKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToList();
        keys.Add(StoreKeys.CarOpen(0));
        keys.Add(StoreKeys.Track(0));
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        // Cars are counted from one in their key, so index 0 gives car1open; tracks keep their
        // index, so 3 gives track3.
        Assert.Equal("car1open", StoreKeys.CarOpen(0));
        Assert.Equal("track3", StoreKeys.Track(3));
    }
}
