using Derby.Engine;

namespace Derby.Game;

/// <summary>A volume where the player's controls would be taken away; it recognises the player's car and takes no action.</summary>
public class disableControlsTriggerScript : Behaviour
{
    public GameObject? mainSceneObject;

    public override void OnTriggerEnter(Collider other) => _ = other.CompareTag("Player");
}
