using System.Globalization;

namespace Derby.Game;

/// <summary>
/// Every key the game keeps in the progress store, in one place: the names are what players' stores
/// hold, so they never change.
/// </summary>
public static class StoreKeys
{
    // ----- garage and match flow -----
    /// <summary>int: the chosen car, 0-based (car number − 1).</summary>
    public const string CarIndex = "carIndex";
    /// <summary>int: the garage window to open next time (0 main menu … 5 player name, 6 free ride).</summary>
    public const string Scene = "scene";
    /// <summary>int: the boot menu's page, reset at every start.</summary>
    public const string MenuIndex = "menuIndex";
    /// <summary>string: the player's name, shown above the car online; its absence opens the name dialog.</summary>
    public const string PlayerName = "playerName";
    /// <summary>int: money for the shop.</summary>
    public const string PlayerMoney = "playerMoney";
    /// <summary>int: 0 English, 1 Russian.</summary>
    public const string Language = "language";
    /// <summary>int: 1 when the player chose online play.</summary>
    public const string IsMultiplayer = "isMultiplayer";
    /// <summary>int: 1 once a free ride was chosen (car selection's Next does nothing then); Career and Multiplayer set 0.</summary>
    public const string IsFreeRide = "isFreeRide";
    /// <summary>int: the game mode the car controller reads at creation.</summary>
    public const string GameMode = "gameMode";
    /// <summary>int: weather and daytime draws for the next match (0 to 2 each).</summary>
    public const string IsRain = "isRain", IsDay = "isDay";
    /// <summary>int: the advert counter.</summary>
    public const string AdCount = "adcount";

    // ----- online -----
    /// <summary>string: the room server the lobby connects to ("host", "host:port" or "[v6]:port"); absent: 127.0.0.1:5056.</summary>
    public const string OnlineServer = "onlineServer";

    // ----- options -----
    /// <summary>float: the camera's view distance, 100 to 1000 m.</summary>
    public const string CameraFar = "cameraFar";
    /// <summary>string: the player's keys and pad buttons per action ("Action=Key,Key;..."); absent: the defaults.</summary>
    public const string KeyBindings = "keyBindings";
    /// <summary>int: 1 on-screen buttons steer, 0 tilt (the pointer) steers.</summary>
    public const string IsButtons = "isButtons";
    /// <summary>int: the opponents' difficulty, 0 easy, 1 normal (also when absent), 2 hard.</summary>
    public const string Difficulty = "difficulty";

    // ----- shop -----
    /// <summary>int: 1 once the car of that number was bought ("car" + number + "open").</summary>
    public const string CarOpenFormat = "car{0}open";

    /// <summary>The key of a bought car by index (0-based).</summary>
    public static string CarOpen(int index) => string.Format(CultureInfo.InvariantCulture, CarOpenFormat, index + 1);

    // ----- bonus and social buttons -----
    /// <summary>int: the track flags a bonus press writes ("track" + n).</summary>
    public static string Track(int n) => "track" + n.ToString(CultureInfo.InvariantCulture);
    /// <summary>int: 1 once the one-time bonus was taken.</summary>
    public const string Bonus = "bonusDerbyTwo";
    /// <summary>int: 1 once the community page was opened.</summary>
    public const string Community = "socialCommunity";
    /// <summary>int: 1 once the game was shared.</summary>
    public const string Share = "socialShare";

    // ----- the maker's more-games panel (cached across runs) -----
    /// <summary>string: the cached games' icon addresses, after the store platform's prefix.</summary>
    public const string MoreGamesIds = "MG_MoreGamesIds";
    /// <summary>string: the cached games' store links, after the store platform's prefix.</summary>
    public const string MoreGamesLinks = "MG_MoreGamesLink";
    /// <summary>string: the last good settings text.</summary>
    public const string MoreGamesSettings = "MG_ASettings";
}
