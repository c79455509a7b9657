namespace Derby.Engine.Raylib;

/// <summary>The window cannot be used on this machine: no display, no OpenGL, or one too old. The message says which.</summary>
public sealed class GraphicsUnavailableException(string message) : InvalidOperationException(message);
