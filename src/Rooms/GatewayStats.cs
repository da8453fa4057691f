using DrivingSchool.Net;

namespace DrivingSchool.Rooms;

/// <summary>What a gateway has counted since it started: read from any thread.</summary>
public sealed class GatewayStats
{
    readonly long[] _dropped = new long[256];
    readonly long[] _refused = new long[256];
    long _packetsIn;
    long _bytesIn;
    long _bytesOut;
    long _outOfOrder;
    long _rejectedConnections;
    readonly double[] _relays = new double[RecentRelays];
    int _nextRelay;
    int _relayCount;
    long _grainCalls;
    long _grainCallsAway;
    long _grainCallsNotLocated;
    int _sessions;

    /// <summary>Packets that were no message, by why; they were dropped without an answer unless said otherwise.</summary>
    public long Dropped(DecodeRefusal why) => Interlocked.Read(ref _dropped[(byte)why]);

    public long DroppedTotal => Sum(_dropped);

    /// <summary>Requests that were messages but broke a rule, by the reason told (or, for poses, not told) to the client.</summary>
    public long Refused(RefusalReason why) => Interlocked.Read(ref _refused[(byte)why]);

    public long RefusedTotal => Sum(_refused);

    public long PacketsIn => Interlocked.Read(ref _packetsIn);
    public long BytesIn => Interlocked.Read(ref _bytesIn);
    public long BytesOut => Interlocked.Read(ref _bytesOut);

    /// <summary>Room events that came before an earlier one of the same room; they were held back and delivered in order.</summary>
    public long EventsOutOfOrder => Interlocked.Read(ref _outOfOrder);

    public long RejectedConnections => Interlocked.Read(ref _rejectedConnections);

    public int Sessions => Volatile.Read(ref _sessions);

    /// <summary>Grain calls the gateway made (joins, leaves, requests, pose batches, the matchmaker's).</summary>
    public long GrainCalls => Interlocked.Read(ref _grainCalls);

    /// <summary>Of <see cref="GrainCalls"/>, those to a grain on another silo of the cluster.</summary>
    public long GrainCallsToOtherSilos => Interlocked.Read(ref _grainCallsAway);

    /// <summary>Of <see cref="GrainCalls"/>, those made before the gateway knew where the grain lives.</summary>
    public long GrainCallsNotLocated => Interlocked.Read(ref _grainCallsNotLocated);

    internal void CountDropped(DecodeRefusal why) => Interlocked.Increment(ref _dropped[(byte)why]);
    internal void CountRefused(RefusalReason why) => Interlocked.Increment(ref _refused[(byte)why]);
    internal void CountIn(int bytes) { Interlocked.Increment(ref _packetsIn); Interlocked.Add(ref _bytesIn, bytes); }
    internal void CountOut(int bytes) => Interlocked.Add(ref _bytesOut, bytes);
    internal void CountOutOfOrder() => Interlocked.Increment(ref _outOfOrder);
    internal void CountRejected() => Interlocked.Increment(ref _rejectedConnections);
    internal void SetSessions(int count) => Volatile.Write(ref _sessions, count);

    /// <summary>
    /// The gateway's part of a remote call's round trip, over the latest calls (up to
    /// <see cref="RecentRelays"/>): from the call's arrival to its echo's hand-off to the sender's
    /// link, in milliseconds; zeros before any.
    /// </summary>
    public (int Calls, double MedianMs, double P99Ms) CallRelays()
    {
        double[] recent;
        lock (_relays)
            recent = _relays.Length > _relayCount ? _relays[.._relayCount] : (double[])_relays.Clone();
        if (recent.Length == 0) return (0, 0, 0);
        Array.Sort(recent);
        return (recent.Length, recent[recent.Length / 2], recent[(int)(recent.Length * 0.99)]);
    }

    public const int RecentRelays = 2048;

    internal void CountCallRelay(double ms)
    {
        lock (_relays)
        {
            _relays[_nextRelay] = ms;
            _nextRelay = (_nextRelay + 1) % RecentRelays;
            _relayCount = Math.Min(_relayCount + 1, RecentRelays);
        }
    }

    internal void CountGrainCall(bool? toOtherSilo)
    {
        Interlocked.Increment(ref _grainCalls);
        if (toOtherSilo == true) Interlocked.Increment(ref _grainCallsAway);
        else if (toOtherSilo == null) Interlocked.Increment(ref _grainCallsNotLocated);
    }

    static long Sum(long[] counts)
    {
        long sum = 0;
        for (int i = 0; i < counts.Length; i++) sum += Interlocked.Read(ref counts[i]);
        return sum;
    }
}
