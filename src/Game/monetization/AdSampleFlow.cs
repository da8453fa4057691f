using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.monetization;

/// <summary>
/// The ad sample flow: three screens ("Main Menu", "Pause", "Game Over") whose buttons each call one
/// placement and then move on, so every placement can be tried by hand. The screens are panels of one
/// developer screen, and moving on shows the next panel; a status line follows the counters and the
/// free-cash keys.
/// </summary>
public sealed class AdSampleFlow : Behaviour
{
    public const string MainMenu = "Main Menu";
    public const string Pause = "Pause";
    public const string GameOver = "Game Over";

    /// <summary>The three screens, each an object named after it.</summary>
    public List<SceneObject> screens = new();

    /// <summary>The line that shows the counters and the free-cash keys.</summary>
    public UiText? status;

    string _shownStatus = "";

    /// <summary>The screen on show.</summary>
    public string Current { get; private set; } = MainMenu;

    protected override void OnSceneStart()
    {
        Engine.Time.TimeScale = 1f;
        Open(MainMenu);
    }

    protected override void OnFrame()
    {
        if (status == null) return;
        string text = StatusText();
        if (text == _shownStatus) return;
        _shownStatus = text;
        status.Text = text;
    }

    /// <summary>Shows the screen named <paramref name="screen"/> and hides the others.</summary>
    public void Open(string screen)
    {
        Current = screen;
        foreach (var s in screens) s.SetActive(s.Name == screen);
    }

    string StatusText()
    {
        var prefs = Engine.Preferences;
        string keys = string.Create(CultureInfo.InvariantCulture,
            $"FreeCash {prefs.ReadInt(PrefKeys.FreeCash)}  ·  IsFreeCash \"{prefs.ReadText(PrefKeys.IsFreeCash)}\"  ·  wallet {Money.Format(Wallet.Read(prefs))}");
        if (AdsLoader.instance is not { } l) return keys;
        return string.Create(CultureInfo.InvariantCulture,
            $"counters: main menu {l.mainMenuCounter}, pause {l.pauseCounter}, pause restart {l.pauseRestartCounter}, pause home {l.pauseHomeCounter}, result home {l.GOhomeCounter}, result next {l.GONextCounter}, result restart {l.GOrestartCounter}\n{keys}");
    }
}

/// <summary>The sample flow's "Main Menu".</summary>
public sealed class MainMenuScripts : Behaviour
{
    public AdSampleFlow? flow;

    public void MainMenuPlay()
    {
        Ads.For(Engine).MainMenu_Ads();
        flow?.Open(AdSampleFlow.Pause);
    }
}

/// <summary>The sample flow's "Pause".</summary>
public sealed class PauseMenuScript : Behaviour
{
    public AdSampleFlow? flow;

    public void PauseMenuPlay() => Ads.For(Engine).PauseMenuAds();

    public void PauseMenu_HomePlay()
    {
        Ads.For(Engine).Pause_HomeAds();
        flow?.Open(AdSampleFlow.MainMenu);
    }

    public void PauseMenu_RestartPlay()
    {
        Ads.For(Engine).Pause_RestartAds();
        flow?.Open(AdSampleFlow.Pause);
    }

    public void Next_Scene()
    {
        Ads.For(Engine).Pause_RestartAds();
        flow?.Open(AdSampleFlow.GameOver);
    }
}

/// <summary>The sample flow's "Game Over".</summary>
public sealed class GameOverScript : Behaviour
{
    public AdSampleFlow? flow;

    public void GOHome()
    {
        Ads.For(Engine).GameOver_HomeAds();
        flow?.Open(AdSampleFlow.MainMenu);
    }

    public void GO_NextPlay()
    {
        Ads.For(Engine).GameOver_NextAds();
        flow?.Open(AdSampleFlow.MainMenu);
    }

    public void GO_RestartPlay()
    {
        Ads.For(Engine).GameOver_RestartAds();
        flow?.Open(AdSampleFlow.GameOver);
    }
}
