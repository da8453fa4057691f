using System.Buffers.Binary;
using System.Diagnostics;
using DrivingSchool.Net;
using LiteNetLib;

namespace DrivingSchool.Rooms;

// What a client's packet does, and what a room's event reaches.
public sealed partial class RoomGateway
{
    void OnReceive(NetPeer peer, NetPacketReader reader)
    {
        if (!_sessions.TryGetValue(peer, out var session)) return;
        var bytes = reader.GetRemainingBytesSpan();
        Stats.CountIn(bytes.Length);
        var decoded = Protocol.Decode(bytes, Direction.ToServer);
        if (decoded.Message is not { } message)
        {
            Stats.CountDropped(decoded.Refusal);
            // A call outside the method table is a rule broken, not noise: the client hears of it, within
            // its allowance of calls, so a flood of them is not answered packet for packet.
            if (decoded.Refusal == DecodeRefusal.UnknownMethod && session.Calls.Take(Environment.TickCount64))
                Refuse(session, RefusalReason.UnknownMethod, MessageKind.RemoteCall);
            return;
        }
        long now = Environment.TickCount64;
        bool allowed = message.Kind switch
        {
            MessageKind.Pose => session.Poses.Take(now),
            MessageKind.RemoteCall => session.Calls.Take(now),
            _ => session.Others.Take(now),
        };
        if (!allowed)
        {
            Refuse(session, RefusalReason.RateLimited, message.Kind, RequestOf(message));
            return;
        }
        if (message is Hello hello)
        {
            OnHello(session, hello);
            return;
        }
        if (!session.Welcomed)
        {
            Refuse(session, RefusalReason.NotWelcomed, message.Kind, RequestOf(message));
            return;
        }
        switch (message)
        {
            case Ping ping: Send(session, new Pong(ping.ClientTime)); break;
            case JoinRandom: Join(session, random: true); break;
            case CreateRoom: Join(session, random: false); break;
            case LeaveRoom: Leave(session); break;
            case Pose pose: Move(session, pose, bytes); break;
            case SetName name:
                session.Name = name.Name;
                if (session.Room != null) ToRoom(session, message, bytes.ToArray());
                break;
            default: ToRoom(session, message, bytes.ToArray()); break;
        }
    }

    /// <summary>
    /// Counts the refusal and tells the client, except for poses: they come too often to answer each. A
    /// refused spawn names its request, so the client can let go of the object it made for it.
    /// </summary>
    void Refuse(Session session, RefusalReason reason, MessageKind of, int requestId = 0)
    {
        Stats.CountRefused(reason);
        if (of != MessageKind.Pose) Send(session, new Refused(reason, of, requestId));
    }

    static int RequestOf(Message message) => message is Instantiate spawn ? spawn.RequestId : 0;

    void OnHello(Session session, Hello hello)
    {
        if (hello.Version != Protocol.Version)
        {
            Refuse(session, RefusalReason.BadVersion, MessageKind.Hello);
            return;
        }
        if (session.HelloSeen)
        {
            Refuse(session, RefusalReason.Malformed, MessageKind.Hello);
            return;
        }
        session.HelloSeen = true;
        session.Name = hello.Name;
        Enqueue(session, async () =>
        {
            int id = await NextPlayerId();
            Post(() =>
            {
                if (!_sessions.ContainsKey(session.Peer)) return;
                session.PlayerId = id;
                _byPlayer[id] = session;
                Send(session, new Welcome(id));
                Send(session, new Lobby());
            });
        });
    }

    void Join(Session session, bool random)
    {
        if (session.Room != null || session.Joining != null)
        {
            Send(session, new JoinFailed(JoinFailure.AlreadyInRoom));
            return;
        }
        // Marked at once, so a second join sent before this one ends is turned away.
        session.Joining = "";
        Enqueue(session, async () =>
        {
            JoinFailure failure = JoinFailure.RoomFull;
            try
            {
                for (int attempt = 0; attempt < JoinAttempts; attempt++)
                {
                    string room = random ? await Matchmaker().FindRoom() : await Matchmaker().NewRoom();
                    // Queued before the join itself, so it is in place when the room's Joined packet comes through.
                    Post(() => { if (session.Joining != null) session.Joining = room; });
                    var refused = await Room(room).Join(session.PlayerId, session.Name, _self!);
                    if (refused == null)
                    {
                        session.RoomOfRecord = room;
                        // Beside the session's requests, not before them: only the counts wait for it.
                        if (!_roomSilos.ContainsKey(room)) _ = LocateRoom(room);
                        return;
                    }
                    failure = refused.Value;
                    if (failure != JoinFailure.RoomFull) break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogWarning(e, "room gateway: a join failed");
                failure = JoinFailure.Unavailable;
            }
            Post(() =>
            {
                session.Joining = null;
                Send(session, new JoinFailed(failure));
            });
        });
    }

    void Leave(Session session)
    {
        if (session.Room == null)
        {
            Refuse(session, RefusalReason.NotInRoom, MessageKind.LeaveRoom);
            return;
        }
        LeaveRoomView(session);
        Enqueue(session, async () =>
        {
            if (session.RoomOfRecord is { } room) await Room(room).Leave(session.PlayerId);
            session.RoomOfRecord = null;
            Post(() => Send(session, new Lobby()));
        });
    }

    /// <summary>Stops the room's events reaching the session.</summary>
    void LeaveRoomView(Session session)
    {
        if (session.Room is { } room && _byRoom.TryGetValue(room, out var members))
        {
            members.Remove(session);
            if (members.Count == 0)
            {
                _byRoom.Remove(room);
                _quietRooms[room] = Environment.TickCount64;
            }
        }
        session.Room = null;
        session.CallsInFlight.Clear();
    }

    void ToRoom(Session session, Message message, byte[] packet)
    {
        var kind = message.Kind;
        int request = RequestOf(message);
        if (session.Room is not { } room)
        {
            Refuse(session, RefusalReason.NotInRoom, kind, request);
            return;
        }
        int player = session.PlayerId;
        if (kind == MessageKind.RemoteCall) session.CallsInFlight.Enqueue(Stopwatch.GetTimestamp());
        Enqueue(session, async () =>
        {
            var refused = await Room(room).Handle(player, packet);
            if (refused is { } reason)
                Post(() =>
                {
                    if (kind == MessageKind.RemoteCall) session.CallsInFlight.TryDequeue(out _);
                    Refuse(session, reason, kind, request);
                });
        });
    }

    /// <summary>
    /// Poses skip the session's chain and the room's answer. Checked against the views the session owns,
    /// a pose goes straight to this gateway's other players in the room, and is kept for the room grain,
    /// which gets the newest of each view in one call per room (<see cref="SendPosesToRooms"/>).
    /// </summary>
    void Move(Session session, Pose pose, ReadOnlySpan<byte> bytes)
    {
        if (session.Room is not { } room || !_byRoom.TryGetValue(room, out var members))
        {
            Refuse(session, RefusalReason.NotInRoom, MessageKind.Pose);
            return;
        }
        if (!session.Owned.Contains(pose.ViewId))
        {
            Refuse(session, RefusalReason.NotOwner, MessageKind.Pose);
            return;
        }
        byte[] packet = bytes.ToArray();
        foreach (var other in members)
            if (other != session) Send(other, packet);
        if (!_posesToRoom.TryGetValue(room, out var waiting)) _posesToRoom[room] = waiting = new PosesToRoom();
        if (waiting.Newest.Count == 0) waiting.Since = Environment.TickCount64;
        waiting.Newest[pose.ViewId] = new MemberPose(session.PlayerId, packet);
    }

    /// <summary>
    /// Sends each room the poses kept for it: soon when other gateways serve players there too (they see
    /// this gateway's players through the room), else now and then, for the snapshot late joiners get.
    /// </summary>
    void SendPosesToRooms(long now)
    {
        foreach (var (room, waiting) in _posesToRoom)
        {
            if (waiting.Newest.Count == 0) continue;
            bool elsewhere = !_roomGateways.TryGetValue(room, out int gateways) || gateways > 1;
            if (now - waiting.Since < (elsewhere ? PosesToOtherGatewaysMs : PosesForSnapshotMs)) continue;
            MemberPose[] poses = [.. waiting.Newest.Values];
            waiting.Newest.Clear();
            _ = Room(room).Move(poses, _self!);
        }
    }

    /// <summary>Keeps a session's owned views as the room's spawns and removals pass by.</summary>
    static void Track(Session session, byte[] packet)
    {
        switch ((MessageKind)packet[0])
        {
            case MessageKind.Instantiated or MessageKind.Destroyed or MessageKind.Joined:
                var message = Protocol.Decode(packet, Direction.ToClient).Message;
                if (message is Instantiated made && made.Owner == session.PlayerId) session.Owned.Add(made.ViewId);
                else if (message is Destroyed gone) session.Owned.Remove(gone.ViewId);
                else if (message is Joined) session.Owned.Clear();
                break;
        }
    }

    void Deliver(RoomEvent roomEvent)
    {
        long heldBefore = _order.HeldBack;
        foreach (var ready in _order.Take(roomEvent)) DeliverInOrder(ready);
        if (_order.HeldBack != heldBefore) Stats.CountOutOfOrder();
    }

    void DeliverInOrder(RoomEvent roomEvent)
    {
        _roomGateways[roomEvent.Room] = roomEvent.Gateways;
        if (roomEvent.Poses.Length > 0)
        {
            if (!_byRoom.TryGetValue(roomEvent.Room, out var members)) return;
            foreach (byte[] pose in roomEvent.Poses)
            {
                if (pose.Length == 0 || pose[0] != (byte)MessageKind.Pose) continue;
                foreach (var session in members) Send(session, pose);
            }
            return;
        }
        if (roomEvent.Packet.Length == 0 || Protocol.Row(roomEvent.Packet[0]) is not { ToClient: true }) return;

        if (roomEvent.OnlyTo != 0)
        {
            if (!_byPlayer.TryGetValue(roomEvent.OnlyTo, out var session)) return;
            if (roomEvent.Packet[0] == (byte)MessageKind.Joined && session.Joining == roomEvent.Room)
            {
                session.Joining = null;
                session.Room = roomEvent.Room;
                if (!_byRoom.TryGetValue(roomEvent.Room, out var members)) _byRoom[roomEvent.Room] = members = [];
                members.Add(session);
                _quietRooms.Remove(roomEvent.Room);
            }
            if (session.Room == roomEvent.Room)
            {
                Track(session, roomEvent.Packet);
                Send(session, roomEvent.Packet);
            }
            return;
        }
        if (!_byRoom.TryGetValue(roomEvent.Room, out var sessions)) return;
        foreach (var session in sessions)
        {
            if (session.PlayerId == roomEvent.Except) continue;
            Track(session, roomEvent.Packet);
            Send(session, roomEvent.Packet);
            if (roomEvent.Packet[0] == (byte)MessageKind.RelayedCall) TimeTheEcho(session, roomEvent.Packet);
        }
    }

    /// <summary>Counts how long the gateway held a call of the session's until its echo went back.</summary>
    void TimeTheEcho(Session session, byte[] relayed)
    {
        if (BinaryPrimitives.ReadInt32LittleEndian(relayed.AsSpan(RelayedCallSenderAt)) == session.PlayerId
            && session.CallsInFlight.TryDequeue(out long came))
            Stats.CountCallRelay(Stopwatch.GetElapsedTime(came).TotalMilliseconds);
    }

    // A RelayedCall packet: its kind, the view id, then the sender.
    const int RelayedCallSenderAt = 1 + sizeof(int);
}
