/*
 * Starts the built app as a child process with --server on a free loopback UDP port and plays a
 * real client against it. The test waits for the announcement line, then polls a RoomClient into
 * the lobby and into a room of its own. The server must then end by itself with exit code 0 once
 * its 500 frames are done.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Derby.Engine;
using Derby.Rooms;

namespace Derby.App.Tests;

/// <summary>--server runs the room server on 127.0.0.1, and a client gets into its lobby.</summary>
public sealed class AppServerTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The probe is closed on return, so the
    /// child process can bind that number.
    /// </summary>
    static int FreeUdpPort()
    {
        using var probe = new UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void The_server_option_hosts_rooms_on_the_given_port_and_ends_after_its_frames()
    {
        Log.ToConsole = false;
        int port = FreeUdpPort();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in new[] { "--server", "--rooms-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "500" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            // log lines come first; the announcement follows once the socket is open
            var seen = new List<string>();
            string? line;
            // ReadLine gives null when the child ends its output, and after 20 other lines the
            // loop gives up; either way line is not the announcement and the assertion below
            // fails.
            while ((line = p.StandardOutput.ReadLine()) != null && seen.Count < 20)
            {
                seen.Add(line);
                if (line.StartsWith("room server on", StringComparison.Ordinal)) break;
            }
            Assert.Equal($"room server on udp 127.0.0.1:{port}", line);

            using var client = new RoomClient(new RoomClientSettings { Port = port });
            client.Connect("0.3NewCars", "probe");
            var end = DateTime.UtcNow.AddSeconds(10);
            // The client makes progress through Poll, so waiting without it would never reach the
            // lobby.
            while (!client.InLobby && DateTime.UtcNow < end) { client.Poll(); Thread.Sleep(5); }
            Assert.True(client.InLobby, $"state {client.State}");
            client.CreateRoom("probe12345678", 5);
            end = DateTime.UtcNow.AddSeconds(10);
            while (!client.InRoom && DateTime.UtcNow < end) { client.Poll(); Thread.Sleep(5); }
            Assert.True(client.InRoom);
            client.Disconnect();

            Assert.True(p.WaitForExit(60_000), "the server did not end after its frames");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }
}
