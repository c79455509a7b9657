namespace Derby.Engine;

/// <summary>Layer names (process-wide) and masks.</summary>
public static class LayerMask
{
    static readonly string[] names = CreateDefaults();

    static string[] CreateDefaults()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (names)
            for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer ("" when unnamed or out of range).</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return "";
        lock (names) return names[layer];
    }

    /// <summary>Names a layer for the game (layers 0..31).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) { Log.Warning($"layer {layer} is out of range 0..31"); return; }
        lock (names) names[layer] = name ?? "";
    }

    /// <summary>A mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
