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
    /// <remarks>
    /// The patience is for cars that wait for each other, which could otherwise stand for ever. It
    /// neither runs out for the player's vehicle coming with the right of way (it may not stop) nor
    /// is used up by it.
    /// </remarks>
    bool WaitsFor(Lane lane, float dt, bool priorityRoad)
    {
        bool player = PlayerHasRightOfWay(lane, priorityRoad);
        bool blocked = CrossingBusy(lane, priorityRoad) || LeftTurnBlocked(lane);
        if (!blocked)
        {
            _giveWayWait = 0f;
            return player;
        }
        if (MathF.Abs(Speed) < 0.3f)
            _giveWayWait += dt;
        return player || _giveWayWait < GiveWayPatience || CrossingOccupied(lane);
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

    /// <summary>The player's vehicle as it was at the start of this physics step, when it is on the road.</summary>
    bool Player(out RoadUserState player) => Network!.PlayerAt(Engine.Time.FixedTime, out player);

    /// <summary>
    /// The player's vehicle is inside the crossing at the end of <paramref name="lane"/>, and not going
    /// this lane's way (that one is followed, not waited for).
    /// </summary>
    /// <remarks>
    /// "Inside" is where a traffic car would be on a connector, its centre past its stop line, or any
    /// part of its body over the crossing's carriageway: a bus still fills the crossing long after its
    /// centre has left it. Without it a car at its line waits for traffic only, and pulls out into
    /// the player already turning across it.
    /// </remarks>
    bool PlayerInCrossing(Lane lane)
    {
        if (!Player(out var player))
            return false;
        var layout = Network!.Layout;
        var d = player.Position - layout.CrossingPosition(lane.Column, lane.Row);
        if (MathF.Abs(d.Y) > 3f)
            return false;
        float half = layout.HalfRoadWidth;
        float reach = half + RoadNetwork.StopLineSetback;
        bool centreIn = MathF.Abs(d.X) < reach && MathF.Abs(d.Z) < reach;
        // Half the body's extent along X and along Z, whichever way it stands.
        var f = player.Forward;
        float alongX = player.HalfLength * MathF.Abs(f.X) + player.HalfWidth * MathF.Abs(f.Z);
        float alongZ = player.HalfLength * MathF.Abs(f.Z) + player.HalfWidth * MathF.Abs(f.X);
        bool bodyIn = MathF.Abs(d.X) < half + alongX && MathF.Abs(d.Z) < half + alongZ;
        if (!centreIn && !bodyIn)
            return false;
        return Vector3.Dot(player.Forward, RoadNetwork.Direction(lane.Heading)) < 0.7f;
    }

    /// <summary>
    /// The player's vehicle comes toward the crossing at the end of <paramref name="lane"/> with the
    /// right of way over this car: from the priority road at a stop or give-way sign, from the right
    /// where no sign stands, or from the other side while this car turns left across its path.
    /// </summary>
    bool PlayerHasRightOfWay(Lane lane, bool priorityRoad)
    {
        if (!Player(out var player) || !PlayerComesFirst(lane, player, out var heading))
            return false;
        if (_next is { Turn: Turn.Left } && heading == RoadNetwork.Reverse(lane.Heading))
            return true;
        return priorityRoad
            ? Network!.Arriving(lane.Column, lane.Row, heading) is { Control.Kind: ApproachKind.Priority }
            : heading == RoadNetwork.TurnLeft(lane.Heading);
    }

    /// <summary>The player's vehicle drives toward the crossing at the end of <paramref name="lane"/> from the other side, too close for this car to turn left in front of it.</summary>
    bool PlayerOncoming(Lane lane) =>
        Player(out var player) && PlayerComesFirst(lane, player, out var heading) && heading == RoadNetwork.Reverse(lane.Heading);

    /// <summary>Time, s, the player's vehicle must at least be from the crossing beyond the time this car needs to clear it.</summary>
    const float PlayerGapMargin = 1.5f;

    /// <summary>
    /// The player's vehicle drives toward the crossing at the end of <paramref name="lane"/> along
    /// one of its streets (travelling <paramref name="heading"/>), near enough that this car should
    /// let it through before going in.
    /// </summary>
    /// <remarks>
    /// Near as a car would count (<see cref="Approaching"/>), or by time: its nose reaches the crossing
    /// before this car, from where it stands now, is through it with <see cref="PlayerGapMargin"/> to
    /// spare. When this car's way joins the player's, the player must also not have to brake hard
    /// behind it: the margin grows by the time to slow from the player's speed to this car's.
    /// </remarks>
    bool PlayerComesFirst(Lane lane, in RoadUserState player, out Heading heading)
    {
        heading = default;
        var velocity = player.Velocity;
        velocity.Y = 0f;
        float speed = velocity.Length();
        if (speed < 0.5f)
            return false;
        var travel = velocity / speed;
        float best = 0.7f;
        int found = -1;
        for (int h = 0; h < 4; h++)
        {
            float dot = Vector3.Dot(travel, RoadNetwork.Direction((Heading)h));
            if (dot > best)
            {
                best = dot;
                found = h;
            }
        }
        if (found < 0)
            return false;
        heading = (Heading)found;
        var dir = RoadNetwork.Direction(heading);
        var layout = Network!.Layout;
        float half = layout.HalfRoadWidth;
        var d = layout.CrossingPosition(lane.Column, lane.Row) - player.Position;
        float ahead = Vector3.Dot(d, dir);
        if (ahead <= 0f || MathF.Abs(d.Y) > 3f || MathF.Abs(Vector3.Dot(d, Vector3.Cross(dir, Axes.Up))) > half + 1f)
            return false;
        float closing = Vector3.Dot(velocity, dir);
        if (ahead - half - RoadNetwork.StopLineSetback < 30f && closing > 1f)
            return true;
        float cos = MathF.Abs(Vector3.Dot(player.Forward, dir));
        float nose = player.HalfLength * cos + player.HalfWidth * MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float toCrossing = ahead - half - nose;
        if (toCrossing <= 0f)
            return true;
        var through = _next;
        float exitSpeed = MathF.Max(3f, MathF.Min(Network!.SpeedLimit * CruiseFactor, through?.SpeedCap ?? float.PositiveInfinity));
        float toLine = lane.Length - _distance - HalfLength;
        float clear = MathF.Max(0f, toLine) + (through?.Length ?? 2f * (half + RoadNetwork.StopLineSetback)) + 2f * HalfLength;
        float margin = PlayerGapMargin;
        if (through is { Next.Count: > 0 } && through.Next[0].Heading == heading)
            margin += MathF.Max(0f, closing - exitSpeed) / Braking;
        return toCrossing < closing * (TimeToCover(clear, MathF.Max(0f, Speed), exitSpeed) + margin);
    }

    /// <summary>Seconds to drive <paramref name="metres"/> from <paramref name="speed"/>, speeding up at <see cref="Acceleration"/> to at most <paramref name="top"/>.</summary>
    float TimeToCover(float metres, float speed, float top)
    {
        if (speed >= top)
            return metres / top;
        float speeding = (top * top - speed * speed) / (2f * Acceleration);
        if (metres <= speeding)
            return (MathF.Sqrt(speed * speed + 2f * Acceleration * metres) - speed) / Acceleration;
        return (top - speed) / Acceleration + (metres - speeding) / top;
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
        if (Player(out var player) && Vector3.DistanceSquared(player.Position, position) <= range2)
        {
            // A bus or a lorry reaches much further back than a car, and standing across the lane
            // much further to the side: keep clear of its whole body.
            float halfWidth = MathF.Max(PlayerHalfWidth, player.HalfWidth);
            float halfLength = MathF.Max(PlayerHalfLength, player.HalfLength);
            best = MathF.Min(best, Blocking(position, aimDirection, player.Position, player.Forward, halfWidth, halfLength, wholeBody: true));
        }
        return best;
    }

    /// <summary>
    /// How far ahead along the car's path something of this size and heading stands in the way
    /// (infinite when it does not). A traffic car is judged by its width beside the path; with
    /// <paramref name="wholeBody"/> by the whole body as it stands, so a long vehicle across the lane
    /// counts by its length.
    /// </summary>
    float Blocking(Vector3 position, Vector3 forward, Vector3 other, Vector3 otherForward, float otherHalfWidth, float otherHalfLength, bool wholeBody = false)
    {
        float reach = HalfWidth + otherHalfWidth + 0.2f;
        var lane = _lane!;
        float offset = -_distance;
        for (int step = 0; step < 3 && offset < LookAheadRange; step++)
        {
            float along = lane.Project(other, out float off2);
            bool beyondEnd = along >= lane.Length - 1e-3f && lane.Next.Count > 0;
            if (!beyondEnd && offset + along > 0f && off2 < (wholeBody ? (HalfWidth + otherHalfLength + 0.2f) * (HalfWidth + otherHalfLength + 0.2f) : reach * reach))
            {
                // How much of the other body reaches back along the path depends on how it stands across it.
                var dir = lane.DirectionAt(along);
                float cos = MathF.Abs(Vector3.Dot(dir, otherForward));
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float across = HalfWidth + otherHalfWidth * cos + otherHalfLength * sin + 0.2f;
                if (!wholeBody || off2 < across * across)
                    return offset + along - HalfLength - (otherHalfLength * cos + otherHalfWidth * sin);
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
