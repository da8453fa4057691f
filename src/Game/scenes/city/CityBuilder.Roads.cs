/*
 * Lays the street grid: asphalt, paint and ground colliders. BuildRoads visits each crossing and
 * handles just the gaps to its east and south, so each gap is dealt with once, either as a Street
 * or, where none exists, as a raised strip from FillMissing. Street paints its own stretch and
 * calls StopLine for both ends. Geometry goes to the batch picked by its centre and colliders to
 * the ground object, which Run creates first.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.pictures;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.scenes.city;

public sealed partial class CityBuilder
{
    const float PaintHeight = 0.02f;
    const float DashLength = 3f;
    const float DashGap = 5f;

    /// <summary>Crossing squares and street stretches: asphalt, paint and one ground box each.</summary>
    void BuildRoads()
    {
        for (int c = 0; c < _roads.Columns; c++)
        {
            for (int r = 0; r < _roads.Rows; r++)
            {
                var x = Crossing(c, r);
                if (_roads.StreetsAt(c, r) > 0)
                {
                    Flat(_batches.At(x, CityLayer.Ground), x.X - _halfRoad, x.Z - _halfRoad, x.X + _halfRoad, x.Z + _halfRoad, 0f, CityPalette.Asphalt);
                    GroundBox(x.X - _halfRoad, x.Z - _halfRoad, x.X + _halfRoad, x.Z + _halfRoad, 0f);
                }
                if (_roads.HasStreetEast(c, r))
                    Street(c, r, Heading.East);
                else if (c < _roads.Columns - 1)
                    FillMissing(x + Axes.Right * (_block / 2), Axes.Right);
                if (_roads.HasStreetSouth(c, r))
                    Street(c, r, Heading.South);
                else if (r < _roads.Rows - 1)
                    FillMissing(x - Axes.Forward * (_block / 2), -Axes.Forward);
            }
        }
    }

    /// <summary>The stretch from crossing (c, r) to its neighbour going east or south.</summary>
    void Street(int column, int row, Heading towards)
    {
        var dir = RoadNetwork.Direction(towards);
        var side = RoadNetwork.RightOf(towards);
        var start = Crossing(column, row);
        var mid = start + dir * (_block / 2);
        var ground = _batches.At(mid, CityLayer.Ground);
        // Half a road width is taken off at each end because the crossing squares cover it: a 100
        // m block with a half width of 7 leaves 86 m.
        float length = _block - 2 * _halfRoad;
        Strip(ground, mid, dir, length, 2 * _halfRoad, CityPalette.Asphalt);
        var a = mid - dir * (length / 2) - side * _halfRoad;
        var z = mid + dir * (length / 2) + side * _halfRoad;
        GroundBox(a.X, a.Z, z.X, z.Z, 0f);

        // Paint between the stop lines: the double solid yellow centre line, dashed white lines
        // between lanes of one direction, solid white edge lines.
        float paint = length - 2 * RoadNetwork.StopLineSetback;
        var lift = Axes.Up * PaintHeight;
        Strip(ground, mid + side * 0.15f + lift, dir, paint, 0.12f, CityPalette.Yellow);
        Strip(ground, mid - side * 0.15f + lift, dir, paint, 0.12f, CityPalette.Yellow);
        for (int k = 1; k < _roads.LanesPerDirection; k++)
        {
            // s is a dash's start measured from the middle, and a dash is laid only if it fits
            // whole. For 40 m of paint the starts are -17.5, -9.5, -1.5, 6.5 and 14.5, leaving 2.5
            // m at both ends.
            for (float s = -paint / 2 + DashGap / 2; s + DashLength <= paint / 2; s += DashLength + DashGap)
            {
                foreach (int sign in (ReadOnlySpan<int>)[-1, 1])
                    Strip(ground, mid + dir * (s + DashLength / 2) + side * (sign * k * _roads.LaneWidth) + lift, dir, DashLength, 0.12f, CityPalette.Paint);
            }
        }
        // Edge lines use the whole length, so they run past the stop lines to the crossing
        // squares.
        foreach (int sign in (ReadOnlySpan<int>)[-1, 1])
            Strip(ground, mid + side * (sign * (_halfRoad - 0.3f)) + lift, dir, length, 0.12f, CityPalette.Paint);

        // Stop lines where the crossing is signalled, or where the minor street stops or yields.
        var (ec, er) = towards == Heading.East ? (column + 1, row) : (column, row + 1);
        // Traffic reaches the far crossing in the heading of this stretch, but the near one in the
        // reverse heading.
        StopLine(ec, er, towards, ground);
        StopLine(column, row, RoadNetwork.Reverse(towards), ground);
    }

    void StopLine(int column, int row, Heading heading, MeshBuilder ground)
    {
        var control = _roads.ControlAt(column, row);
        bool minor = heading is Heading.North or Heading.South;
        // Signals give a line on all approaches; Stop and Yield only on the north and south ones,
        // which count as minor. Crossings of fewer than three streets and uncontrolled ones get
        // none.
        if (_roads.StreetsAt(column, row) < 3 || control == JunctionControl.Uncontrolled || (control != JunctionControl.Signals && !minor))
            return;
        var dir = RoadNetwork.Direction(heading);
        var right = RoadNetwork.RightOf(heading);
        // Centre of the right-hand half of the road, set back from the crossing square.
        // BuildJunctions computes the same ground point for its zones and signals, so change both
        // together.
        var line = Crossing(column, row) - dir * (_halfRoad + RoadNetwork.StopLineSetback) + right * (_halfRoad / 2) + Axes.Up * PaintHeight;
        if (control == JunctionControl.Yield)
        {
            // Give way: a dashed line and a painted triangle before it.
            int dashes = (int)(_halfRoad / 0.9f);
            // With a half width of 7, 7 / 0.9 truncates to 7 dashes at a 1 m pitch, centred from
            // -3 to 3 across the lanes.
            for (int i = 0; i < dashes; i++)
                Strip(ground, line + right * ((i + 0.5f) * (_halfRoad / dashes) - _halfRoad / 2), right, 0.5f, 0.35f, CityPalette.Paint);
            var tip = line - dir * 3f;
            var r = right * 0.6f;
            var back = -dir * 2.4f;
            UpTriangle(ground, tip + back - r, tip + back + r, tip, CityPalette.Paint);
        }
        else
        {
            Strip(ground, line, right, _halfRoad, 0.45f, CityPalette.Paint);
        }
    }

    /// <summary>Where a street is left out: a raised plaza strip closing the gap between the blocks.</summary>
    void FillMissing(Vector3 mid, Vector3 dir)
    {
        var side = Vector3.Cross(dir, Axes.Up);
        float length = _block - 2 * _halfRoad;
        var a = mid - dir * (length / 2) - side * _halfRoad;
        var z = mid + dir * (length / 2) + side * _halfRoad;
        var b = _batches.At(mid, CityLayer.Ground);
        Flat(b, a.X, a.Z, z.X, z.Z, KerbHeight, CityPalette.Paving);
        // Going south, a.X is larger than z.X, and SlabSides needs sorted corners: it uses signed
        // widths, so unsorted ones would turn the faces inside out. Flat sorts for itself and
        // GroundBox takes absolute sizes.
        SlabSides(b, MathF.Min(a.X, z.X), MathF.Min(a.Z, z.Z), MathF.Max(a.X, z.X), MathF.Max(a.Z, z.Z), KerbHeight, 0f, CityPalette.Kerb);
        GroundBox(a.X, a.Z, z.X, z.Z, KerbHeight);
        // Trees stand every 12 m, from 8 m after one end to more than 4 m before the other: a 60 m
        // strip gets them at -22, -10, 2 and 14 from its middle.
        for (float s = -length / 2 + 8f; s < length / 2 - 4f; s += 12f)
            _batches.Add(CityProps.Tree, CityProps.FarTree, Matrix4x4.CreateTranslation(mid + dir * s + Axes.Up * KerbHeight), CityLayer.Solid);
    }
}
