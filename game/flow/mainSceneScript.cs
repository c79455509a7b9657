using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The match controller on "mainSceneObject". The derby cars lower <see cref="place"/> when an opponent
/// dies and draw their new chase targets from <see cref="sceneCars"/>.
/// </summary>
public class mainSceneScript : Behaviour
{
    public GameObject[] vehicles = Array.Empty<GameObject>();
    public GameObject? currentVhicle;
    public List<GameObject> bots = new();
    public int botsCount = 4;
    /// <summary>The player's placing if the match ended now.</summary>
    public int place;
    /// <summary>The player's car first, then the opponents in spawn order.</summary>
    public List<GameObject> sceneCars = new();
    public int currentVehicleIndex;
    public GameObject[] playerResps = Array.Empty<GameObject>();
    public bool isPaused;
    public bool isGameOver;
    public int language;
    public int isMultiplayer;
}
