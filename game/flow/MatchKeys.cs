using Derby.Engine;

namespace Derby.Game;

/// <summary>Keyboard and gamepad for the match's scene controls, as the player bound them: pause (Escape, P, Start), camera view (C, Y), the reset button (R, Back).</summary>
public class MatchKeys : Behaviour
{
    [NonSerialized] mainSceneScript? main;

    public override void Start()
    {
        main = GetComponent<mainSceneScript>();
        KeyBindings.Load(World.Current);
    }


    public override void Update()
    {
        if (main == null) return;
        if (KeyBindings.Down(KeyBindings.Pause)) main.OnPauseClick();
        // the pad's B is the back button of the pause menu (while driving it is the handbrake)
        else if (main.isPaused && Input.GetKeyDown(KeyCode.JoystickButton1)) main.OnPauseClick();
        if (KeyBindings.Down(KeyBindings.Camera)) main.OnCameraClick();
        // the reset button's key works where the button shows: not once the match is decided, nor in the pause menu
        if (KeyBindings.Down(KeyBindings.Reset) && !main.isPaused && (!main.isGameOver || main.isMultiplayer == 1))
            main.ResetCar();
    }
}
