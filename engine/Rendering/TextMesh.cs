namespace Derby.Engine;

/// <summary>
/// Text in the 3D world, drawn with the game font. <see cref="CharacterSize"/> is the height of a line in
/// metres at font size 10 (as scene editors count); the text lies in the object's XY plane facing −Z
/// unless <see cref="FaceCamera"/> turns it towards the camera.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    public Color Color = Color.White;
    public float CharacterSize = 0.1f;
    public int FontSize = 10;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public FontStyle FontStyle = FontStyle.Normal;
    public float LineSpacing = 1f;
    public bool FaceCamera;
    public bool Enabled = true;
    /// <summary>Dark outline behind the letters, for readability over the scene.</summary>
    public bool Outline = true;

    /// <summary>Height of one line in metres.</summary>
    public float LineHeight => CharacterSize * Math.Max(1, FontSize) * 0.1f * LineSpacing;

    internal override void OnAttached() => GameObject.World.Rendering.TextMeshes.Add(this);
    internal override void OnDetached() => GameObject.World.Rendering.TextMeshes.Remove(this);
}
