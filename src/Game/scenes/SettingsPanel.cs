using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// Builds the settings panel into a screen's canvas: graphics and shadows with arrows, sound and
/// music on/off, the four control schemes, and Cancel and Back. The panel starts closed; call
/// <see cref="GameSettingsManager.Open"/> from the screen's settings button.
/// </summary>
public static class SettingsPanel
{
    public const string Name = "SettingsPanel";

    static readonly Vector2 s_centre = new(0.5f, 0.5f);
    static readonly Vector2 s_top = new(0.5f, 0);
    static readonly Vector2 s_left = new(0, 0.5f);
    static readonly Rgba s_glass = Rgba.FromHex("#FFFFFF1F");

    static readonly (string Caption, string Icon)[] s_schemes =
    [
        ("Buttons", "arrow-left"),
        ("Wheel", "steering-wheel"),
        ("Joystick", "record"),
        ("Tilt", "car"),
    ];

    /// <summary>
    /// Adds the closed panel under <paramref name="canvas"/> (<c>SettingsPanel</c>, with the manager on
    /// <c>Settings</c>), switching the screen's <paramref name="effectsSource"/> and
    /// <paramref name="musicSource"/> (either may be null). The labels it starts with are replaced by
    /// the stored settings when the scene starts. A screen that opens the panel over one of its own panels
    /// names it in <paramref name="opensOver"/>, so the panel's dim hides that one while both are open.
    /// </summary>
    public static GameSettingsManager Build(GameEngine engine, SceneObject canvas, SoundSource? effectsSource = null, SoundSource? musicSource = null,
        SceneObject? opensOver = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(canvas);
        var holder = SceneObject.CreateUi("Settings", canvas);
        holder.Rect!.Stretch(0, 0, 0, 0);
        var manager = holder.AddBehaviour<GameSettingsManager>();
        manager.soundAudioSource = effectsSource;
        manager.musicAudioSource = musicSource;

        var dim = UiKit.Shade(holder, Name);
        if (opensOver != null) PanelDim.Attach(dim, opensOver);
        var shade = dim.Object;
        manager.panel = shade;
        var panel = UiKit.Panel(shade, "Panel", s_centre, Vector2.Zero, new Vector2(1400, 900), Theme.PanelSolid, 36, s_centre).Object;
        UiKit.Picture(panel, "Icon", SpriteFactory.Icon("gear"), s_top, new Vector2(-170, 42), new Vector2(76, 76), Theme.Accent, s_top);
        UiKit.Label(panel, "Title", "SETTINGS", 64, s_top, new Vector2(50, 40), new Vector2(400, 80), TextAlign.MiddleCenter, Theme.Text, bold: true, s_top);

        var gfx = Row(panel, "Graphics", "Graphics", 0);
        (manager.leftGfxButton, manager.gfxText, manager.rightGfxButton) = Stepper(gfx, GameSettings.GraphicsLabel(GameSettings.Low), manager.SetGfxLeft, manager.SetGfxRight);
        var shadows = Row(panel, "Shadows", "Shadows", 1);
        (manager.leftShadowsButton, manager.shadowText, manager.rightShadowsButton) = Stepper(shadows, GameSettings.OnLabel, () => manager.SetShadows(GameSettings.On), () => manager.SetShadows(GameSettings.Off));
        manager.shadowsRow = shadows.AddBehaviour<UiCanvasGroup>();

        var sound = Row(panel, "Sound", "Sound", 2);
        manager.soundsGlow = OnOff(sound, "speaker", "speaker-off", manager.SetSound);
        var music = Row(panel, "Music", "Music", 3);
        manager.musicglow = OnOff(music, "music", "speaker-off", manager.SetMusic);

        var controls = Row(panel, "Controls", "Controls", 4);
        var glows = new SceneObject?[s_schemes.Length];
        for (int i = 0; i < s_schemes.Length; i++)
        {
            int scheme = i;
            glows[i] = Choice(controls, s_schemes[i].Caption, s_schemes[i].Caption, s_schemes[i].Icon, 380 + i * 222, 212, () => manager.SetControls(scheme));
        }
        manager.controlsGlow = glows;

        var bottom = new Vector2(0.5f, 1);
        UiKit.Button(panel, "Cancel", "Cancel", bottom, new Vector2(-450, -44), new Vector2(360, 100), s_glass, manager.CancelSettings, 40, Theme.Text, "restart", bottom);
        UiKit.Button(panel, "ControlsAndWindow", "Controls and window", bottom, new Vector2(0, -44), new Vector2(500, 100), s_glass, manager.OpenSubPanel, 36, Theme.Text, "key", bottom);
        UiKit.Button(panel, "Back", "Back", bottom, new Vector2(450, -44), new Vector2(360, 100), Theme.Accent, manager.Close, 40, Theme.Ink, "back-arrow", bottom);

        // Key bindings, steering feel and window options open over the panel; the back key cancels a
        // key being captured there, or else closes that panel.
        var controlsPanel = ControlsPanel.Build(engine, holder);
        var controlsView = controlsPanel.GetBehaviour<ControlsPanel>()!;
        manager.subPanel = controlsPanel;
        manager.onSubPanelBack = () =>
        {
            if (controlsView.Capturing != null) controlsView.CaptureKey(Key.Escape);
            else controlsView.Close();
        };

        shade.SetActive(false);
        return manager;
    }

    static SceneObject Row(SceneObject panel, string name, string caption, int index)
    {
        var row = UiKit.Node(panel, name, s_top, new Vector2(0, 160 + index * 118), new Vector2(1280, 100), s_top);
        UiKit.Panel(row, "Strip", s_centre, Vector2.Zero, new Vector2(1280, 100), Rgba.FromHex("#FFFFFF0D"), 20, s_centre);
        UiKit.Label(row, "Caption", caption, 40, s_left, new Vector2(36, 0), new Vector2(300, 80), TextAlign.MiddleLeft, Theme.TextDim, bold: true, s_left);
        return row;
    }

    static (UiButton Left, UiText Value, UiButton Right) Stepper(SceneObject row, string value, Action left, Action right)
    {
        var l = UiKit.Button(row, "Left", "", s_left, new Vector2(380, 0), new Vector2(84, 84), s_glass, left, icon: "arrow-left", pivot: s_left, radius: 42);
        var text = UiKit.Label(row, "Value", value, 44, s_left, new Vector2(480, 0), new Vector2(520, 84), TextAlign.MiddleCenter, Theme.Text, bold: true, s_left);
        var r = UiKit.Button(row, "Right", "", s_left, new Vector2(1016, 0), new Vector2(84, 84), s_glass, right, icon: "arrow-right", pivot: s_left, radius: 42);
        return (l, text, r);
    }

    static SceneObject?[] OnOff(SceneObject row, string onIcon, string offIcon, Action<int> pick) =>
    [
        Choice(row, "On", GameSettings.OnLabel, onIcon, 380, 340, () => pick(GameSettings.On)),
        Choice(row, "Off", GameSettings.OffLabel, offIcon, 740, 340, () => pick(GameSettings.Off)),
    ];

    // A choice button with its highlight (a yellow ring behind it, shown for the chosen one); returns the highlight.
    static SceneObject Choice(SceneObject row, string name, string caption, string icon, float x, float width, Action pick)
    {
        var glow = UiKit.Panel(row, name + "Glow", s_left, new Vector2(x - 6, 0), new Vector2(width + 12, 96), Theme.Accent, 26, s_left).Object;
        glow.SetActive(false);
        UiKit.Button(row, name, caption, s_left, new Vector2(x, 0), new Vector2(width, 84), Theme.Night, pick, 32, Theme.Text, icon, s_left, radius: 20);
        return glow;
    }
}
