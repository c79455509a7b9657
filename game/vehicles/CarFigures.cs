using Derby.Engine;

namespace Derby.Game;

/// <summary>Figures of a car for shop screens (mass, mobility, strength, power, price). Carries settings only;
/// the component keeps the name its scenes know it by, the file says what it holds.</summary>
public class carSpec : Behaviour
{
    public float carMass;
    public float carMoblility;
    public float carStrength;
    public float carPower;
    public int isBought;
    public int price;
}
