/*
 * Plays one drive on a simulated phone and lets two ads open over it, one from pausing and one
 * from restarting. Closing a card gives back the time scale that play had asked for: the paused
 * scale under the pause menu, 1 after a restart. The steps depend on their order, since each ad
 * has to play out and be closed before the next call.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.Tests.Gameplay;
using DrivingSchool.Platform.Ads;

namespace DrivingSchool.Game.Tests.Monetization;

/// <summary>A drive under an ad: it stands still while the card shows and gets back exactly what its own buttons asked for.</summary>
public sealed class AdOverPlayTests
{
    /// <summary>
    /// The settings are changed before the scene opens. Ads last 0.1 s here, so the 0.15 s wait
    /// further down outlasts them.
    /// </summary>
    static UIManagerTestScene PhoneDrive() => new(platform: PlatformKind.Android, beforeOpen: g =>
    {
        var settings = AdSimulation.For(g.Engine)!.Settings;
        settings.NetworkA = settings.NetworkB = settings.NetworkC = settings.Mediation = AdFill.Always();
        settings.InterstitialSeconds = settings.RewardedSeconds = settings.VideoSeconds = 0.1f;
    });

    [Fact]
    public void The_pause_menu_comes_back_paused_and_a_restart_waits_for_the_ad_to_close()
    {
        using var s = PhoneDrive();
        s.Game.Seconds(SimulatedNetworkC.MaxStartSeconds + 0.1);
        var screen = AdSimulation.For(s.Engine)!.Screen;

        s.Manager.pauseFunction();
        s.Game.Frames(1);
        Assert.Equal("Interstitial", screen.Card?.Request.Kind);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        Assert.True(s.Manager.isPause);
        s.Game.Seconds(0.15);
        s.Game.Click(AdsGame.ClosePath);
        Assert.Equal(UIManager.PausedTimeScale, s.Engine.Time.TimeScale);
        Assert.True(s.Hud.PauseMenu.ActiveSelf);

        s.Manager.ResumeFun();
        Assert.Equal(1f, s.Engine.Time.TimeScale);

        var before = s.Manager;
        s.Manager.RestartFun();
        s.Game.Frames(1);
        Assert.Equal("Rewarded video", screen.Card?.Request.Kind);
        // This is a full second longer than the restart delay, so an unchanged manager shows that
        // the delay does not run under the ad. It runs once the card is closed, and then a new
        // manager appears.
        s.Game.Seconds(UIManager.RestartDelay + 1);
        Assert.Same(before, UIManager.instance);

        s.Game.Click(AdsGame.ClosePath);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        s.Game.Seconds(UIManager.RestartDelay + 0.1);
        Assert.NotSame(before, UIManager.instance);
        Assert.Equal(0, s.Engine.ExceptionCount);
    }
}
