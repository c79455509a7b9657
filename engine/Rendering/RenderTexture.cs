namespace Derby.Engine;

/// <summary>An image a camera can render into.</summary>
public partial class RenderTexture
{
}
