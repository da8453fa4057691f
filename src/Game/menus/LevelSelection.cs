using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.util;

namespace DrivingSchool.Game.menus;

/// <summary>
/// The level list of "Training" and "Carrier": opens the slots up to the highest unlocked level,
/// preselects that level, types the chosen level's target, plays it, and now and then asks the
/// player to rate the game after a won level.
/// </summary>
/// <remarks>
/// A slot's child 0 is its current-level marker; child 1 is its button, which carries a
/// <see cref="BubbleFast"/> pulse and has the lock icon as its own child 0.
/// </remarks>
public sealed class LevelSelection : Behaviour
{
    /// <summary>Wait between opening the screen and the rate prompt coming up.</summary>
    public const float RatePromptDelay = 0.75f;

    /// <summary>Start delay of the target text's typewriter.</summary>
    public const float TargetTypingDelay = 0.25f;

    /// <summary>"RateUs" before the player has answered the prompt: it comes up after every won level.</summary>
    public const int RateAskAlways = 0;

    /// <summary>"RateUs" after Later: it comes up only when the unlocked training count is even.</summary>
    public const int RateAskSometimes = 1;

    /// <summary>"RateUs" once the store page was opened: it never comes up again.</summary>
    public const int RateAskNever = 2;

    /// <summary>"RateUs" after a second Later: the player has said no twice, so it never comes up again.</summary>
    public const int RateAskDeclined = 3;

    public SceneObject? loading;
    public SceneObject? rateUs;
    public SceneObject? trainingHolder;
    public SceneObject? carrierHolder;

    /// <summary>The training slots; element i is level i+1.</summary>
    public List<Transform> traininglevelsHolder = new();

    /// <summary>The career slots; element i is level i+1.</summary>
    public List<Transform> carrierlevelsHolder = new();

    public Typing? missionText;
    public AudioClip? click;

    /// <summary>Target text of each training level; entry n−1 for level n.</summary>
    public List<string> perLevelTargets = new();

    /// <summary>Target text of each career level; entry n−1 for level n.</summary>
    public List<string> permissionTargets = new();

    public SceneObject? soundSource;
    public SceneObject? musicSource;

    int unlockTraingingLevelNum;
    int unlockCarrierLevelNum;
    bool isRateUS;
    int loadedLevelNumber;

    // The drive is loading: a second Play press must not start it over.
    bool _driveLoading;

    /// <summary>Training levels open on this screen (the stored count, at most the slot count); 0 in another mode.</summary>
    public int UnlockedTraining => unlockTraingingLevelNum;

    /// <summary>Career levels open on this screen; 0 in another mode.</summary>
    public int UnlockedCarrier => unlockCarrierLevelNum;

    /// <summary>True from the moment the rate prompt is scheduled until the back key dismisses it.</summary>
    public bool IsRatePromptDue => isRateUS;

    /// <summary>The level picked on this screen; 0 until the player picks one.</summary>
    public int LoadedLevelNumber => loadedLevelNumber;

    protected override void OnCreated()
    {
        Engine.App.NeverSleep = true;
        var prefs = Engine.Preferences;
        // What a visit stores (the first unlocked level, the preselected level, the prompt's flag) is one commit.
        var visit = new PreferenceChanges();
        string mode = prefs.ReadText(PrefKeys.Mode);
        if (mode == PrefValues.Training)
        {
            trainingHolder?.SetActive(true);
            unlockTraingingLevelNum = OpenSlots(PrefKeys.UnlockedTrainingLevel, PrefKeys.TrainingLevels, traininglevelsHolder, perLevelTargets, UnlockTrainingLevels, visit);
        }
        else if (mode == PrefValues.Carrier)
        {
            carrierHolder?.SetActive(true);
            unlockCarrierLevelNum = OpenSlots(PrefKeys.UnlockedCarrierLevel, PrefKeys.CarrierLevels, carrierlevelsHolder, permissionTargets, UnlockCarrierLevels, visit);
        }

        if (prefs.ReadInt(PrefKeys.ShowRateUsPanel) == 1)
        {
            int rate = prefs.ReadInt(PrefKeys.RateUs);
            if (rate == RateAskAlways || (rate == RateAskSometimes && unlockTraingingLevelNum % 2 == 0))
            {
                CallLater(nameof(RateUsPanelShow), RatePromptDelay);
                isRateUS = true;
            }
            visit.SetInt(PrefKeys.ShowRateUsPanel, 0);
        }
        prefs.WriteTogether(visit);
    }

    protected override void OnSceneStart()
    {
        Engine.Time.TimeScale = 1f;
        SoundSwitches.Follow(soundSource, musicSource);
    }

    protected override void OnFrame()
    {
        if (!Engine.Input.BackPressed) return;
        if (isRateUS)
        {
            ClickFun();
            rateUs?.SetActive(false);
            isRateUS = false;
        }
        else
        {
            ClickFun();
            Leave(SceneNames.VehicleSelection);
        }
    }

    /// <summary>
    /// Opens the first n slots, n being the stored unlocked count (1 on a first visit). A count above
    /// the slot count, reached by winning the last level, is shown as the last slot; the stored value
    /// is left as it is. Returns n; the keys to store go into <paramref name="visit"/>.
    /// </summary>
    int OpenSlots(string unlockKey, string levelKey, List<Transform> slots, List<string> targets, Action<int> unlock, PreferenceChanges visit)
    {
        int stored = Engine.Preferences.ReadInt(unlockKey);
        if (stored == 0)
        {
            stored = 1;
            visit.SetInt(unlockKey, stored);
        }
        int n = slots.Count == 0 ? Math.Max(stored, 1) : Math.Clamp(stored, 1, slots.Count);
        unlock(n);
        if (n <= slots.Count)
        {
            Marker(slots[n - 1])?.SetActive(true);
            for (int i = 0; i < slots.Count; i++) SetPulse(slots[i], false);
            SetPulse(slots[n - 1], true);
        }
        TypeTarget(targets, n);
        visit.SetInt(levelKey, n);
        return n;
    }

    void UnlockTrainingLevels(int num) => Unlock(traininglevelsHolder, num);

    void UnlockCarrierLevels(int num) => Unlock(carrierlevelsHolder, num);

    static void Unlock(List<Transform> slots, int num)
    {
        int count = Math.Min(num, slots.Count);
        for (int i = 0; i < count; i++)
        {
            var button = Button(slots[i]);
            if (button == null) continue;
            if (button.ChildCount > 0) button.GetChild(0).SetActive(false);
            var control = button.GetBehaviour<UiButton>();
            if (control != null) control.Interactable = true;
        }
    }

    /// <summary>Shows the rate prompt (scheduled by name) and drops any other pending showing.</summary>
    public void RateUsPanelShow()
    {
        rateUs?.SetActive(true);
        CancelCall(nameof(RateUsPanelShow));
    }

    /// <summary>
    /// The prompt's later button: hides the prompt and, when it had been coming up after every win,
    /// lets it come up only every other time from now on.
    /// </summary>
    public void Later()
    {
        var prefs = Engine.Preferences;
        // The first Later asks less often; the second stops asking (in the career the "sometimes" rule
        // would otherwise bring the prompt back after every won mission).
        switch (prefs.ReadInt(PrefKeys.RateUs))
        {
            case RateAskAlways: prefs.WriteInt(PrefKeys.RateUs, RateAskSometimes); break;
            case RateAskSometimes: prefs.WriteInt(PrefKeys.RateUs, RateAskDeclined); break;
        }
        rateUs?.SetActive(false);
    }

    /// <summary>The prompt's rate button: opens the game's store page and never asks again. The prompt stays up.</summary>
    public void RateUs(string RateUsText)
    {
        Engine.Preferences.WriteInt(PrefKeys.RateUs, RateAskNever);
        Engine.App.OpenUrl(RateUsText);
    }

    public void SelectTrainingLevel(int levelNum) => Select(levelNum, PrefKeys.TrainingLevels, traininglevelsHolder, perLevelTargets);

    public void SelectCarrierLevel(int levelNum) => Select(levelNum, PrefKeys.CarrierLevels, carrierlevelsHolder, permissionTargets);

    void Select(int levelNum, string levelKey, List<Transform> slots, List<string> targets)
    {
        if (levelNum < 1 || levelNum > slots.Count)
            throw new ArgumentOutOfRangeException(nameof(levelNum), levelNum, $"level numbers run from 1 to {slots.Count}");
        loadedLevelNumber = levelNum;
        Engine.Preferences.WriteInt(levelKey, levelNum);
        TypeTarget(targets, levelNum);
        Marker(slots[levelNum - 1])?.SetActive(true);
    }

    /// <summary>The Play button: plays the chosen (or preselected) level when it is open.</summary>
    public void LoadLevel()
    {
        loading?.SetActive(true);
        int unlocked = Engine.Preferences.ReadText(PrefKeys.Mode) switch
        {
            PrefValues.Training => unlockTraingingLevelNum,
            PrefValues.Carrier => unlockCarrierLevelNum,
            _ => -1,
        };
        if (unlocked < 0 || _driveLoading) return;
        if (unlocked >= loadedLevelNumber) LeaveForTheDrive();
        else loading?.SetActive(false);
    }

    /// <summary>
    /// The drive takes long enough to build that it loads in the background, the panel's bar and
    /// percentage following the build step by step; a second press does not start it over.
    /// </summary>
    void LeaveForTheDrive() => _driveLoading = LoadingManager.LoadBehind(loading, Engine, SceneNames.GamePlay);

    public void BackButton()
    {
        ClickFun();
        Leave(SceneNames.VehicleSelection);
    }

    void Leave(string scene) => LoadingManager.LoadAtOnce(loading, Engine, scene);

    /// <summary>Plays the click once through the music source (silent while music is off).</summary>
    public void ClickFun()
    {
        var player = musicSource?.GetBehaviour<SoundSource>();
        if (click != null && player is { IsLive: true }) player.PlayOnce(click, 1f);
    }

    void TypeTarget(List<string> targets, int levelNum)
    {
        if (missionText == null) return;
        // A pass still typing the previous pick would otherwise finish after this one and win.
        missionText.StopRoutine(nameof(Typing.TypeIn));
        missionText.Typer(levelNum - 1 < targets.Count ? targets[levelNum - 1] : "", TargetTypingDelay);
    }

    static SceneObject? Marker(Transform slot) => slot.Object.ChildCount > 0 ? slot.Object.GetChild(0) : null;

    static SceneObject? Button(Transform slot) => slot.Object.ChildCount > 1 ? slot.Object.GetChild(1) : null;

    static void SetPulse(Transform slot, bool on)
    {
        var pulse = Button(slot)?.GetBehaviour<BubbleFast>();
        if (pulse != null) pulse.Enabled = on;
    }
}
