using DrivingSchool.Engine;

namespace DrivingSchool.Platform.Online;

/// <summary>
/// Work done on a pool thread (a download, file writes, decoding) whose outcome comes back to the
/// game thread through <see cref="GameEngine.Post"/>: a stepped routine yields <see cref="Done"/>
/// and then reads <see cref="Result"/>, so no frame ever waits for it.
/// </summary>
public sealed class BackgroundWork<T>
{
    BackgroundWork() => Done = Wait.Until(() => IsDone);

    /// <summary>True once the outcome has reached the game thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What the work returned; default until <see cref="IsDone"/>, and when it failed.</summary>
    public T? Result { get; private set; }

    /// <summary>What the work threw, if it did.</summary>
    public Exception? Fault { get; private set; }

    /// <summary>What a stepped routine yields to wait for the outcome.</summary>
    public Wait Done { get; }

    /// <summary>Starts <paramref name="work"/> on a pool thread; its outcome is handed to <paramref name="engine"/>'s thread.</summary>
    public static BackgroundWork<T> Start(GameEngine engine, Func<Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(work);
        var pending = new BackgroundWork<T>();
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                engine.Post(() => pending.Finish(result, null));
            }
#pragma warning disable CA1031 // whatever it throws is handed back to the game thread, which reports it
            catch (Exception e)
#pragma warning restore CA1031
            {
                engine.Post(() => pending.Finish(default, e));
            }
        });
        return pending;
    }

    /// <summary>Starts <paramref name="work"/> (no waiting inside) on a pool thread.</summary>
    public static BackgroundWork<T> Start(GameEngine engine, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Start(engine, () => Task.FromResult(work()));
    }

    void Finish(T? result, Exception? fault)
    {
        Result = result;
        Fault = fault;
        IsDone = true;
    }
}
