namespace Derby.Game;

/// <summary>The colour space the scene's pictures are in, as the cubemap encoding needs to know.</summary>
public enum ColorSpace
{
    Uninitialized = -1,
    Gamma = 0,
    Linear = 1,
}
