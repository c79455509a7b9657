using Derby.Engine;

namespace Derby.Game;

/// <summary>Aims the follow camera on its own object at the scene's preset car of the stored "carIndex".</summary>
public class setTargetCar : Behaviour
{
    public GameObject?[] cars = Array.Empty<GameObject?>();

    public override void Awake()
    {
        if (!Prefs.HasKey(StoreKeys.CarIndex)) return;
        var follow = GetComponent<followTargetCar>();
        if (follow == null)
        {
            Log.Warning($"setTargetCar on {Name}: no followTargetCar on this object");
            return;
        }
        var car = PickCar(cars, Prefs.GetInt(StoreKeys.CarIndex), Name);
        if (car != null) follow.target = car.Transform;
    }

    /// <summary>The entry of a car list, or null with a warning when there is none at that index.</summary>
    internal static GameObject? PickCar(GameObject?[]? cars, int index, string owner)
    {
        if (cars == null || index < 0 || index >= cars.Length || cars[index] == null)
        {
            Log.Warning($"{owner}: no car at index {index} of {cars?.Length ?? 0}; the camera keeps its target");
            return null;
        }
        return cars[index];
    }
}
