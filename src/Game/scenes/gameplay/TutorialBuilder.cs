using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes.gameplay;

/// <summary>
/// Builds the narrator of the gameplay scene on top of the HUD: a dimmed backdrop in the middle of
/// the screen (between the top bar and the dashboard, clear of every control the tour points at)
/// with the step or mission picture on its left, the tutorial text on its right and the skip button
/// on its top edge. Call it right after <see cref="HudBuilder.Build"/>.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>Where the backdrop sits: centred, a little above the middle of the 1920×1080 layout.</summary>
    public static readonly Vector2 BackdropPosition = new(0, -70);

    public static readonly Vector2 BackdropSize = new(1400, 380);

    const float PictureSize = 300;

    static readonly Vector2 Centre = new(0.5f, 0.5f), Left = new(0, 0.5f), TopRight = new(1, 0);
    static readonly Rgba Backdrop = Rgba.FromHex("#0B1220D9");
    static readonly Rgba Frame = Rgba.FromHex("#FFFFFF1F");

    // Pictures painted at once while a drive loads: each takes a few megabytes while it is drawn, and
    // the build has all its frames to wait for them.
    const int PaintersAhead = 2;

    /// <summary>
    /// Where the tour runs, starts painting its pictures on pool threads and returns them to come (null
    /// where no tour runs), for <see cref="ShowPictures"/> once the rest of the scene is built.
    /// </summary>
    public static Task<Sprite[]>? PaintAhead(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!DialogueandTutorialManagers.TourRuns(engine.Preferences)) return null;
        return Task.Run(() =>
        {
            var pictures = new Sprite[TutorialPictures.Count];
            Parallel.For(0, pictures.Length, new ParallelOptions { MaxDegreeOfParallelism = PaintersAhead }, k => pictures[k] = TutorialPictures.Step(k));
            return pictures;
        });
    }

    /// <summary>Puts the tour's pictures (from <see cref="PaintAhead"/>) into the slots a build with pictures to come left empty.</summary>
    public static void ShowPictures(DialogueandTutorialManagers narrator, IReadOnlyList<Sprite> pictures)
    {
        ArgumentNullException.ThrowIfNull(narrator);
        ArgumentNullException.ThrowIfNull(pictures);
        for (int k = 0; k < narrator.tutorialIcons.Length; k++)
            narrator.tutorialIcons[k].GetBehaviour<UiImage>()!.Sprite = pictures[k];
    }

    /// <summary>Adds the narrator to the HUD's tutorial layer and wires the help and belt buttons to it.</summary>
    /// <param name="picturesToCome">The tour's pictures are being painted (<see cref="PaintAhead"/>): the slots stay empty for <see cref="ShowPictures"/>.</param>
    public static DialogueandTutorialManagers Build(GameEngine engine, Hud hud, GameContent content, bool picturesToCome = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(content);
        var layer = hud.TutorialLayer;
        var narrator = layer.AddBehaviour<DialogueandTutorialManagers>();
        narrator.instructionsText = hud.InstructionsText;
        narrator.messages = [.. content.Tutorial.Messages];
        var training = content.Levels.Training;
        narrator.missionMessages = new string[training.Count];
        for (int i = 0; i < training.Count; i++) narrator.missionMessages[i] = training[i].Mission;

        var backdrop = UiKit.Panel(layer, "Backdrop", Centre, BackdropPosition, BackdropSize, Backdrop, 40, Centre);
        // The backdrop only dims: the pointer reaches the controls around and beneath it.
        backdrop.RaycastTarget = false;
        narrator.tutroialBG = backdrop.Object;

        var frame = UiKit.Panel(backdrop.Object, "Picture", Left, new Vector2(40, 0), new Vector2(PictureSize, PictureSize), Frame, 30, Left);
        frame.RaycastTarget = false;
        narrator.tutorialIcons = new SceneObject[TutorialPictures.Count];
        // Drawing the tour's pictures takes a while the first time, so they are drawn only where the
        // tour runs; every other scene keeps the same objects with nothing in them.
        bool tour = DialogueandTutorialManagers.TourRuns(engine.Preferences);
        for (int k = 0; k < TutorialPictures.Count; k++)
            narrator.tutorialIcons[k] = PictureSlot(frame.Object, "Step" + (k + 1), tour && !picturesToCome ? TutorialPictures.Step(k) : null).Object;

        var missions = UiKit.Fill(frame.Object, "Mission");
        missions.SetActive(false);
        narrator.missionImageHolder = missions;
        narrator.missionIcons = new UiImage[training.Count];
        // Only the lesson being played can show its map in this scene, so only its map is drawn.
        int playing = engine.Preferences.ReadText(PrefKeys.Mode) == PrefValues.Training ? engine.Preferences.ReadInt(PrefKeys.TrainingLevels) - 1 : -1;
        for (int i = 0; i < training.Count; i++)
        {
            var map = i == playing ? MapPicture.Mission(content.City, LessonRoute.For(content.City, training[i])) : null;
            narrator.missionIcons[i] = PictureSlot(missions, "Level" + (i + 1), map);
        }

        float textLeft = 40 + PictureSize + 40;
        var text = UiKit.Label(backdrop.Object, "Text", "", 36, Left, new Vector2(textLeft, 0), new Vector2(BackdropSize.X - textLeft - 40, 330), TextAlign.MiddleLeft, Theme.Text, false, Left);
        var typing = text.Object.AddBehaviour<Typing>();
        // The mission card hides after 5 real seconds: a slow frame rate must not cut its text short.
        typing.keepPace = true;
        // Known before the backdrop first shows, so the narrator can empty it while it is hidden.
        typing.textComp = text;
        narrator.tutorialsTextHolders = typing;

        // The skip button sits on the backdrop's top edge, clear of the longest texts.
        var skip = UiKit.Button(backdrop.Object, "Skip", "Skip", TopRight, new Vector2(-40, 0), new Vector2(170, 64), Theme.Accent, narrator.SkipTutorial, 34, Theme.Ink, pivot: new Vector2(1, 0.5f), radius: 32);
        var skipKey = skip.Object.AddBehaviour<HudShortcut>();
        skipKey.button = skip;
        skipKey.binding = new KeyBinding([Key.Tab], []);
        skip.Object.SetActive(false);
        narrator.skipbutton = skip.Object;
        backdrop.Object.SetActive(false);

        var c = hud.TutorialControls;
        narrator.recordbutton = c[0];
        narrator.playbutton = c[1];
        narrator.stopButton = c[2];
        narrator.rewindButton = c[3];
        narrator.pauseButton = c[4];
        narrator.cameraButton = c[5];
        narrator.radioButton = c[6];
        narrator.hornButton = c[7];
        narrator.racebutton = c[8];
        narrator.brakeButton = c[9];
        narrator.handBrakeButton = c[10];
        narrator.kmhmeter = c[11];
        narrator.rpmmeter = c[12];
        narrator.leftButton = c[13];
        narrator.rightButton = c[14];
        narrator.helpButton = c[15];
        narrator.seatbeltButton = c[16];
        narrator.engineOnoff = c[17];
        narrator.indicators = c[18];

        narrator.seatbeltbubbleMessage = hud.SeatbeltBubbleMessage;
        narrator.startEngineBubbleMessage = hud.StartEngineBubbleMessage;
        narrator.enginestartButton = hud.EngineStart;
        narrator.beltfastenButton = hud.SeatBelt;

        // In a lesson the help button shows the mission again; elsewhere it opens the key list (F1 always does).
        var keyList = hud.HelpOverlay;
        hud.Help.Clicked.RemoveAllListeners();
        hud.Help.Clicked.AddListener(() =>
        {
            if (engine.Preferences.ReadText(PrefKeys.Mode) == PrefValues.Training) narrator.Help();
            else keyList.SetActive(!keyList.ActiveSelf);
        });
        hud.SeatBelt.Clicked.AddListener(narrator.FastedYourBelt);
        return narrator;
    }

    /// <summary>A hidden picture filling the frame, empty when <paramref name="sprite"/> is.</summary>
    static UiImage PictureSlot(SceneObject parent, string name, Sprite? sprite)
    {
        var slot = UiKit.Node(parent, name, Centre, Vector2.Zero, new Vector2(PictureSize, PictureSize), Centre);
        var picture = slot.AddBehaviour<UiImage>();
        picture.Sprite = sprite;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        slot.SetActive(false);
        return picture;
    }
}
