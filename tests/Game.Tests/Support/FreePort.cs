using System.Net;
using System.Net.Sockets;

namespace DrivingSchool.Game.Tests.Support;

/// <summary>Ports for a test's own room server, away from the standard one another copy of the game may hold.</summary>
public static class FreePort
{
    /// <summary>A UDP port free on the loopback at this moment.</summary>
    public static int Udp()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
