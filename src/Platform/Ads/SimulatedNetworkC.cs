namespace DrivingSchool.Platform.Ads;

/// <summary>Ad network C played in the game window: two placements, each loaded again by itself after every show.</summary>
public sealed class SimulatedNetworkC : IAdNetworkC
{
    public const string Name = "Network C";

    /// <summary>The plain, skippable video placement.</summary>
    public const string Video = "video";

    /// <summary>The rewarded video placement.</summary>
    public const string RewardedVideo = "rewardedVideo";

    /// <summary>Real seconds the network takes to start, at the least and at the most.</summary>
    public const double MinStartSeconds = 0.2, MaxStartSeconds = 1.2;

    readonly AdSimulation _simulation;
    readonly Random _random;
    readonly Dictionary<string, AdSlot> _placements = new(StringComparer.Ordinal);
    bool _starting;

    public SimulatedNetworkC(AdSimulation simulation)
    {
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        _random = simulation.RandomFor(3);
        foreach (string placement in (string[])[Video, RewardedVideo])
            _placements[placement] = new AdSlot(simulation, () => simulation.Settings.NetworkC, _random);
    }

    public bool IsSupported => _simulation.OnDevice;

    public bool IsInitialized { get; private set; }

    public bool TestMode { get; private set; }

    public string? GameId { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (!IsSupported || _starting || IsInitialized) return;
        _starting = true;
        GameId = gameId;
        TestMode = testMode;
        double wait = MinStartSeconds + _random.NextDouble() * (MaxStartSeconds - MinStartSeconds);
        _simulation.Timeline.After(wait, () =>
        {
            IsInitialized = true;
            foreach (var slot in _placements.Values) Refill(slot);
        });
    }

    public bool IsReady(string placement) => IsInitialized && _placements.TryGetValue(Named(placement), out var slot) && slot.IsReady;

    public void Show(string placement, Action<AdShowResult> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string name = Named(placement);
        if (!IsInitialized || !_placements.TryGetValue(name, out var slot))
        {
            result(AdShowResult.Failed);
            return;
        }
        if (!slot.TryTake(out _))
        {
            // An ad that failed to play is used up; the placement fills again by itself.
            if (!slot.IsReady) Refill(slot);
            result(AdShowResult.Failed);
            return;
        }
        bool rewarded = name == RewardedVideo;
        var card = _simulation.Screen.ShowCard(new AdCardRequest
        {
            Network = Name,
            Kind = rewarded ? "Rewarded video" : "Video",
            Creative = AdSimulation.PickCreative(_random),
            Seconds = rewarded ? _simulation.Settings.RewardedSeconds : _simulation.Settings.VideoSeconds,
            Skippable = true,
            Rewarded = rewarded,
            TestAd = TestMode,
            Closed = played =>
            {
                Refill(slot);
                result(played ? AdShowResult.Finished : AdShowResult.Skipped);
            },
        });
        if (card == null)
        {
            Refill(slot);
            result(AdShowResult.Failed);
        }
    }

    static string Named(string placement) => string.IsNullOrEmpty(placement) ? IAdNetworkC.DefaultPlacement : placement;

    // A placement that came back empty is asked again a while later, as the network keeps its placements filled.
    void Refill(AdSlot slot) => slot.Load(() => { }, _ => _simulation.Timeline.After(RetrySeconds, () => Refill(slot)));

    /// <summary>Real seconds before an empty placement is asked again.</summary>
    public const double RetrySeconds = 5;
}
