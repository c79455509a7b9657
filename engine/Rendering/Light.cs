namespace Derby.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. The first enabled directional light is the sun (with a shadow map when <see cref="Shadows"/>
/// is set); up to four point or spot lights near the camera add to it.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public bool Shadows { get; set; }
    public float ShadowStrength { get; set; } = 0.8f;
    public int CullingMask { get; set; } = ~0;

    internal override void OnAttached() => GameObject.World.Rendering.Lights.Add(this);
    internal override void OnDetached() => GameObject.World.Rendering.Lights.Remove(this);
}
