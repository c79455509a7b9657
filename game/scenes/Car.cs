using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Scenes;

/// <summary>
/// One derby car: its number (templates <see cref="Cars.NameOf"/>), its design and model (the design of
/// the same number), its price in the garage's shop and its paint.
/// </summary>
public sealed record Car(int Number, int Price)
{
    public CarDesign Design => CarDesign.All[Number - 1];
    public CarModel Model => CarModels.Get(Number);
    public Color Paint => Design.Paint;
    /// <summary>The template of the car driven in this process.</summary>
    public string TemplateName => Cars.NameOf(Number);
    /// <summary>The template an online match makes through the room service.</summary>
    public string NetworkedTemplateName => Cars.NameOf(Number, Cars.NetworkedSuffix);
}
