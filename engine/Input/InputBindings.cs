namespace Derby.Engine;

/// <summary>
/// The keys and pad buttons bound to each named action (the player can change them). An action without an
/// entry falls back to the defaults its reader gives, so code that runs without the game's table still works.
/// </summary>
public sealed class InputBindings
{
    readonly Dictionary<string, KeyCode[]> map = new(StringComparer.Ordinal);

    /// <summary>Raised after any change.</summary>
    public event Action? Changed;

    public IReadOnlyCollection<string> Actions => map.Keys;

    public bool TryGet(string action, out KeyCode[] keys)
    {
        if (map.TryGetValue(action, out var k)) { keys = k; return true; }
        keys = Array.Empty<KeyCode>();
        return false;
    }

    /// <summary>The action's keys, or the given defaults while it has no entry.</summary>
    public KeyCode[] KeysOf(string action, KeyCode[] defaults) => map.TryGetValue(action, out var k) ? k : defaults;

    public void Set(string action, IEnumerable<KeyCode> keys)
    {
        map[action] = keys.Where(k => k != KeyCode.None).Distinct().ToArray();
        Changed?.Invoke();
    }

    public void Clear()
    {
        map.Clear();
        Changed?.Invoke();
    }

    /// <summary>The action a key is bound to, other than <paramref name="except"/>, or null.</summary>
    public string? ActionOf(KeyCode key, string? except = null)
    {
        foreach (var (action, keys) in map)
            if (action != except && Array.IndexOf(keys, key) >= 0) return action;
        return null;
    }

    /// <summary>"Action=Key,Key;Action=Key" in a stable order.</summary>
    public string Format() => string.Join(";", map.OrderBy(p => p.Key, StringComparer.Ordinal)
        .Select(p => p.Key + "=" + string.Join(",", p.Value.Select(k => k.ToString()))));

    /// <summary>
    /// Reads what <see cref="Format"/> wrote into a table of actions (unknown key names are skipped and
    /// reported in <paramref name="problems"/>; a malformed entry is skipped whole).
    /// </summary>
    public static Dictionary<string, KeyCode[]> Parse(string? text, List<string>? problems = null)
    {
        var result = new Dictionary<string, KeyCode[]>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text)) return result;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq <= 0) { problems?.Add(entry); continue; }
            var keys = new List<KeyCode>();
            foreach (var name in entry[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Enum.TryParse<KeyCode>(name.Trim(), false, out var k) && Enum.IsDefined(k) && k != KeyCode.None) keys.Add(k);
                else problems?.Add(name);
            }
            result[entry[..eq].Trim()] = keys.ToArray();
        }
        return result;
    }

    public bool Held(InputState input, string action, KeyCode[] defaults)
    {
        foreach (var k in KeysOf(action, defaults)) if (input.GetKey(k)) return true;
        return false;
    }

    public bool Down(InputState input, string action, KeyCode[] defaults)
    {
        foreach (var k in KeysOf(action, defaults)) if (input.GetKeyDown(k)) return true;
        return false;
    }
}
