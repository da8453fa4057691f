using System.Numerics;

namespace DrivingSchool.Platform;

/// <summary>
/// A line on the ground through a list of points, measured in metres along it: the point and
/// direction at a distance, and the nearest place on it to a position (on the ground plane, height
/// ignored). Lengths along it count the points' full 3D distances. Nothing here allocates after
/// construction, so cars can look themselves up on it every frame.
/// </summary>
public sealed class GroundPath
{
    readonly Vector3[] _points;
    readonly float[] _along;

    /// <param name="points">At least two points, copied; repeated points (segments of no length) are allowed.</param>
    public GroundPath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
            throw new ArgumentException("a path needs at least two points", nameof(points));
        _points = new Vector3[points.Count];
        _along = new float[points.Count];
        for (int i = 0; i < _points.Length; i++)
        {
            _points[i] = points[i];
            if (i > 0)
                _along[i] = _along[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        }
    }

    public IReadOnlyList<Vector3> Points => _points;

    public int Count => _points.Length;

    /// <summary>The number of segments, one fewer than the points.</summary>
    public int Segments => _points.Length - 1;

    public float Length => _along[^1];

    public Vector3 Start => _points[0];

    public Vector3 End => _points[^1];

    /// <summary>Metres along the path to point <paramref name="index"/>.</summary>
    public float AlongAt(int index) => _along[index];

    /// <summary>
    /// The segment that holds <paramref name="distance"/> metres along: the last one starting at or
    /// before it (so the first one for distances before the start, the last one past the end).
    /// </summary>
    public int SegmentAt(float distance)
    {
        int lo = 0, hi = _points.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_along[mid] <= distance) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>As <see cref="SegmentAt(float)"/>, with how far into the segment the distance lies, 0 to 1 (0 on a segment of no length).</summary>
    public int SegmentAt(float distance, out float fraction)
    {
        int i = SegmentAt(distance);
        float segment = _along[i + 1] - _along[i];
        fraction = segment > 1e-6f ? Math.Clamp((distance - _along[i]) / segment, 0f, 1f) : 0f;
        return i;
    }

    /// <summary>The point <paramref name="distance"/> metres along the path (clamped to its ends).</summary>
    public Vector3 PointAt(float distance)
    {
        int i = SegmentAt(distance, out float t);
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>Unit direction of the segment at <paramref name="distance"/> along; <see cref="Axes.Forward"/> on a segment of no length.</summary>
    public Vector3 DirectionAt(float distance) => SegmentDirection(SegmentAt(distance));

    /// <summary>Unit direction of segment <paramref name="segment"/>; <see cref="Axes.Forward"/> when it has no length.</summary>
    public Vector3 SegmentDirection(int segment)
    {
        var d = _points[segment + 1] - _points[segment];
        float len = d.Length();
        return len > 1e-6f ? d / len : Axes.Forward;
    }

    /// <summary>The distance along the path of the point nearest to <paramref name="position"/>, and its squared distance on the ground.</summary>
    public float Project(Vector3 position, out float distanceSquared) =>
        ProjectOnSegments(position, 0, _points.Length - 2, 0f, out distanceSquared);

    /// <summary>As <see cref="Project(Vector3, out float)"/>, searching only the segment at <paramref name="near"/> metres along, the one before it and the two after.</summary>
    public float ProjectNear(Vector3 position, float near, out float distanceSquared)
    {
        int i = SegmentAt(near);
        return ProjectOnSegments(position, Math.Max(0, i - 1), Math.Min(_points.Length - 2, i + 2), 0f, out distanceSquared);
    }

    /// <summary>
    /// As <see cref="Project(Vector3, out float)"/>, searching from the segment at <paramref name="from"/>
    /// metres along through every segment that starts within <paramref name="ahead"/> metres after it.
    /// When no segment qualifies (a window before the start) the answer is <paramref name="from"/> at an infinite distance.
    /// </summary>
    public float ProjectAhead(Vector3 position, float from, float ahead, out float distanceSquared)
    {
        int first = SegmentAt(from);
        float limit = from + ahead;
        // The segments start in order, so those within the window run up to the last one starting at or before its end.
        int last = _along[first] <= limit ? SegmentAt(limit) : first - 1;
        return ProjectOnSegments(position, first, last, from, out distanceSquared);
    }

    /// <summary>The nearest place to <paramref name="position"/> on segments <paramref name="first"/> to <paramref name="last"/>; <paramref name="none"/> at an infinite distance when the range is empty.</summary>
    public float ProjectOnSegments(Vector3 position, int first, int last, float none, out float distanceSquared)
    {
        if (first < 0 || last > _points.Length - 2)
            throw new ArgumentOutOfRangeException(nameof(first), $"segments {first} to {last} are not all on a path of {_points.Length - 1}");
        float best = float.PositiveInfinity;
        float bestAlong = none;
        var p = new Vector2(position.X, position.Z);
        for (int i = first; i <= last; i++)
        {
            var a = new Vector2(_points[i].X, _points[i].Z);
            var b = new Vector2(_points[i + 1].X, _points[i + 1].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(p, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                bestAlong = _along[i] + t * (_along[i + 1] - _along[i]);
            }
        }
        distanceSquared = best;
        return bestAlong;
    }
}
