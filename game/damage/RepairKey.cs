using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Repairs the car it sits on when a key goes down: calls <see cref="VehicleDamage.Repair"/> of the
/// car's vehicle damage component. By default only the player's own car answers the key.
/// </summary>
public class RepairKey : Behaviour
{
    public KeyCode key = KeyCode.F;
    /// <summary>Answer the key only on the car driven by the local player (<see cref="CarControl.human"/>).</summary>
    public bool playerOnly = true;

    [NonSerialized] VehicleDamage? damage;
    [NonSerialized] CarControl? car;

    public override void Awake()
    {
        damage = GetComponent<VehicleDamage>();
        car = GetComponent<CarControl>();
        KeyBindings.Load(World.Current);
        if (damage == null) Log.Warning($"RepairKey on {Name}: no VehicleDamage to repair");
    }

    public override void Update()
    {
        if (!Input.GetActionDown(KeyBindings.Repair, key)) return;
        if (playerOnly && car != null && !car.human) return;
        damage ??= GetComponent<VehicleDamage>();
        if (damage == null) return;
        damage.Repair();
        Log.Info($"{Name} repaired");
    }
}
