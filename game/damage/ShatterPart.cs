using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A breakable piece of a car (lamp, glass, mirror). It breaks once: plays its effects and sound and
/// either takes its broken material or disappears. Its colliders and physics stay as they were.
/// </summary>
public class ShatterPart : Behaviour
{
    [NonSerialized] public Renderer? rend;
    public bool shattered;
    /// <summary>Impact strength above which the vehicle damage component breaks this part.</summary>
    public float breakForce = 5f;
    /// <summary>Reference frame the vehicle damage component uses for the dents of meshes after this part.</summary>
    public Transform? seamKeeper;
    [NonSerialized] public Material? initialMat;
    public Material? brokenMaterial;
    public ParticleSystem[] shatterParticles = Array.Empty<ParticleSystem>();
    public AudioSource? shatterSnd;

    public override void Awake()
    {
        rend = GetComponent<Renderer>();
        if (rend != null) initialMat = rend.SharedMaterial;
        else Log.Warning($"ShatterPart on {Name} has no renderer; breaking it shows nothing");
    }

    public void Shatter()
    {
        if (shattered) return;
        shattered = true;
        foreach (var ps in shatterParticles)
            if (ps != null) ps.Play();
        if (rend != null)
        {
            if (brokenMaterial != null) rend.SharedMaterial = brokenMaterial;
            else rend.Enabled = false;
        }
        if (shatterSnd != null) shatterSnd.Play();
    }
}
