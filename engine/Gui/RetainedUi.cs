namespace Derby.Engine;

/// <summary>A screen-space image of the retained UI; a horizontal fill shows a fraction of it.</summary>
public partial class Image : Component
{
    /// <summary>Fraction of the image drawn from the left, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    float fillAmount = 1f;
}
