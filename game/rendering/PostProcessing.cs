using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// HDR image effect of a camera: measures the scene's average luminance over the quarter-size scene,
/// lets an adapted luminance follow it over time, blurs the bright parts into a bloom and composes the
/// tone-mapped picture with it, all in passes of one effect shader. A software GL pays for every pass that
/// reads the one before (it waits for it), so the chain is five small passes and the full-size one.
/// </summary>
public sealed class PostProcessing : Behaviour
{
    public float keyValue = 1f;
    public float adaptaionSpeed = 1f;
    public float gammaValue = 2.2f;
    public float offsetValue = 0.002f;
    public float bloomScale = 1f;
    public float bloomSize = 1f;
    public float bloomThreshold = 1f;
    public Shader? shader;

    internal Material? material;
    internal RenderTexture? sourceScaled, adaptedLuminanceCur, adaptedLuminanceLast, swap, bloomSource;
    internal RenderTexture?[] bloom = new RenderTexture?[2];
    /// <summary>Number of sample slots of the shader.</summary>
    internal const int samples = 16;

    // every target made by Create, so each is released once whatever the exchange did to the fields
    readonly List<RenderTexture> created = new();
    bool warnedNoShader;
    readonly Vector2[] scratchOffsets = new Vector2[samples];

    // the composed picture is tone-mapped and gamma-encoded: an 8-bit target holds it
    public override bool ImageEffectOutputsLdr => true;

    public override bool OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!Prepare(source)) return false;
        Graphics.Blit(source, destination, material, 5);
        return true;
    }

    // as the camera's last step the tone mapping draws into the window itself, with the edge smoothing in the same pass
    public override bool OnRenderImageFinal(RenderTexture source, RenderTexture? target, bool smoothEdges)
    {
        if (!Prepare(source)) return false;
        Graphics.Blit(source, target, material, smoothEdges ? 8 : 5);
        return true;
    }

    /// <summary>Everything before the full-size pass: luminance, adaptation and the bloom, then the final pass's settings.</summary>
    bool Prepare(RenderTexture source)
    {
        if (sourceScaled == null) Create(new Vector2(source.Width, source.Height));
        if (material == null) return false;
        SourceToSourceScaled(source);
        MeasureAndAdapt();
        SourceScaledToBloomSource();
        RenderBloom();

        material.SetTexture("_SecondTex", adaptedLuminanceCur);
        material.SetFloat("_MiddleGray", keyValue);
        material.SetFloat("_AdaptaionSpeed", adaptaionSpeed);
        material.SetFloat("_GammaValue", gammaValue);
        material.SetFloat("_Offset", offsetValue);
        material.SetTexture("_BloomSourceTex", bloomSource);
        material.SetTexture("_BloomTex", bloom[0]);
        material.SetFloat("_BloomScale", bloomScale);
        material.SetFloat("_BloomBlurSizeV", bloomSize / source.Height);
        material.SetFloat("_BloomBlurSizeH", bloomSize / source.Width);
        return true;
    }

    void Create(Vector2 size)
    {
        int w = (int)size.X, h = (int)size.Y;
        if (GetComponent<Camera>() is Camera cam) cam.AllowHdr = true;
        if (shader != null) material = new Material(shader) { Name = "post processing" };
        else if (!warnedNoShader)
        {
            warnedNoShader = true;
            Log.Warning($"PostProcessing on {GameObject.Name} has no shader; the picture passes unchanged");
        }
        sourceScaled = Target(w / 4, h / 4, "sourceScaled");
        bloomSource = Target(w / 8 + 2, h / 8 + 2, "bloomSource");
        adaptedLuminanceCur = Target(1, 1, "adaptedLuminanceCur");
        adaptedLuminanceLast = Target(1, 1, "adaptedLuminanceLast");
        swap = Target(1, 1, "swap");
        for (int i = 0; i < bloom.Length; i++) bloom[i] = Target(w / 8 + 2, h / 8 + 2, "bloom" + i, i == 0 ? RenderTextureFormat.Default : RenderTextureFormat.ARGBHalf);
        if (material != null)
        {
            Graphics.Blit(null, swap, material, 12);
            // both luminance targets start from the empty history: whichever is read first must not hold garbage
            Graphics.Blit(swap, adaptedLuminanceCur);
            Graphics.Blit(swap, adaptedLuminanceLast);
        }
    }

    // the full-size pass reads the finished bloom: 8 bits are sampled several times faster than half floats
    RenderTexture Target(int w, int h, string name, RenderTextureFormat format = RenderTextureFormat.ARGBHalf)
    {
        var rt = new RenderTexture(w, h, 0, format) { Name = name };
        created.Add(rt);
        return rt;
    }

    // the first down-sample makes the scene's pixels sane as it reads them: no full-size pass of its own for that
    void SourceToSourceScaled(RenderTexture source)
    {
        SetSampleOffsets(GetSampleOffsets_DownScale4x4(source.Width, source.Height));
        Graphics.Blit(source, sourceScaled, material, 13);
    }

    // the luminance measured over the quarter-size scene and the adaptation to it in one pass onto the next 1 x 1 target
    void MeasureAndAdapt()
    {
        swap = adaptedLuminanceLast;
        adaptedLuminanceLast = adaptedLuminanceCur;
        adaptedLuminanceCur = swap;
        material!.SetTexture("_SecondTex", adaptedLuminanceLast);
        material.SetFloat("_ElapsedTime", Time.DeltaTime);
        Graphics.Blit(sourceScaled, adaptedLuminanceCur, material, 14);
    }

    // the bright pass reads the quarter-size scene in four filtered taps, each the mean of a 2 x 2 block: the eighth-size
    // bloom source in one pass
    void SourceScaledToBloomSource()
    {
        material!.SetTexture("_SecondTex", adaptedLuminanceCur);
        material.SetFloat("_BrightPassThreshold", bloomThreshold);
        material.SetFloat("_BrightPassOffset", bloomThreshold * 2f);
        var offsets = scratchOffsets;
        Array.Clear(offsets);
        GetSampleOffsets_DownScale2x2(sourceScaled!.Width / 2, sourceScaled.Height / 2, offsets);
        SetSampleOffsets(offsets);
        Graphics.Blit(sourceScaled, bloomSource, material, 6);
    }

    // a wide Gaussian across, then down into the 8-bit bloom (its small 5 x 5 pre-blur folded into their weights)
    void RenderBloom()
    {
        Graphics.Blit(bloomSource, bloom[1], material, 9);
        Graphics.Blit(bloom[1], bloom[0], material, 10);
    }

    // ----- sample tables -----

    internal static Vector2[] GetSampleOffsets_DownScale4x4(int dwWidth, int dwHeight)
    {
        float tu = 1f / dwWidth, tv = 1f / dwHeight;
        var offsets = new Vector2[samples];
        int k = 0;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                offsets[k++] = new Vector2((x - 1.5f) * tu, (y - 1.5f) * tv);
        return offsets;
    }

    internal static void GetSampleOffsets_DownScale2x2(int dwWidth, int dwHeight, Vector2[] avSampleOffsets)
    {
        float tu = 1f / dwWidth, tv = 1f / dwHeight;
        int k = 0;
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                avSampleOffsets[k++] = new Vector2((x - 0.5f) * tu, (y - 0.5f) * tv);
    }

    void SetSampleOffsets(Vector2[] avSampleOffsets)
    {
        for (int k = 0; k < samples / 2; k++)
        {
            var a = Slot(avSampleOffsets, 2 * k);
            var b = Slot(avSampleOffsets, 2 * k + 1);
            material!.SetVector(offsetNames[k], new Vector4(a.X, a.Y, b.X, b.Y));
        }
    }

    static Vector2 Slot(Vector2[] values, int i) => i < values.Length ? values[i] : Vector2.Zero;

    internal static string SwitchIntToString(int i) => i switch
    {
        0 => "0", 1 => "1", 2 => "2", 3 => "3", 4 => "4", 5 => "5", 6 => "6", 7 => "7",
        8 => "8", 9 => "9", 10 => "10", 11 => "11", 12 => "12", 13 => "13", 14 => "14", 15 => "15",
        _ => "",
    };

    // property names built once: the chain sets them many times a frame
    static readonly string[] offsetNames = Enumerable.Range(0, samples / 2).Select(k => "avSampleOffsets" + SwitchIntToString(k)).ToArray();

    public override void OnDisable()
    {
        if (material != null) DestroyImmediate(material);
        material = null;
        // in the order the targets are named, then any the exchange left unnamed
        foreach (var rt in new[] { bloomSource, sourceScaled, adaptedLuminanceCur, adaptedLuminanceLast, swap }.Concat(bloom).Concat(created))
            if (rt is not null && rt.IsAlive) DestroyImmediate(rt);
        created.Clear();
        sourceScaled = adaptedLuminanceCur = adaptedLuminanceLast = swap = bloomSource = null;
        Array.Clear(bloom);
    }
}
