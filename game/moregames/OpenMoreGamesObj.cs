using Derby.Engine;

namespace Derby.Game;

/// <summary>Opens the more-games panel from its button and hides the loading indicator once the icons are placed.</summary>
public class OpenMoreGamesObj : Behaviour
{
    public GameObject? objMoreGames;
    public GameObject? Loader;
    public UiButton? thisButtton;

    public override void Awake()
    {
        Loader?.SetActive(true);
        thisButtton = GetComponent<UiButton>();
    }

    public override void OnEnable()
    {
        CreateIcons.OnIconsCreated += OnIconCreated;
        thisButtton?.OnClick.AddListener(OpenMoreGames);
    }

    public override void OnDisable()
    {
        CreateIcons.OnIconsCreated -= OnIconCreated;
        thisButtton?.OnClick.RemoveAllListeners();
    }

    public void OnIconCreated() => Loader?.SetActive(false);

    public void OpenMoreGames() => objMoreGames?.SetActive(true);

    /// <summary>Opens the panel, then asks every reader to read again and load icons afterwards.</summary>
    public void ManualReadData()
    {
        objMoreGames?.SetActive(true);
        MG_Events.ReadStoreData(OnComplete, true);
    }

    public void OnComplete(bool result) => Log.Info("Data read complete: " + (result ? "True" : "False"));
}
