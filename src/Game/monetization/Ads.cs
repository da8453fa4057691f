using DrivingSchool.Engine;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The moments of play where the game asks for an ad, and the free-cash video. Each call may show one
/// or nothing; the game carries on either way and never waits for it.
/// </summary>
public interface IAdPlacements
{
    /// <summary>Leaving a drive for the main menu (the HUD's menu button, the exit panel's Yes).</summary>
    void MainMenu_Ads();

    /// <summary>The HUD's pause button.</summary>
    void PauseMenuAds();

    /// <summary>The pause menu's restart.</summary>
    void Pause_RestartAds();

    /// <summary>The pause menu's way home (the ad sample flow only).</summary>
    void Pause_HomeAds();

    /// <summary>The result screen's way home (the ad sample flow only).</summary>
    void GameOver_HomeAds();

    /// <summary>The result screen's next (the ad sample flow only).</summary>
    void GameOver_NextAds();

    /// <summary>The result screen's restart (the ad sample flow only).</summary>
    void GameOver_RestartAds();

    /// <summary>An interstitial of the first ad network: a mode is chosen, the result screen opens, its Home.</summary>
    void ShowNetworkA_Onnly();

    /// <summary>The free-cash button: a rewarded video that pays 100 into the wallet and the attempt.</summary>
    void FreeCash();

    /// <summary>Whether a free-cash video could ever be shown here; screens hide their free-cash button otherwise.</summary>
    bool OffersFreeCash { get; }
}

/// <summary>No ad sources: every placement passes without showing anything, and free cash is not offered.</summary>
public sealed class NoAds : IAdPlacements
{
    public static readonly NoAds Instance = new();

    public bool OffersFreeCash => false;

    public void MainMenu_Ads()
    {
    }

    public void PauseMenuAds()
    {
    }

    public void Pause_RestartAds()
    {
    }

    public void Pause_HomeAds()
    {
    }

    public void GameOver_HomeAds()
    {
    }

    public void GameOver_NextAds()
    {
    }

    public void GameOver_RestartAds()
    {
    }

    public void ShowNetworkA_Onnly()
    {
    }

    public void FreeCash()
    {
    }
}

/// <summary>The ad placements of each engine: the engine's <see cref="AdsLoader"/> once it exists, <see cref="NoAds"/> before.</summary>
public static class Ads
{
    static readonly EngineService<IAdPlacements> s_service = new(NoAds.Instance);

    /// <summary>The placements of <paramref name="engine"/>; <see cref="NoAds"/> until some are installed.</summary>
    public static IAdPlacements For(GameEngine engine) => s_service.For(engine);

    /// <summary>Makes <paramref name="ads"/> the placements of <paramref name="engine"/> (null: none again).</summary>
    public static void Install(GameEngine engine, IAdPlacements? ads) => s_service.Install(engine, ads);
}
