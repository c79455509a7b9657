using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Tests;

/// <summary>The HDR tone mapping and bloom effect: its targets, the chain of passes, the sample tables, adaptation inputs and release.</summary>
public sealed class PostProcessingTests : RenderTestBase
{
    readonly RenderTexture source = new(1280, 720, 24, RenderTextureFormat.ARGBHalf) { Name = "source" };
    readonly RenderTexture destination = new(1280, 720, 0, RenderTextureFormat.ARGBHalf) { Name = "destination" };

    PostProcessing Effect(Action<PostProcessing>? set = null)
    {
        var go = new GameObject("Camera");
        return World.Current.Build(() =>
        {
            go.AddComponent<Camera>();
            var pp = go.AddComponent<PostProcessing>();
            pp.shader = EffectShaders.PostProcessing;
            set?.Invoke(pp);
            return pp;
        });
    }

    /// <summary>One frame of the camera: the frame's time step, then the image-effect step.</summary>
    bool Frame(PostProcessing pp, RenderTexture? src = null)
    {
        host.Step();
        backend.Events.Clear();
        return pp.OnRenderImage(src ?? source, destination);
    }

    static (int, int) Size(RenderTexture? rt) => (rt!.Width, rt.Height);

    [Fact]
    public void A_1280_by_720_source_gives_quarter_and_eighth_size_targets_with_borders()
    {
        var pp = Effect();
        Frame(pp);
        Assert.Equal((320, 180), Size(pp.sourceScaled));
        Assert.Equal((162, 92), Size(pp.bloomSource));
        Assert.Equal(2, pp.bloom.Length);
        Assert.All(pp.bloom, b => Assert.Equal((162, 92), Size(b)));
        foreach (var rt in new[] { pp.adaptedLuminanceCur, pp.adaptedLuminanceLast, pp.swap }) Assert.Equal((1, 1), Size(rt));
        var all = pp.bloom.Concat(new[] { pp.sourceScaled, pp.bloomSource, pp.adaptedLuminanceCur, pp.adaptedLuminanceLast, pp.swap });
        // half floats for everything in HDR; the finished bloom, squashed into 0..1, is read by the full-size pass from 8 bits
        Assert.All(all.Where(rt => rt != pp.bloom[0]), rt => Assert.Equal((RenderTextureFormat.ARGBHalf, 0), (rt!.Format, rt.Depth)));
        Assert.Equal((RenderTextureFormat.Default, 0), (pp.bloom[0]!.Format, pp.bloom[0]!.Depth));
        Assert.True(pp.GetComponent<Camera>()!.AllowHdr, "the camera is switched to HDR output");
    }

    [Fact]
    public void Each_frame_runs_the_chain_of_passes_in_order_and_the_first_fills_the_adaptation_history()
    {
        var pp = Effect();
        host.Step();
        backend.Events.Clear();
        Assert.True(pp.OnRenderImage(source, destination));
        // the first down-sample reads the scene itself and makes its pixels sane (no full-size pass for that); each pass
        // after it waits for the one before on a software GL, so the luminance is measured and adapted in one
        var chain = new[] { 13, 14, 6, 9, 10, 5 };
        var passes = backend.Blits.Select(e => e.Pass).ToList();
        // the history starts empty in both luminance targets (plain copies of the filled swap target)
        Assert.Equal(new[] { 12, -1, -1 }.Concat(chain), passes);
        Assert.Null(backend.Blits.First().Source);
        Assert.True(Frame(pp));
        Assert.Equal(chain, backend.Blits.Select(e => e.Pass));
        var blits = backend.Blits.ToList();
        Assert.Equal((source, pp.sourceScaled), (blits[0].Source, blits[0].Target));
        // the luminance is measured over the quarter-size scene into this frame's adaptation target
        Assert.Equal((pp.sourceScaled, pp.adaptedLuminanceCur), (blits[1].Source, blits[1].Target));
        // the bright pass reads the quarter-size scene straight into the eighth-size bloom source
        Assert.Equal((pp.sourceScaled, pp.bloomSource), (blits[2].Source, blits[2].Target));
        Assert.Equal((pp.bloomSource, pp.bloom[1]), (blits[3].Source, blits[3].Target));
        Assert.Equal((pp.bloom[1], pp.bloom[0]), (blits[4].Source, blits[4].Target));
        Assert.Equal((source, destination), (blits[5].Source, blits[5].Target));
        Assert.All(blits, b => Assert.Same(pp.material, b.Material));
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 5)]
    public void As_the_last_step_the_tone_mapping_draws_into_the_window_with_or_without_edge_smoothing(bool smooth, int last)
    {
        var pp = Effect();
        Frame(pp);
        backend.Events.Clear();
        Assert.True(pp.OnRenderImageFinal(source, null, smooth));
        var blits = backend.Blits.ToList();
        Assert.Equal(new[] { 13, 14, 6, 9, 10, last }, blits.Select(b => b.Pass));
        Assert.Equal((source, (RenderTexture?)null), (blits[^1].Source, blits[^1].Target));
        // its bright pass and the final pass read this frame's adapted luminance
        Assert.Same(pp.adaptedLuminanceCur, pp.material!.GetTexture("_SecondTex"));
    }

    [Fact]
    public void Without_a_shader_the_last_step_is_left_to_the_renderer()
    {
        var pp = Effect(pp => pp.shader = null);
        host.Step();
        Assert.False(pp.OnRenderImageFinal(source, null, true));
        Assert.Empty(backend.Blits);
    }

    [Fact]
    public void The_adapted_luminance_targets_trade_places_each_frame_so_adaptation_reads_the_last_result()
    {
        var pp = Effect(pp => pp.adaptaionSpeed = 0.5f);
        host.FrameTime = 1f / 30f;
        Frame(pp);
        for (int frame = 0; frame < 3; frame++)
        {
            var (cur, last) = (pp.adaptedLuminanceCur, pp.adaptedLuminanceLast);
            Frame(pp);
            Assert.Same(last, pp.adaptedLuminanceCur);
            Assert.Same(cur, pp.adaptedLuminanceLast);
            Assert.NotSame(pp.adaptedLuminanceCur, pp.adaptedLuminanceLast);
            // pass 14 measures the quarter-size scene and reads last frame's adapted value as its second texture
            var adapt = backend.Blits.Single(e => e.Pass == 14);
            Assert.Equal((pp.sourceScaled, last), (adapt.Source, adapt.Target));
            Assert.Same(cur, adapt.SecondTex);
            Assert.Same(last, pp.swap);
        }
        // what pass 14 computes with: last frame's time and the speed
        Assert.Equal(1f / 30f, pp.material!.GetFloat("_ElapsedTime"), 5);
        Assert.Equal(0.5f, pp.material.GetFloat("_AdaptaionSpeed"));
        // the bright pass and the final pass see the new adapted value
        Assert.Same(pp.adaptedLuminanceCur, pp.material.GetTexture("_SecondTex"));
        host.World.Time.timeScale = 0f;
        Frame(pp);
        Assert.Equal(0f, pp.material.GetFloat("_ElapsedTime"));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 2f)]
    [InlineData(2.5f, 0.5f, 1.5f, 3f)]
    public void The_settings_reach_the_shader_properties(float bloomSize, float key, float threshold, float offset)
    {
        var pp = Effect(pp => { pp.bloomSize = bloomSize; pp.keyValue = key; pp.bloomThreshold = threshold; pp.gammaValue = 2f; pp.offsetValue = 0.01f; pp.bloomScale = 0.7f; });
        Frame(pp);
        var m = pp.material!;
        Assert.Equal(bloomSize / 720f, m.GetFloat("_BloomBlurSizeV"), 6);
        Assert.Equal(bloomSize / 1280f, m.GetFloat("_BloomBlurSizeH"), 6);
        Assert.Equal((threshold, offset), (m.GetFloat("_BrightPassThreshold"), m.GetFloat("_BrightPassOffset")));
        Assert.Equal((key, 2f, 0.01f, 0.7f), (m.GetFloat("_MiddleGray"), m.GetFloat("_GammaValue"), m.GetFloat("_Offset"), m.GetFloat("_BloomScale")));
        Assert.Same(pp.bloomSource, m.GetTexture("_BloomSourceTex"));
        Assert.Same(pp.bloom[0], m.GetTexture("_BloomTex"));
    }

    // ----- sample tables -----

    [Fact]
    public void Down_sampling_tables_hit_the_texel_centres_around_each_target_texel()
    {
        var four = PostProcessing.GetSampleOffsets_DownScale4x4(64, 32);
        Assert.Equal(16, four.Length);
        Assert.Equal(new Vector2(-1.5f / 64, -1.5f / 32), four[0]);
        Assert.Equal(new Vector2(1.5f / 64, -1.5f / 32), four[3]);
        Assert.Equal(new Vector2(-1.5f / 64, -0.5f / 32), four[4]);
        Assert.Equal(new Vector2(1.5f / 64, 1.5f / 32), four[15]);
        var two = new Vector2[16];
        PostProcessing.GetSampleOffsets_DownScale2x2(10, 20, two);
        Assert.Equal(new[] { new Vector2(-0.05f, -0.025f), new Vector2(0.05f, -0.025f), new Vector2(-0.05f, 0.025f), new Vector2(0.05f, 0.025f) }, two.Take(4));
        Assert.All(two.Skip(4), o => Assert.Equal(Vector2.Zero, o));
    }

    [Fact]
    public void Tables_go_two_offsets_to_a_vector_and_leave_unused_slots_zero()
    {
        var pp = Effect();
        Frame(pp);
        var m = pp.material!;
        // the last table set is the bright pass's 2 x 2 down-sample of the quarter-size scene (320 by 180): 4 offsets
        var offsets = new Vector2[16];
        PostProcessing.GetSampleOffsets_DownScale2x2(160, 90, offsets);
        for (int k = 0; k < 8; k++)
            Assert.Equal(new Vector4(offsets[2 * k].X, offsets[2 * k].Y, offsets[2 * k + 1].X, offsets[2 * k + 1].Y), m.GetVector("avSampleOffsets" + k));
        Assert.NotEqual(Vector4.Zero, m.GetVector("avSampleOffsets1"));
        Assert.Equal(Vector4.Zero, m.GetVector("avSampleOffsets2"));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(9, "9")]
    [InlineData(15, "15")]
    [InlineData(16, "")]
    [InlineData(-1, "")]
    public void Slot_numbers_become_their_decimal_text_and_others_nothing(int i, string text)
        => Assert.Equal(text, PostProcessing.SwitchIntToString(i));

    // ----- lifecycle -----

    [Fact]
    public void Disabling_releases_every_target_once_and_the_next_frame_rebuilds_at_the_new_size()
    {
        var pp = Effect();
        Frame(pp);
        Frame(pp);
        var old = new List<EngineObject> { pp.material! };
        old.AddRange(pp.bloom.Concat(new[] { pp.sourceScaled, pp.bloomSource, pp.adaptedLuminanceCur, pp.adaptedLuminanceLast }).Select(r => (EngineObject)r!));
        pp.Enabled = false;
        Assert.All(old, o => Assert.False(o.IsAlive, $"{o.Name} still alive"));
        Assert.Null(pp.sourceScaled);
        Assert.DoesNotContain(Log.Recent, l => l.level != LogLevel.Info);
        pp.Enabled = true;
        var small = new RenderTexture(640, 360, 24, RenderTextureFormat.ARGBHalf);
        Assert.True(Frame(pp, small));
        Assert.Equal((160, 90), Size(pp.sourceScaled));
        Assert.Equal((82, 47), Size(pp.bloomSource));
        Assert.Equal(12, backend.Blits.First().Pass);
        // the size stays while the component stays on
        Frame(pp);
        Assert.Equal((160, 90), Size(pp.sourceScaled));
    }

    [Fact]
    public void Without_a_shader_the_picture_passes_unchanged_with_one_warning()
    {
        var pp = Effect(pp => pp.shader = null);
        Assert.False(Frame(pp));
        Assert.False(Frame(pp));
        Assert.Empty(backend.Blits);
        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("no shader"));
    }
}
