using System.Diagnostics;
using System.Threading.Channels;
using DrivingSchool.Rooms;
using Orleans.TestingHost;

namespace DrivingSchool.Server.Tests.Rooms;

/// <summary>An in-process Orleans cluster of one silo for a test class, with an observer that records what rooms send.</summary>
public sealed class RoomCluster : IAsyncLifetime
{
    public TestCluster Cluster { get; private set; } = null!;

    public IGrainFactory Grains => Cluster.Client;

    public TimeSpan StartTime { get; private set; }

    public async ValueTask InitializeAsync()
    {
        var clock = Stopwatch.StartNew();
        Cluster = new TestClusterBuilder { Options = { InitialSilosCount = 1 } }.Build();
        await Cluster.DeployAsync();
        StartTime = clock.Elapsed;
    }

    public async ValueTask DisposeAsync()
    {
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }

    /// <summary>A gateway stand-in: every event a room sends it, put in order as the gateway does.</summary>
    public sealed class Recorder : IRoomObserver
    {
        readonly Channel<RoomEvent> _events = Channel.CreateUnbounded<RoomEvent>();
        readonly RoomEventOrder _order = new();

        public Task OnRoomEvent(RoomEvent roomEvent)
        {
            lock (_order)
                foreach (var ready in _order.Take(roomEvent)) _events.Writer.TryWrite(ready);
            return Task.CompletedTask;
        }

        /// <summary>The next event; fails the test after 10 s without one.</summary>
        public async Task<RoomEvent> Next() =>
            await _events.Reader.ReadAsync(TestContext.Current.CancellationToken).AsTask().WaitAsync(TimeSpan.FromSeconds(10));

        /// <summary>Skips events until one whose message is a <typeparamref name="T"/> that matches.</summary>
        public async Task<(RoomEvent Event, T Message)> Until<T>(Func<T, bool>? match = null) where T : DrivingSchool.Net.Message
        {
            while (true)
            {
                var e = await Next();
                if (DrivingSchool.Net.Protocol.Decode(e.Packet, DrivingSchool.Net.Direction.ToClient).Message is T m && (match == null || match(m)))
                    return (e, m);
            }
        }

        /// <summary>Skips events until one of poses passed on from another gateway.</summary>
        public async Task<RoomEvent> UntilPoses()
        {
            while (true)
            {
                var e = await Next();
                if (e.Poses.Length > 0) return e;
            }
        }

        public bool IsEmpty => !_events.Reader.TryPeek(out _);
    }

    /// <summary>A recorder and the reference rooms call it through.</summary>
    public (Recorder Recorder, IRoomObserver Reference) Observer()
    {
        var recorder = new Recorder();
        return (recorder, Cluster.Client.CreateObjectReference<IRoomObserver>(recorder));
    }
}
