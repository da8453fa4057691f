using System.Diagnostics;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>
/// How long "Game Play" takes to load: from the load request through the frame that builds and
/// activates it and the first frame it runs, timed with a stopwatch on a fresh engine each time (the
/// same set-up as <see cref="GameplayRun"/>). The first build of a process also pays for the JIT and
/// for drawing the vehicle meshes; later ones reuse both, so both are reported.
/// </summary>
public static class SceneLoad
{
    public const string Flag = "--scene-load";

    public static void Run(int builds)
    {
        var seconds = new List<double>();
        for (int i = 0; i < builds; i++)
        {
            using var run = new GameplayRun();
            var engine = run.Engine;
            // The last build's garbage is collected before the clock starts, not in the middle of this one.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long start = Stopwatch.GetTimestamp();
            if (!engine.Scenes.Load(SceneNames.GamePlay)) throw new InvalidOperationException($"no scene '{SceneNames.GamePlay}'");
            engine.Step(GameplayRun.Frame);
            engine.Step(GameplayRun.Frame);
            double s = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (engine.Scenes.Active?.Name != SceneNames.GamePlay) throw new InvalidOperationException("the gameplay scene did not become active");
            seconds.Add(s);
            Console.WriteLine($"build {i + 1}: {s * 1000:0} ms");
        }
        var warm = seconds.Skip(1).Order().ToList();
        string later = warm.Count == 0 ? "" : $"; later builds median {warm[warm.Count / 2] * 1000:0} ms (min {warm[0] * 1000:0}, max {warm[^1] * 1000:0})";
        Console.WriteLine($"scene-load: first build {seconds[0] * 1000:0} ms{later}");
    }
}
