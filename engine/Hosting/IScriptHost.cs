namespace Derby.Engine;

/// <summary>What the automation script runner needs of a host.</summary>
public interface IScriptHost
{
    World World { get; }
    void RunFrame();
    bool CanScreenshot { get; }
    void Screenshot(string path);
}
