/*
 * Drives traffic cars through small simulated streets and checks how they behave: stopping at
 * lights, signs and obstacles, giving way, following their lane through crossings, and recovering
 * from a knock. Each test builds its own TrafficScene, puts cars on lanes by their distance along
 * them, steps the engine for a set time or until a car changes lane, and then reads the car's
 * position, speed and lane. Eastbound lanes run along X, so there X measures progress and Z the
 * sideways offset. Positions are body centres, so half lengths are added or taken off to get
 * bumpers.
 */
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests.Traffic;

public sealed class TrafficCarTests
{
    [Fact]
    public void StopsBeforeARedStopLineAndGoesOnGreen()
    {
        using var scene = new TrafficScene(TrafficScene.Street());
        var signal = scene.Signal(1, 0, Heading.East);
        var lane = scene.Network.Arriving(1, 0, Heading.East)!;
        var car = scene.AddCar(lane, 10f);
        float line = scene.Network.StopLine(1, 0, Heading.East).X;

        scene.Seconds(15);
        float front = car.Transform.Position.X + car.HalfLength;
        // The front may stop up to 3 m short of the line but not past it.
        Assert.InRange(front, line - 3f, line);
        Assert.InRange(car.Speed, -0.1f, 0.1f);
        Assert.True(car.IsWaitingAtLine);

        signal.SetLight(0);
        scene.Seconds(6);
        // Measured at the rear bumper, so the whole car has to be over the line.
        Assert.True(car.Transform.Position.X - car.HalfLength > line, "the car crossed the line on green");
        Assert.True(car.Speed > 3f);
        Assert.Equal(0, scene.Engine.ExceptionCount);
    }

    /// <summary>
    /// At 50 km/h, about 13.9 m/s, nine seconds cover at most 125 m, so on a 300 m block the car is
    /// still on the open street when its speed is read and no crossing has slowed it.
    /// </summary>
    [Fact]
    public void CruisesNearTheSpeedLimitOnAnOpenStreet()
    {
        using var scene = new TrafficScene(new CityLayout { Columns = 2, Rows = 2, BlockSize = 300f, SpeedLimitKmh = 50f });
        var car = scene.AddCar(scene.Network.Arriving(1, 0, Heading.East)!, 5f);
        scene.Seconds(9);
        // Speed is in metres per second; 3.6 turns it into km/h.
        Assert.InRange(car.Speed * 3.6f, 42f, 51f);
        Assert.InRange(car.Transform.Position.Z, scene.Network.Arriving(1, 0, Heading.East)!.Start.Z - 0.4f, scene.Network.Arriving(1, 0, Heading.East)!.Start.Z + 0.4f);
    }

    [Fact]
    public void KeepsItsDistanceBehindAStoppedCarAndFollowsWhenItMoves()
    {
        using var scene = new TrafficScene(new CityLayout { Columns = 2, Rows = 2, BlockSize = 200f });
        var lane = scene.Network.Arriving(1, 0, Heading.East)!;
        var ahead = scene.AddCar(lane, 80f);
        ahead.Halted = true;
        var behind = scene.AddCar(lane, 10f);

        scene.Seconds(15);
        // Bumper to bumper: the rear of the car ahead less the front of the one behind.
        float gap = ahead.Transform.Position.X - ahead.HalfLength - (behind.Transform.Position.X + behind.HalfLength);
        Assert.InRange(gap, 1.5f, 5f);
        Assert.InRange(behind.Speed, -0.1f, 0.1f);

        ahead.Halted = false;
        scene.Seconds(4);
        Assert.True(behind.Speed > 2f, "the queue moves off");
        // For cars of equal length, centres one car length apart mean touching bumpers, so this
        // fails if the follower runs into the leader while both pull away.
        Assert.True(ahead.Transform.Position.X - behind.Transform.Position.X > ahead.HalfLength * 2f);
    }

    [Fact]
    public void StandsAtAStopSignBeforeCrossing()
    {
        // Stop signs face the streets along Z: northbound traffic stops at (1, 1).
        using var scene = new TrafficScene(new CityLayout { Columns = 3, Rows = 3, Junctions = [new JunctionInfo(1, 1, JunctionControl.Stop)] });
        var lane = scene.Network.Arriving(1, 1, Heading.North)!;
        Assert.Equal(ApproachKind.Stop, lane.Control.Kind);
        var car = scene.AddCar(lane, 30f);
        float line = scene.Network.StopLine(1, 1, Heading.North).Z;
        double still = 0;
        // Ends as soon as the car leaves its lane; the frame limit only keeps a car that never
        // goes from hanging the test.
        for (int frame = 0; frame < 60 * 20 && car.Lane == lane; frame++)
        {
            scene.Engine.Step(TrafficScene.Frame);
            if (MathF.Abs(car.Speed) < 0.3f && car.Transform.Position.Z - car.HalfLength > line - 3f)
                still += TrafficScene.Frame;
        }
        // Tells a car that drove on from a loop that ran out of frames.
        Assert.True(car.Lane!.IsConnector, "the car went on into the crossing");
        // Bounded on both sides: a car that only slows down at the sign fails, and so does one
        // that stands there too long.
        Assert.InRange(still, 1.4, 4.0);
    }

    [Theory]
    [InlineData(Turn.Straight)]
    [InlineData(Turn.Right)]
    [InlineData(Turn.Left)]
    public void FollowsItsLaneThroughACrossing(Turn turn)
    {
        using var scene = new TrafficScene(new CityLayout { Columns = 3, Rows = 3 });
        var lane = scene.Network.Arriving(1, 1, Heading.East)!;
        var car = scene.AddCar(lane, 20f);
        Lane through = null!;
        foreach (var way in lane.Next)
        {
            if (way.Turn == turn)
                through = way;
        }
        // Fixes the way through beforehand, so the car can't choose another turn.
        car.SetNext(through);
        var leaving = through.Next[0];
        bool wasThrough = false;
        float worstOffset = 0f, fastestInTurn = 0f;
        for (int frame = 0; frame < 60 * 15 && car.Lane != leaving; frame++)
        {
            scene.Engine.Step(TrafficScene.Frame);
            wasThrough |= car.Lane == through;
            if (car.Lane == through)
                fastestInTurn = MathF.Max(fastestInTurn, car.Speed);
            // Project gives the squared distance from the lane, hence the root below. It is taken
            // against whichever lane the car is on at that step, so the changeovers are covered
            // too.
            car.Lane!.Project(car.Transform.Position, out float off2);
            worstOffset = MathF.Max(worstOffset, MathF.Sqrt(off2));
        }
        Assert.True(wasThrough);
        Assert.Same(leaving, car.Lane);
        Assert.InRange(worstOffset, 0f, 1.2f);
        // A straight connector's SpeedCap is infinite, so the street's limit applies there; the
        // lower bound shows the car was really seen moving in the crossing.
        Assert.InRange(fastestInTurn, 1f, MathF.Min(through.SpeedCap, scene.Network.SpeedLimit) + 0.5f);
        Assert.False(car.NeedsRecycle);
        scene.Seconds(3);
        // The dot product of two unit directions is 1 when they agree; 0.98 allows about 11
        // degrees.
        Assert.InRange(Vector3.Dot(car.Transform.Forward, RoadNetwork.Direction(leaving.Heading)), 0.98f, 1.01f);
    }

    /// <summary>
    /// The player's centre is 70 m along the lane in both cases, but the rear is at 67.6 m for the
    /// 4.8 m car and at 61.25 m for the 17.5 m one. A driver that judged by the centre would pass
    /// the first case and hit the long vehicle.
    /// </summary>
    [Theory]
    [InlineData(4.8f)]
    [InlineData(17.5f)]
    public void StopsBehindThePlayersVehicle(float length)
    {
        using var scene = new TrafficScene(new CityLayout { Columns = 2, Rows = 2, BlockSize = 200f });
        var lane = scene.Network.Arriving(1, 0, Heading.East)!;
        var player = scene.AddPlayer(lane.PointAt(70f), Heading.East, new Vector3(2f, 1.5f, length)).Object;
        var car = scene.AddCar(lane, 10f);

        scene.Seconds(12);
        float gap = player.Transform.Position.X - length / 2 - (car.Transform.Position.X + car.HalfLength);
        Assert.InRange(gap, 1f, 5f);
        Assert.InRange(car.Speed, -0.1f, 0.1f);
    }

    [Fact]
    public void IsPushedAsideWhenHitAndFindsItsLaneAgain()
    {
        using var scene = new TrafficScene(new CityLayout { Columns = 2, Rows = 2, BlockSize = 300f });
        var lane = scene.Network.Arriving(1, 0, Heading.East)!;
        var car = scene.AddCar(lane, 60f, speed: 8f);
        scene.Seconds(0.5);
        // A heavy box comes in from the side, across the car's path.
        var ram = TrafficScene.CarModel("Ram");
        ram.GetBehaviour<RigidBody>()!.Mass = 3000f;
        // Starts 3 m ahead and 4 m to the side. At 9 m/s it needs under half a second to reach the
        // car's line, while the car drives on into its path, so the hit falls within the 0.6 s
        // below.
        ram.Transform.Position = car.Transform.Position + new Vector3(3f, 0.05f, -4f);
        ram.GetBehaviour<RigidBody>()!.Velocity = new Vector3(0f, 0f, 9f);
        float before = car.Transform.Position.Z;
        scene.Seconds(0.6);
        Assert.True(car.Transform.Position.Z - before > 0.3f, "the hit moved the car sideways");

        // Taken away so that it doesn't block the car's way back to its lane.
        ram.SetActive(false);
        scene.Seconds(8);
        car.Lane!.Project(car.Transform.Position, out float off2);
        Assert.InRange(MathF.Sqrt(off2), 0f, 0.5f);
        Assert.False(car.NeedsRecycle);
        // The up axis still points up, so the car has not been left tilted or on its side.
        Assert.InRange(car.Transform.Up.Y, 0.99f, 1.01f);
    }

    /// <summary>
    /// The counterpart of the push above: 12 m off is too far to drive back from, and the car has
    /// to report it through NeedsRecycle. Halted keeps it from driving on in the meantime.
    /// </summary>
    [Fact]
    public void ACarPushedFarOffItsLaneAsksToBeMoved()
    {
        using var scene = new TrafficScene(new CityLayout { Columns = 2, Rows = 2, BlockSize = 300f });
        var lane = scene.Network.Arriving(1, 0, Heading.East)!;
        var car = scene.AddCar(lane, 60f);
        car.Halted = true;
        scene.Seconds(0.5);
        car.Transform.Position += new Vector3(0f, 0f, 12f);
        scene.Seconds(4);
        Assert.True(car.NeedsRecycle);
    }

    [Fact]
    public void WheelsSpinWithTheSpeed()
    {
        using var scene = new TrafficScene(new CityLayout { Columns = 2, Rows = 2, BlockSize = 300f });
        var model = TrafficScene.CarModel();
        // The wheel joins the model before the TrafficCar does, so it is there whenever the car
        // looks for its wheels. That is why the car is built by hand here and not by AddCar.
        var wheel = new SceneObject("Wheel FL", model);
        wheel.Transform.LocalPosition = new Vector3(-0.8f, 0.34f, -1.3f);
        var car = model.AddBehaviour<TrafficCar>();
        car.Place(scene.Network, new LanePosition(scene.Network.Arriving(1, 0, Heading.East)!, 10f));
        scene.Seconds(3);
        Assert.NotEqual(Quaternion.Identity, wheel.Transform.LocalRotation);
        // The wheel must turn about its own centre and not wander from its mount.
        Assert.Equal(new Vector3(-0.8f, 0.34f, -1.3f), wheel.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(JunctionControl.Yield)]
    [InlineData(JunctionControl.Stop)]
    public void TheMinorRoadLetsTheCrossTrafficThroughFirst(JunctionControl control)
    {
        using var scene = new TrafficScene(new CityLayout { Columns = 3, Rows = 3, Junctions = [new JunctionInfo(1, 1, control)] });
        var minor = scene.Network.Arriving(1, 1, Heading.North)!;
        var major = scene.Network.Arriving(1, 1, Heading.East)!;
        var waiting = scene.AddCar(minor, minor.Length - 8f);
        // 45 m at 12 m/s is a little under four seconds, so the minor road's car, 8 m from its
        // line, gets there first and has to wait.
        var passing = scene.AddCar(major, major.Length - 45f, speed: 12f);
        passing.SetNext(major.Next[0]);
        var beyond = major.Next[0].Next[0];

        bool passedFirst = false;
        // The loop ends on the step in which the waiting car leaves its lane, so passedFirst can
        // only be true if the other car had reached the street beyond by then.
        for (int frame = 0; frame < 60 * 15 && waiting.Lane == minor; frame++)
        {
            scene.Engine.Step(TrafficScene.Frame);
            passedFirst |= passing.Lane == beyond;
        }
        Assert.True(waiting.Lane!.IsConnector, "the minor road's car went on in the end");
        Assert.True(passedFirst, "the car on the priority road was through the crossing before the other went in");
    }

    // A car at its give-way line used to wait for traffic only, and pulled out into the player
    // already in the crossing (here standing in the oncoming half, off the car's own path).
    [Theory]
    [InlineData(JunctionControl.Uncontrolled, Heading.East)]
    [InlineData(JunctionControl.Yield, Heading.North)]
    public void WaitsAtItsLineWhileThePlayersVehicleIsInTheCrossing(JunctionControl control, Heading arriving)
    {
        var junctions = control == JunctionControl.Uncontrolled ? Array.Empty<JunctionInfo>() : [new JunctionInfo(1, 1, control)];
        using var scene = new TrafficScene(new CityLayout { Columns = 3, Rows = 3, Junctions = junctions });
        var lane = scene.Network.Arriving(1, 1, arriving)!;
        var straight = lane.Next.First(l => l.Turn == Turn.Straight);
        var layout = scene.Network.Layout;
        // The player faces the car from the oncoming side, not from its right, so the rule of
        // giving way to the right alone would not hold the car back.
        var player = scene.AddPlayer(layout.CrossingPosition(1, 1) - RoadNetwork.RightOf(arriving) * (layout.HalfRoadWidth * 0.5f),
            RoadNetwork.Reverse(arriving), new Vector3(2f, 1.5f, 4.8f)).Object;
        var car = scene.AddCar(lane, lane.Length - 30f);
        car.SetNext(straight);

        scene.Seconds(10);
        Assert.Equal(lane, car.Lane);
        Assert.True(car.IsWaitingAtLine, "the car waits at its line");
        Assert.InRange(car.Speed, -0.1f, 0.1f);

        // With the player gone the car has to set off by itself, which shows that the player was
        // what held it.
        player.SetActive(false);
        scene.Seconds(4);
        Assert.NotEqual(lane, car.Lane);
        Assert.Equal(0, scene.Engine.ExceptionCount);
    }
}
