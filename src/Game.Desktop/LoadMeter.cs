using System.Diagnostics;
using System.Globalization;
using System.Text;
using DrivingSchool.Engine;

namespace DrivingSchool.Desktop;

/// <summary>
/// Measures start-up and scene loads for <c>--measure</c>: time from the process start to the first
/// frame shown, each load's builder time, the frames from its request to its switch and the longest of
/// those before the switch (the loading panel's), the switch's own frame (the new scene wakes and is
/// drawn for the first time, its meshes reaching the card), the new scene's next frame (its behaviours
/// start), the managed memory the load allocated, and the peak working set.
/// </summary>
internal sealed class LoadMeter
{
    readonly StringBuilder _loads = new();
    long _frameStart;
    long _allocatedBeforeFrame;
    bool _loadingThisFrame;
    bool _firstOfScene;
    long _loadStart;
    long _allocatedAtStart;
    int _loadFrames;
    double _worstLoadFrameMs;
    double? _firstFrameMs;
    SceneLoadTiming? _switched;
    int _loadCount;

    /// <summary>When the window showed its first frame, from the process start; headless, the end of the first frame counts.</summary>
    public TimeSpan? FirstFrameShown { get; set; }

    public LoadMeter(GameEngine engine) => engine.Scenes.Switched += _ => _switched = engine.Scenes.LastLoad;

    public void BeforeFrame(GameEngine engine)
    {
        _frameStart = Stopwatch.GetTimestamp();
        _allocatedBeforeFrame = GC.GetTotalAllocatedBytes();
        _loadingThisFrame = engine.Scenes.IsLoading;
    }

    public void AfterFrame()
    {
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        if (_firstFrameMs == null)
        {
            using var self = Process.GetCurrentProcess();
            _firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        if (_firstOfScene)
        {
            _firstOfScene = false;
            _loads.Append(CultureInfo.InvariantCulture, $", the next {ms:0} ms");
        }
        // A load asked for during a frame switches at its end: that frame counts too.
        if (!_loadingThisFrame && _switched == null) return;
        if (_loadFrames++ == 0)
        {
            _loadStart = _frameStart;
            _allocatedAtStart = _allocatedBeforeFrame;
        }
        if (_switched is not { } done)
        {
            _worstLoadFrameMs = Math.Max(_worstLoadFrameMs, ms);
            return;
        }
        // The switch came at the end of this frame (which woke the new scene and drew it first): the load is over.
        double wall = Stopwatch.GetElapsedTime(_loadStart).TotalMilliseconds;
        if (_loadCount++ > 0) _loads.Append("; ");
        _loads.Append(CultureInfo.InvariantCulture,
            $"'{done.SceneName}' built in {done.BuildSeconds * 1000:0} ms over {done.BuildFrames} frames, {wall:0} ms and {_loadFrames} frames from request to switch, worst frame before the switch {_worstLoadFrameMs:0} ms, the switch's frame {ms:0} ms, {(GC.GetTotalAllocatedBytes() - _allocatedAtStart) / (1024.0 * 1024.0):0} MB allocated");
        _switched = null;
        _loadFrames = 0;
        _worstLoadFrameMs = 0;
        _firstOfScene = true;
    }

    public string Report()
    {
        using var self = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture,
            $"loading: first frame {FirstFrameShown?.TotalMilliseconds ?? _firstFrameMs ?? 0:0} ms after start; peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):0} MB; loads: {(_loadCount == 0 ? "none" : _loads.ToString())}");
    }
}
