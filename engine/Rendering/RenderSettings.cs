namespace Derby.Engine;

public enum FogMode { Linear, Exponential }

/// <summary>The lighting of a scene: ambient, fog and sky. Every scene load starts from the defaults.</summary>
public sealed class RenderSettingsData
{
    public Color AmbientLight = new(0.42f, 0.45f, 0.52f);
    /// <summary>Ambient from the ground side (hemisphere lighting); the sky side uses <see cref="AmbientLight"/>.</summary>
    public Color AmbientGround = new(0.3f, 0.26f, 0.22f);
    public bool FogEnabled = true;
    public Color FogColor = new(0.78f, 0.8f, 0.82f);
    public float FogDensity = 0.004f;
    /// <summary>Linear between <see cref="FogStart"/> and <see cref="FogEnd"/>, or exponential by <see cref="FogDensity"/>.</summary>
    public FogMode FogMode = FogMode.Linear;
    public float FogStart = 60f;
    public float FogEnd = 320f;
    public Color SkyTop = new(0.27f, 0.48f, 0.78f);
    public Color SkyHorizon = new(0.86f, 0.82f, 0.74f);
    public Color SkyGround = new(0.42f, 0.38f, 0.33f);
    /// <summary>Optional sky image used instead of the gradient.</summary>
    public Texture? Skybox;
}

/// <summary>The current world's ambient light, fog and sky colours.</summary>
public static class RenderSettings
{
    static RenderSettingsData S => World.Current.Rendering.Settings;

    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static Color AmbientGround { get => S.AmbientGround; set => S.AmbientGround = value; }
    public static bool FogEnabled { get => S.FogEnabled; set => S.FogEnabled = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    /// <summary>Setting a density makes the fog exponential.</summary>
    public static float FogDensity { get => S.FogDensity; set { S.FogDensity = Math.Max(0, value); S.FogMode = FogMode.Exponential; } }
    /// <summary>Setting a start or end distance makes the fog linear.</summary>
    public static float FogStart { get => S.FogStart; set { S.FogStart = value; S.FogMode = FogMode.Linear; } }
    public static float FogEnd { get => S.FogEnd; set { S.FogEnd = value; S.FogMode = FogMode.Linear; } }
    public static Color SkyTop { get => S.SkyTop; set => S.SkyTop = value; }
    public static Color SkyHorizon { get => S.SkyHorizon; set => S.SkyHorizon = value; }
    public static Color SkyGround { get => S.SkyGround; set => S.SkyGround = value; }
    public static Texture? Skybox { get => S.Skybox; set => S.Skybox = value; }
}
