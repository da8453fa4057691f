using DrivingSchool.Engine;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.util;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// The gameplay HUD's controller: the attempt's countdown, the money label, the fuel gauge, the
/// boundary countdown, the pause menu and the exit panel, the radio and the horn. It is the one place
/// that ends an attempt: the examiner, the parking check and the contest only raise
/// <see cref="endPosition"/> or <see cref="gameOver"/>, and this turns them into the outcome keys and
/// loads the result screen. Nothing runs by itself: the dashboard's start button starts the countdown
/// and, in free ride, the fuel drain.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    /// <summary>What the countdown starts from in free ride and the contest, and before a level's limit is known.</summary>
    public const float DefaultTime = 100f;

    /// <summary>Seconds of the boundary countdown.</summary>
    public const float BoundarySeconds = 10f;

    /// <summary>
    /// Fuel burnt per second of game time, as a share of the gauge: a full tank lasts about 33.3 s at
    /// any frame rate (0.0005 a frame at 60 frames per second).
    /// </summary>
    public const float FuelPerSecond = 0.03f;

    /// <summary>Time scale while the pause menu or the exit panel is open; never 0, so the game still crawls.</summary>
    public const float PausedTimeScale = 0.001f;

    /// <summary>The earning every attempt starts with.</summary>
    public const int StartEarning = 100;

    static readonly EngineLocal<UIManager> s_instance = new();

    /// <summary>The live HUD controller, registered when it is created.</summary>
    public static UIManager? instance => s_instance.Value is { IsDestroyed: false } m ? m : null;

    // ---- scene references -------------------------------------------------------------------------

    public SceneObject? pauseMenu;
    public SceneObject? loading;
    public SceneObject? exitpanel;

    /// <summary>The fine label the examiner slides in and out.</summary>
    public SceneObject? chalanPrice;

    public SceneObject? gameComplete;
    public SceneObject? gameFailed;

    /// <summary>The on-screen controls group; its canvas group is what makes it ignore touches.</summary>
    public SceneObject? controls;

    public UiText? timeText;
    public UiText? countDownText;

    /// <summary>The money label: "$" followed by "Earning".</summary>
    public UiText? earningText;

    public UiImage? parkignImage;

    /// <summary>The fuel gauge; its fill amount is the fuel left.</summary>
    public UiImage? fuelImage;

    /// <summary>Time limit of training level i + 1 at index i, seconds.</summary>
    public float[] totalTrainingTime = [];

    /// <summary>Time limit of career level i + 1 at index i, seconds.</summary>
    public float[] totalCarrierTime = [];

    /// <summary>Plays the radio and the horn.</summary>
    public SoundSource? source;

    /// <summary>The four radio stations; filled from the synthesized ones on the first press when empty.</summary>
    public AudioClip[] radioClips = [];

    public AudioClip? hornEffect;

    // ---- state ----------------------------------------------------------------------------------

    public bool isPause;

    /// <summary>The attempt has failed; raised by the examiner, the parking check, the contest and here.</summary>
    public bool gameOver;

    /// <summary>The level's goal was reached.</summary>
    public bool endPosition;

    /// <summary>The countdown runs; set by the dashboard's start button.</summary>
    public bool isMissionStart;

    /// <summary>Remaining time of the attempt, seconds.</summary>
    public float mytime = DefaultTime;

    /// <summary>Remaining time of the boundary countdown, seconds.</summary>
    public float countDownValue = BoundarySeconds;

    /// <summary><see cref="mytime"/> as a time span, refreshed every frame while the countdown runs.</summary>
    public TimeSpan remainTime;

    public bool isExit;

    /// <summary>The next radio step, 0..3.</summary>
    public int radioCounter;

    /// <summary>The boundary countdown runs; set and cleared by the examiner.</summary>
    public bool isCountStart;

    /// <summary>The fuel gauge drains; set by the start button in free ride.</summary>
    public bool isFuel;

    int _shownCountDown = int.MinValue;

    protected override void OnCreated()
    {
        s_instance.Value = this;
        var prefs = Engine.Preferences;
        // A new attempt starts with its money and no fines, in one commit.
        prefs.WriteTogether(new PreferenceChanges().SetInt(PrefKeys.Earning, StartEarning).SetInt(PrefKeys.Fines, 0));
        if (earningText != null) earningText.Text = Money.Format(prefs.ReadInt(PrefKeys.Earning));
        // Phones and tablets drive with the on-screen controls; desktops show them as well, beside the keys.
    }

    protected override void OnSceneStart()
    {
        Engine.App.NeverSleep = true;
        remainTime = TimeSpan.FromSeconds(mytime);
        Engine.Audio.ListenerVolume = 1f;
        Engine.Time.TimeScale = 1f;

        mytime = DefaultTime;
        var prefs = Engine.Preferences;
        switch (prefs.ReadText(PrefKeys.Mode))
        {
            case PrefValues.Training:
                mytime = LevelTime(totalTrainingTime, prefs.ReadInt(PrefKeys.TrainingLevels), "training");
                break;
            case PrefValues.Carrier:
                mytime = LevelTime(totalCarrierTime, prefs.ReadInt(PrefKeys.CarrierLevels), "career");
                break;
        }
        KeepTimeLabels(mytime);
        radioCounter = 0;
        countDownValue = BoundarySeconds;
        if (radioClips.Length < 4) GameSounds.Prepare();
    }

    /// <summary>The limit of a 1-based level; a level outside the table takes the nearest entry.</summary>
    float LevelTime(float[] limits, int level, string what)
    {
        if (limits.Length == 0)
        {
            Engine.Log.Warn($"UIManager: no {what} time limits are set; the countdown starts from {DefaultTime} s");
            return DefaultTime;
        }
        int index = level - 1;
        if (index < 0 || index >= limits.Length)
        {
            int clamped = Math.Clamp(index, 0, limits.Length - 1);
            Engine.Log.Warn($"UIManager: {what} level {level} has no time limit; using level {clamped + 1}'s");
            index = clamped;
        }
        return limits[index];
    }

    protected override void OnFrame()
    {
        gameCalculation();
        BackKey();
        BoundaryCountdown();
        Fuel();
    }

    void BackKey()
    {
        if (!Engine.Input.BackPressed) return;
        if (!isPause && !isExit)
        {
            Engine.Time.TimeScale = PausedTimeScale;
            exitpanel?.SetActive(true);
            isExit = true;
        }
        else if (isPause)
        {
            ResumeFun();
        }
        else if (isExit)
        {
            Engine.Time.TimeScale = 1f;
            exitpanel?.SetActive(false);
            isExit = false;
        }
    }

    void BoundaryCountdown()
    {
        if (!isCountStart) return;
        countDownValue -= Engine.Time.DeltaTime;
        int shown = (int)countDownValue;
        if (countDownText != null && (shown != _shownCountDown || countDownText.Text.Length == 0))
        {
            _shownCountDown = shown;
            countDownText.Text = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (countDownValue < 5f)
        {
            Alarm(countDownText);
            if (countDownValue < 0f) gameOver = true;
        }
    }

    /// <summary>Turns a label red and starts its pulse.</summary>
    static void Alarm(UiText? label)
    {
        if (label == null) return;
        label.Color = Rgba.Red;
        if (label.GetBehaviour<bubbleEffect>() is { Enabled: false } pulse) pulse.Enabled = true;
    }
}
