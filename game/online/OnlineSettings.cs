using Derby.Engine;
using Derby.Game.Scenes;

namespace Derby.Game;

/// <summary>The online play's fixed values: game versions, room size, the networked car templates and room scenes.</summary>
public static class OnlineSettings
{
    /// <summary>Version the garage's lobby connects with.</summary>
    public const string GarageGameVersion = "0.3NewCars";
    /// <summary>Version of the standalone lobby <see cref="onlineConnect"/>.</summary>
    public const string StandaloneGameVersion = "0.1";
    public const byte MaxPlayers = 5;
    /// <summary>Room names end in this many random digits.</summary>
    public const int RoomSuffixDigits = 8;
    /// <summary>Longest room name a player types (the digits come on top).</summary>
    public const int MaxTypedRoomName = 24;
    /// <summary>State updates per second of each player's car.</summary>
    public const float SendRate = 15f;

    public static string NetworkedCarTemplate(int carNumber) => Cars.NameOf(carNumber, Cars.NetworkedSuffix);

    /// <summary>Only the networked cars may be made on this device by another player.</summary>
    public static bool IsNetworkedTemplate(string name)
    {
        foreach (var car in Cars.All)
            if (name == car.NetworkedTemplateName) return true;
        return false;
    }

    /// <summary>Only the derby arenas of the world's catalog may be loaded for a room.</summary>
    public static bool IsRoomScene(SceneCatalog catalog, string name) => Arenas.IsArena(catalog, name);
}
