/*
 * Gives each test its own headless host, since xUnit builds a new instance of the test class per
 * test and disposes it afterwards. Tests add content through the two catalogs and step the host,
 * while a Recorder turns the engine's callbacks into journal lines whose order can be asserted.
 */
namespace Derby.Engine.Tests;

/// <summary>A fresh headless world per test, with a private scene and template catalog.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly SceneCatalog Catalog = new();
    protected readonly TemplateCatalog Templates = new();
    protected readonly HeadlessHost Host;

    protected EngineTestBase()
    {
        Log.ToConsole = false;
        // The field initialisers have already run, so the world holds the very catalogs a test
        // fills later.
        Host = new HeadlessHost(new WorldOptions { Catalog = Catalog, Templates = Templates, Seed = 7 });
    }

    protected World World => Host.World;

    public virtual void Dispose() => Host.Dispose();
}

/// <summary>Writes every hook it receives into a shared journal as "name:Hook".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Give several recorders the same list to see their hooks in one sequence; otherwise each
    /// writes to its own.
    /// </summary>
    public List<string> journal = new();
    public string label = "r";

    void Note(string hook) => journal.Add(label + ":" + hook);

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnGUI() => Note("OnGUI");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnSceneLoaded(Scene scene) => Note("OnSceneLoaded");
}
