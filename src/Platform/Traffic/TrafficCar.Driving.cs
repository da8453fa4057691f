using System.Numerics;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Traffic;

public sealed partial class TrafficCar
{
    void Drive(float dt)
    {
        var body = _body!;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var forward = Flat(Vector3.Transform(Axes.Forward, rotation));
        var right = Vector3.Cross(forward, Axes.Up);
        var velocity = body.Velocity;
        _position = position;
        _forward = forward;
        float forwardSpeed = Vector3.Dot(velocity, forward);
        float sideSpeed = Vector3.Dot(velocity, right);
        Speed = forwardSpeed;

        Track(position, dt);
        var lane = _lane!;

        // Steering: pure pursuit of a point ahead on the lane.
        float lookAhead = 3.5f + 0.6f * MathF.Abs(forwardSpeed);
        var aim = PointAhead(lookAhead) - position;
        aim.Y = 0f;
        float aimLength = aim.Length();
        float sinAngle = aimLength > 1e-3f ? Vector3.Dot(Vector3.Cross(forward, aim / aimLength), Axes.Up) : 0f;
        float cosAngle = aimLength > 1e-3f ? Vector3.Dot(forward, aim / aimLength) : 1f;
        bool facingAway = cosAngle < -0.2f;

        var aimDirection = aimLength > 1e-3f ? aim / aimLength : forward;
        float target = Halted || NeedsRecycle || facingAway ? 0f : PlanSpeed(forwardSpeed, aimDirection, dt);
        TargetSpeed = target;

        float change = target - forwardSpeed;
        float limit = (change > 0f ? Acceleration : MaxBraking) * dt;
        float newForward = forwardSpeed + Math.Clamp(change, -limit, limit);
        if (target <= 0f && MathF.Abs(newForward) < 0.05f)
            newForward = 0f;
        float grip = Grip * dt;
        float newSide = MathF.Abs(sideSpeed) <= grip ? 0f : sideSpeed - MathF.Sign(sideSpeed) * grip;
        // The body rides a hand's width above the road instead of resting on it: a box dragged over
        // the ground would be braked by the ground's friction, which the tyre model already stands for.
        float rise = Math.Clamp((RideHeight(lane) - position.Y) / 0.1f, -3f, 3f);
        body.Velocity = forward * newForward + right * newSide + Axes.Up * rise;

        float yawRate = aimLength > 1e-3f ? newForward * 2f * sinAngle / MathF.Max(aimLength, 1f) : 0f;
        var spin = body.AngularVelocity;
        float yawLimit = 6f * dt;
        float yaw = spin.Y + Math.Clamp(yawRate - spin.Y, -yawLimit, yawLimit);
        // Upright: turn the body's up axis back toward the world's, damping any roll or pitch.
        var up = Vector3.Transform(Axes.Up, rotation);
        var upright = Vector3.Cross(up, Axes.Up) * 6f;
        float blend = MathF.Min(1f, 10f * dt);
        body.AngularVelocity = new Vector3(spin.X + (upright.X - spin.X) * blend, yaw, spin.Z + (upright.Z - spin.Z) * blend);

        if (up.Y < 0.5f || facingAway)
            _offLaneTime += dt;
        // Two cars nose to nose in a crossing would wait for each other for ever.
        _stillTime = !Halted && MathF.Abs(newForward) < 0.3f ? _stillTime + dt : 0f;
        if (_stillTime > StuckTime)
            NeedsRecycle = true;
        if (lane.Next.Count == 0 && lane.Length - _distance < HalfLength + 1f)
        {
            _deadEndTime += dt;
            if (_deadEndTime > 2f)
                NeedsRecycle = true;
        }
    }

    /// <summary>Follows the car's progress along its lane and moves it on to the next one at the end.</summary>
    void Track(Vector3 position, float dt)
    {
        var lane = _lane!;
        _distance = lane.ProjectNear(position, _distance, out float off2);
        while (_distance >= lane.Length - 0.05f && _next is not null)
        {
            float along = _next.ProjectNear(position, 0f, out off2);
            MoveTo(_next, along);
            lane = _lane!;
            if (along < lane.Length - 0.05f)
                break;
        }
        if (off2 > 3.5f * 3.5f)
            _offLaneTime += dt;
        else if (_offLaneTime > 0f)
            _offLaneTime = MathF.Max(0f, _offLaneTime - dt);
        if (_offLaneTime > 3f)
            NeedsRecycle = true;
    }

    Vector3 PointAhead(float metres)
    {
        var lane = _lane!;
        float left = lane.Length - _distance;
        if (metres <= left)
            return lane.PointAt(_distance + metres);
        metres -= left;
        var next = _next;
        if (next is null)
            return lane.End + lane.DirectionAt(lane.Length) * metres;
        if (metres <= next.Length)
            return next.PointAt(metres);
        return next.End + next.DirectionAt(next.Length) * (metres - next.Length);
    }

    /// <summary>The speed to aim for: the limit, the bend, the stop line and whatever is ahead.</summary>
    float PlanSpeed(float speed, Vector3 aimDirection, float dt)
    {
        var lane = _lane!;
        float cruise = Network!.SpeedLimit * CruiseFactor;
        float target = MathF.Min(cruise, lane.SpeedCap);
        float toEnd = lane.Length - _distance;
        if (_next is { } next && next.SpeedCap < target)
            target = MathF.Min(target, MathF.Sqrt(next.SpeedCap * next.SpeedCap + 2f * Braking * MathF.Max(0f, toEnd - HalfLength)));

        // The stop line ahead, if the rules say to stop there.
        IsWaitingAtLine = false;
        if (!lane.IsConnector)
        {
            float toLine = toEnd - HalfLength - 0.3f;
            if (lane.Control.Kind is ApproachKind.GiveWayToRight or ApproachKind.Yield)
                target = MathF.Min(target, MathF.Sqrt(CautiousSpeed * CautiousSpeed + 2f * Braking * MathF.Max(0f, toLine)));
            if (MustStopAtLine(lane, toLine, speed, dt))
            {
                IsWaitingAtLine = toLine < 4f;
                target = MathF.Min(target, StoppingSpeed(toLine));
            }
        }

        float gap = GapAhead(aimDirection);
        if (gap < float.PositiveInfinity)
        {
            float room = gap - StandingGap;
            target = MathF.Min(target, MathF.Min(StoppingSpeed(room), MathF.Max(0f, room) / Headway));
        }
        return target;
    }

    float StoppingSpeed(float room) => room <= 0.2f ? 0f : MathF.Sqrt(2f * Braking * room);

    bool MustStopAtLine(Lane lane, float toLine, float speed, float dt)
    {
        if (toLine > LookAheadRange)
            return false;
        var control = lane.Control;
        switch (control.Kind)
        {
            case ApproachKind.DeadEnd:
                return true;
            case ApproachKind.Signal:
            {
                var signal = control.Signal;
                if (signal is null)
                    return false;
                var light = signal.CurrentType;
                if (light == LightType.Red)
                    return toLine > -1f;
                if (light != LightType.Yellow)
                {
                    _goOnYellow = false;
                    return LeftTurnBlocked(lane);
                }
                // On yellow stop if it can be done comfortably; once past that point, go on.
                if (!_goOnYellow && speed * speed > 2f * Braking * 1.3f * MathF.Max(0f, toLine) + 0.5f)
                    _goOnYellow = true;
                return !_goOnYellow;
            }
            case ApproachKind.Stop:
                if (!_stopDone)
                {
                    if (toLine < 1.5f && MathF.Abs(speed) < 0.3f)
                    {
                        _stopWait += dt;
                        if (_stopWait >= StopSignWait)
                            _stopDone = true;
                    }
                    return !_stopDone;
                }
                return WaitsFor(lane, dt, priorityRoad: true);
            case ApproachKind.Yield:
                return WaitsFor(lane, dt, priorityRoad: true);
            case ApproachKind.GiveWayToRight:
                return WaitsFor(lane, dt, priorityRoad: false);
            default:
                return LeftTurnBlocked(lane);
        }
    }

    /// <summary>Gives way at an unsignalled crossing; after a while a driver who has waited goes anyway.</summary>
    bool WaitsFor(Lane lane, float dt, bool priorityRoad)
    {
        bool blocked = CrossingBusy(lane, priorityRoad) || LeftTurnBlocked(lane);
        if (!blocked)
        {
            _giveWayWait = 0f;
            return false;
        }
        if (MathF.Abs(Speed) < 0.3f)
            _giveWayWait += dt;
        return _giveWayWait < GiveWayPatience || CrossingOccupied(lane);
    }

    bool CrossingBusy(Lane lane, bool priorityRoad)
    {
        if (CrossingOccupied(lane))
            return true;
        var mine = lane.Heading;
        foreach (var other in Network!.Cars)
        {
            var ol = other._lane;
            if (other == this || ol is null || ol.IsConnector || ol.Column != lane.Column || ol.Row != lane.Row)
                continue;
            bool relevant = priorityRoad
                ? ol.Control.Kind == ApproachKind.Priority
                : ol.Heading == RoadNetwork.TurnLeft(mine);
            if (relevant && Approaching(other, ol))
                return true;
        }
        return false;
    }

    /// <summary>Someone else is inside the crossing on a path from another street.</summary>
    bool CrossingOccupied(Lane lane)
    {
        foreach (var other in Network!.Cars)
        {
            var ol = other._lane;
            if (other != this && ol is not null && ol.IsConnector && ol.Column == lane.Column && ol.Row == lane.Row && ol.Heading != lane.Heading)
                return true;
        }
        return PlayerInCrossing(lane);
    }

    /// <summary>
    /// The player's vehicle is inside the crossing at the end of <paramref name="lane"/>, and not going
    /// this lane's way (that one is followed, not waited for).
    /// </summary>
    /// <remarks>
    /// "Inside" is where a traffic car would be on a connector: its centre past its stop line. The
    /// player has no lane, so the test is the crossing's square widened by the stop lines' setback.
    /// Without it a car at its line waits for traffic only, and pulls out into the player already
    /// turning across it.
    /// </remarks>
    bool PlayerInCrossing(Lane lane)
    {
        if (VehicleController.Player is not { IsLive: true } player)
            return false;
        var layout = Network!.Layout;
        var d = player.Transform.Position - layout.CrossingPosition(lane.Column, lane.Row);
        float reach = layout.HalfRoadWidth + RoadNetwork.StopLineSetback;
        if (MathF.Abs(d.X) >= reach || MathF.Abs(d.Z) >= reach || MathF.Abs(d.Y) > 3f)
            return false;
        return Vector3.Dot(Flat(player.Transform.Forward), RoadNetwork.Direction(lane.Heading)) < 0.7f;
    }

    /// <summary>The player's vehicle drives toward the crossing at the end of <paramref name="lane"/> from the other side, as <see cref="Approaching"/> tells of a car.</summary>
    bool PlayerOncoming(Lane lane)
    {
        if (VehicleController.Player is not { IsLive: true } player || player.SignedForwardSpeed <= 1f)
            return false;
        var way = RoadNetwork.Direction(RoadNetwork.Reverse(lane.Heading));
        if (Vector3.Dot(Flat(player.Transform.Forward), way) < 0.7f)
            return false;
        var layout = Network!.Layout;
        var d = layout.CrossingPosition(lane.Column, lane.Row) - player.Transform.Position;
        float ahead = Vector3.Dot(d, way);
        float side = MathF.Abs(Vector3.Dot(d, Vector3.Cross(way, Axes.Up)));
        return ahead > 0f && ahead < 30f + layout.HalfRoadWidth + RoadNetwork.StopLineSetback && side < layout.HalfRoadWidth + 1f && MathF.Abs(d.Y) < 3f;
    }

    /// <summary>A left turn waits for oncoming traffic, and for an oncoming car already turning.</summary>
    bool LeftTurnBlocked(Lane lane)
    {
        if (_next is not { Turn: Turn.Left })
            return false;
        // Whoever is in the crossing across the turn is let out first, and the player coming the other
        // way has priority as an oncoming car would (whether it turns too is not known).
        if (PlayerInCrossing(lane) || PlayerOncoming(lane))
            return true;
        var oncoming = RoadNetwork.Reverse(lane.Heading);
        foreach (var other in Network!.Cars)
        {
            var ol = other._lane;
            if (other == this || ol is null || ol.Column != lane.Column || ol.Row != lane.Row || ol.Heading != oncoming)
                continue;
            // Oncoming cars going straight or right have priority; of two turning left, the first one in goes first.
            if (ol.IsConnector)
                return true;
            if (other._next is not { Turn: Turn.Left })
            {
                if (Approaching(other, ol))
                    return true;
                continue;
            }
            float mine = lane.Length - _distance, theirs = ol.Length - other._distance;
            if (theirs < 30f && (theirs < mine - 1f || (theirs <= mine + 1f && other._serial < _serial)))
                return true;
        }
        return false;
    }

    static bool Approaching(TrafficCar other, Lane lane) =>
        lane.Length - other._distance < 30f && other.Speed > 1f && !other.IsWaitingAtLine;

    /// <summary>Bumper-to-bumper distance to whatever is in the way ahead: cars and the player on the path of the lanes ahead, or right in front.</summary>
    float GapAhead(Vector3 aimDirection)
    {
        var lane = _lane!;
        float best = float.PositiveInfinity;
        TrafficCar? blocker = null;
        foreach (var other in lane.Cars)
        {
            if (other != this && other._distance > _distance)
            {
                float gap = other._distance - _distance - HalfLength - other.HalfLength;
                if (gap < best)
                {
                    best = gap;
                    blocker = other;
                }
            }
        }

        var position = _position;
        float range2 = (LookAheadRange + 5f) * (LookAheadRange + 5f);
        foreach (var other in Network!.Cars)
        {
            if (other == this || other._lane == lane)
                continue;
            // Of two cars that stand in each other's way the one that joined first goes.
            if (other._blocker == this && _serial < other._serial)
                continue;
            // Other cars' places as they were at their own last step: a step old at most, and cheap.
            var p = other._position;
            if (Vector3.DistanceSquared(p, position) > range2)
                continue;
            float gap = Blocking(position, aimDirection, p, other._forward, other.HalfWidth, other.HalfLength);
            if (gap < best)
            {
                best = gap;
                blocker = other;
            }
        }
        _blocker = best < LookAheadRange ? blocker : null;
        if (VehicleController.Player is { IsLive: true } player)
        {
            var p = player.Transform.Position;
            if (Vector3.DistanceSquared(p, position) <= range2)
            {
                // A bus or a lorry reaches much further back than a car: keep clear of its whole body.
                var size = player.Tuning.ChassisSize;
                float halfWidth = MathF.Max(PlayerHalfWidth, size.X * 0.5f);
                float halfLength = MathF.Max(PlayerHalfLength, size.Z * 0.5f);
                best = MathF.Min(best, Blocking(position, aimDirection, p, Flat(player.Transform.Forward), halfWidth, halfLength));
            }
        }
        return best;
    }

    /// <summary>How far ahead along the car's path something of this size and heading stands in the way (infinite when it does not).</summary>
    float Blocking(Vector3 position, Vector3 forward, Vector3 other, Vector3 otherForward, float otherHalfWidth, float otherHalfLength)
    {
        float reach = HalfWidth + otherHalfWidth + 0.2f;
        var lane = _lane!;
        float offset = -_distance;
        for (int step = 0; step < 3 && offset < LookAheadRange; step++)
        {
            float along = lane.Project(other, out float off2);
            bool beyondEnd = along >= lane.Length - 1e-3f && lane.Next.Count > 0;
            if (!beyondEnd && off2 < reach * reach && offset + along > 0f)
            {
                // How much of the other body reaches back along the path depends on how it stands across it.
                var dir = lane.DirectionAt(along);
                float cos = MathF.Abs(Vector3.Dot(dir, otherForward));
                float extent = otherHalfLength * cos + otherHalfWidth * MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                return offset + along - HalfLength - extent;
            }
            offset += lane.Length;
            var next = step == 0 ? _next : lane.Next.Count > 0 ? lane.Next[0] : null;
            if (next is null)
                break;
            lane = next;
        }
        // Off the path (a car pushed aside, a bend cut short): only something squarely in the way counts,
        // looking where the car is steering rather than where its nose points.
        var d = other - position;
        float ahead = Vector3.Dot(d, forward);
        if (ahead <= 0f || ahead > 10f || MathF.Abs(d.Y) > 3f)
            return float.PositiveInfinity;
        float side = MathF.Abs(Vector3.Dot(d, Vector3.Cross(forward, Axes.Up)));
        return side < HalfWidth + otherHalfWidth - 0.2f ? ahead - HalfLength - otherHalfWidth : float.PositiveInfinity;
    }

    /// <summary>The least half width and half length of the player's vehicle that cars keep clear of, metres.</summary>
    const float PlayerHalfWidth = 1f;

    const float PlayerHalfLength = 2.4f;

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Axes.Forward;
    }
}
