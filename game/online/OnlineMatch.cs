using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>The online side of the match controller: the player's networked car, its respawn and revival.</summary>
public static class OnlineMatch
{
    /// <summary>
    /// The spawn point of this player: its slot in the room. With players joining one after another
    /// that is the number of players in the room - 1; unlike that count it stays unique when someone
    /// leaves and another joins, so two cars never start in one spot.
    /// </summary>
    public static int SpawnIndex(INetworkService service, int spawnPoints)
    {
        int s = service.LocalPlayerSlot;
        if (s >= spawnPoints)
        {
            Log.Warning($"online: spawn point {s} of {spawnPoints} does not exist; using the last");
            s = spawnPoints - 1;
        }
        return Math.Max(0, s);
    }

    /// <summary>Makes the player's networked car at its spawn point; null (logged) outside a room.</summary>
    public static GameObject? SpawnCar(mainSceneScript match)
    {
        var service = NetworkServices.Current;
        if (!service.InRoom) { Log.Warning("online: the match started outside a room; no car to drive"); return null; }
        if (match.playerResps.Length == 0) { Log.Error("the track has no spawn points"); return null; }
        var resp = match.playerResps[SpawnIndex(service, match.playerResps.Length)].Transform;
        var car = service.Instantiate(OnlineSettings.NetworkedCarTemplate(match.currentVehicleIndex + 1), resp.Position, resp.Rotation, 0);
        if (car == null) Log.Warning($"online: car number {match.currentVehicleIndex + 1} could not be made");
        return car;
    }

    /// <summary>The respawn button: a repaired car with full hit points back at the player's spawn point, alive again.</summary>
    public static void Respawn(mainSceneScript match)
    {
        var car = match.currentVhicle;
        if (car == null) return;
        car.GetComponent<CarController>()?.Repair();
        var control = car.GetComponent<CarControl>();
        if (control != null)
        {
            control.hitPoints = CarControlFullHitPoints;
            Revive(control, mine: true);
        }
        if (match.playerResps.Length > 0)
        {
            var resp = match.playerResps[SpawnIndex(NetworkServices.Current, match.playerResps.Length)].Transform;
            car.Transform.SetPositionAndRotation(resp.Position, resp.Rotation);
        }
        var body = car.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    public const float CarControlFullHitPoints = 1000f;

    /// <summary>
    /// Brings a dead car back: alive, wheels on, fire and smoke out, answering its driver again (a copy
    /// stays driven by the stream). Without it a respawned car would keep its handbrake for good.
    /// </summary>
    public static void Revive(CarControl control, bool mine)
    {
        if (control.isAlife) return;
        control.isAlife = true;
        var kit = control.GetComponent<CarController>();
        if (kit != null)
        {
            kit.Repair();
            kit.HandbrakeInput = 0f;
            kit.CanControl = mine;
        }
        if (control.fire != null) control.fire.SetActive(false);
        if (control.smoke != null && control.hitPoints >= 200f) control.smoke.SetActive(false);
    }
}
