using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The map camera: key M shows it and pauses the game, the next press hides it and lets time run again.
/// Its viewport is a square of the screen's height less 20 pixels, centred, 10 pixels above the bottom.
/// </summary>
public class miniMapCameraControl : Behaviour
{
    public const KeyCode MapKey = KeyCode.M;

    bool isMapDisplay;
    public float screenWidth;
    public float screenHeight;

    [NonSerialized] Camera? cam;

    public bool IsMapDisplay => isMapDisplay;

    public override void Awake()
    {
        KeyBindings.Load(World.Current);
        cam = GetComponent<Camera>();
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        if (cam == null)
        {
            Log.Warning($"miniMapCameraControl on {Name}: no camera on this object");
            return;
        }
        float side = screenHeight - 20f;
        // 10 pixels above the bottom edge; the engine's pixel rectangles run from the top
        cam.PixelRect = new Rect(screenWidth * 0.5f - screenHeight * 0.5f, screenHeight - 10f - side, side, side);
    }

    public override void Update() => miniMapDisplay();

    public void miniMapDisplay()
    {
        if (!Input.GetActionDown(KeyBindings.Map, MapKey)) return;
        if (isMapDisplay)
        {
            isMapDisplay = false;
            if (cam != null) cam.Enabled = false;
            Time.TimeScale = 1f;
        }
        else
        {
            isMapDisplay = true;
            if (cam != null) cam.Enabled = true;
            Time.TimeScale = 0f;
        }
    }
}
