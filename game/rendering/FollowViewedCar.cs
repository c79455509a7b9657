using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// Keeps a reflection probe a little above the car the camera shows (or at the camera while it shows
/// none), so car paint reflects the surroundings as seen from the car.
/// </summary>
public sealed class FollowViewedCar : Behaviour
{
    public VehicleCamera? viewer;
    /// <summary>Height above the car's origin.</summary>
    public float height = 3f;

    public override void LateUpdate() => Place();

    public override void Start() => Place();

    void Place()
    {
        if (viewer == null) return;
        var car = viewer.PlayerCar;
        Transform.Position = car != null ? car.Position + new Vector3(0, height, 0) : viewer.Transform.Position;
    }
}
