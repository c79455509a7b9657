namespace Derby.Engine.Raylib;

/// <summary>
/// What the window's renderers did: counts of the last frame, and time per part of the drawing summed
/// since <see cref="ClearTimes"/> (benchmarks and tests read them). One per host.
/// </summary>
public sealed class RenderStats
{
    // counts of the last frame
    public int DrawCalls { get; internal set; }
    public int Triangles { get; internal set; }
    /// <summary>Triangles sent into the sun's shadow map.</summary>
    public int ShadowTriangles { get; internal set; }
    public int ParticlesDrawn { get; internal set; }
    public int GuiCommands { get; internal set; }
    /// <summary>Uniform values sent to the GL, and those skipped because the program already held them.</summary>
    public int UniformCalls { get; internal set; }
    public int UniformCallsSkipped { get; internal set; }
    /// <summary>Texture binds made in the mesh passes, and those skipped because the unit already held the texture.</summary>
    public int TextureBinds { get; internal set; }
    public int TextureBindsSkipped { get; internal set; }
    /// <summary>Lit draws that ran the point-light loop, and lit draws that skipped it (no point light reaches them).</summary>
    public int PointLitDraws { get; internal set; }
    public int PointSkippedDraws { get; internal set; }
    /// <summary>Cube-map faces drawn (reflection probes) since the host started; they draw before the frame's count starts.</summary>
    public long CubeFaces { get; internal set; }

    /// <summary>Stopwatch ticks in the shadow pass.</summary>
    public long ShadowTicks { get; internal set; }
    /// <summary>Stopwatch ticks per part of a view: collecting, opaque, sky and transparent, particles and text.</summary>
    public long[] SectionTicks { get; } = new long[4];
    /// <summary>Stopwatch ticks per GUI command kind: shape, image, text.</summary>
    public long[] GuiKindTicks { get; } = new long[3];
    /// <summary>Stopwatch ticks of the drawing outside the window's views: cameras drawing into targets (reflection faces), full-screen passes into targets, full-screen passes into the window.</summary>
    public long[] PassTicks { get; } = new long[3];

    /// <summary>Profiling only: wait for the device at the end of each timed section, so the times hold the drawing itself.</summary>
    public bool FinishSections { get; set; }

    internal void BeginFrame()
    {
        DrawCalls = 0; Triangles = 0; ShadowTriangles = 0; ParticlesDrawn = 0;
        UniformCalls = 0; UniformCallsSkipped = 0; TextureBinds = 0; TextureBindsSkipped = 0; PointLitDraws = 0; PointSkippedDraws = 0;
    }

    public void ClearTimes()
    {
        ShadowTicks = 0;
        Array.Clear(SectionTicks);
        Array.Clear(GuiKindTicks);
        Array.Clear(PassTicks);
    }
}
