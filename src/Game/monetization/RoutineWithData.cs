using System.Collections;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// Starts a stepped routine (<see cref="target"/>) on a behaviour and keeps the last value it
/// produced (<see cref="result"/>). The routine yields waits as usual; anything else it yields is a
/// value, taken without costing a frame. Yield <see cref="coroutine"/> to wait for it to finish.
/// </summary>
public sealed class RoutineWithData<T>
{
    public RoutineWithData(Behaviour owner, IEnumerator target)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        coroutine = owner.StartRoutine(Run());
    }

    /// <summary>The routine being run.</summary>
    public IEnumerator target { get; }

    /// <summary>The running routine; yield it to wait for the end.</summary>
    public Routine coroutine { get; }

    /// <summary>The last value of type <typeparamref name="T"/> the routine produced; default until it produces one.</summary>
    public T? result { get; private set; }

    IEnumerator Run()
    {
        while (target.MoveNext())
        {
            switch (target.Current)
            {
                case T value:
                    result = value;
                    break;
                case var step:
                    yield return step;
                    break;
            }
        }
    }
}
