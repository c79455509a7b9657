namespace Derby.Server.Tests;

/// <summary>The server process carries the room service and its endpoints, not the game's engine.</summary>
public class ServerFootprintTests
{
    [Theory]
    [InlineData("Derby.Engine")]
    [InlineData("Jitter2")]
    [InlineData("Microsoft.Data.Sqlite")]
    [InlineData("Raylib-cs")]
    public void Nothing_of_the_engine_physics_store_or_audio_is_in_the_servers_dependencies(string library)
    {
        var referenced = new[] { typeof(Derby.Rooms.RoomServer).Assembly, typeof(Derby.Server.Http.MakerEndpoints).Assembly }
            .SelectMany(a => a.GetReferencedAssemblies()).Select(a => a.Name);
        Assert.DoesNotContain(library, referenced);
        // the deps file is what the process loads at start
        var deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Derby.Server.deps.json"));
        Assert.DoesNotContain($"\"{library}/", deps);
    }
}
