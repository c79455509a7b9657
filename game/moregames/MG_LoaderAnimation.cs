using Derby.Engine;

namespace Derby.Game;

/// <summary>Sweeps a filled image across its track while the more-games list is on its way (runs on unscaled time).</summary>
public class MG_LoaderAnimation : Behaviour
{
    public Image? bar;
    public float speed = 0.8f;

    public override void Update()
    {
        if (bar == null) return;
        float t = Time.UnscaledTime * speed % 1f;
        // grows from the left, then shrinks towards the right
        bar.FillOrigin = t < 0.5f ? 0 : 1;
        bar.FillAmount = t < 0.5f ? t * 2f : (1f - t) * 2f;
    }
}
