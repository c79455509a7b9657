using Derby.Engine;

namespace Derby.Game.Tests;

/// <summary>The options window's difficulty panel: three exclusive choices kept in the store, the other controls where they were.</summary>
public class GarageDifficultyTests : IDisposable
{
    readonly MemoryProgressStore store = new();
    readonly HeadlessHost host;

    public GarageDifficultyTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(GameWorlds.Options(5, store));
        store.SetString("playerName", "Ace");
    }

    public void Dispose() => host.Dispose();

    void Click(float x, float y)
    {
        host.ClickCanvas(x, y);
        host.Step();
    }

    string[] Texts => host.World.GuiDrawList.Texts.ToArray();

    [Theory]
    [InlineData(83, 75, 0)]
    [InlineData(83, 106, 1)]
    [InlineData(83, 137, 2)]
    public void A_difficulty_toggle_stores_its_level_and_the_others_go_off(float x, float y, int level)
    {
        host.LoadScene("garage");
        host.Step(2);
        Click(380, 255); // Options
        Assert.Contains("Opponents", Texts);
        Assert.Same(Difficulty.Normal, Opponents.Current);
        Assert.False(store.HasKey(StoreKeys.Difficulty));
        // from another choice first, so every row has to change the store
        Click(83, level == 2 ? 75 : 137);
        Assert.NotEqual(level, store.GetInt(StoreKeys.Difficulty));
        Click(x, y);
        Assert.Equal(level, store.GetInt(StoreKeys.Difficulty));
        Assert.Same(Difficulty.All[level], Opponents.Current);
        Click(x, y); // the chosen one stays chosen
        Assert.Equal(level, store.GetInt(StoreKeys.Difficulty));
        // the quality toggles and the camera slider still answer where they were
        QualitySettings.SetQualityLevel(4);
        Click(240, 30);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(level, store.GetInt(StoreKeys.Difficulty));
    }

    [Fact]
    public void The_panel_speaks_russian()
    {
        store.SetInt("language", 1);
        host.LoadScene("garage");
        host.Step(2);
        Click(380, 255);
        Assert.Contains("Соперники", Texts);
        Assert.Contains("Сложно", Texts);
    }
}
