using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Aims the follow camera of <see cref="camera"/> at the preset car <see cref="carIndex"/> of its list; it
/// acts only when a car has been chosen at all (the stored "carIndex" is present).
/// </summary>
public class selectCarScript : Behaviour
{
    public GameObject?[] cars = Array.Empty<GameObject?>();
    public Camera? camera;
    public int carIndex;

    public override void Awake()
    {
        if (!Prefs.HasKey(StoreKeys.CarIndex)) return;
        var follow = camera != null ? camera.GetComponent<followTargetCar>() : null;
        if (follow == null)
        {
            Log.Warning($"selectCarScript on {Name}: {(camera == null ? "no camera" : "no followTargetCar on " + camera.Name)}");
            return;
        }
        var car = setTargetCar.PickCar(cars, carIndex, Name);
        if (car != null) follow.target = car.Transform;
    }
}
