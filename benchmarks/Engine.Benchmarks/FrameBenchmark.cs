using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace DrivingSchool.Engine.Benchmarks;

/// <summary>
/// One headless frame of a busy scene: 5,000 objects with a per-frame behaviour each, 200 stepped
/// routines and 200 tweens running. The target is a median under 1 ms with nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void OnFrame() => Angle += Engine.Time.DeltaTime * 90f;
    }

    sealed class Ticker : Behaviour
    {
        public int Count;

        public IEnumerator Tick()
        {
            var pause = Wait.Seconds(0.1f);
            while (true)
            {
                Count++;
                yield return null;
                yield return pause;
            }
        }
    }

    GameEngine _engine = null!;

    public const int Objects = 5000;
    public const int Routines = 200;
    public const int Tweens = 200;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BuildScene();
        // Settle: every behaviour started, every list at its steady size.
        for (int i = 0; i < 120; i++) _engine.Step(1 / 60.0);
    }

    public static GameEngine BuildScene()
    {
        var engine = new GameEngine();
        var root = new SceneObject("city");
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i, root);
            o.Transform.LocalPosition = new Vector3(i % 100, 0, i / 100);
            o.AddBehaviour<Spinner>();
        }
        for (int i = 0; i < Routines; i++)
        {
            var t = root.GetChild(i).AddBehaviour<Ticker>();
            t.StartRoutine(t.Tick());
        }
        for (int i = 0; i < Tweens; i++)
        {
            var target = root.GetChild(Objects - 1 - i);
            engine.Tweens.Scale(target, new Vector3(1.5f), 0.7f + i * 0.01f).SetEase(Ease.InOutSine).SetLoop(LoopMode.PingPong);
        }
        return engine;
    }

    [Benchmark]
    public void Frame() => _engine.Step(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
