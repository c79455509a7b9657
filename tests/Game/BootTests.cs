using Derby.Engine;
using Derby.Game;

namespace Derby.Game.Tests;

public class BootTests
{
    static HeadlessHost NewHost()
    {
        var catalog = new SceneCatalog();
        GameSetup.Register(catalog, new TemplateCatalog());
        Log.ToConsole = false;
        return new HeadlessHost(new WorldOptions { Catalog = catalog, Seed = 1 });
    }

    [Fact]
    public void Boot_writes_menu_index_and_reaches_the_garage()
    {
        using var host = NewHost();
        host.LoadScene("boot");
        Assert.Equal(0, host.World.Store.GetInt("menuIndex"));
        Assert.True(host.World.Store.HasKey("menuIndex"));
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "garage", 2f));
        Assert.Null(host.Find<FirstScene>());
    }
}
