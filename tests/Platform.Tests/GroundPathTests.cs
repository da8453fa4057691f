namespace DrivingSchool.Platform.Tests;

public sealed class GroundPathTests
{
    // East 10 m, then north 10 m: a right-angle bend at (10, 0, 0).
    static readonly GroundPath Bent = new([Vector3.Zero, new(10f, 0f, 0f), new(10f, 0f, -10f)]);

    [Theory]
    [InlineData(5f, 0f, 2f, 5f, 4f)]      // beside the first leg
    [InlineData(5f, 7f, 2f, 5f, 4f)]      // height does not count
    [InlineData(12f, 0f, -4f, 14f, 4f)]   // beside the second leg
    [InlineData(12f, 0f, 2f, 10f, 8f)]    // outside the bend: the corner itself
    [InlineData(8f, 0f, -1f, 8f, 1f)]     // inside the bend, nearer the first leg
    [InlineData(9f, 0f, -3f, 13f, 1f)]    // inside the bend, nearer the second leg
    [InlineData(-3f, 0f, 1f, 0f, 10f)]    // before the start
    [InlineData(10f, 0f, -14f, 20f, 16f)] // past the end
    public void ProjectsOntoTheNearestSegment(float x, float y, float z, float along, float distanceSquared)
    {
        float at = Bent.Project(new Vector3(x, y, z), out float d2);
        Assert.Equal(along, at, 4);
        Assert.Equal(distanceSquared, d2, 4);
    }

    [Theory]
    [InlineData(-5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(15f, 10f, -5f)]
    [InlineData(20f, 10f, -10f)]
    [InlineData(35f, 10f, -10f)]
    public void PointsAlongStayBetweenTheEnds(float distance, float x, float z)
    {
        var p = Bent.PointAt(distance);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(z, p.Z, 4);
        Assert.Equal(20f, Bent.Length);
    }

    [Fact]
    public void DirectionsFollowTheSegments()
    {
        Assert.Equal(Axes.Right, Bent.DirectionAt(-1f));
        Assert.Equal(Axes.Right, Bent.DirectionAt(9.9f));
        Assert.Equal(Axes.Forward, Bent.DirectionAt(10f));
        Assert.Equal(Axes.Forward, Bent.DirectionAt(50f));
    }

    [Fact]
    public void RepeatedPointsGiveNoNaN()
    {
        var a = new Vector3(2f, 0f, 3f);
        var path = new GroundPath([a, a, a + Axes.Right * 4f]);
        Assert.Equal(4f, path.Length);
        Assert.Equal(a, path.PointAt(0f));
        Assert.Equal(Axes.Right, path.DirectionAt(0f));
        Assert.Equal(Axes.Forward, path.SegmentDirection(0));
        Assert.Equal(0f, path.Project(a + Axes.Up, out float d2));
        Assert.Equal(0f, d2);

        var point = new GroundPath([a, a]);
        Assert.Equal(a, point.PointAt(1f));
        Assert.Equal(0f, point.Project(a + Axes.Right * 3f, out d2));
        Assert.Equal(9f, d2, 4);
    }

    // A hairpin: east 20 m, north 4 m, back west 20 m; (5, -1.5) lies 1.5 m from the way out and 2.5 m from the way back.
    static readonly GroundPath Hairpin = new([Vector3.Zero, new(20f, 0f, 0f), new(20f, 0f, -4f), new(0f, 0f, -4f)]);
    static readonly Vector3 BetweenLegs = new(5f, 0f, -1.5f);

    [Fact]
    public void TheSearchWindowKeepsToItsPartOfTheLine()
    {
        Assert.Equal(5f, Hairpin.Project(BetweenLegs, out float d2), 4);
        Assert.Equal(2.25f, d2, 4);

        // Near the way back, the segment before and the two after: the way out is not searched.
        Assert.Equal(39f, Hairpin.ProjectNear(BetweenLegs, 38f, out d2), 4);
        Assert.Equal(6.25f, d2, 4);
        Assert.Equal(5f, Hairpin.ProjectNear(BetweenLegs, 0f, out _), 4);

        Assert.Equal(39f, Hairpin.ProjectAhead(BetweenLegs, 25f, 15f, out d2), 4);
        Assert.Equal(6.25f, d2, 4);
        Assert.Equal(5f, Hairpin.ProjectAhead(BetweenLegs, 0f, 5f, out _), 4);
        Assert.Equal(5f, Hairpin.ProjectAhead(BetweenLegs, 0f, float.PositiveInfinity, out _), 4);
    }

    [Fact]
    public void AnEmptyWindowAnswersItsStartAtNoDistance()
    {
        Assert.Equal(-10f, Hairpin.ProjectAhead(BetweenLegs, -10f, 5f, out float d2));
        Assert.Equal(float.PositiveInfinity, d2);
    }

    [Fact]
    public void BadInputIsRefused()
    {
        Assert.Throws<ArgumentException>(() => new GroundPath([Vector3.Zero]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Hairpin.ProjectOnSegments(BetweenLegs, 0, 3, 0f, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => Hairpin.ProjectOnSegments(BetweenLegs, -1, 1, 0f, out _));
    }
}
