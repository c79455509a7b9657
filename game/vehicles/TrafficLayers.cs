using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Layers of road traffic. Waypoint volumes and bot proxies sit on the layer ray casts ignore, so a bot's
/// look-ahead sees past them; the player's volumes only meet proxies (and waypoints); the player car's
/// crash-sound trigger meets neither.
/// </summary>
public static class TrafficLayers
{
    public const int IgnoreRaycast = 2;
    public const int CarSense = 8;
    public const int TrafficZone = 9;
    /// <summary>Shapes only cameras meet (tree crowns): nothing collides with them.</summary>
    public const int CameraOnly = 10;

    /// <summary>Names the layers and sets which of them meet (process-wide; safe to call again).</summary>
    public static void Setup()
    {
        LayerMask.SetLayerName(CarSense, "CarSense");
        LayerMask.SetLayerName(TrafficZone, "TrafficZone");
        LayerMask.SetLayerName(CameraOnly, "CameraOnly");
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(CameraOnly, l, true);
        for (int l = 0; l < 32; l++)
            Physics.IgnoreLayerCollision(TrafficZone, l, l != IgnoreRaycast);
        Physics.IgnoreLayerCollision(CarSense, IgnoreRaycast);
        Physics.IgnoreLayerCollision(CarSense, TrafficZone);
    }
}
