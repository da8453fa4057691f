using System.Collections;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.state;
using DrivingSchool.Game.util;
using DrivingSchool.Platform.Speech;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// The gameplay scene's narrator: the mode's opening line, the first lesson's tour of the controls,
/// the mission of every lesson, and the instruction line the examiner and the parking check type into.
/// Every explanation and mission is typed into the tutorial text and read aloud by the engine's voice,
/// so the text doubles as the subtitle of what is said.
/// </summary>
public sealed class DialogueandTutorialManagers : Behaviour
{
    public const string FreeRideOpening = "This is your Free Ride. Explore City and Enjoy.";
    public const string CarrierOpening = "You have to Surrvive till the mentioned Time.";
    public const string MultiOpening = "Use map and reach destination otherwise your companion will park.";
    public const string YourMission = "Your Mission";

    /// <summary>Start delay of every line the narrator types (the mission card's too).</summary>
    public const float TypeDelay = MissionCard.StartDelay;

    /// <summary>How long a mission shows, in real seconds, before the controls are handed over.</summary>
    public const float MissionSeconds = MissionCard.ShowSeconds;

    /// <summary>The tour's explanations, one per control; at least this many.</summary>
    public const int TutorialSteps = 14;

    static readonly EngineLocal<DialogueandTutorialManagers> s_instance = new();

    /// <summary>The live narrator of the gameplay scene.</summary>
    public static DialogueandTutorialManagers? instance => s_instance.Value is { IsDestroyed: false } m ? m : null;

    /// <summary>The instruction line: openings, tutorial headings, "Your Mission" and every rule message.</summary>
    public Typing1? instructionsText;

    /// <summary>The larger tutorial text: control explanations and mission texts.</summary>
    public Typing? tutorialsTextHolders;

    /// <summary>The tutorial's backdrop.</summary>
    public SceneObject? tutroialBG;

    /// <summary>Holds the mission pictures.</summary>
    public SceneObject? missionImageHolder;

    /// <summary>One picture per tour step, 0..13.</summary>
    public SceneObject[] tutorialIcons = [];

    /// <summary>One mission picture per training level, level − 1.</summary>
    public UiImage[] missionIcons = [];

    /// <summary>The tour's control explanations, 0..13.</summary>
    public string[] messages = [];

    /// <summary>One mission text per training level, level − 1.</summary>
    public string[] missionMessages = [];

    // The controls and gauges the tour highlights, each with a resting BubbleFast pulse.
    public SceneObject? recordbutton;
    public SceneObject? playbutton;
    public SceneObject? stopButton;
    public SceneObject? rewindButton;
    public SceneObject? pauseButton;
    public SceneObject? cameraButton;
    public SceneObject? radioButton;
    public SceneObject? hornButton;
    public SceneObject? racebutton;
    public SceneObject? brakeButton;
    public SceneObject? handBrakeButton;
    public SceneObject? kmhmeter;
    public SceneObject? rpmmeter;
    public SceneObject? leftButton;
    public SceneObject? rightButton;
    public SceneObject? helpButton;
    public SceneObject? seatbeltButton;
    public SceneObject? engineOnoff;
    public SceneObject? indicators;

    /// <summary>The skip button shown during the tour.</summary>
    public SceneObject? skipbutton;

    /// <summary>The bubbles asking to fasten the belt and to start the engine.</summary>
    public SceneObject? seatbeltbubbleMessage;

    public SceneObject? startEngineBubbleMessage;

    public UiButton? enginestartButton;
    public UiButton? beltfastenButton;

    /// <summary>Index of the next tour explanation; 0 at scene start.</summary>
    public int messageCounter;

    /// <summary>The voice the explanations and missions are read with.</summary>
    ITextToSpeech Voice => Platform.Speech.Voice.For(Engine);

    protected override void OnCreated() => s_instance.Value = this;

    /// <summary>Whether the scene about to start runs the tour of the controls: only the first lesson does.</summary>
    public static bool TourRuns(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.ReadText(PrefKeys.Mode) == PrefValues.Training && prefs.ReadInt(PrefKeys.TrainingLevels) == 1;
    }

    protected override void OnSceneStart()
    {
        messageCounter = 0;
        var prefs = Engine.Preferences;
        switch (prefs.ReadText(PrefKeys.Mode))
        {
            case PrefValues.Training:
                if (TourRuns(prefs))
                {
                    HoldTheVehicle();
                    StartRoutine(nameof(InstructionsTutorial));
                }
                else
                {
                    Help();
                }
                break;
            case PrefValues.FreeRide:
                instructionsText?.Typer(FreeRideOpening, TypeDelay);
                StopMissionInstructions();
                break;
            case PrefValues.Carrier:
                instructionsText?.Typer(CarrierOpening, TypeDelay);
                StopMissionInstructions();
                break;
            case PrefValues.Multi:
                SetInstructionSize(35f);
                instructionsText?.Typer(MultiOpening, TypeDelay);
                break;
        }
    }

    /// <summary>
    /// The first lesson's tour: headings on the instruction line, then one control at a time with its
    /// picture, its pulse and its explanation typed and read aloud, then the mission. All waits are
    /// game time, so pausing holds the tour. 56 s from the start to the mission.
    /// </summary>
    public IEnumerator InstructionsTutorial()
    {
        yield return Wait.Seconds(1f);
        SetInstructionSize(50f);
        instructionsText?.Typer("Welcome in Driving School Game Play.", TypeDelay);
        yield return Wait.Seconds(3.5f);
        instructionsText?.Typer("Lets Tute you about Controls and Mission.", TypeDelay);
        yield return Wait.Seconds(3.5f);
        instructionsText?.Typer("Controls Tutorial", TypeDelay);
        yield return Wait.Seconds(2f);
        tutroialBG?.SetActive(true);
        skipbutton?.SetActive(true);
        yield return Wait.Seconds(1f);

        Picture(0);
        Pulse(recordbutton);
        Pulse(playbutton);
        yield return Explain(stopButton);
        Picture(1);
        yield return Explain(rewindButton);
        Picture(2);
        yield return Explain(indicators);
        Picture(3);
        yield return Explain(pauseButton);
        Picture(4);
        yield return Explain(cameraButton);
        Picture(5);
        yield return Explain(radioButton);
        Picture(6);
        yield return Explain(hornButton);
        Picture(7);
        Pulse(racebutton);
        yield return Explain(brakeButton);
        Picture(8);
        yield return Explain(handBrakeButton);
        Picture(9);
        Pulse(kmhmeter);
        yield return Explain(rpmmeter);
        Picture(10);
        Pulse(leftButton);
        yield return Explain(rightButton);
        Picture(11);
        yield return Explain(engineOnoff);
        Picture(12);
        yield return Explain(seatbeltButton);

        Picture(13);
        Pulse(helpButton);
        Say(Message(13));
        messageCounter = 0;
        yield return Wait.Seconds(3f);

        HideTutorialPictures();
        MakeBubblingFalse();
        SetTutorialText("");
        SetInstruction(YourMission);
        yield return Wait.Seconds(3f);

        ShowMission();
    }

    /// <summary>Shows the current lesson's mission for 5 s, cancelling the tour; the driving controls ignore touches meanwhile.</summary>
    public void Help()
    {
        tutroialBG?.SetActive(true);
        MakeBubblingFalse();
        HideTutorialPictures();
        SetControlsTouchable(false);
        StopAllRoutines();
        skipbutton?.SetActive(false);
        Voice.Stop();
        SetTutorialText("");
        SetInstructionSize(50f);
        SetInstruction(YourMission);
        ShowMission();
    }

    /// <summary>Ends the tour and shows the mission; backdrop, touch and font size stay as they are.</summary>
    public void SkipTutorial()
    {
        MakeBubblingFalse();
        HideTutorialPictures();
        StopAllRoutines();
        skipbutton?.SetActive(false);
        Voice.Stop();
        SetTutorialText("");
        SetInstruction(YourMission);
        ShowMission();
    }

    /// <summary>Clears the tutorial, hands the controls to the player and asks for the seat belt.</summary>
    public void StopMissionInstructions()
    {
        tutroialBG?.SetActive(false);
        MakeBubblingFalse();
        HideTutorialPictures();
        SetControlsTouchable(true);
        StopAllRoutines();
        skipbutton?.SetActive(false);
        SetTutorialText("");
        SetInstructionSize(25f);
        SetInstruction("");
        missionImageHolder?.SetActive(false);
        seatbeltbubbleMessage?.SetActive(true);
        if (enginestartButton != null) enginestartButton.Interactable = false;
        if (beltfastenButton != null) beltfastenButton.Interactable = true;
    }

    /// <summary>Stops the pulse on every highlighted control.</summary>
    public void MakeBubblingFalse()
    {
        Calm(recordbutton);
        Calm(playbutton);
        Calm(stopButton);
        Calm(rewindButton);
        Calm(pauseButton);
        Calm(cameraButton);
        Calm(radioButton);
        Calm(hornButton);
        Calm(racebutton);
        Calm(brakeButton);
        Calm(handBrakeButton);
        Calm(kmhmeter);
        Calm(rpmmeter);
        Calm(leftButton);
        Calm(rightButton);
        Calm(helpButton);
        Calm(seatbeltButton);
        Calm(engineOnoff);
        Calm(indicators);
    }

    /// <summary>The belt is fastened: the engine prompt replaces the belt prompt and the start button works.</summary>
    public void FastedYourBelt()
    {
        seatbeltbubbleMessage?.SetActive(false);
        startEngineBubbleMessage?.SetActive(true);
        if (enginestartButton != null) enginestartButton.Interactable = true;
        if (beltfastenButton != null) beltfastenButton.Interactable = false;
    }

    // ---- the pieces of a step ---------------------------------------------------------------------

    /// <summary>Pulses the control, types and reads the next explanation, then waits 3 s.</summary>
    Wait Explain(SceneObject? control)
    {
        Pulse(control);
        int k = messageCounter;
        Say(Message(k));
        messageCounter = k + 1;
        return Wait.Seconds(3f);
    }

    /// <summary>Shows the step's picture alone and calms every pulse of the step before.</summary>
    void Picture(int k)
    {
        HideTutorialPictures();
        if (k < tutorialIcons.Length) tutorialIcons[k]?.SetActive(true);
        MakeBubblingFalse();
    }

    /// <summary>The lesson's picture and mission text, typed and read; the controls come back 5 real seconds later.</summary>
    void ShowMission()
    {
        int index = Engine.Preferences.ReadInt(PrefKeys.TrainingLevels) - 1;
        missionImageHolder?.SetActive(true);
        for (int i = 0; i < missionIcons.Length; i++)
            if (missionIcons[i] != null) missionIcons[i].Object.SetActive(i == index);
        string text = index >= 0 && index < missionMessages.Length ? missionMessages[index] ?? "" : "";
        Say(text);
        // Each mission shown hands the controls over when its own time is up.
        Engine.Tweens.DelayedCall(MissionSeconds, StopMissionInstructions).SetUnscaled().TieTo(Object);
    }

    /// <summary>
    /// Keeps the vehicle standing through the tour and the mission after it: the tour leaves the
    /// controls touchable so each one can be tried as it is explained, but the engine stays off
    /// until the hand-over asks for the belt, so no key, pad or pedal drives off under the panel.
    /// The engine key and the gamepad's start button go through the start button, so its lock is theirs.
    /// </summary>
    void HoldTheVehicle()
    {
        if (enginestartButton != null) enginestartButton.Interactable = false;
        if (beltfastenButton != null) beltfastenButton.Interactable = false;
    }

    /// <summary>Types a line into the tutorial text and reads it aloud over whatever was being read.</summary>
    void Say(string text)
    {
        tutorialsTextHolders?.Typer(text, TypeDelay);
        Voice.Stop();
        if (text.Length > 0) Voice.Speak(text);
    }

    string Message(int k) => k >= 0 && k < messages.Length ? messages[k] ?? "" : "";

    void HideTutorialPictures()
    {
        foreach (var icon in tutorialIcons) icon?.SetActive(false);
    }

    void SetControlsTouchable(bool touchable)
    {
        if (UIManager.instance?.controls?.GetBehaviour<UiCanvasGroup>() is { } group) group.BlocksTouches = touchable;
    }

    void SetTutorialText(string text)
    {
        if (tutorialsTextHolders?.textComp is { } t) t.Text = text;
    }

    void SetInstruction(string text)
    {
        if (instructionsText?.textComp is { } t) t.Text = text;
    }

    void SetInstructionSize(float size)
    {
        if (instructionsText?.textComp is { } t) t.FontSize = size;
    }

    static void Pulse(SceneObject? control)
    {
        if (control?.GetBehaviour<BubbleFast>() is { } pulse) pulse.Enabled = true;
    }

    static void Calm(SceneObject? control)
    {
        if (control?.GetBehaviour<BubbleFast>() is { } pulse) pulse.Enabled = false;
    }
}
