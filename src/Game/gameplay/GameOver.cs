using System.Globalization;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.monetization;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;
using DrivingSchool.Game.util;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// The result screen's controller: shows how the attempt ended, pays its money into the wallet,
/// unlocks the next level when the highest unlocked one was just completed, and leaves by Next
/// (level list, or the garage in modes without levels), Restart (the same level again) or Home (main
/// menu). Every key write happens once, when the scene starts, except the one Next makes.
/// </summary>
public sealed class GameOver : Behaviour
{
    /// <summary>From this "Level" on the Next button is withheld.</summary>
    public const int NextWithheldFromLevel = 20;

    // ---- scene references -------------------------------------------------------------------------

    /// <summary>Panel shown for "Crash".</summary>
    public SceneObject? crash;

    /// <summary>Panel shown for "TimeUp".</summary>
    public SceneObject? timeUp;

    /// <summary>Panel shown for "LevelComplete" in "Training" and "Carrier".</summary>
    public SceneObject? levelComplete;

    /// <summary>The loading panel shown before leaving.</summary>
    public SceneObject? loading;

    /// <summary>The Next button, with a button and a <see cref="BubbleFast"/> pulse.</summary>
    public SceneObject? nextButton;

    /// <summary>The Restart button, with a <see cref="BubbleFast"/> pulse.</summary>
    public SceneObject? restart;

    /// <summary>The attempt's money: " $ " and "Earning".</summary>
    public UiText? totalEarningTxt;

    /// <summary>The time left: " ", "Time" and " Sec".</summary>
    public UiText? timeTxt;

    /// <summary>Sound-effect source; its object is active only while "Sound" reads 0.</summary>
    public SoundSource? source;

    /// <summary>Music source, also playing the click; its object is active only while "Music" reads 0.</summary>
    public SoundSource? musicSource;

    /// <summary>The button click.</summary>
    public AudioClip? clip;

    /// <summary>The lessons and missions: the time limit a lesson's stars measure the time left against.</summary>
    public LevelData? levels;

    /// <summary>The stars of a passed lesson or mission, with their "New best" tag.</summary>
    public StarRow? stars;

    /// <summary>The stars this attempt earned: 0 unless it passed a lesson or a mission.</summary>
    public int StarsEarned { get; private set; }

    /// <summary>Whether they beat the level's kept best.</summary>
    public bool NewBest { get; private set; }

    bool _leaving;

    protected override void OnCreated() => SoundSwitches.Follow(source?.Object, musicSource?.Object);

    protected override void OnSceneStart()
    {
        Engine.App.NeverSleep = true;
        var prefs = Engine.Preferences;
        string outcome = prefs.ReadText(PrefKeys.GameOver);

        var (levelKey, unlockKey) = prefs.ReadText(PrefKeys.Mode) switch
        {
            PrefValues.Training => (PrefKeys.TrainingLevels, PrefKeys.UnlockedTrainingLevel),
            PrefValues.Carrier => (PrefKeys.CarrierLevels, PrefKeys.UnlockedCarrierLevel),
            _ => ((string?)null, (string?)null),
        };
        // The unlock and the payment are one commit: a crash leaves both or neither.
        var unlock = new PreferenceChanges();
        if (levelKey != null && unlockKey != null && outcome == PrefValues.LevelComplete)
        {
            int unlocked = prefs.ReadInt(unlockKey);
            // Only the highest unlocked level opens the next one; replaying an older one unlocks nothing.
            if (unlocked == prefs.ReadInt(levelKey) && unlocked < int.MaxValue) unlock.SetInt(unlockKey, unlocked + 1);
            levelComplete?.SetActive(true);
        }
        SetNextAvailable(IsNextAvailable(prefs));

        // A better result of the level is kept in the same commit as the unlock and the payment.
        var attempt = Stars.LastAttempt(prefs, levels);
        StarsEarned = Stars.For(attempt);
        NewBest = Stars.Keep(prefs, attempt.Mode, attempt.Level, StarsEarned, unlock);
        stars?.Show(StarsEarned, NewBest);

        if (outcome == PrefValues.TimeUp)
        {
            SetPulse(restart, true);
            timeUp?.SetActive(true);
        }
        if (outcome == PrefValues.Crash)
        {
            crash?.SetActive(true);
            SetPulse(restart, true);
        }

        int earning = prefs.ReadInt(PrefKeys.Earning);
        Wallet.Pay(prefs, earning, unlock);
        if (timeTxt != null) timeTxt.Text = TimeText(prefs.ReadInt(PrefKeys.Time));
        if (totalEarningTxt != null) totalEarningTxt.Text = EarningText(earning);
        Ads.For(Engine).ShowNetworkA_Onnly();
    }

    protected override void OnFrame()
    {
        // Once a way out is under way (the loading panel covers the buttons), a press would only
        // start another load over it.
        if (!Engine.Input.BackPressed || _leaving) return;
        ClickFun();
        _leaving = LoadingManager.LoadBehind(loading, Engine, NextScene(Engine.Preferences));
    }

    /// <summary>
    /// Where Next and the back key lead: the level list in the two modes with levels; in free ride
    /// and the contest, which have none to pick, back to the garage for another drive.
    /// </summary>
    public static string NextScene(IPreferenceStore prefs) => prefs.ReadText(PrefKeys.Mode) switch
    {
        PrefValues.Training or PrefValues.Carrier => SceneNames.LevelSelection,
        _ => SceneNames.VehicleSelection,
    };

    /// <summary>" " + the seconds left + " Sec", e.g. " 37 Sec" or " -3 Sec".</summary>
    public static string TimeText(int seconds) => " " + seconds.ToString(CultureInfo.InvariantCulture) + " Sec";

    /// <summary>The attempt's money, written as every screen writes money, e.g. "$100".</summary>
    public static string EarningText(int earning) => Money.Format(earning);

    /// <summary>
    /// Whether Next leads anywhere: "Level" below 20, and the level just played is not the last one of
    /// its mode (there is no next lesson or mission to pick after it).
    /// </summary>
    public static bool IsNextAvailable(IPreferenceStore prefs)
    {
        if (prefs.ReadInt(PrefKeys.Level) >= NextWithheldFromLevel) return false;
        return prefs.ReadText(PrefKeys.Mode) switch
        {
            PrefValues.Training => prefs.ReadInt(PrefKeys.TrainingLevels) < LevelData.TrainingLevelCount,
            PrefValues.Carrier => prefs.ReadInt(PrefKeys.CarrierLevels) < LevelData.CareerMissionCount,
            _ => true,
        };
    }

    void SetNextAvailable(bool available)
    {
        SetPulse(nextButton, available);
        if (nextButton?.GetBehaviour<UiButton>() is { } button) button.Interactable = available;
    }

    static void SetPulse(SceneObject? target, bool on)
    {
        if (target?.GetBehaviour<BubbleFast>() is { } pulse) pulse.Enabled = on;
    }

    /// <summary>Next: the level list, where the rate prompt is considered; the garage in modes without levels.</summary>
    public void NextBtnFun()
    {
        ClickFun();
        string next = NextScene(Engine.Preferences);
        // The load happens at the end of the frame, so the key below is still written.
        _leaving = LoadingManager.LoadAtOnce(loading, Engine, next);
        // Only the level list takes the flag in; left set for the garage it would wait for a later visit.
        if (next == SceneNames.LevelSelection) Engine.Preferences.WriteInt(PrefKeys.ShowRateUsPanel, 1);
    }

    /// <summary>Restart: the same mode, vehicle and level again, loaded in the background.</summary>
    public void RestartBtnFun()
    {
        ClickFun();
        _leaving = LoadingManager.LoadBehind(loading, Engine, SceneNames.GamePlay);
    }

    /// <summary>Home: an interstitial, then the main menu.</summary>
    public void HomeBtnFun()
    {
        ClickFun();
        Ads.For(Engine).ShowNetworkA_Onnly();
        _leaving = LoadingManager.LoadAtOnce(loading, Engine, SceneNames.ModeSelection);
    }

    /// <summary>Plays the click once on the music source (silent while music is off).</summary>
    public void ClickFun()
    {
        if (clip != null && musicSource is { IsLive: true }) musicSource.PlayOnce(clip, 1f);
    }
}
