namespace DrivingSchool.Engine;

/// <summary>The engine's tweens. (Being filled in.)</summary>
public sealed partial class TweenRunner
{
    readonly GameEngine _engine;

    internal TweenRunner(GameEngine engine) => _engine = engine;

    internal void Step()
    {
    }

    internal void KillTargetsOf(SceneObject root)
    {
    }

    internal void KillDestroyedTargets()
    {
    }
}
