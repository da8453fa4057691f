using DrivingSchool.Engine;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The moments of play where the game asks for a full-screen ad. Each call may show one or nothing;
/// the game carries on either way and never waits for it.
/// </summary>
public interface IAdPlacements
{
    /// <summary>Leaving a drive for the main menu (the HUD's menu button, the exit panel's Yes).</summary>
    void MainMenu_Ads();

    /// <summary>The HUD's pause button.</summary>
    void PauseMenuAds();

    /// <summary>The pause menu's restart.</summary>
    void Pause_RestartAds();

    /// <summary>An interstitial of the first ad network: the result screen opening, and its Home.</summary>
    void ShowNetworkA_Onnly();
}

/// <summary>No ad sources: every placement passes without showing anything. The game plays like this until it has ads.</summary>
public sealed class NoAds : IAdPlacements
{
    public static readonly NoAds Instance = new();

    public void MainMenu_Ads()
    {
    }

    public void PauseMenuAds()
    {
    }

    public void Pause_RestartAds()
    {
    }

    public void ShowNetworkA_Onnly()
    {
    }
}

/// <summary>The ad placements of each engine; <see cref="NoAds"/> until some are installed.</summary>
public static class Ads
{
    static readonly EngineService<IAdPlacements> s_service = new(NoAds.Instance);

    /// <summary>The placements of <paramref name="engine"/>; <see cref="NoAds"/> until some are installed.</summary>
    public static IAdPlacements For(GameEngine engine) => s_service.For(engine);

    /// <summary>Makes <paramref name="ads"/> the placements of <paramref name="engine"/> (null: none again).</summary>
    public static void Install(GameEngine engine, IAdPlacements? ads) => s_service.Install(engine, ads);
}
