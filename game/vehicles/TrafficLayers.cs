using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Layers of road traffic. Waypoint volumes sit on the layer ray casts ignore and bot proxies on a layer of
/// their own that a bot's look-ahead leaves out, so it sees past both; the player's volumes meet proxies
/// alone (not the waypoints all over the town they would otherwise overlap every step); the player car's
/// crash-sound trigger meets neither.
/// </summary>
public static class TrafficLayers
{
    public const int IgnoreRaycast = 2;
    public const int CarSense = 8;
    public const int TrafficZone = 9;
    /// <summary>Shapes only cameras meet (tree crowns): nothing collides with them.</summary>
    public const int CameraOnly = 10;
    /// <summary>The bots' proxies: what wakes a car near the player and puts it to sleep again.</summary>
    public const int Proxy = 11;

    /// <summary>What a bot's look-ahead ray meets: neither waypoints nor proxies.</summary>
    public const int LookAheadLayers = Physics.DefaultRaycastLayers & ~(1 << Proxy);

    /// <summary>Names the layers and sets which of them meet (process-wide; safe to call again).</summary>
    public static void Setup()
    {
        LayerMask.SetLayerName(CarSense, "CarSense");
        LayerMask.SetLayerName(TrafficZone, "TrafficZone");
        LayerMask.SetLayerName(CameraOnly, "CameraOnly");
        LayerMask.SetLayerName(Proxy, "TrafficProxy");
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(CameraOnly, l, true);
        // proxies meet what they met on the ray casts' layer, waypoints included
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(Proxy, l, l == CameraOnly);
        for (int l = 0; l < 32; l++)
            Physics.IgnoreLayerCollision(TrafficZone, l, l != Proxy);
        Physics.IgnoreLayerCollision(CarSense, IgnoreRaycast);
        Physics.IgnoreLayerCollision(CarSense, Proxy);
        Physics.IgnoreLayerCollision(CarSense, TrafficZone);
    }
}
