using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Drives the <see cref="CarCameras"/> rig on the same camera object: a key steps through the nine
/// views, the rig follows the player's car when it has no target yet, and the game-over orbit starts
/// when that car dies. Add both components to the match camera; nothing else needs wiring.
/// </summary>
public class CarCamerasKeys : Behaviour
{
    public KeyCode nextViewKey = KeyCode.V;
    /// <summary>Start the rig's game-over orbit when the followed car dies.</summary>
    public bool orbitOnDeath = true;
    /// <summary>The view chosen last (0 to 8).</summary>
    public int view;

    [NonSerialized] CarCameras? rig;
    [NonSerialized] CarControl? followed;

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
        if (Input.GetKeyDown(nextViewKey))
        {
            view = (view + 1) % CarCameras.ViewCount;
            rig.SetCamera(view);
        }
        if (orbitOnDeath && !rig.isGameOver && rig.target != null)
        {
            if (followed == null || followed.Transform != rig.target) followed = rig.target.GetComponent<CarControl>();
            if (followed != null && !followed.isAlife) rig.isGameOver = true;
        }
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
