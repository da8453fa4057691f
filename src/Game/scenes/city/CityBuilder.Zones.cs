/*
 * Builds what the traffic rules react to: tagged trigger boxes with their signs, the traffic
 * lights, and the walls round the mission area. BuildJunctions picks the treatment of each
 * approach from the crossing's control and the heading, and passes signalled ones to Signal;
 * BuildPlacedZones adds those listed in the city data; BuildMissionArea makes walls, gates and
 * boundary. Zone and Sign do the shared placing. Signal also fills the controller list that Run
 * returns. Posts and signs join the static batches, so all this must run before those are flushed.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Game.scenes.city;

public sealed partial class CityBuilder
{
    const float StopZoneDepth = 2f;
    const float SignalZoneDepth = 3f;

    /// <summary>
    /// Every crossing where three or four streets meet: signals with their zones on signalled
    /// crossings, stop and yield zones on the minor approaches, and notices on the other approaches.
    /// </summary>
    void BuildJunctions(SceneObject signals)
    {
        // Made at the first signalled approach and shared by the rest, so a city without signals
        // builds none.
        Mesh? post = null;
        Mesh[]? lenses = null;
        for (int c = 0; c < _roads.Columns; c++)
        {
            for (int r = 0; r < _roads.Rows; r++)
            {
                int streets = _roads.StreetsAt(c, r);
                if (streets < 3)
                    continue;
                var control = _roads.ControlAt(c, r);
                // Walks the enum by value, so Heading must keep its four members consecutive, with
                // North first and West last.
                for (var h = Heading.North; h <= Heading.West; h++)
                {
                    if (!Arrives(c, r, h))
                        continue;
                    bool minor = h is Heading.North or Heading.South;
                    var dir = RoadNetwork.Direction(h);
                    var right = RoadNetwork.RightOf(h);
                    // Must match the line StopLine paints, or zones and posts would drift from the
                    // paint.
                    var stop = Crossing(c, r) - dir * (_halfRoad + RoadNetwork.StopLineSetback) + right * (_halfRoad / 2);
                    var across = new Vector3(_halfRoad, ZoneHeight, StopZoneDepth);
                    if (control == JunctionControl.Signals)
                    {
                        post ??= CityProps.SignalPost(_halfRoad / 2);
                        lenses ??= [CityProps.SignalLens(_halfRoad / 2, 0, Rgba.FromHex("#FF3B30")), CityProps.SignalLens(_halfRoad / 2, 1, Rgba.FromHex("#FFC21A")), CityProps.SignalLens(_halfRoad / 2, 2, Rgba.FromHex("#3DFF6E"))];
                        Signal(signals, c, r, h, stop, post, lenses);
                        float ahead = _city.ZoneRules.SignalAheadDistance;
                        Zone("Signal Ahead", _zones, Crossing(c, r) - dir * ahead + right * (_halfRoad / 2), dir, across);
                        Sign("Signal Ahead", c, r, h, -ahead);
                    }
                    else if (minor && control is JunctionControl.Stop or JunctionControl.Yield)
                    {
                        string tag = control == JunctionControl.Stop ? "Stop" : "Yield";
                        // Moved forward by half its depth, the zone begins at the stop line and
                        // ends 2 m past it, so a vehicle waiting wholly behind the line is not in
                        // it.
                        Zone(tag, _zones, stop + dir * (StopZoneDepth / 2), dir, across);
                        Sign(tag, c, r, h, -(_halfRoad + RoadNetwork.StopLineSetback));
                    }
                    else
                    {
                        // Reached by the east and west approaches of Stop and Yield crossings and
                        // by all approaches of uncontrolled ones. Crossings of fewer than three
                        // streets were skipped above, so anything but four is three.
                        string tag = streets == 4 ? "Cross Road" : "T Junction";
                        float d = _city.ZoneRules.NoticeDistance;
                        Zone(tag, _zones, Crossing(c, r) - dir * d + right * (_halfRoad / 2), dir, across);
                        Sign(tag, c, r, h, -d);
                    }
                }
            }
        }
    }

    /// <summary>Does a street arrive at crossing (c, r) travelling <paramref name="heading"/>?</summary>
    bool Arrives(int column, int row, Heading heading) => heading switch
    {
        Heading.East => _roads.HasStreetEast(column - 1, row),
        Heading.West => _roads.HasStreetEast(column, row),
        Heading.South => _roads.HasStreetSouth(column, row - 1),
        _ => _roads.HasStreetSouth(column, row),
    };

    /// <summary>
    /// The signal of one approach: its controller at the stop line facing the traffic's way, the
    /// "Signal" zone under it from the stop line into the crossing, the post and the three lamps.
    /// </summary>
    void Signal(SceneObject parent, int column, int row, Heading heading, Vector3 stopLine, Mesh post, Mesh[] lenses)
    {
        var dir = RoadNetwork.Direction(heading);
        var o = Point($"Signal {column},{row} {heading}", parent, stopLine, dir);
        var controller = o.AddBehaviour<TrafficLightController>();
        controller.Column = column;
        controller.Row = row;
        controller.Heading = heading;
        var t = _city.Signals;
        // North-south traffic starts on green; east-west starts its green once that has turned red.
        controller.StartOffset = heading is Heading.East or Heading.West ? t.Green + t.Yellow : 0f;
        (LightType Type, float Duration, int Lens)[] phases = [(LightType.Green, t.Green, 2), (LightType.Yellow, t.Yellow, 1), (LightType.Red, t.Red, 0)];
        // The controller's list keeps the order green, yellow, red, while the lens index follows
        // the lenses array, where red is 0 and green is 2.
        foreach (var (type, duration, lens) in phases)
        {
            var lamp = new SceneObject(type.ToString(), o);
            var view = lamp.AddBehaviour<MeshView>();
            view.Mesh = lenses[lens];
            view.Material = new Material { Unlit = true, CastsShadows = false };
            view.CastsShadows = false;
            controller.lights.Add(new SignalLight { Type = type, Duration = duration, Lamp = lamp });
        }
        var zone = new SceneObject("Signal", o) { Tag = "Signal" };
        // Local -Z is forward, so the box starts at the stop line and reaches 3 m towards the
        // crossing, its bottom on the road.
        zone.Transform.LocalPosition = new Vector3(0, ZoneHeight / 2, -SignalZoneDepth / 2);
        var box = zone.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(_halfRoad, ZoneHeight, SignalZoneDepth);
        _batches.Add(post, Placement(stopLine, dir), CityLayer.Solid);
        _lights.Add(controller);
    }

    /// <summary>The zones the city file places by hand, with their signs.</summary>
    void BuildPlacedZones()
    {
        foreach (var z in _city.Zones)
        {
            var p = z.At;
            var dir = RoadNetwork.Direction(p.Heading);
            var onLine = Crossing(p.Column, p.Row) + dir * p.Distance;
            if (z.Tag is "Double Solid Yellow Line" or "No U Turn")
            {
                // A strip along the centre line: a vehicle of this direction touches it only by
                // swinging across to the other side.
                Zone(z.Tag, _zones, onLine, dir, new Vector3(0.3f, ZoneHeight, z.Length));
            }
            else
            {
                Zone(z.Tag, _zones, onLine + RoadNetwork.RightOf(p.Heading) * (_halfRoad / 2), dir, new Vector3(_halfRoad, ZoneHeight, z.Length));
            }
            // The sign stands where the zone begins: distance 40 and length 20 put the zone at 30
            // to 50 and the sign at 30. A tag without a sign mesh gets a zone only.
            Sign(z.Tag, p.Column, p.Row, p.Heading, p.Distance - z.Length / 2);
        }
    }

    /// <summary>
    /// The walls round the mission area with gates where streets leave it, one "Boundary" zone over
    /// the whole area (leaving it starts the countdown) and an "Entrance" zone inside every gate.
    /// </summary>
    SceneObject BuildMissionArea()
    {
        var m = _city.MissionArea;
        var walls = new SceneObject("Walls", _root);
        var nw = Crossing(m.FromColumn, m.FromRow);
        var se = Crossing(m.ToColumn, m.ToRow);
        float reach = _halfRoad + _sidewalk;
        // reach ends at the sidewalk's outer edge and the wall's centre line lies 0.6 beyond; at
        // 0.6 thick, its inner face is 0.3 clear of the sidewalk.
        float off = reach + 0.6f;
        float x0 = nw.X - off, z0 = nw.Z - off, x1 = se.X + off, z1 = se.Z + off;
        const float thick = 0.6f;
        float height = m.WallHeight;
        var solid = new MeshBuilder();
        var wallColor = Rgba.FromHex("#B8B1A3");
        var capColor = Rgba.FromHex("#8C8578");

        // Each side: its line, the crossings along it, and whether a street crosses it at each.
        void Side(bool alongX, float fixedAt, Vector3 outward, int from, int to, Func<int, bool> gate)
        {
            var cuts = new List<(float A, float B)>();
            for (int i = from; i <= to; i++)
            {
                if (!gate(i))
                    continue;
                float at = alongX ? Crossing(i, 0).X : Crossing(0, i).Z;
                cuts.Add((at - reach, at + reach));
                var gateCenter = alongX ? new Vector3(at, 0, fixedAt) : new Vector3(fixedAt, 0, at);
                var inward = -outward;
                // Centred 3 m inside the wall line and 3 m deep, so it covers 1.5 to 4.5 m in,
                // across the street and both sidewalks.
                Zone("Entrance", walls, gateCenter + inward * 3f, inward, new Vector3(2 * reach, ZoneHeight, 3f));
            }
            float start = alongX ? x0 : z0, end = alongX ? x1 : z1;
            // An empty cut at the end makes the loop build the last piece. With a side from -10.6
            // to 210.6 and a gate at 90 to 110, walls run from -10.6 to 90 and from 110 to 210.6.
            // Cuts must come in rising order, which walking the crossings by index gives.
            cuts.Add((end, end));
            float s = start;
            foreach (var (a, b) in cuts)
            {
                // Pieces of 0.1 m or less are skipped; a gate at a corner crossing still leaves a
                // 0.6 m stub.
                if (a > s + 0.1f)
                {
                    var c = alongX ? new Vector3((s + a) / 2, height / 2, fixedAt) : new Vector3(fixedAt, height / 2, (s + a) / 2);
                    var size = alongX ? new Vector3(a - s, height, thick) : new Vector3(thick, height, a - s);
                    solid.Box(c, size, wallColor);
                    // The Y term cancels the wall's height, leaving a cap 0.2 high that overhangs
                    // by 0.1 on each side.
                    solid.Box(c + Axes.Up * (height / 2 + 0.1f), size + new Vector3(0.2f, 0.2f - height, 0.2f), capColor);
                    var box = walls.AddBehaviour<BoxCollider>();
                    box.Size = size;
                    box.Center = c;
                }
                s = b;
            }
        }

        // A gate opens where a street joins an edge crossing to the one outside. Here that is the
        // street going south from the row before, so the index can be -1 and the road layout must
        // answer for it.
        Side(true, z0, Axes.Forward, m.FromColumn, m.ToColumn, c => _roads.HasStreetSouth(c, m.FromRow - 1));
        Side(true, z1, -Axes.Forward, m.FromColumn, m.ToColumn, c => _roads.HasStreetSouth(c, m.ToRow));
        Side(false, x0, -Axes.Right, m.FromRow, m.ToRow, r => _roads.HasStreetEast(m.FromColumn - 1, r));
        Side(false, x1, Axes.Right, m.FromRow, m.ToRow, r => _roads.HasStreetEast(m.ToColumn, r));

        var mesh = new SceneObject("WallMesh", walls);
        var view = mesh.AddBehaviour<MeshView>();
        view.Mesh = solid.Build("walls");
        // Based at -1 and 8 m high, the zone spans -1 to 7. It ends at the sidewalks' outer edge,
        // just short of the walls, and facing Forward keeps its size on the world axes.
        Zone("Boundary", walls, new Vector3((nw.X + se.X) / 2, -1f, (nw.Z + se.Z) / 2), Axes.Forward,
            new Vector3(se.X - nw.X + 2 * reach, 8f, se.Z - nw.Z + 2 * reach));
        return walls;
    }
}
