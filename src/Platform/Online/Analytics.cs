using DrivingSchool.Engine;

namespace DrivingSchool.Platform.Online;

/// <summary>
/// Where the game's analytics events go: the standard game-start event and custom events with a
/// text. Sending never blocks a frame and never fails the caller.
/// </summary>
public interface IAnalytics
{
    /// <summary>The standard event sent once when the game starts.</summary>
    void GameStart();

    /// <summary>A custom event carrying <paramref name="text"/>.</summary>
    void CustomEvent(string text);
}

/// <summary>Analytics that go nowhere; what an engine given none uses.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public static readonly NoAnalytics Instance = new();

    public void GameStart()
    {
    }

    public void CustomEvent(string text)
    {
    }
}

/// <summary>The analytics of each engine; <see cref="NoAnalytics"/> until some are installed.</summary>
public static class Analytics
{
    static readonly EngineService<IAnalytics> s_service = new(NoAnalytics.Instance);

    public static IAnalytics For(GameEngine engine) => s_service.For(engine);

    public static void Install(GameEngine engine, IAnalytics? analytics) => s_service.Install(engine, analytics);
}
