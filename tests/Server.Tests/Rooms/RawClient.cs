using System.Net;
using System.Threading.Channels;
using DrivingSchool.Net;
using LiteNetLib;

namespace DrivingSchool.Server.Tests.Rooms;

/// <summary>
/// A bare LiteNetLib client speaking the rooms' wire, for tests: it sends what it is told, even what a
/// real client never would, and keeps every message it gets, in order, for the test to wait on.
/// </summary>
internal sealed class RawClient : IDisposable
{
    // Generous: on a machine busy with the other test projects a first grain call can take seconds.
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    readonly EventBasedNetListener _listener = new();
    readonly NetManager _manager;
    readonly Channel<Message> _received = Channel.CreateUnbounded<Message>();
    readonly TaskCompletionSource<NetPeer> _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Thread _pump;
    volatile bool _stopping;
    NetPeer? _peer;

    RawClient()
    {
        _manager = new NetManager(_listener) { ChannelsCount = Protocol.ChannelCount, DisconnectTimeout = 5000 };
        _listener.PeerConnectedEvent += peer => _connected.TrySetResult(peer);
        _listener.PeerDisconnectedEvent += (_, info) => _connected.TrySetException(new IOException($"not connected: {info.Reason}"));
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var decoded = Protocol.Decode(reader.GetRemainingBytesSpan(), Direction.ToClient);
            reader.Recycle();
            // The server never sends what the client could not read: a refusal here is a fault of the server.
            _received.Writer.TryWrite(decoded.Message ?? throw new InvalidDataException($"server sent a bad packet: {decoded.Refusal}"));
        };
        _manager.Start();
        _pump = new Thread(() =>
        {
            while (!_stopping)
            {
                _manager.PollEvents();
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        _pump.Start();
    }

    public int PlayerId { get; private set; }

    /// <summary>Connected with the protocol's key; not yet said hello.</summary>
    public static async Task<RawClient> Connect(int port, string key = Protocol.ConnectionKey)
    {
        var client = new RawClient();
        client._manager.Connect(new IPEndPoint(IPAddress.Loopback, port), key);
        try
        {
            client._peer = await client._connected.Task.WaitAsync(Patience, TestContext.Current.CancellationToken);
        }
        catch
        {
            client.Dispose();
            throw;
        }
        return client;
    }

    /// <summary>Connected, welcomed and in the lobby.</summary>
    public static async Task<RawClient> Welcomed(int port, string name)
    {
        var client = await Connect(port);
        client.Send(new Hello(Protocol.Version, name));
        client.PlayerId = (await client.Until<Welcome>()).PlayerId;
        await client.Until<Lobby>();
        return client;
    }

    public void Send(Message message) => SendRaw(Protocol.Encode(message), Protocol.DeliveryOf(message.Kind));

    public void SendRaw(byte[] packet, Delivery delivery = Delivery.ReliableOrdered)
    {
        _peer!.Send(packet, Protocol.ChannelOf(delivery),
            delivery == Delivery.UnreliableSequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        _manager.TriggerUpdate();
    }

    /// <summary>The next message, whatever it is.</summary>
    public async Task<Message> Next() => await _received.Reader.ReadAsync(TestContext.Current.CancellationToken).AsTask().WaitAsync(Patience);

    /// <summary>Skips messages until a <typeparamref name="T"/> that matches; fails after 30 s without one.</summary>
    public async Task<T> Until<T>(Func<T, bool>? match = null) where T : Message
    {
        while (true)
            if (await Next() is T m && (match == null || match(m))) return m;
    }

    /// <summary>Goes silent without a word, as a crashed game or a pulled cable would.</summary>
    public void Drop()
    {
        _stopping = true;
        _pump.Join();
        _manager.Stop(sendDisconnectMessages: false);
    }

    public void Dispose()
    {
        if (!_stopping)
        {
            _stopping = true;
            _pump.Join();
        }
        _manager.Stop();
    }
}
