using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// An explosive spot: every entry of a collider tagged "Player" into its trigger volume creates a new copy of
/// <see cref="explosionTemplate"/> here. There is no once-only guard and no cool-down; what the explosion
/// does lies in the template.
/// </summary>
public class explosionScript : Behaviour
{
    public Prefab? explosionTemplate;

    bool warned;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (explosionTemplate == null)
        {
            if (!warned) Log.Warning($"explosionScript on {Name}: no explosion template set");
            warned = true;
            return;
        }
        explosionTemplate.Instantiate(Transform.Position, Transform.Rotation);
    }
}
