namespace Derby.Engine;

/// <summary>The immediate-mode GUI of the current world.</summary>
public static partial class Gui
{
    internal static void BeginPass(World world) { }
    internal static void EndPass(World world) { }
}
