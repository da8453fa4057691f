using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Online;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The one placement manager every screen calls, kept for the whole run. Each placement turns its own
/// counter through four steps, each naming the ad source to try first; a source without an ad ready
/// hands the request down its chain (the interstitial chain A, B, mediation, C; the rewarded chain A,
/// C, B, mediation). It also starts the free-cash request and passes banner and analytics requests on.
/// Nothing is shown, and the counters stand still, while the remote flag "AdsStatus" is false; the
/// show operations act only on a phone or tablet.
/// </summary>
public sealed partial class AdsLoader : Behaviour, IAdPlacements
{
    /// <summary>The remote flag that switches every placement and free cash off.</summary>
    public const string AdsStatusFlag = "AdsStatus";

    /// <summary>"IsFreeCash" of a free-cash request, and of any other rewarded request.</summary>
    public const string Yes = "Yes", No = "No";

    static readonly EngineLocal<AdsLoader> s_instance = new();

    /// <summary>The live instance; null before one is created.</summary>
    public static AdsLoader? instance => s_instance.Value is { IsDestroyed: false } loader ? loader : null;

    /// <summary>Where the analytics texts go.</summary>
    public UAnalytical? Analyticals;

    public int mainMenuCounter;
    public int pauseCounter;
    public int pauseRestartCounter;
    public int pauseHomeCounter;
    public int GOhomeCounter;
    public int GONextCounter;
    public int GOrestartCounter;

    /// <summary>Seconds of game time since it was created.</summary>
    public float TotalGamePlayTime;

    // ---- the rotations ----------------------------------------------------------------------------

    delegate ref int CounterOf(AdsLoader loader);

    /// <summary>A placement: its counter, whether it is a restart (never a free-cash request), and the source of each step.</summary>
    sealed record Rotation(string Name, CounterOf Counter, bool Restart, Action<AdsLoader>[] Steps);

    static readonly Action<AdsLoader> A = static l => l.ShowNetworkA_Onnly();
    static readonly Action<AdsLoader> B = static l => l.ShowNetworkBInterstitialAd();
    static readonly Action<AdsLoader> C = static l => l.ShowNetworkC_VideoAd();
    static readonly Action<AdsLoader> ARewarded = static l => l.ShowNetworkA_Rewarded();
    static readonly Action<AdsLoader> BRewarded = static l => l.ShowNetworkBRewarded();
    static readonly Action<AdsLoader> CRewarded = static l => l.ShowNetworkC_RewardedVideo();

    static readonly Rotation s_mainMenu = new(nameof(MainMenu_Ads), static l => ref l.mainMenuCounter, false, [A, B, B, A]);
    static readonly Rotation s_pause = new(nameof(PauseMenuAds), static l => ref l.pauseCounter, false, [A, B, A, C]);
    static readonly Rotation s_pauseRestart = new(nameof(Pause_RestartAds), static l => ref l.pauseRestartCounter, true, [ARewarded, BRewarded, CRewarded, A]);
    static readonly Rotation s_pauseHome = new(nameof(Pause_HomeAds), static l => ref l.pauseHomeCounter, false, [A, A, B, C]);
    static readonly Rotation s_gameOverHome = new(nameof(GameOver_HomeAds), static l => ref l.GOhomeCounter, false, [A, B, A, C]);
    static readonly Rotation s_gameOverNext = new(nameof(GameOver_NextAds), static l => ref l.GONextCounter, false, [A, C, B, A]);
    static readonly Rotation s_gameOverRestart = new(nameof(GameOver_RestartAds), static l => ref l.GOrestartCounter, true, [CRewarded, ARewarded, ARewarded, BRewarded]);

    /// <summary>True while the remote configuration lets ads show (its default).</summary>
    bool AdsOn => RemoteConfiguration.For(Engine).GetBool(AdsStatusFlag, true);

    /// <summary>The show operations act only on a phone or tablet.</summary>
    bool OnDevice => Engine.App.Platform is PlatformKind.Android or PlatformKind.IPhone;

    /// <summary>On the desktop no video can ever play, and with ads switched off none is asked for.</summary>
    public bool OffersFreeCash => OnDevice && AdsOn;

    // ---- lifecycle ---------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        Object.KeepAcrossLoads();
        if (instance is { } other && other != this)
        {
            Object.Destroy();
            return;
        }
        s_instance.Value = this;
        Ads.Install(Engine, this);
    }

    protected override void OnDestroyed()
    {
        if (s_instance.Value != this) return;
        s_instance.Value = null;
        if (Ads.For(Engine) == this) Ads.Install(Engine, null);
    }

    protected override void OnSceneStart()
    {
        mainMenuCounter = pauseCounter = pauseRestartCounter = pauseHomeCounter = 0;
        GOhomeCounter = GONextCounter = GOrestartCounter = 0;
        Engine.App.NeverSleep = true;
    }

    protected override void OnFrame() => TotalGamePlayTime += Engine.Time.DeltaTime;

    // ---- placements --------------------------------------------------------------------------------

    public void MainMenu_Ads() => Place(s_mainMenu);

    public void PauseMenuAds() => Place(s_pause);

    public void Pause_RestartAds() => Place(s_pauseRestart);

    public void Pause_HomeAds() => Place(s_pauseHome);

    public void GameOver_HomeAds() => Place(s_gameOverHome);

    public void GameOver_NextAds() => Place(s_gameOverNext);

    public void GameOver_RestartAds() => Place(s_gameOverRestart);

    void Place(Rotation rotation)
    {
        try
        {
            if (!AdsOn) return;
            // A restart's rewarded video is not a free-cash request: an empty chain tells the player nothing.
            if (rotation.Restart) Engine.Preferences.WriteText(PrefKeys.IsFreeCash, No);
            ref int counter = ref rotation.Counter(this);
            if (counter is < 0 or > 3) return;
            int step = counter;
            rotation.Steps[step](this);
            counter = step == 3 ? 0 : step + 1;
        }
        catch (Exception e)
        {
            Engine.Log.Error($"{rotation.Name} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The free-cash button: marks a free-cash request and asks the rewarded chain from its head.</summary>
    public void FreeCash()
    {
        try
        {
            if (!AdsOn) return;
            Engine.Preferences.WriteTogether(new PreferenceChanges().SetText(PrefKeys.IsFreeCash, Yes).SetInt(PrefKeys.FreeCash, 1));
            ShowNetworkA_Rewarded();
        }
        catch (Exception e)
        {
            Engine.Log.Error($"{nameof(FreeCash)} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Local notifications are not sent by this game; kept for the buttons that name it.</summary>
    public void SendSimpleNotification(string Title, string Message, int TimeInterval)
    {
    }
}
