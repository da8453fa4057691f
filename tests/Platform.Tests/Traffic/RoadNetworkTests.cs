/*
 * Checks the lane graph that RoadNetwork builds from a CityLayout: the street lanes, the
 * connectors that join them inside crossings, the control on each approach, and the lookups by
 * place. An arriving street lane lists its ways through the crossing in Next, and a connector's
 * Next[0] is the street lane it leads into, so the tests walk the graph by those links. Every test
 * makes its own network, and no car drives here; only the signal test needs an engine and scene
 * objects.
 */
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests.Traffic;

public sealed class RoadNetworkTests
{
    // Crossing (1, 1) loses its street to the north: a T junction open to the east, west and south.
    static CityLayout TLayout(int lanes = 1) => new()
    {
        Columns = 3,
        Rows = 3,
        LanesPerDirection = lanes,
        Missing = [new MissingStreet(1, 0, "south")],
        Junctions = [new JunctionInfo(1, 1, JunctionControl.Stop), new JunctionInfo(2, 2, JunctionControl.Signals)],
    };

    /// <summary>
    /// Three by three crossings have 12 streets between them, and TLayout takes one away. The 11
    /// left carry lanes both ways, so one lane per direction gives 11 * 2 = 22, and three give 66.
    /// </summary>
    [Theory]
    [InlineData(1, 22, 1)]
    [InlineData(2, 44, 2)]
    [InlineData(3, 66, 3)]
    public void EveryStreetHasItsLanesEachWay(int lanesPerDirection, int streetLanes, int arrivingEastAtCentre)
    {
        var network = new RoadNetwork(TLayout(lanesPerDirection));
        Assert.Equal(streetLanes, network.StreetLanes.Count);
        int arriving = 0;
        for (int k = 0; k < lanesPerDirection; k++)
            arriving += network.Arriving(1, 1, Heading.East, k) is null ? 0 : 1;
        Assert.Equal(arrivingEastAtCentre, arriving);
        // Null here comes from the grid's edge, as no street reaches row 0 from the north; the
        // next line gets it from the missing street.
        Assert.Null(network.Arriving(1, 0, Heading.South));
        Assert.Null(network.Leaving(1, 1, Heading.North));
    }

    /// <summary>
    /// Lane 0 lies next to the centre line and higher indices lie further out: with two lanes,
    /// index 1 runs 1.5 lane widths to the right. The offset is measured across the street, so it
    /// makes no difference which of the street's two crossings the lane names.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void LanesKeepToTheRightOfTheCentreLine(int lanesPerDirection)
    {
        var layout = TLayout(lanesPerDirection);
        var network = new RoadNetwork(layout);
        foreach (var lane in network.StreetLanes)
        {
            var crossing = layout.CrossingPosition(lane.Column, lane.Row);
            var mid = lane.PointAt(lane.Length / 2f);
            float offset = Vector3.Dot(mid - crossing, RoadNetwork.RightOf(lane.Heading));
            Assert.Equal((lane.Index + 0.5f) * layout.LaneWidth, offset, 3);
            Assert.True(Vector3.Dot(lane.End - lane.Start, RoadNetwork.Direction(lane.Heading)) > 0f, $"{lane} runs its own way");
        }
    }

    [Fact]
    public void TJunctionHasNoTurnIntoTheMissingStreet()
    {
        var network = new RoadNetwork(TLayout());
        var fromWest = network.Arriving(1, 1, Heading.East)!;
        var fromSouth = network.Arriving(1, 1, Heading.North)!;
        Assert.Equal([Turn.Straight, Turn.Right], Turns(fromWest));
        Assert.Equal([Turn.Right, Turn.Left], Turns(fromSouth));
        // Looks at the connectors themselves as well, so one into the missing street is caught
        // whichever approach it starts from.
        foreach (var lane in network.Lanes)
        {
            if (lane.IsConnector && lane.Column == 1 && lane.Row == 1)
                Assert.NotEqual(Heading.North, lane.Next[0].Heading);
        }
        // The stem of the T gives way; the through road has priority.
        Assert.Equal(ApproachKind.Stop, fromSouth.Control.Kind);
        Assert.Equal(ApproachKind.Priority, fromWest.Control.Kind);
    }

    [Fact]
    public void ConnectorsJoinTheLanesTheyLinkWithoutUTurns()
    {
        var network = new RoadNetwork(TLayout(2));
        // Crossing (1, 2) has no entry in the layout's Junctions, which leaves it to the
        // give-way-to-the-right rule.
        var crossing = network.Arriving(1, 2, Heading.East, 0)!;
        Assert.Equal(ApproachKind.GiveWayToRight, crossing.Control.Kind);
        int connectors = 0;
        foreach (var lane in network.Lanes)
        {
            if (!lane.IsConnector)
                continue;
            connectors++;
            // The ends must match exactly, since a gap would make a car jump sideways where it
            // changes lanes.
            Assert.Equal(lane.From!.End, lane.Start);
            Assert.Equal(lane.Next[0].Start, lane.End);
            Assert.NotEqual(RoadNetwork.Reverse(lane.Heading), lane.Next[0].Heading);
            // Going straight puts no cap of its own on the speed, so callers have to take the
            // lower of this and the street's limit.
            if (lane.Turn == Turn.Straight)
                Assert.Equal(float.PositiveInfinity, lane.SpeedCap);
            else
                Assert.InRange(lane.SpeedCap, 2f, 8f);
        }
        // Without this the test would pass on a network that has no connectors at all.
        Assert.True(connectors > 0);
    }

    [Fact]
    public void WithTwoLanesTurnsLeaveFromTheMatchingLane()
    {
        var network = new RoadNetwork(new CityLayout { Columns = 3, Rows = 3, LanesPerDirection = 2 });
        Assert.Equal([Turn.Straight, Turn.Left], Turns(network.Arriving(1, 1, Heading.North, 0)!));
        Assert.Equal([Turn.Straight, Turn.Right], Turns(network.Arriving(1, 1, Heading.North, 1)!));
        // Next[1] is the turn in both lists above: the left turn must end in the inner lane and
        // the right turn in the outer one.
        Assert.Equal(0, network.Arriving(1, 1, Heading.North, 0)!.Next[1].Next[0].Index);
        Assert.Equal(1, network.Arriving(1, 1, Heading.North, 1)!.Next[1].Next[0].Index);
    }

    [Fact]
    public void RightTurnsStayOnTheRightAndLeftTurnsCrossTheCentre()
    {
        var layout = new CityLayout { Columns = 3, Rows = 3 };
        var network = new RoadNetwork(layout);
        var centre = layout.CrossingPosition(1, 1);
        foreach (var connector in network.Arriving(1, 1, Heading.North)!.Next)
        {
            var mid = connector.PointAt(connector.Length / 2f);
            // Northbound traffic has Axes.Right on its right-hand side and enters half a lane
            // width right of the centre, which is the mark a right turn must stay outside.
            float side = Vector3.Dot(mid - centre, Axes.Right);
            if (connector.Turn == Turn.Right)
                Assert.True(side > layout.LaneWidth / 2f, "a right turn hugs the near kerb");
            if (connector.Turn == Turn.Left)
                Assert.True(side < 0f, "a left turn sweeps past the centre");
        }
    }

    [Fact]
    public void SignalledApproachesFindTheirControllers()
    {
        using var engine = new GameEngine();
        var network = new RoadNetwork(TLayout());
        var approach = network.Arriving(2, 2, Heading.South)!.Control;
        Assert.Equal(ApproachKind.Signal, approach.Kind);
        // The network is built before any controller exists, so the signal has to be looked up
        // when it is read. A missing one gives null, not an error.
        Assert.Null(approach.Signal);
        var light = new SceneObject("Signal S").AddBehaviour<TrafficLightController>();
        light.Column = 2;
        light.Row = 2;
        light.Heading = Heading.South;
        Assert.Same(light, approach.Signal);
        // Same crossing, other approach: the heading has to match too.
        Assert.Null(network.Arriving(2, 2, Heading.East)!.Control.Signal);
        light.Object.SetActive(false);
        Assert.Null(approach.Signal);
    }

    [Fact]
    public void RandomPlacesLieInTheAskedRingAndNearestFindsTheLane()
    {
        var layout = new CityLayout { Columns = 4, Rows = 4 };
        var network = new RoadNetwork(layout);
        // The fixed seed makes every run draw the same places.
        var random = new Random(7);
        var around = layout.CrossingPosition(1, 1);
        for (int i = 0; i < 50; i++)
        {
            Assert.True(network.TryRandomPosition(around, 40f, 120f, random, out var place));
            var flat = place.Point - around;
            flat.Y = 0f;
            Assert.InRange(flat.Length(), 40f, 120f);
            // The nudge goes across the lane, so the nearest lane and the distance along it should
            // both stay as they were.
            var nearest = network.Nearest(place.Point + RoadNetwork.RightOf(place.Lane.Heading) * 0.4f, streetsOnly: true);
            Assert.Same(place.Lane, nearest.Lane);
            Assert.Equal(place.Distance, nearest.Distance, 2);
        }
        Assert.False(network.TryRandomPosition(around, 1000f, 2000f, random, out _));
        // A ring with its bounds swapped is a caller's mistake and throws, unlike a ring with no
        // street in it, which returns false.
        Assert.Throws<ArgumentOutOfRangeException>(() => network.TryRandomPosition(around, 50f, 10f, random, out _));
    }

    [Fact]
    public void AnUndrivableLayoutIsRefused()
    {
        var error = Assert.Throws<ArgumentException>(() => new RoadNetwork(new CityLayout { Columns = 1 }));
        Assert.Contains("at least 2 columns", error.Message);
    }

    /// <summary>
    /// Keeps the order of Next, so the comparisons above check the order of the turns as well as
    /// which ones there are.
    /// </summary>
    static Turn[] Turns(Lane lane)
    {
        var turns = new Turn[lane.Next.Count];
        for (int i = 0; i < turns.Length; i++)
            turns[i] = lane.Next[i].Turn;
        return turns;
    }
}
