/*
 * Runs the garage on an in-memory store and reads the texts drawn by the GUI. A store created with
 * a reason must bring up the notice in the saved language; one without must not.
 */
using Derby.Engine;

namespace Derby.Game.Tests;

/// <summary>The garage tells the player when the progress of this run cannot be kept.</summary>
public class StoreNoticeTests
{
    [Theory]
    [InlineData(null, 0, null)]
    [InlineData("the progress file cannot be written", 0, "Progress is not being saved")]
    [InlineData("the progress file cannot be written", 1, "Прогресс не сохраняется")]
    public void The_garage_shows_the_notice_only_for_a_store_that_keeps_nothing(string? reason, int language, string? shown)
    {
        Log.ToConsole = false;
        var store = new MemoryProgressStore(reason);
        store.SetString("playerName", "Ace");
        store.SetInt("language", language);
        using var host = GameWorlds.Headless(5, "garage", store);
        host.Step(3);
        var texts = host.World.GuiDrawList.Texts.ToArray();
        // Proves the garage was drawn, and in the chosen language, so a missing notice means
        // something.
        Assert.Contains(language == 0 ? "Career" : "Карьера", texts);
        // Looks for the notice in each language StoreNotice holds.
        if (shown == null) Assert.DoesNotContain(texts, t => StoreNotice.Text.Contains(t));
        else Assert.Single(texts, shown);
    }
}
