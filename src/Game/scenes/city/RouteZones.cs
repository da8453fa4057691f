using System.Numerics;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.scenes.city;

/// <summary>
/// One pass of a route by a rule or notice zone of a built city.
/// </summary>
/// <param name="Tag">The zone's tag ("Stop", "Cross Road", ...).</param>
/// <param name="Zone">The zone's scene object.</param>
/// <param name="Position">Where the route first comes within reach of the zone, on the ground.</param>
/// <param name="Distance">How far along the route that is, metres from its first point.</param>
/// <param name="InDirection">
/// Whether the route there heads the zone's way by the examiner's test: the angle between the
/// route's direction and the zone's forward is strictly below 90 degrees.
/// </param>
/// <param name="Offset">
/// The closest the route's line comes to the zone's footprint during this pass, metres; 0 when it
/// runs through the zone.
/// </param>
public readonly record struct ZonePass(string Tag, SceneObject Zone, Vector3 Position, float Distance, bool InDirection, float Offset)
{
    /// <summary>Does the route's line run through the zone itself (not only near it)?</summary>
    public bool Inside => Offset <= 0f;
}

/// <summary>
/// Which rule and notice zones of a built city a route passes, in the order it meets them. A route
/// is a line on the ground (the path of a vehicle's centre); a zone is met where that line comes
/// within <c>reach</c> metres of the zone's trigger box seen from above, so a reach of half a
/// vehicle's width finds the zones the vehicle's body touches, and a wider one the zones it drives
/// alongside (the centre-line strips of the other direction, for example).
/// </summary>
public static class RouteZones
{
    /// <summary>The tags the examiner judges on entry or exit; the mission area's zones are left out.</summary>
    public static readonly string[] Tags =
        ["Stop", "Yield", "SpeedLimit", "No U Turn", "Double Solid Yellow Line", "Signal", "Two Way", "Cross Road", "Signal Ahead", "T Junction"];

    /// <summary>Zones that fine every entry in their direction: a lesson's route must never enter them that way.</summary>
    public static readonly string[] AlwaysFined = ["Stop", "No U Turn", "Double Solid Yellow Line"];

    /// <summary>The zones <paramref name="route"/> passes in <paramref name="city"/>, ordered by distance along the route.</summary>
    /// <param name="reach">How close, metres, the route's line must come to a zone's footprint to count as passing it.</param>
    public static List<ZonePass> Along(CityResult city, IReadOnlyList<Vector3> route, float reach = 0f)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(route);
        if (reach < 0f || float.IsNaN(reach))
            throw new ArgumentOutOfRangeException(nameof(reach), reach, "the reach is a distance, 0 or more");
        var zones = new List<Footprint>();
        city.Root.Visit(o =>
        {
            if (Array.IndexOf(Tags, o.Tag) >= 0 && o.GetBehaviour<BoxCollider>() is { IsTrigger: true } box)
                zones.Add(Footprint.Of(o, box));
        });
        var passes = new List<ZonePass>();
        foreach (var zone in zones)
            Walk(zone, route, reach, passes);
        passes.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return passes;
    }

    /// <summary>Adds every separate pass of the route by one zone.</summary>
    static void Walk(Footprint zone, IReadOnlyList<Vector3> route, float reach, List<ZonePass> passes)
    {
        float along = 0f;
        int open = -1;
        for (int i = 0; i + 1 < route.Count; i++)
        {
            var a = zone.Local(route[i]);
            var b = zone.Local(route[i + 1]);
            var world = route[i + 1] - route[i];
            world.Y = 0f;
            float length = world.Length();
            if (length <= 0f)
                continue;
            if (zone.Enter(a, b, reach) is { } t)
            {
                float gap = zone.Gap(a, b);
                if (open < 0)
                {
                    var dir = world / length;
                    var at = route[i] + (route[i + 1] - route[i]) * t;
                    at.Y = 0f;
                    passes.Add(new ZonePass(zone.Object.Tag, zone.Object, at, along + t * length, Vector3.Dot(dir, zone.Forward) > 0f, gap));
                    open = passes.Count - 1;
                }
                else if (gap < passes[open].Offset)
                {
                    passes[open] = passes[open] with { Offset = gap };
                }
                // A pass ends when the segment leaves the zone's reach before its end.
                if (zone.Enter(b, b, reach) is null)
                    open = -1;
            }
            else
            {
                open = -1;
            }
            along += length;
        }
    }

    /// <summary>A zone's box seen from above: its centre, axes and half sizes on the ground.</summary>
    readonly record struct Footprint(SceneObject Object, Vector3 Center, Vector3 Right, Vector3 Forward, float HalfWidth, float HalfLength)
    {
        public static Footprint Of(SceneObject o, BoxCollider box)
        {
            var t = o.Transform;
            var size = box.Size * t.LossyScale;
            var right = Flat(t.Right);
            var forward = Flat(t.Forward);
            // The box's length runs along the object's Z axis, its width along X.
            return new Footprint(o, t.TransformPoint(box.Center), right, forward, MathF.Abs(size.X) / 2f, MathF.Abs(size.Z) / 2f);
        }

        /// <summary>A world point in the footprint's own frame: X across, Y along its forward.</summary>
        public Vector2 Local(Vector3 p)
        {
            var d = p - Center;
            return new Vector2(d.X * Right.X + d.Z * Right.Z, d.X * Forward.X + d.Z * Forward.Z);
        }

        /// <summary>
        /// Where along the segment a to b (0..1) it first comes within <paramref name="reach"/> of the
        /// footprint, or null when it never does. The rounded corners of the grown rectangle are
        /// taken as square, which errs by a few centimetres at a reach of a metre.
        /// </summary>
        public float? Enter(Vector2 a, Vector2 b, float reach)
        {
            float t0 = 0f, t1 = 1f;
            var d = b - a;
            if (!Clip(-d.X, a.X + HalfWidth + reach, ref t0, ref t1) || !Clip(d.X, HalfWidth + reach - a.X, ref t0, ref t1) ||
                !Clip(-d.Y, a.Y + HalfLength + reach, ref t0, ref t1) || !Clip(d.Y, HalfLength + reach - a.Y, ref t0, ref t1))
                return null;
            return t0;
        }

        /// <summary>The shortest distance between the segment a to b and the footprint; 0 when they meet.</summary>
        public float Gap(Vector2 a, Vector2 b)
        {
            if (Enter(a, b, 0f) is not null)
                return 0f;
            float best = MathF.Min(PointGap(a), PointGap(b));
            Span<Vector2> corners = [new(-HalfWidth, -HalfLength), new(HalfWidth, -HalfLength), new(HalfWidth, HalfLength), new(-HalfWidth, HalfLength)];
            foreach (var c in corners)
                best = MathF.Min(best, SegmentGap(c, a, b));
            return best;
        }

        float PointGap(Vector2 p)
        {
            float dx = MathF.Max(MathF.Abs(p.X) - HalfWidth, 0f);
            float dy = MathF.Max(MathF.Abs(p.Y) - HalfLength, 0f);
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        static float SegmentGap(Vector2 p, Vector2 a, Vector2 b)
        {
            var d = b - a;
            float len2 = d.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f) : 0f;
            return Vector2.Distance(p, a + d * t);
        }

        /// <summary>One edge of the Liang–Barsky clip: keeps the part of the segment where p·t ≤ q.</summary>
        static bool Clip(float p, float q, ref float t0, ref float t1)
        {
            if (p == 0f)
                return q >= 0f;
            float r = q / p;
            if (p < 0f)
            {
                if (r > t1) return false;
                if (r > t0) t0 = r;
            }
            else
            {
                if (r < t0) return false;
                if (r < t1) t1 = r;
            }
            return true;
        }

        static Vector3 Flat(Vector3 v)
        {
            v.Y = 0f;
            return v.LengthSquared() > 0f ? Vector3.Normalize(v) : v;
        }
    }
}
