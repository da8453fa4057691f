using System.Collections;
using DrivingSchool.Engine;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.gameplay;

// The HUD's buttons: pause menu, exit panel, radio, horn and the delayed end calls.
public sealed partial class UIManager
{
    /// <summary>Seconds the restart waits, with the loading panel shown, before it reloads the level.</summary>
    public const float RestartDelay = 2f;

    /// <summary>Pause button: time crawls at 0.001 and the pause menu shows.</summary>
    public void pauseFunction()
    {
        Ads.For(Engine).PauseMenuAds();
        Engine.Time.TimeScale = PausedTimeScale;
        isPause = true;
        pauseMenu?.SetActive(true);
    }

    /// <summary>Resume (and the back key while paused).</summary>
    public void ResumeFun()
    {
        Engine.Time.TimeScale = 1f;
        pauseMenu?.SetActive(false);
        Engine.Audio.ListenerVolume = 1f;
        isPause = false;
    }

    /// <summary>Pause menu's Menu: back to the main menu at once.</summary>
    public void MenuFun()
    {
        Ads.For(Engine).MainMenu_Ads();
        LoadingManager.LoadAtOnce(loading, Engine, SceneNames.ModeSelection);
    }

    /// <summary>Pause menu's Restart: the loading panel for 2 s, then the same level again.</summary>
    public void RestartFun()
    {
        Ads.For(Engine).Pause_RestartAds();
        Engine.Time.TimeScale = 1f;
        loading?.SetActive(true);
        StartRoutine(nameof(Reload));
    }

    /// <summary>The restart's wait and reload; the new scene writes "Earning" = 100 again.</summary>
    public IEnumerator Reload()
    {
        yield return DrivingSchool.Engine.Wait.Seconds(RestartDelay);
        Engine.Scenes.ReloadActive();
    }

    /// <summary>Exit panel's Yes: back to the main menu at once.</summary>
    public void Yes()
    {
        Ads.For(Engine).MainMenu_Ads();
        Engine.Scenes.Load(SceneNames.ModeSelection);
    }

    /// <summary>Exit panel's No: the panel closes and time runs again.</summary>
    public void No()
    {
        Engine.Time.TimeScale = 1f;
        exitpanel?.SetActive(false);
        isExit = false;
    }

    /// <summary>The next radio station: the first press plays station 1, the fourth station 0.</summary>
    public void Radio()
    {
        if (radioClips.Length < 4) radioClips = [.. GameSounds.Stations];
        // Steps 0, 1, 2 play the next clip; step 3 (or anything else) wraps round to clip 0.
        int clip = radioCounter is >= 0 and < 3 ? radioCounter + 1 : 0;
        radioCounter = clip;
        if (source == null) return;
        source.Clip = radioClips[clip];
        source.Play();
    }

    /// <summary>The horn, once, at full volume.</summary>
    public void HornFun()
    {
        hornEffect ??= GameSounds.Horn;
        // The horn is an effect, though it comes from the radio's source.
        if (source is { IsLive: true }) Engine.Audio.PlayOnce(hornEffect, source.Volume, SoundGroup.Effects);
    }

    public void WatchNotNow() => gameOver = true;

    public void Wait() => gameOver = true;

    public void GameOverFun()
    {
        CancelCall(nameof(GameOverFun));
        gameOver = true;
    }
}
