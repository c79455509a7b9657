using System.Runtime.CompilerServices;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// The networking service of each game world: the room service on 127.0.0.1 unless a test or the
/// app put another one in. Made on first use, so single-player play opens no socket.
/// </summary>
public static class NetworkServices
{
    static readonly ConditionalWeakTable<World, INetworkService> services = new();

    /// <summary>Makes the default service of a world; the app may point it elsewhere (address and port).</summary>
    public static Func<World, INetworkService> Factory { get; set; } = world => new RoomsNetworkService(world);

    public static INetworkService For(World world)
    {
        lock (services)
        {
            if (!services.TryGetValue(world, out var s))
            {
                s = Factory(world);
                services.Add(world, s);
            }
            return s;
        }
    }

    public static INetworkService Current => For(World.Current);

    /// <summary>The service a world already has, without making one.</summary>
    public static INetworkService? Existing(World world)
    {
        lock (services) return services.TryGetValue(world, out var s) ? s : null;
    }

    public static void Set(World world, INetworkService? service)
    {
        lock (services)
        {
            services.Remove(world);
            if (service != null) services.Add(world, service);
        }
    }
}
