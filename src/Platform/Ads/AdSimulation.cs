using System.Runtime.CompilerServices;

namespace DrivingSchool.Platform.Ads;

/// <summary>How a simulated network fills its ads: how often, how fast and how often a show fails.</summary>
public sealed class AdFill
{
    /// <summary>Chance, 0 to 1, that a load brings an ad.</summary>
    public double Chance { get; set; } = 0.8;

    /// <summary>Chance, 0 to 1, that a loaded ad fails to play when shown.</summary>
    public double ShowFailureChance { get; set; } = 0.05;

    /// <summary>Real seconds a load takes at the least and at the most (evenly spread between).</summary>
    public double MinLoadSeconds { get; set; } = 0.5;

    public double MaxLoadSeconds { get; set; } = 3;

    /// <summary>Every load fills at once (in the next frame) and every show plays.</summary>
    public static AdFill Always() => new() { Chance = 1, ShowFailureChance = 0, MinLoadSeconds = 0, MaxLoadSeconds = 0 };

    /// <summary>No load ever fills.</summary>
    public static AdFill Never() => new() { Chance = 0, ShowFailureChance = 0, MinLoadSeconds = 0, MaxLoadSeconds = 0 };
}

/// <summary>The settings of the four simulated networks and how long their ads play.</summary>
public sealed class AdSimulationSettings
{
    public AdFill NetworkA { get; set; } = new();
    public AdFill NetworkB { get; set; } = new();
    public AdFill NetworkC { get; set; } = new();
    public AdFill Mediation { get; set; } = new();

    /// <summary>Real seconds an interstitial plays before it can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Real seconds a plain (skippable) video plays.</summary>
    public float VideoSeconds { get; set; } = 6f;

    /// <summary>Real seconds a rewarded video plays before it pays.</summary>
    public float RewardedSeconds { get; set; } = 8f;
}

/// <summary>
/// The in-process stand-in for the ad networks of a phone: the screen their ads draw on, the real-time
/// work of their loads, their settings, and a random source per network derived from the engine's seed,
/// so a run with the same seed fills and fails the same way.
/// </summary>
public sealed class AdSimulation
{
    static readonly ConditionalWeakTable<GameEngine, AdSimulation> s_byEngine = new();

    /// <summary>The made-up games the simulated ads advertise.</summary>
    static readonly AdCreative[] s_creatives =
    [
        new("Parking Master", "Can you fit the tightest spot in town?", "Play now", Rgba.FromHex("#2A9D8F")),
        new("Tow Truck Tycoon", "Build the biggest tow fleet in the city", "Install", Rgba.FromHex("#E76F51")),
        new("Night Bus Legends", "Drive the last line across the river", "Install", Rgba.FromHex("#5E60CE")),
        new("Rally Dash", "Dirt, jumps and one more lap", "Play now", Rgba.FromHex("#D62828")),
        new("Harbour Crane", "Stack the containers before the tide", "Try it", Rgba.FromHex("#1D70A2")),
    ];

    AdSimulation(GameEngine engine, AdSimulationSettings settings)
    {
        Engine = engine;
        Settings = settings;
        Screen = AdScreen.Create(engine);
    }

    public GameEngine Engine { get; }

    public AdSimulationSettings Settings { get; }

    public AdScreen Screen { get; }

    public AdTimeline Timeline => Screen.Timeline;

    /// <summary>The networks act only on a phone or tablet, as they do for real.</summary>
    public bool OnDevice => Engine.App.IsMobile;

    /// <summary>The simulation running in <paramref name="engine"/>; null when none was started.</summary>
    public static AdSimulation? For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_byEngine.TryGetValue(engine, out var simulation) ? simulation : null;
    }

    /// <summary>Starts the simulation of <paramref name="engine"/> (or returns the one already running).</summary>
    public static AdSimulation Start(GameEngine engine, AdSimulationSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (For(engine) is { } running) return running;
        var simulation = new AdSimulation(engine, settings ?? new AdSimulationSettings());
        s_byEngine.AddOrUpdate(engine, simulation);
        return simulation;
    }

    /// <summary>The random source of network number <paramref name="network"/>, the same for every run with the engine's seed.</summary>
    internal Random RandomFor(int network) => new(unchecked(Engine.RandomSeed * 7919 + network * 104729));

    internal static AdCreative PickCreative(Random random) => s_creatives[random.Next(s_creatives.Length)];
}

/// <summary>One ad of a simulated network, loaded ahead: empty, loading or ready.</summary>
internal sealed class AdSlot(AdSimulation simulation, Func<AdFill> fill, Random random)
{
    enum State
    {
        Empty,
        Loading,
        Ready,
    }

    State _state;
    int _generation;

    public bool IsReady => _state == State.Ready;

    public bool IsLoading => _state == State.Loading;

    /// <summary>Starts a load; nothing happens while one is loading or an ad is waiting.</summary>
    public void Load(Action ready, Action<string> noFill)
    {
        if (_state != State.Empty) return;
        _state = State.Loading;
        int generation = _generation;
        var f = fill();
        double wait = f.MinLoadSeconds + random.NextDouble() * Math.Max(0, f.MaxLoadSeconds - f.MinLoadSeconds);
        simulation.Timeline.After(wait, () =>
        {
            if (generation != _generation) return;
            if (random.NextDouble() < fill().Chance)
            {
                _state = State.Ready;
                ready();
            }
            else
            {
                _state = State.Empty;
                noFill("no ad to serve right now");
            }
        });
    }

    /// <summary>
    /// Takes the waiting ad to show it. False, with the reason, when there is none, another ad is on
    /// screen (the waiting one is kept) or it fails to play (it is used up).
    /// </summary>
    public bool TryTake(out string failure)
    {
        if (_state != State.Ready)
        {
            failure = "no ad is loaded";
            return false;
        }
        if (simulation.Screen.IsShowingCard)
        {
            failure = "another ad is on screen";
            return false;
        }
        _state = State.Empty;
        if (random.NextDouble() < fill().ShowFailureChance)
        {
            failure = "the ad could not be played";
            return false;
        }
        failure = "";
        return true;
    }

    /// <summary>Forgets the ad and any load under way.</summary>
    public void Clear()
    {
        _generation++;
        _state = State.Empty;
    }
}
