using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A push plate: whatever enters its trigger volume gets <see cref="pushVector"/> as a force (world axes,
/// one physics step's worth) on its rigid body, the plate's "push" animation plays and its sound sounds.
/// </summary>
public class gunScript : Behaviour
{
    public GameObject? animateObject;
    public Vector3 pushVector;
    public AudioClip? sound;

    public const string PushClip = "push";

    public override void OnTriggerEnter(Collider other)
    {
        // the body of the entering collider's object or its nearest ancestor with one
        var body = other.GetComponentInParent<Rigidbody>();
        if (body == null) return; // nothing to push: no animation and no sound either
        body.AddForce(pushVector, ForceMode.Force);
        if (animateObject != null) animateObject.GetComponent<Animation>()?.Play(PushClip);
        var audio = GetComponent<AudioSource>();
        if (audio != null && sound != null)
        {
            // a car enters with several colliders in one step: restarting the clip sounds it once
            audio.Clip = sound;
            audio.Play();
        }
    }
}
