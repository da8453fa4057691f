namespace DrivingSchool.Platform.Ads;

/// <summary>How a shown ad of ad network C ended.</summary>
public enum AdShowResult
{
    /// <summary>It could not be shown at all.</summary>
    Failed,

    /// <summary>The player closed it before the end.</summary>
    Skipped,

    /// <summary>It played to the end.</summary>
    Finished,
}

/// <summary>
/// Ad network C: ads are addressed by placement name ("video" for a plain video, "rewardedVideo" for a
/// rewarded one); once started, the network keeps each placement loaded by itself.
/// </summary>
public interface IAdNetworkC
{
    /// <summary>The placement a show without a name plays.</summary>
    const string DefaultPlacement = "video";

    /// <summary>Whether the network runs on this device at all.</summary>
    bool IsSupported { get; }

    /// <summary>True once <see cref="Initialize"/> has finished starting the network.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the network for the game <paramref name="gameId"/>; <paramref name="testMode"/> serves test ads.</summary>
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placement);

    /// <summary>Shows the placement; <paramref name="result"/> is told how it ended (at once when it cannot be shown).</summary>
    void Show(string placement, Action<AdShowResult> result);
}
