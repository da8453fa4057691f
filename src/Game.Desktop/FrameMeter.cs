using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace DrivingSchool.Desktop;

/// <summary>
/// Measures whole frames (simulation, drawing and presenting) after a warm-up: frame rate, frame-time
/// percentiles and managed bytes allocated per frame on the game thread; also, over the same frames,
/// the physics world's fixed steps. Start-up, scene loads and memory are the <see cref="LoadMeter"/>'s.
/// </summary>
internal sealed class FrameMeter(double warmUpSeconds)
{
    const int MaxFrames = 1 << 16;
    const int MaxSteps = 1 << 17;

    readonly double[] _frameMs = new double[MaxFrames];
    readonly double[] _stepUs = new double[MaxSteps];
    readonly Stopwatch _clock = new();
    int _count;
    int _steps;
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

    /// <summary>One fixed step of the physics world took <paramref name="microseconds"/>; kept once measuring.</summary>
    public void PhysicsStep(double microseconds)
    {
        if (_measuring && _steps < MaxSteps) _stepUs[_steps++] = microseconds;
    }

    public string Report()
    {
        var text = new StringBuilder(FrameLine());
        if (_steps > 0)
        {
            var sorted = _stepUs[.._steps];
            Array.Sort(sorted);
            text.Append(CultureInfo.InvariantCulture, $"\nmeasure: physics step {_steps} steps, us median {Percentile(sorted, 0.5):0.0}, p99 {Percentile(sorted, 0.99):0.0}");
        }
        return text.ToString();
    }

    static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    string FrameLine()
    {
        if (_count == 0)
            return "measure: no frames after the warm-up (give a longer --quit-after)";
        long bytes = _bytesAtEnd - _bytesAtStart;
        int collections = _gcAtEnd - _gcAtStart;
        double seconds = _secondsAtEnd;
        var sorted = _frameMs[.._count];
        Array.Sort(sorted);
        return string.Create(CultureInfo.InvariantCulture,
            $"measure: {_count} frames in {seconds:0.00} s = {_count / seconds:0.0} FPS; frame ms median {Percentile(sorted, 0.5):0.00}, p99 {Percentile(sorted, 0.99):0.00}, max {sorted[^1]:0.00}; {bytes / (double)_count:0} bytes allocated per frame, {collections} gen-0 collections");
    }
}

/// <summary>Times each fixed step of the physics world for the meter, in place of the world in the engine's list.</summary>
internal sealed class TimedPhysics(DrivingSchool.Engine.IFixedStepSystem physics, FrameMeter meter) : DrivingSchool.Engine.IFixedStepSystem
{
    public void FixedStep(float deltaTime)
    {
        long start = Stopwatch.GetTimestamp();
        physics.FixedStep(deltaTime);
        meter.PhysicsStep(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
    }
}
