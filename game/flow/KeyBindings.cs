using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>An action the player can bind: its name, its caption in both languages and its default keys and pad buttons.</summary>
public sealed record BoundAction(string Name, string[] Caption, KeyCode[] Keys, KeyCode[] Pad)
{
    public KeyCode[] Defaults => Keys.Concat(Pad).ToArray();
}

/// <summary>
/// The game's actions and their bindings: read from the progress store once per world, written back on every
/// change. Each action has two key slots and one pad button slot; a key or button serves one action only.
/// </summary>
public static class KeyBindings
{
    public const string Camera = "Camera", FixedViews = "FixedViews", Reset = "Reset", Pause = "Pause";
    public const string Repair = "Repair", Map = "Map", Truck = "Truck", Coupling = "Coupling";
    public const int KeySlots = 2;

    static KeyCode[] K(params KeyCode[] k) => k;

    public static readonly BoundAction[] All =
    {
        new(DriveActions.Throttle, new[] { "Throttle", "Газ" }, K(KeyCode.W, KeyCode.UpArrow), K(KeyCode.JoystickButton0)),
        new(DriveActions.Brake, new[] { "Brake, reverse", "Тормоз, назад" }, K(KeyCode.S, KeyCode.DownArrow), K()),
        new(DriveActions.SteerLeft, new[] { "Steer left", "Руль влево" }, K(KeyCode.A, KeyCode.LeftArrow), K()),
        new(DriveActions.SteerRight, new[] { "Steer right", "Руль вправо" }, K(KeyCode.D, KeyCode.RightArrow), K()),
        new(DriveActions.Handbrake, new[] { "Handbrake", "Ручной тормоз" }, K(KeyCode.Space), K(KeyCode.JoystickButton1)),
        new(DriveActions.Boost, new[] { "Boost", "Ускорение" }, K(KeyCode.LeftShift), K(KeyCode.JoystickButton2)),
        new(Camera, new[] { "Camera view", "Вид камеры" }, K(KeyCode.C), K(KeyCode.JoystickButton3)),
        new(FixedViews, new[] { "Fixed views", "Неподвижные виды" }, K(KeyCode.N), K()),
        new(Reset, new[] { "Reset car", "Поставить машину" }, K(KeyCode.R), K(KeyCode.JoystickButton6)),
        new(Pause, new[] { "Pause", "Пауза" }, K(KeyCode.Escape, KeyCode.P), K(KeyCode.JoystickButton7)),
        new(Repair, new[] { "Repair", "Ремонт" }, K(KeyCode.F), K()),
        new(Map, new[] { "Map", "Карта" }, K(KeyCode.M), K()),
        new(Truck, new[] { "Truck", "Грузовик" }, K(KeyCode.T), K()),
        new(Coupling, new[] { "Coupling", "Прицеп" }, K(KeyCode.U), K()),
    };

    public static BoundAction? Find(string name)
    {
        foreach (var a in All) if (a.Name == name) return a;
        return null;
    }

    // made once: the match asks for them every frame (shared, like the bound keys the input hands out)
    static readonly Dictionary<string, KeyCode[]> defaults = All.ToDictionary(a => a.Name, a => a.Defaults);

    /// <summary>An action's default keys and buttons (none for a name that is not an action).</summary>
    public static KeyCode[] Defaults(string name) => defaults.TryGetValue(name, out var keys) ? keys : Array.Empty<KeyCode>();

    /// <summary>True in the frame one of the action's bound keys or buttons went down.</summary>
    public static bool Down(string action) => Input.GetActionDown(action, Defaults(action));

    sealed class Loaded { public bool Done; }

    /// <summary>Reads the stored bindings into the world's input, once per world; every reader of these keys calls it at its start.</summary>
    public static void Load(World world)
    {
        var flag = world.Service<Loaded>();
        if (flag.Done) return;
        flag.Done = true;
        var bindings = world.Input.Bindings;
        var problems = new List<string>();
        var stored = world.Store.HasKey(StoreKeys.KeyBindings)
            ? InputBindings.Parse(world.Store.GetString(StoreKeys.KeyBindings), problems)
            : new Dictionary<string, KeyCode[]>();
        if (problems.Count > 0) Log.Warning($"key bindings: skipped {string.Join(", ", problems.Take(5))} in the stored bindings");
        var taken = new HashSet<KeyCode>();
        foreach (var a in All)
        {
            var keys = stored.TryGetValue(a.Name, out var s) ? Sane(s) : a.Defaults;
            // a key can serve one action: a stored table that says otherwise keeps the first use
            bindings.Set(a.Name, keys.Where(taken.Add));
        }
    }

    static KeyCode[] Sane(KeyCode[] keys) =>
        keys.Where(k => !IsPad(k)).Take(KeySlots).Concat(keys.Where(IsPad).Take(1)).ToArray();

    public static bool IsPad(KeyCode k) => k >= KeyCode.JoystickButton0;

    /// <summary>The keys of an action in its slots: two key slots then the pad slot; None where empty.</summary>
    public static KeyCode[] Slots(World world, string action)
    {
        var keys = world.Input.Bindings.KeysOf(action, Defaults(action));
        var slots = new KeyCode[KeySlots + 1];
        int i = 0;
        foreach (var k in keys.Where(k => !IsPad(k)).Take(KeySlots)) slots[i++] = k;
        slots[KeySlots] = keys.FirstOrDefault(IsPad);
        return slots;
    }

    /// <summary>
    /// Puts a key into an action's slot (None empties it). Refused, with the action that has it, when another
    /// action uses the key, or when a key goes to the pad slot or a pad button to a key slot.
    /// </summary>
    public static string? Bind(World world, string action, int slot, KeyCode key, out bool wrongKind)
    {
        wrongKind = false;
        if (slot < 0 || slot > KeySlots) throw new ArgumentOutOfRangeException(nameof(slot));
        if (key != KeyCode.None && IsPad(key) != (slot == KeySlots)) { wrongKind = true; return null; }
        var bindings = world.Input.Bindings;
        if (key != KeyCode.None && bindings.ActionOf(key, action) is { } other) return other;
        var slots = Slots(world, action);
        for (int i = 0; i < slots.Length; i++) if (i != slot && slots[i] == key) slots[i] = KeyCode.None;
        slots[slot] = key;
        bindings.Set(action, slots);
        Save(world);
        return null;
    }

    public static void RestoreDefaults(World world)
    {
        foreach (var a in All) world.Input.Bindings.Set(a.Name, a.Defaults);
        Save(world);
    }

    static void Save(World world) => world.Store.SetString(StoreKeys.KeyBindings, world.Input.Bindings.Format());

    /// <summary>A key's name as the page shows it.</summary>
    public static string NameOf(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        KeyCode.UpArrow => "Up", KeyCode.DownArrow => "Down", KeyCode.LeftArrow => "Left", KeyCode.RightArrow => "Right",
        KeyCode.LeftShift => "L Shift", KeyCode.RightShift => "R Shift", KeyCode.LeftControl => "L Ctrl", KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "L Alt", KeyCode.RightAlt => "R Alt", KeyCode.Escape => "Esc", KeyCode.Return => "Enter",
        KeyCode.JoystickButton0 => "Pad A", KeyCode.JoystickButton1 => "Pad B", KeyCode.JoystickButton2 => "Pad X", KeyCode.JoystickButton3 => "Pad Y",
        KeyCode.JoystickButton4 => "Pad LB", KeyCode.JoystickButton5 => "Pad RB", KeyCode.JoystickButton6 => "Pad Back", KeyCode.JoystickButton7 => "Pad Start",
        KeyCode.JoystickButton8 => "Pad L3", KeyCode.JoystickButton9 => "Pad R3",
        KeyCode.JoystickDpadUp => "Pad Up", KeyCode.JoystickDpadDown => "Pad Down", KeyCode.JoystickDpadLeft => "Pad Left", KeyCode.JoystickDpadRight => "Pad Right",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        _ => k.ToString(),
    };
}
