using System.Numerics;

namespace DrivingSchool.Platform.Network;

/// <summary>
/// The last few poses of a remote object, ordered by their sender's clock, and the pose between them
/// at a chosen moment. Late and repeated samples are dropped; beyond the newest the pose runs on along
/// its velocity for a short while, then holds.
/// </summary>
public sealed class PoseBuffer
{
    /// <summary>Samples kept.</summary>
    public const int Capacity = 16;

    /// <summary>How far past the newest sample the pose still runs on, seconds.</summary>
    public const double MaxExtrapolation = 0.25;

    readonly PoseSample[] _samples = new PoseSample[Capacity];
    int _count;

    public int Count => _count;

    public PoseSample? Newest => _count > 0 ? _samples[_count - 1] : null;

    /// <summary>Adds <paramref name="sample"/> unless it is no newer than the newest held.</summary>
    public bool Add(PoseSample sample)
    {
        if (_count > 0 && sample.Time <= _samples[_count - 1].Time)
            return false;
        if (_count == Capacity)
        {
            Array.Copy(_samples, 1, _samples, 0, Capacity - 1);
            _count--;
        }
        _samples[_count++] = sample;
        return true;
    }

    /// <summary>The pose at <paramref name="time"/> of the sender's clock; null while empty.</summary>
    public PoseSample? At(double time)
    {
        if (_count == 0)
            return null;
        var first = _samples[0];
        if (time <= first.Time)
            return first with { Time = time };
        for (int i = 1; i < _count; i++)
        {
            var b = _samples[i];
            if (time > b.Time)
                continue;
            var a = _samples[i - 1];
            float t = (float)((time - a.Time) / (b.Time - a.Time));
            return new PoseSample(time, Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t),
                Vector3.Lerp(a.Velocity, b.Velocity, t));
        }
        var last = _samples[_count - 1];
        double ahead = Math.Min(time - last.Time, MaxExtrapolation);
        return new PoseSample(time, last.Position + last.Velocity * (float)ahead, last.Rotation, last.Velocity);
    }
}
