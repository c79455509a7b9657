using Derby.Engine;

namespace Derby.Game;

/// <summary>Keyboard and gamepad for the match's scene controls: Escape or P pauses, C switches the camera view, R is the reset button.</summary>
public class MatchKeys : Behaviour
{
    [NonSerialized] mainSceneScript? main;

    public override void Start() => main = GetComponent<mainSceneScript>();

    public override void Update()
    {
        if (main == null) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P) || Input.GetKeyDown(KeyCode.JoystickButton7)) main.OnPauseClick();
        // the pad's B is the back button of the pause menu (while driving it is the handbrake)
        else if (main.isPaused && Input.GetKeyDown(KeyCode.JoystickButton1)) main.OnPauseClick();
        if (Input.GetKeyDown(KeyCode.C) || Input.GetKeyDown(KeyCode.JoystickButton3)) main.OnCameraClick();
        // the reset button's key works where the button shows: not once the match is decided, nor in the pause menu
        if ((Input.GetKeyDown(KeyCode.R) || Input.GetKeyDown(KeyCode.JoystickButton6)) && !main.isPaused && (!main.isGameOver || main.isMultiplayer == 1))
            main.ResetCar();
    }
}
