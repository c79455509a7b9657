using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// A flashing siren light: a glow that faces the camera and is shown for <see cref="lightTime"/> seconds,
/// then hidden for <see cref="stopTime"/>, starting hidden.
/// </summary>
public class sirenLightScript : Behaviour
{
    public float lightTime = 0.1f;
    public float stopTime = 0.1f;
    public bool isLight;
    public float startTime;
    public Transform? camera;

    MeshRenderer? glow;
    bool warnedCamera, warnedRenderer;

    public override void Awake()
    {
        glow = GetComponent<MeshRenderer>();
        if (glow != null) glow.Enabled = false;
        startTime = Time.Now;
    }

    public override void Update()
    {
        if (camera != null) Transform.LookAt(camera);
        else if (!warnedCamera) { warnedCamera = true; Log.Warning($"sirenLightScript on {Name}: no camera to face"); }
        if (glow == null && !warnedRenderer) { warnedRenderer = true; Log.Warning($"sirenLightScript on {Name}: no mesh renderer to flash"); }

        float now = Time.Now;
        if (!isLight && now > startTime + stopTime) Switch(true, now);
        if (isLight && now > startTime + lightTime) Switch(false, now);
    }

    void Switch(bool on, float now)
    {
        if (glow != null) glow.Enabled = on;
        isLight = on;
        startTime = now;
    }
}
