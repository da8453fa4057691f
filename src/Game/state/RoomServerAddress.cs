using DrivingSchool.Engine;
using DrivingSchool.Platform.Network;

namespace DrivingSchool.Game.state;

/// <summary>
/// Where "Multi" finds its rooms, kept under "MultiplayerServer": HOST:PORT of a room server, or "" (the
/// default) for the room server this copy of the game runs itself (or joins on this machine). Whether that
/// own server serves the LAN is "MultiplayerHostLan": 1 serves every interface, 0 (the default) this machine alone.
/// </summary>
public static class RoomServerAddress
{
    /// <summary>The stored server; null when there is none or it is not HOST:PORT (logged).</summary>
    public static (string Host, int Port)? Read(IPreferenceStore prefs, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        string text = prefs.ReadText(PrefKeys.MultiplayerServer).Trim();
        if (text.Length == 0) return null;
        if (LiteNetNetwork.TryParseAddress(text, out string host, out int port)) return (host, port);
        log.Warn($"the stored room server '{Printable.Of(text, 200)}' is not HOST:PORT with a port from 1 to 65535; this copy of the game runs its own");
        return null;
    }

    /// <summary>True when the stored choice is to serve the LAN; anything but 0 or 1 reads as 0 (logged).</summary>
    public static bool HostsLan(IPreferenceStore prefs, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        int value = prefs.ReadInt(PrefKeys.MultiplayerHostLan);
        if (value is 0 or 1) return value == 1;
        log.Warn($"the stored {PrefKeys.MultiplayerHostLan} {value} is neither 0 nor 1; the rooms serve this machine alone");
        return false;
    }
}
