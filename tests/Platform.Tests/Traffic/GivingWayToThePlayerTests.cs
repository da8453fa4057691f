using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests.Traffic;

/// <summary>
/// The traffic lets the player's vehicle through as it would one of its own cars: a car that has to
/// wait at a crossing does not go in front of the player coming with the right of way, judged by the
/// player's speed and whole body, and goes when the player is far or standing.
/// </summary>
public sealed class GivingWayToThePlayerTests
{
    /// <summary>Who has to wait for whom at crossing (1, 1), and which way the car goes.</summary>
    public enum Meeting
    {
        /// <summary>The car goes straight on from a give-way sign; the player comes along the priority road from the left.</summary>
        PriorityRoad,
        /// <summary>No signs; the car goes straight on, the player comes from the right.</summary>
        FromTheRight,
        /// <summary>The car turns left off the priority road; the player comes the other way.</summary>
        Oncoming,
        /// <summary>Two lanes each way: the car turns right from a give-way sign into the outer lane, the player drives the inner one of that side.</summary>
        BesideOnTwoLanes,
    }

    const bool LetsThrough = true, GoesFirst = false;

    public static TheoryData<Meeting, float, float, float, bool> Meetings => new()
    {
        // meeting, the player's km/h, metres from the crossing's centre, its length, what the car does
        { Meeting.PriorityRoad, 30f, 25f, 4.4f, LetsThrough },
        { Meeting.PriorityRoad, 30f, 40f, 4.4f, LetsThrough },
        { Meeting.PriorityRoad, 50f, 30f, 4.4f, LetsThrough },
        { Meeting.PriorityRoad, 50f, 60f, 4.4f, LetsThrough },
        { Meeting.PriorityRoad, 30f, 100f, 4.4f, GoesFirst },
        { Meeting.PriorityRoad, 50f, 120f, 4.4f, GoesFirst },
        { Meeting.PriorityRoad, 0f, 40f, 4.4f, GoesFirst },
        { Meeting.PriorityRoad, 30f, 40f, 12f, LetsThrough },
        { Meeting.PriorityRoad, 50f, 60f, 12f, LetsThrough },
        // A bus crawling through still fills the crossing well after its middle has left it.
        { Meeting.PriorityRoad, 5f, 20f, 12f, LetsThrough },
        { Meeting.FromTheRight, 50f, 50f, 4.4f, LetsThrough },
        { Meeting.FromTheRight, 50f, 120f, 4.4f, GoesFirst },
        { Meeting.Oncoming, 50f, 60f, 4.4f, LetsThrough },
        { Meeting.Oncoming, 30f, 100f, 4.4f, GoesFirst },
        { Meeting.BesideOnTwoLanes, 50f, 60f, 4.4f, LetsThrough },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void ACarAtItsLineLetsThePlayerThroughOrGoesFirstWithRoomToSpare(Meeting meeting, float kmh, float metres, float length, bool letsThrough)
    {
        bool twoLanes = meeting == Meeting.BesideOnTwoLanes;
        var control = meeting == Meeting.FromTheRight ? JunctionControl.Uncontrolled : JunctionControl.Yield;
        using var scene = new TrafficScene(new CityLayout
        {
            Columns = 3,
            Rows = 3,
            BlockSize = 200f,
            LanesPerDirection = twoLanes ? 2 : 1,
            Junctions = control == JunctionControl.Uncontrolled ? [] : [new JunctionInfo(1, 1, control)],
        });
        var (arriving, laneIndex, turn, heading, playerLane) = meeting switch
        {
            Meeting.PriorityRoad => (Heading.North, 0, Turn.Straight, Heading.East, 0),
            Meeting.FromTheRight => (Heading.North, 0, Turn.Straight, Heading.West, 0),
            Meeting.Oncoming => (Heading.East, 0, Turn.Left, Heading.West, 0),
            _ => (Heading.North, 1, Turn.Right, Heading.East, 0),
        };
        var lane = scene.Network.Arriving(1, 1, arriving, laneIndex)!;
        var car = scene.AddCar(lane, lane.Length - 2.6f);
        car.SetNext(lane.Next.First(l => l.Turn == turn));
        // Held at its line until the player comes into view, then let go.
        car.Halted = true;
        scene.Seconds(1);
        var layout = scene.Network.Layout;
        var crossing = layout.CrossingPosition(1, 1);
        var way = RoadNetwork.Direction(heading);
        var start = crossing - way * metres + RoadNetwork.RightOf(heading) * ((playerLane + 0.5f) * layout.LaneWidth);
        var player = scene.AddDrivingPlayer(start, heading, kmh, new Vector3(length > 6f ? 2.5f : 1.9f, 1.5f, length));
        car.Halted = false;

        double t = 0, entered = double.NaN, arrived = double.NaN, cleared = double.NaN;
        bool touched = false;
        float half = layout.HalfRoadWidth;
        while (t < 30 && (double.IsNaN(entered) || (letsThrough && double.IsNaN(cleared))))
        {
            scene.Engine.Step(TrafficScene.Frame);
            t += TrafficScene.Frame;
            touched |= player.Touches(car);
            if (double.IsNaN(entered) && car.Lane != lane)
                entered = t;
            float along = Vector3.Dot(player.Position - crossing, way);
            if (double.IsNaN(arrived) && along + player.HalfLength > -half)
                arrived = t;
            if (double.IsNaN(cleared) && along - player.HalfLength > half)
                cleared = t;
        }
        scene.Seconds(4);
        touched |= player.Touches(car);

        Assert.False(double.IsNaN(entered), "the car went on in the end");
        if (letsThrough)
            Assert.True(entered > cleared, $"the car went in at {entered:0.0} s, before the player's vehicle was through at {cleared:0.0} s");
        else
            Assert.True(double.IsNaN(arrived) || entered < arrived - 3.0, $"the car went in at {entered:0.0} s, the player reached the crossing at {arrived:0.0} s");
        Assert.False(touched, "the car and the player's vehicle never touched");
        Assert.Equal(0, scene.Engine.ExceptionCount);
    }

    // A long vehicle standing across the lane, its middle beside the lane (backing out of a drive),
    // used to be judged by its width alone there: the car drove into its end.
    [Theory]
    [InlineData(4.4f, 1.5f)]
    [InlineData(12f, 4.5f)]
    public void StopsShortOfThePlayersVehicleStandingAcrossItsLane(float length, float offset)
    {
        using var scene = new TrafficScene(new CityLayout { Columns = 2, Rows = 2, BlockSize = 200f });
        var lane = scene.Network.Arriving(1, 0, Heading.East)!;
        var size = new Vector3(length > 6f ? 2.5f : 1.9f, 1.5f, length);
        var player = scene.AddPlayer(lane.PointAt(70f) + RoadNetwork.RightOf(Heading.East) * offset, Heading.North, size);
        var car = scene.AddCar(lane, 10f);

        scene.Seconds(12);
        float gap = player.Transform.Position.X - size.X / 2f - (car.Transform.Position.X + car.HalfLength);
        Assert.InRange(gap, 1f, 5f);
        Assert.InRange(car.Speed, -0.1f, 0.1f);
    }
}
