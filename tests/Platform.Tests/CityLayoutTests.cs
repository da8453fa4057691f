/*
 * Checks how a grid layout counts the streets at a junction and refuses junctions off the grid.
 */
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests;

public sealed class CityLayoutTests
{
    [Fact]
    public void MissingStreetsTurnCrossroadsIntoTJunctions()
    {
        var layout = new CityLayout { Columns = 3, Rows = 3, Missing = [new MissingStreet(1, 0, "south")] };
        Assert.Null(layout.Validate());
        // The centre of a 3 by 3 grid would have four streets; the missing one leaves three.
        Assert.Equal(4, layout.StreetsAt(1, 1) + 1);
        Assert.Equal(2, layout.StreetsAt(0, 0));
        Assert.Equal(2, layout.StreetsAt(1, 0));
        Assert.False(layout.HasStreetEast(2, 0));
    }

    [Fact]
    public void JunctionsOutsideTheGridAreRejected()
    {
        // Columns run from 0 to 1 here, so column 2 is the first one outside.
        var layout = new CityLayout { Columns = 2, Rows = 2, Junctions = [new JunctionInfo(2, 0, JunctionControl.Signals)] };
        Assert.Contains("outside the grid", layout.Validate());
    }
}
