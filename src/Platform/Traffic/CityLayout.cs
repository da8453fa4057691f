using System.Numerics;

namespace DrivingSchool.Platform.Traffic;

/// <summary>How a crossing of two streets is controlled.</summary>
public enum JunctionControl
{
    /// <summary>No signs, no lights: give way to the right.</summary>
    Uncontrolled,
    /// <summary>Traffic lights on every approach.</summary>
    Signals,
    /// <summary>Stop lines on the approaches of the minor street (the one running along Z).</summary>
    Stop,
    /// <summary>Give-way lines on the approaches of the minor street.</summary>
    Yield,
}

/// <summary>One crossing of the grid, by its column (street along Z) and row (street along X).</summary>
public sealed record JunctionInfo(int Column, int Row, JunctionControl Control);

/// <summary>
/// A stretch of street between two neighbouring crossings that is not built, by the crossing it
/// starts at and the direction it leaves in: "east" (+X) or "south" (+Z). Missing stretches make
/// T junctions, corners and dead ends.
/// </summary>
public sealed record MissingStreet(int Column, int Row, string Towards);

/// <summary>
/// The road grid of the city: the part of the city file that both the city builder (kerbs, lines,
/// signs) and the traffic (lanes, turns, lights) read, so they always agree.
/// </summary>
/// <remarks>
/// Street centre lines run along Z at x = <see cref="OriginX"/> + column × <see cref="BlockSize"/>
/// and along X at z = <see cref="OriginZ"/> + row × <see cref="BlockSize"/>; crossing (c, r) is
/// where they meet. Every street is two-way with <see cref="LanesPerDirection"/> lanes each way and
/// traffic keeps right: a lane's centre lies (k + ½) × <see cref="LaneWidth"/> to the right of the
/// centre line, seen in its direction of travel, for lane k = 0 (innermost) up.
/// </remarks>
public sealed class CityLayout
{
    public int Columns { get; init; } = 5;

    public int Rows { get; init; } = 5;

    /// <summary>Distance between neighbouring street centre lines, metres.</summary>
    public float BlockSize { get; init; } = 90f;

    public float LaneWidth { get; init; } = 3.6f;

    public int LanesPerDirection { get; init; } = 1;

    public float SidewalkWidth { get; init; } = 3f;

    public float OriginX { get; init; }

    public float OriginZ { get; init; }

    /// <summary>Crossings that are not <see cref="JunctionControl.Uncontrolled"/>.</summary>
    public IReadOnlyList<JunctionInfo> Junctions { get; init; } = [];

    public IReadOnlyList<MissingStreet> Missing { get; init; } = [];

    /// <summary>Speed limit on every street, km/h.</summary>
    public float SpeedLimitKmh { get; init; } = 50f;

    /// <summary>Half the width of the carriageway from centre line to kerb.</summary>
    public float HalfRoadWidth => LanesPerDirection * LaneWidth;

    public Vector3 CrossingPosition(int column, int row) => new(OriginX + column * BlockSize, 0f, OriginZ + row * BlockSize);

    public JunctionControl ControlAt(int column, int row)
    {
        foreach (var j in Junctions)
        {
            if (j.Column == column && j.Row == row)
                return j.Control;
        }
        return JunctionControl.Uncontrolled;
    }

    /// <summary>Is the street from crossing (c, r) to (c + 1, r) built?</summary>
    public bool HasStreetEast(int column, int row) =>
        column >= 0 && column < Columns - 1 && row >= 0 && row < Rows && !IsMissing(column, row, "east");

    /// <summary>Is the street from crossing (c, r) to (c, r + 1) built?</summary>
    public bool HasStreetSouth(int column, int row) =>
        column >= 0 && column < Columns && row >= 0 && row < Rows - 1 && !IsMissing(column, row, "south");

    /// <summary>How many streets meet at a crossing: 4 a crossroads, 3 a T junction, 2 a corner or straight.</summary>
    public int StreetsAt(int column, int row) =>
        (HasStreetEast(column, row) ? 1 : 0) + (HasStreetEast(column - 1, row) ? 1 : 0) +
        (HasStreetSouth(column, row) ? 1 : 0) + (HasStreetSouth(column, row - 1) ? 1 : 0);

    /// <summary>A layout that cannot be built: returns what is wrong, or null.</summary>
    public string? Validate()
    {
        if (Columns < 2 || Rows < 2)
            return "the grid needs at least 2 columns and 2 rows";
        if (BlockSize < 4 * HalfRoadWidth + 2 * SidewalkWidth)
            return "blocks are too small for the road width";
        if (LaneWidth < 2.5f || LanesPerDirection is < 1 or > 3)
            return "lanes must be at least 2.5 m wide and 1 to 3 each way";
        foreach (var j in Junctions)
        {
            if (j.Column < 0 || j.Column >= Columns || j.Row < 0 || j.Row >= Rows)
                return $"junction ({j.Column}, {j.Row}) lies outside the grid";
        }
        foreach (var m in Missing)
        {
            if (m.Column < 0 || m.Column >= Columns || m.Row < 0 || m.Row >= Rows)
                return $"missing street ({m.Column}, {m.Row}) lies outside the grid";
            if (m.Towards is not ("east" or "south"))
                return $"missing street ({m.Column}, {m.Row}) must go \"east\" or \"south\", not \"{m.Towards}\"";
        }
        return null;
    }

    bool IsMissing(int column, int row, string towards)
    {
        // Indexed, not foreach: asked every step by the examiner, and a list's enumerator behind the interface is an allocation.
        for (int i = 0; i < Missing.Count; i++)
        {
            var m = Missing[i];
            if (m.Column == column && m.Row == row && m.Towards == towards)
                return true;
        }
        return false;
    }
}
