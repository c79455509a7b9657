using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Drives the <see cref="CarCameras"/> rig on the same camera object: a key steps through the nine
/// views, the rig follows the player's car when it has no target yet, and the game-over orbit starts
/// when that car dies. Add both components to the match camera; nothing else needs wiring.
/// When the camera also carries another driver (<see cref="otherRig"/>, e.g. the kit's vehicle camera),
/// leave the rig disabled: the key (or the player's death) hands the camera to the rig, and stepping past
/// the last view hands it back.
/// </summary>
public class CarCamerasKeys : Behaviour
{
    public KeyCode nextViewKey = KeyCode.N;
    /// <summary>Start the rig's game-over orbit when the followed car dies.</summary>
    public bool orbitOnDeath = true;
    /// <summary>The view chosen last (0 to 8).</summary>
    public int view;
    /// <summary>Another camera driver on this object that the rig takes turns with; may be empty.</summary>
    public Behaviour? otherRig;

    [NonSerialized] CarCameras? rig;
    [NonSerialized] CarControl? followed;
    // the orbit this component started for a death, and so ends when the car lives again
    [NonSerialized] bool orbitForDeath;

    public CarCameras? Rig => rig;

    public override void Awake()
    {
        rig = GetComponent<CarCameras>();
        if (rig == null) Log.Warning($"CarCamerasKeys on {Name}: no CarCameras rig on this object");
    }

    public override void Update()
    {
        if (rig == null) return;
        if (rig.target == null) FindPlayerCar();
        if (Input.GetKeyDown(nextViewKey)) NextView();
        if (orbitOnDeath && !rig.isGameOver && rig.target != null)
        {
            if (followed == null || followed.Transform != rig.target) followed = rig.target.GetComponent<CarControl>();
            if (followed != null && !followed.isAlife)
            {
                TakeOver();
                rig.isGameOver = true;
                orbitForDeath = true;
            }
        }
        else if (orbitForDeath && rig.isGameOver && followed != null && followed.isAlife) EndDeathOrbit();
    }

    /// <summary>A respawned car: normal time again and the camera back on the car as before the death.</summary>
    void EndDeathOrbit()
    {
        orbitForDeath = false;
        rig!.isGameOver = false;
        Time.TimeScale = 1f;
        if (otherRig != null)
        {
            rig.Enabled = false;
            otherRig.Enabled = true;
        }
        else rig.SetCamera(view);
    }

    /// <summary>The next view; with another driver, the first press takes the camera and the press after view 8 gives it back.</summary>
    public void NextView()
    {
        if (rig == null) return;
        if (otherRig != null && !rig.Enabled)
        {
            TakeOver();
            view = 0;
        }
        else if (++view >= CarCameras.ViewCount)
        {
            view = 0;
            if (otherRig != null && !rig.isGameOver)
            {
                rig.Enabled = false;
                otherRig.Enabled = true;
                return;
            }
        }
        rig.SetCamera(view);
    }

    void TakeOver()
    {
        if (otherRig != null) otherRig.Enabled = false;
        rig!.Enabled = true;
    }

    void FindPlayerCar()
    {
        foreach (var c in EngineObject.FindObjectsOfType<CarControl>())
        {
            if (!c.human) continue;
            rig!.Follow(c.Transform);
            rig.SetCamera(view);
            return;
        }
    }
}
