/*
 * Lets the player rebind the driving controls and adjust steering and window options, all held in
 * the one ControlSettings object that Build takes from ControlSettings.Current. Build creates the
 * widgets once, hooks them to the public methods and leaves the panel hidden. A click on a row
 * starts a capture; OnFrame then polls keyboard and gamepad and hands the first press to
 * CaptureKey or CaptureButton. An accepted change edits the settings first and then goes through
 * Changed, which saves them and has Refresh rewrite the widgets. Window options are also applied
 * between those two steps.
 */
using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Game.ui;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.scenes;

/// <summary>
/// The controls panel: each driving control with its keys and gamepad button, rebound by clicking the
/// control and pressing the new key or button (Escape cancels); the steering feel and the window
/// options below. Every change is saved to <see cref="ControlSettings.FileName"/> at once.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    /// <summary>
    /// Enum.GetValues allocates a new array at each call, so both lists are read once here and
    /// OnFrame can walk them in every frame of a capture.
    /// </summary>
    static readonly Key[] s_keys = Enum.GetValues<Key>();
    static readonly GamepadButton[] s_buttons = Enum.GetValues<GamepadButton>();
    static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 1), Left = new(0, 0.5f), Right = new(1, 0.5f);
    static readonly Rgba Row = Rgba.FromHex("#FFFFFF14");
    static readonly Rgba RowCapturing = Rgba.FromHex("#F5C51855");

    /// <summary>
    /// These three arrays are indexed by (int)action, not by position in the list, so the
    /// DriveAction values have to run from 0 to Actions.Length - 1 without gaps.
    /// </summary>
    readonly UiText[] _keyTexts = new UiText[VehicleBindings.Actions.Length];
    readonly UiText[] _padTexts = new UiText[VehicleBindings.Actions.Length];
    readonly UiImage[] _rows = new UiImage[VehicleBindings.Actions.Length];
    ControlSettings _settings = null!;
    UiText _message = null!;
    UiText _sensitivityText = null!;
    UiText _scaleText = null!;
    UiSlider _sensitivity = null!;
    UiSlider _scale = null!;
    UiText _speedSensitive = null!, _fullscreen = null!, _vsync = null!;

    /// <summary>The control waiting for its new key or button, or null.</summary>
    public DriveAction? Capturing { get; private set; }

    /// <summary>The last line the panel showed the player (a swap, a refusal, a reset).</summary>
    public string Message => _message.Text;

    /// <summary>Builds the hidden panel under <paramref name="parent"/> (a canvas); activate the returned object to open it.</summary>
    public static SceneObject Build(GameEngine engine, SceneObject parent)
    {
        var settings = ControlSettings.Current;
        // It always opens over the settings panel, whose texts must not show through it.
        var shade = UiKit.Shade(parent, "ControlsPanel", Theme.Cover);
        // The cover takes the pointer itself, so a click beside the panel does not go to the
        // settings panel it lies over.
        shade.RaycastTarget = true;
        var root = shade.Object;
        var panel = UiKit.Panel(root, "Panel", Centre, Vector2.Zero, new Vector2(1640, 1040), Theme.PanelSolid, 36, Centre).Object;
        var self = root.AddBehaviour<ControlsPanel>();
        self._settings = settings;
        UiKit.Label(panel, "Title", "CONTROLS", 60, Top, new Vector2(0, 22), new Vector2(900, 72), TextAlign.MiddleCenter, Theme.Accent, bold: true, Top);
        UiKit.Label(panel, "Hint", "Click a control, then press its new key or gamepad button. Escape cancels.", 28, Top, new Vector2(0, 92), new Vector2(1400, 40),
            TextAlign.MiddleCenter, Theme.TextDim, false, Top);

        // The list starts at 180 and is twelve rows of 56 high, so it ends at 852. The message
        // line further down spans 858 to 902 of the panel's 1040, which leaves no room for a
        // thirteenth row at this spacing.
        var list = UiKit.Node(panel, "Bindings", TopLeft, new Vector2(50, 180), new Vector2(900, 12 * 56), TopLeft);
        // The negative offset lifts the headings above the first row, to 180 - 34 = 146 from the
        // panel's top, level with the top of the options column. Their x values, 390 and 660,
        // match the key and gamepad texts in the rows.
        UiKit.Label(list, "HeaderKeys", "KEYS", 24, TopLeft, new Vector2(390, -34), new Vector2(260, 30), TextAlign.MiddleLeft, Theme.TextDim, true, TopLeft);
        UiKit.Label(list, "HeaderPad", "GAMEPAD", 24, TopLeft, new Vector2(660, -34), new Vector2(240, 30), TextAlign.MiddleLeft, Theme.TextDim, true, TopLeft);
        foreach (var action in VehicleBindings.Actions)
        {
            int i = (int)action;
            // The row's place follows the enum value: value 3 sits at 168, and a height of 50
            // leaves a gap of 6 before the next. The foreach variable is new in each pass, so each
            // click handler keeps its own action.
            var row = UiKit.Button(list, action.ToString(), "", TopLeft, new Vector2(0, i * 56), new Vector2(900, 50), Row, () => self.BeginCapture(action), pivot: TopLeft, radius: 14);
            self._rows[i] = row.TargetImage!;
            UiKit.Label(row.Object, "Control", VehicleBindings.Label(action), 30, Left, new Vector2(24, 0), new Vector2(360, 50), TextAlign.MiddleLeft, Theme.Text, false, Left);
            self._keyTexts[i] = UiKit.Label(row.Object, "Keys", "", 30, Left, new Vector2(390, 0), new Vector2(260, 50), TextAlign.MiddleLeft, Theme.Accent, true, Left);
            self._padTexts[i] = UiKit.Label(row.Object, "Gamepad", "", 28, Left, new Vector2(660, 0), new Vector2(230, 50), TextAlign.MiddleLeft, Theme.TextDim, false, Left);
        }

        var side = UiKit.Node(panel, "Options", TopLeft, new Vector2(1010, 146), new Vector2(580, 700), TopLeft);
        UiKit.Label(side, "SteeringTitle", "STEERING", 30, TopLeft, Vector2.Zero, new Vector2(580, 44), TextAlign.MiddleLeft, Theme.Accent, true, TopLeft);
        self._sensitivityText = UiKit.Label(side, "SensitivityLabel", "", 30, TopLeft, new Vector2(0, 54), new Vector2(580, 44), TextAlign.MiddleLeft, Theme.Text, false, TopLeft);
        self._sensitivity = Slider(side, "Sensitivity", 108, VehicleBindings.MinSensitivity, VehicleBindings.MaxSensitivity);
        // The listener is added after Slider has set the range, so setting the limits cannot save
        // a value. Refresh later moves the slider without notifying, so only a change made through
        // the slider arrives here.
        self._sensitivity.ValueChanged.AddListener(v => self.SetSensitivity(v));
        self._speedSensitive = Switch(side, "SpeedSensitive", "Slower steering at speed", 170, () => self.ToggleSpeedSensitive());

        UiKit.Label(side, "WindowTitle", "WINDOW", 30, TopLeft, new Vector2(0, 290), new Vector2(580, 44), TextAlign.MiddleLeft, Theme.Accent, true, TopLeft);
        self._fullscreen = Switch(side, "Fullscreen", "Fullscreen", 344, () => self.ToggleFullscreen());
        self._vsync = Switch(side, "VSync", "Vertical sync", 424, () => self.ToggleVSync());
        self._scaleText = UiKit.Label(side, "ScaleLabel", "", 30, TopLeft, new Vector2(0, 504), new Vector2(580, 44), TextAlign.MiddleLeft, Theme.Text, false, TopLeft);
        self._scale = Slider(side, "ResolutionScale", 558, ControlSettings.MinResolutionScale, ControlSettings.MaxResolutionScale);
        self._scale.ValueChanged.AddListener(v => self.SetResolutionScale(v));

        self._message = UiKit.Label(panel, "Message", "", 30, Bottom, new Vector2(0, -138), new Vector2(1500, 44), TextAlign.MiddleCenter, Theme.Text, false, Bottom);
        UiKit.Button(panel, "Reset", "Reset to defaults", Bottom, new Vector2(-220, -30), new Vector2(420, 90), Rgba.FromHex("#FFFFFF26"), self.ResetToDefaults, 34, pivot: Bottom);
        UiKit.Button(panel, "Back", "Back", Bottom, new Vector2(220, -30), new Vector2(320, 90), Theme.Accent, self.Close, 38, Theme.Ink, "back-arrow", Bottom);

        // The widgets were made with blank texts and unset sliders; this first pass fills them
        // from the settings before the panel is hidden to wait for its opening.
        self.Refresh();
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Makes a track with a fill image inside it and ties the two together through FillImage. The
    /// track has to be a raycast target because the slider behaviour sits on it. The caller sets
    /// the value through Refresh and adds its own listener.
    /// </summary>
    static UiSlider Slider(SceneObject parent, string name, float y, float min, float max)
    {
        var track = UiKit.Panel(parent, name, TopLeft, new Vector2(0, y), new Vector2(560, 26), Rgba.FromHex("#FFFFFF22"), 13, TopLeft);
        track.RaycastTarget = true;
        var fill = UiKit.Fill(track.Object, "Fill").AddBehaviour<UiImage>();
        fill.Color = Theme.Accent;
        fill.CornerRadius = 13;
        var slider = track.Object.AddBehaviour<UiSlider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillImage = fill;
        return slider;
    }

    /// <summary>
    /// Makes one clickable row and returns only its state text at the right edge. The row keeps no
    /// on or off state of its own: the click flips the setting, and Refresh writes "On" or "Off"
    /// into the returned text.
    /// </summary>
    static UiText Switch(SceneObject parent, string name, string caption, float y, Action onClick)
    {
        var row = UiKit.Button(parent, name, "", TopLeft, new Vector2(0, y), new Vector2(560, 64), Row, onClick, pivot: TopLeft, radius: 14);
        UiKit.Label(row.Object, "Caption", caption, 30, Left, new Vector2(22, 0), new Vector2(400, 64), TextAlign.MiddleLeft, Theme.Text, false, Left);
        return UiKit.Label(row.Object, "State", "", 30, Right, new Vector2(-22, 0), new Vector2(120, 64), TextAlign.MiddleRight, Theme.Accent, true, Right);
    }

    /// <summary>Waits for the next key or gamepad button for <paramref name="action"/>.</summary>
    public void BeginCapture(DriveAction action)
    {
        // A click on another row during a capture simply replaces the waiting action; nothing has
        // been bound yet, so there is nothing to undo. Refresh then moves the highlight.
        Capturing = action;
        Say($"Press the new key or button for {VehicleBindings.Label(action)} (Escape cancels)");
        Refresh();
    }

    /// <summary>
    /// Gives the control being captured <paramref name="key"/> as its main key; a key of another control
    /// swaps with it, a key the game keeps for itself is refused.
    /// </summary>
    public void CaptureKey(Key key)
    {
        if (Capturing is not { } action) return;
        // Escape is tested before BindKey, so here it only cancels and cannot become a binding.
        // The bindings are untouched, so the panel is redrawn but nothing is saved.
        if (key == Key.Escape)
        {
            Capturing = null;
            Say("Unchanged");
            Refresh();
            return;
        }
        var b = _settings.Bindings;
        // A refusal returns with Capturing still set, so the row stays highlighted and the player
        // can press another key at once. Nothing is saved or redrawn apart from the message.
        if (!b.BindKey(action, 0, key, out var swapped))
        {
            Say($"{VehicleBindings.KeyName(key)} is kept for the game; choose another key");
            return;
        }
        Capturing = null;
        // The texts are read after BindKey has done its work, so they show the new state: when
        // swapped names another control, KeysText(other) already holds the key it received in
        // exchange.
        Say(swapped is { } other
            ? $"{VehicleBindings.KeyName(key)} is now {VehicleBindings.Label(action)}; {VehicleBindings.Label(other)} took {b.KeysText(other)}"
            : $"{VehicleBindings.Label(action)}: {b.KeysText(action)}");
        Changed();
    }

    /// <summary>Gives the control being captured a gamepad button (swapped with a control that had it).</summary>
    public void CaptureButton(GamepadButton button)
    {
        if (Capturing is not { } action) return;
        var b = _settings.Bindings;
        // Works like CaptureKey, but without a cancel button: a refused button leaves the capture
        // open, and Escape on the keyboard still ends it.
        if (!b.BindButton(action, button, out var swapped))
        {
            Say($"{VehicleBindings.ButtonName(button)} is kept for the game; choose another button");
            return;
        }
        Capturing = null;
        Say(swapped is { } other
            ? $"{VehicleBindings.ButtonName(button)} is now {VehicleBindings.Label(action)}; {VehicleBindings.Label(other)} took {b.GamepadText(other)}"
            : $"{VehicleBindings.Label(action)}: {b.GamepadText(action)}");
        Changed();
    }

    public void ResetToDefaults()
    {
        // An open capture is dropped first, otherwise the next key press would change one of the
        // controls just restored. ApplyWindow follows because the same settings object also holds
        // the window options.
        Capturing = null;
        _settings.ResetToDefaults();
        _settings.ApplyWindow();
        Say("Standard controls restored");
        Changed();
    }

    public void SetSensitivity(float value)
    {
        // Snaps to steps of 0.05, the precision the label shows: 1.23 × 20 = 24.6 rounds to 25,
        // and 25 / 20 gives 1.25. Changed then puts the slider itself on the snapped value.
        _settings.Bindings.SteeringSensitivity = MathF.Round(value * 20f) / 20f;
        Changed();
    }

    public void SetResolutionScale(float value)
    {
        // Uses the same 0.05 steps, which are 5 percent here: 0.87 × 20 = 17.4 rounds to 17 and
        // gives 0.85, shown as "85 %". The window is updated before the save.
        _settings.ResolutionScale = MathF.Round(value * 20f) / 20f;
        _settings.ApplyWindow();
        Changed();
    }

    public void ToggleSpeedSensitive()
    {
        _settings.Bindings.SpeedSensitiveSteering = !_settings.Bindings.SpeedSensitiveSteering;
        Changed();
    }

    public void ToggleFullscreen()
    {
        _settings.Fullscreen = !_settings.Fullscreen;
        _settings.ApplyWindow();
        Changed();
    }

    public void ToggleVSync()
    {
        _settings.VSync = !_settings.VSync;
        _settings.ApplyWindow();
        Changed();
    }

    /// <summary>Hides the panel (a capture in progress is dropped).</summary>
    public void Close()
    {
        Capturing = null;
        Object.SetActive(false);
    }

    /// <summary>
    /// Polls only while a capture waits. Each path returns after the first press found, so one
    /// frame binds at most one input; the keyboard is searched first and wins over a gamepad button
    /// pressed in the same frame.
    /// </summary>
    protected override void OnFrame()
    {
        if (Capturing == null) return;
        var input = Engine.Input;
        for (int i = 0; i < s_keys.Length; i++)
        {
            // Key.None is a member of the enum but no real key, so it is skipped before the input
            // is asked about it.
            if (s_keys[i] != Key.None && input.KeyPressed(s_keys[i]))
            {
                CaptureKey(s_keys[i]);
                return;
            }
        }
        if (!input.GamepadConnected) return;
        for (int i = 0; i < s_buttons.Length; i++)
        {
            if (input.GamepadPressed(s_buttons[i]))
            {
                CaptureButton(s_buttons[i]);
                return;
            }
        }
    }

    /// <summary>
    /// The last step of each setting change. Callers must have edited the settings already, because
    /// both the saved data and the redrawn widgets are taken from them.
    /// </summary>
    void Changed()
    {
        _settings.Save();
        Refresh();
    }

    void Say(string text) => _message.Text = text;

    /// <summary>
    /// Rewrites the rows, sliders and switch texts from the settings and Capturing, but leaves the
    /// message alone, so a text set by Say just before survives the redraw.
    /// </summary>
    void Refresh()
    {
        var b = _settings.Bindings;
        foreach (var action in VehicleBindings.Actions)
        {
            int i = (int)action;
            bool capturing = Capturing == action;
            _keyTexts[i].Text = capturing ? "press a key..." : b.KeysText(action);
            _padTexts[i].Text = b.GamepadText(action);
            _rows[i].Color = capturing ? RowCapturing : Row;
        }
        // Setting the value with notification would call SetSensitivity, which calls Changed and
        // comes back here. The same holds for the resolution slider below.
        _sensitivity.SetValueWithoutNotify(b.SteeringSensitivity);
        // The invariant culture keeps the decimal point the same on every system, for example
        // "1.25x" where a local format might give "1,25x".
        _sensitivityText.Text = "Sensitivity  " + b.SteeringSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "x";
        _speedSensitive.Text = b.SpeedSensitiveSteering ? "On" : "Off";
        _fullscreen.Text = _settings.Fullscreen ? "On" : "Off";
        _vsync.Text = _settings.VSync ? "On" : "Off";
        _scale.SetValueWithoutNotify(_settings.ResolutionScale);
        _scaleText.Text = "Resolution scale  " + (_settings.ResolutionScale * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
    }
}
