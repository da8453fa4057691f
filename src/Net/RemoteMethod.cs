namespace DrivingSchool.Net;

/// <summary>The only remote calls the room relays, each with one 32-bit argument; the code is the wire value.</summary>
public enum RemoteMethod : byte
{
    CheckWhoWinsOnWater = 0,
    CheckWhoWinsOnChalan = 1,
    CheckWhoWinsOnTraffic = 2,
    CheckWhoWins = 3,
}

/// <summary>The table of remote methods: wire code and the name the game's handlers are known by.</summary>
public static class RemoteMethods
{
    static readonly string[] Names = ["CheckWhoWinsOnWater", "CheckWhoWinsOnChalan", "CheckWhoWinsOnTraffic", "CheckWhoWins"];

    public static int Count => Names.Length;

    public static bool IsKnown(byte code) => code < Names.Length;

    public static string Name(RemoteMethod method) =>
        IsKnown((byte)method) ? Names[(int)method] : throw new ArgumentOutOfRangeException(nameof(method), method, "not a remote method");

    /// <summary>The method of a handler name; false for any name outside the table (names match exactly).</summary>
    public static bool TryParse(string name, out RemoteMethod method)
    {
        int i = Array.IndexOf(Names, name);
        method = (RemoteMethod)Math.Max(i, 0);
        return i >= 0;
    }
}
