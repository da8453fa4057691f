namespace DrivingSchool.Rooms;

/// <summary>What one client may send. A bucket refills at its rate and holds up to its burst.</summary>
public sealed record GatewayLimits
{
    /// <summary>Poses a second: the game sends them at a fixed rate well under this.</summary>
    public double PosesPerSecond { get; init; } = 30;
    public int PoseBurst { get; init; } = 15;

    public double CallsPerSecond { get; init; } = 20;
    public int CallBurst { get; init; } = 10;

    /// <summary>Every other kind (joins, names, spawns, pings) shares one bucket.</summary>
    public double OthersPerSecond { get; init; } = 20;
    public int OtherBurst { get; init; } = 20;

    public int MaxSessions { get; init; } = 4096;

    /// <summary>Silence after which a client counts as dropped and leaves its room.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
}

/// <summary>A token bucket on the millisecond clock it is handed; the gateway loop is its only user.</summary>
internal struct TokenBucket(double perSecond, int burst)
{
    double _tokens = burst;
    long _lastMs = long.MinValue;

    public bool Take(long nowMs)
    {
        if (_lastMs != long.MinValue) _tokens = Math.Min(burst, _tokens + (nowMs - _lastMs) * perSecond / 1000);
        _lastMs = nowMs;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
