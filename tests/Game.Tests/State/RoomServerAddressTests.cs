/*
 * Writes raw preference values into a memory store, reads them back through RoomServerAddress and
 * checks both the result and whether a warning was logged. A blank address is simply unset and
 * stays silent, while a malformed one is unset with a warning.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Tests.State;

/// <summary>The stored room server and LAN choice: a bad value reads as unset, with a line in the log, never a crash.</summary>
public sealed class RoomServerAddressTests
{
    /// <summary>
    /// Surrounding spaces are trimmed and the brackets of an IPv6 host are dropped. The host and
    /// the port are both required, and ports such as −1, 0 and 70000 are refused; a TCP port ends
    /// at 65535.
    /// </summary>
    [Theory]
    [InlineData("", null, 0, false)]
    [InlineData("   ", null, 0, false)]
    [InlineData("192.168.1.20:5090", "192.168.1.20", 5090, false)]
    [InlineData(" rooms.lan:6000 ", "rooms.lan", 6000, false)]
    [InlineData("[::1]:5090", "::1", 5090, false)]
    [InlineData("rooms.lan", null, 0, true)]
    [InlineData("rooms.lan:0", null, 0, true)]
    [InlineData("rooms.lan:70000", null, 0, true)]
    [InlineData(":5090", null, 0, true)]
    [InlineData("rooms.lan:-1", null, 0, true)]
    public void The_server_address_is_host_and_port_or_unset(string stored, string? host, int port, bool logged)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.WriteText(PrefKeys.MultiplayerServer, stored);
        var log = GameLog.InMemory();
        var read = RoomServerAddress.Read(prefs, log);
        // The result is a nullable pair, so an address that cannot be used is null as a whole,
        // never a host without a port.
        Assert.Equal(host is null ? null : (host, port), read);
        Assert.Equal(logged, log.Lines.Any(l => l.StartsWith(GameLog.WarningPrefix, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(-1, false, true)]
    [InlineData(int.MaxValue, false, true)]
    public void Serving_the_lan_is_one_and_nothing_else(int stored, bool lan, bool logged)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.WriteInt(PrefKeys.MultiplayerHostLan, stored);
        var log = GameLog.InMemory();
        // Only 1 turns serving on. 0 is the ordinary "off" and logs nothing; other numbers also
        // read as off but leave a warning.
        Assert.Equal(lan, RoomServerAddress.HostsLan(prefs, log));
        Assert.Equal(logged, log.Lines.Any(l => l.StartsWith(GameLog.WarningPrefix, StringComparison.Ordinal)));
    }
}
