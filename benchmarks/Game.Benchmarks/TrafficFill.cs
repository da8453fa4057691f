using System.Diagnostics;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>
/// What the traffic's filling costs the physics steps: the drive of <see cref="GameplayRun"/>, then
/// the spawner switched off and on again with room for N cars, so that it fills from nothing while the
/// player drives on. Every physics step of the next <see cref="Seconds"/> of game time is timed on its
/// own, by the wall clock and by the game thread's CPU time (which leaves out waiting for a core on a
/// busy machine); laps and their recycling are included. The slowest steps are listed with the cars
/// on the road and what the spawner did in them.
/// </summary>
public static class TrafficFill
{
    public const string Flag = "--traffic-fill";
    const double Seconds = 30.0;

    readonly record struct StepTime(int Step, double Wall, double Cpu, int Active, int Made, int Moved, int Collections);

    public static void Run(int cars)
    {
        using var run = new GameplayRun().Start();
        var engine = run.Engine;
        var traffic = run.Traffic;
        // The steady drive first, so that what is timed is the filling and not the first compilation of the driving.
        for (int i = 0; i < 600; i++)
        {
            GameplayBenchmark.OnePhysicsStep(engine);
            run.KeepDriving();
        }
        traffic.CarCount = cars;
        traffic.Object.SetActive(false);
        traffic.Object.SetActive(true);

        int steps = (int)(Seconds / engine.Time.FixedDeltaTime);
        var times = new StepTime[steps];
        int full = -1;
        for (int i = 0; i < steps; i++)
        {
            int made = traffic.Cars.Count, moved = traffic.RecycledCount, collections = GC.CollectionCount(0);
            double cpu = ThreadClock.Milliseconds();
            long start = Stopwatch.GetTimestamp();
            GameplayBenchmark.OnePhysicsStep(engine);
            double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu = ThreadClock.Milliseconds() - cpu;
            times[i] = new StepTime(i, wall, cpu, traffic.ActiveCount, traffic.Cars.Count - made, traffic.RecycledCount - moved, GC.CollectionCount(0) - collections);
            if (full < 0 && times[i].Active >= cars) full = i;
            run.KeepDriving();
        }
        Console.WriteLine($"traffic-fill: {cars} cars, {steps} physics steps, all on the road after step {full}");
        Report("wall clock", times.Select(t => t.Wall).ToArray());
        if (ThreadClock.Available)
            Report("thread CPU", times.Select(t => t.Cpu).ToArray());
        foreach (var t in times.OrderByDescending(t => ThreadClock.Available ? t.Cpu : t.Wall).Take(8))
            Console.WriteLine($"  step {t.Step}: {t.Wall:0.000} ms wall, {t.Cpu:0.000} ms CPU, {t.Active} cars on the road, {t.Made} made, {t.Moved} moved, {t.Collections} collections");
        Console.WriteLine($"// gameplay at the end: {run.State()}");
    }

    static void Report(string clock, double[] ms)
    {
        Array.Sort(ms);
        double At(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
        Console.WriteLine($"  {clock}: median {At(0.5):0.000} ms, p99 {At(0.99):0.000} ms, p99.9 {At(0.999):0.000} ms, max {ms[^1]:0.000} ms, steps over 2 ms {ms.Count(m => m > 2.0)}");
    }
}
