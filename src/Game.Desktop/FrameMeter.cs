using System.Diagnostics;
using System.Globalization;

namespace DrivingSchool.Desktop;

/// <summary>
/// Measures whole frames (simulation, drawing and presenting) after a warm-up: frame rate, frame-time
/// percentiles and managed bytes allocated per frame on the game thread.
/// </summary>
internal sealed class FrameMeter(double warmUpSeconds)
{
    const int MaxFrames = 1 << 16;

    readonly double[] _frameMs = new double[MaxFrames];
    readonly Stopwatch _clock = new();
    int _count;
    long _frameStart;
    long _bytesAtStart;
    int _gcAtStart;
    bool _measuring;

    // Taken at the end of the last frame kept, so neither shutting down nor frames past the table count.
    long _bytesAtEnd;
    int _gcAtEnd;
    double _secondsAtEnd;

    public void BeforeFrame(double gameTime)
    {
        if (!_measuring && gameTime >= warmUpSeconds)
        {
            _measuring = true;
            _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            _gcAtStart = GC.CollectionCount(0);
            _clock.Start();
        }
        _frameStart = _clock.ElapsedTicks;
    }

    public void AfterFrame()
    {
        if (!_measuring || _count >= MaxFrames) return;
        long now = _clock.ElapsedTicks;
        _frameMs[_count++] = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
        _bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
        _gcAtEnd = GC.CollectionCount(0);
        _secondsAtEnd = now / (double)Stopwatch.Frequency;
    }

    public string Report()
    {
        if (_count == 0)
            return "measure: no frames after the warm-up (give a longer --quit-after)";
        long bytes = _bytesAtEnd - _bytesAtStart;
        int collections = _gcAtEnd - _gcAtStart;
        double seconds = _secondsAtEnd;
        var sorted = _frameMs[.._count];
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Min(_count - 1, (int)(q * _count))];
        return string.Create(CultureInfo.InvariantCulture,
            $"measure: {_count} frames in {seconds:0.00} s = {_count / seconds:0.0} FPS; frame ms median {P(0.5):0.00}, p99 {P(0.99):0.00}, max {sorted[^1]:0.00}; {bytes / (double)_count:0} bytes allocated per frame, {collections} gen-0 collections");
    }
}
