using System.Numerics;
using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game.Tests;

/// <summary>The track window's buttons by index, as the window lays them out for a number of arenas.</summary>
static class TrackButtons
{
    /// <summary>The middle of arena button <paramref name="index"/> (0 is arena 1) among <paramref name="count"/> (the game's own by default).</summary>
    public static Vector2 Middle(int index, int count = -1)
        => GarageTrackWindow.Places(count < 0 ? Arenas.All.Count : count)[index].Center;

    public static void Click(HeadlessHost host, int index, int count = -1)
    {
        var p = Middle(index, count);
        host.ClickCanvas(p.X, p.Y);
    }
}
