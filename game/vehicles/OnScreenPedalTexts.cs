using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>Gives the on-screen pedals of the player input on its object their words in the player's language.</summary>
public class OnScreenPedalTexts : Behaviour
{
    public static readonly string[] Gas = { "GAS", "ГАЗ" };
    public static readonly string[] Brake = { "BRAKE", "ТОРМОЗ" };
    public static readonly string[] Hand = { "HAND", "РУЧНИК" };

    public override void Start()
    {
        var input = GetComponent<CarPlayerInput>();
        if (input == null) return;
        int language = Prefs.GetInt(StoreKeys.Language);
        input.GasText = Languages.Pick(Gas, language);
        input.BrakeText = Languages.Pick(Brake, language);
        input.HandbrakeText = Languages.Pick(Hand, language);
    }
}
