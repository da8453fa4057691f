using DrivingSchool.Engine;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>
/// A phone game whose simulated networks fill as a test asks ("A", "B", "C", "M" for the mediation
/// service; the others never fill), with ads that play for a tenth of a second. No screen is open:
/// the ads object lives beside the scenes.
/// </summary>
public sealed class AdsGame : IDisposable
{
    public const string ClosePath = "Ad Screen/Cards/Card/Close";

    public AdsGame(string filling = "ABCM", double loadSeconds = 0, PlatformKind platform = PlatformKind.Android, Action<TestGame>? before = null)
    {
        Game = new TestGame(platform: platform);
        Game.App.InternetCheck = () => true;
        if (AdSimulation.For(Engine) is { } simulation)
        {
            simulation.Settings.InterstitialSeconds = simulation.Settings.VideoSeconds = simulation.Settings.RewardedSeconds = 0.1f;
            Fill(filling, loadSeconds);
        }
        before?.Invoke(Game);
        // The adapters start in the first frame; network C takes a moment to start.
        Game.Seconds(SimulatedNetworkC.MaxStartSeconds + 0.1);
    }

    public TestGame Game { get; }

    public GameEngine Engine => Game.Engine;

    public IPreferenceStore Prefs => Game.Prefs;

    public AdsLoader Loader => AdsLoader.instance ?? throw new Xunit.Sdk.XunitException("no placement manager");

    public AdScreen Screen => AdSimulation.For(Engine)!.Screen;

    /// <summary>Which networks fill from now on, each load taking <paramref name="loadSeconds"/>.</summary>
    public void Fill(string networks, double loadSeconds = 0)
    {
        var settings = AdSimulation.For(Engine)!.Settings;
        AdFill Of(char network) => networks.Contains(network, StringComparison.Ordinal)
            ? new AdFill { Chance = 1, ShowFailureChance = 0, MinLoadSeconds = loadSeconds, MaxLoadSeconds = loadSeconds }
            : AdFill.Never();
        settings.NetworkA = Of('A');
        settings.NetworkB = Of('B');
        settings.NetworkC = Of('C');
        settings.Mediation = Of('M');
    }

    /// <summary>The card on screen as "A Interstitial", "C Rewarded video", "M Interstitial" (the mediation service) … or "none".</summary>
    public string Shown => Screen.Card is { } card ? Short(card.Request.Network) + " " + card.Request.Kind : "none";

    static string Short(string network) => network == SimulatedMediation.Name ? "M" : network[^1..];

    /// <summary>Watches the card on screen to the end and closes it; returns what it was ("none" when there was none).</summary>
    public string Watch()
    {
        string shown = Shown;
        if (Screen.Card == null) return shown;
        Game.Seconds(0.15);
        Game.Click(ClosePath);
        Game.Frames(1);
        return shown;
    }

    /// <summary>Closes the card on screen at once, before it has played.</summary>
    public string Skip()
    {
        string shown = Shown;
        Game.Click(ClosePath);
        Game.Frames(1);
        return shown;
    }

    public void Dispose() => Game.Dispose();
}
