using Derby.Engine;

namespace Derby.Game;

/// <summary>Shows the text of another label (the panel's heading follows the open button's caption in the chosen language).</summary>
public class MG_CaptionMirror : Behaviour
{
    public UiText? source;
    public UiText? target;

    public override void LateUpdate()
    {
        if (source != null && target != null && target.Text != source.Text) target.Text = source.Text;
    }
}
