using Derby.Engine;

namespace Derby.Game;

/// <summary>Keeps a component switched on only from a quality level up (checked when the level changes).</summary>
public sealed class QualityGate : Behaviour
{
    public Behaviour? target;
    public int minLevel = 3;

    int appliedLevel = -1;

    public override void Start() => Apply();

    public override void Update()
    {
        if (QualitySettings.GetQualityLevel() != appliedLevel) Apply();
    }

    void Apply()
    {
        appliedLevel = QualitySettings.GetQualityLevel();
        if (target != null) target.Enabled = appliedLevel >= minLevel;
    }
}
