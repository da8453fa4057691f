using DrivingSchool.Engine;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.menus;

/// <summary>
/// The settings panel: graphics level arrows, shadows, sound, music and the four control schemes.
/// Each choice is stored at once through <see cref="GameSettings"/>, whose subscribers (the renderer,
/// the drive, the screens' audio) put it into effect; the panel itself follows the same change event.
/// Cancel puts back what the player saw when the panel opened. The panel also applies the stored
/// control scheme when its scene starts, so a scene carrying the panel (even closed) keeps it in force.
/// </summary>
public sealed class GameSettingsManager : Behaviour
{
    /// <summary>Highlight of each control-scheme button, by "Controls" value.</summary>
    public SceneObject?[] controlsGlow = new SceneObject?[4];

    /// <summary>Highlights of the music on (0) and off (1) buttons.</summary>
    public SceneObject?[] musicglow = new SceneObject?[2];

    /// <summary>Highlights of the sound on (0) and off (1) buttons.</summary>
    public SceneObject?[] soundsGlow = new SceneObject?[2];

    public UiText? shadowText;
    public UiText? gfxText;

    /// <summary>The scene's effects and music sources; their objects are switched on and off.</summary>
    public SoundSource? soundAudioSource;
    public SoundSource? musicAudioSource;

    public UiButton? leftShadowsButton;
    public UiButton? rightShadowsButton;
    public UiButton? leftGfxButton;
    public UiButton? rightGfxButton;

    /// <summary>The shadows row, greyed while the graphics level draws no shadows.</summary>
    public UiCanvasGroup? shadowsRow;

    /// <summary>What the shadows row says while the graphics level draws no shadows at all.</summary>
    public const string ShadowsOffAtLowLabel = "Off at Low";

    /// <summary>How faint the shadows row is while it cannot be changed.</summary>
    public const float UnavailableAlpha = 0.45f;

    /// <summary>The panel's visible part (hidden while closed).</summary>
    public SceneObject? panel;

    /// <summary>A panel opened over this one (the controls and window options), or null.</summary>
    public SceneObject? subPanel;

    /// <summary>What the back key does while <see cref="subPanel"/> is open; by default it closes it.</summary>
    public Action? onSubPanelBack;

    // What the player saw when the panel last opened: what cancel puts back.
    bool shadowsValue = true;
    int gfxValue;
    ControlScheme controlsValue;
    bool soundsValue = true;
    bool musicValue = true;
    int tempValueofGraphics;

    GameSettings _settings = null!;
    BackKeyFilter? _backFilter;

    public bool IsOpen => panel?.ActiveSelf ?? false;

    /// <summary>Called after the panel closes (by its Back button or the back key).</summary>
    public event Action? Closed;

    protected override void OnCreated()
    {
        _settings = GameSettings.Current;
        _settings.Changed += CheckSettings;
        TakeSavedValues();
    }

    protected override void OnSceneStart() => CheckSettings(_settings);

    protected override void OnFrame()
    {
        SetLeftRightButtonsOfGfx(tempValueofGraphics, GameSettings.Low, GameSettings.High);
        if (_backFilter == null) return;
        if (_backFilter.TakePress())
        {
            if (subPanel is { ActiveSelf: true })
            {
                if (onSubPanelBack != null) onSubPanelBack();
                else subPanel.SetActive(false);
            }
            else if (IsOpen) Close();
        }
        // The filter stays until the key is up, so letting go of it cannot reach the screen beneath.
        if (!IsOpen && !_backFilter.KeyHeld) ReleaseBackKey();
    }

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= CheckSettings;
        ReleaseBackKey();
    }

    /// <summary>Shows the panel and remembers the settings as they are now, for cancel; while it is open the back key closes it and reaches nothing else.</summary>
    public void Open()
    {
        if (!IsOpen) TakeSavedValues();
        panel?.SetActive(true);
        if (_backFilter == null)
        {
            _backFilter = new BackKeyFilter(Engine.Input.Source);
            Engine.Input.Source = _backFilter;
        }
    }

    /// <summary>Opens <see cref="subPanel"/> over this one.</summary>
    public void OpenSubPanel() => subPanel?.SetActive(true);

    /// <summary>Hides the panel (bound to its Back button).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        subPanel?.SetActive(false);
        panel?.SetActive(false);
        Closed?.Invoke();
    }

    void ReleaseBackKey()
    {
        if (_backFilter == null) return;
        if (Engine.Input.Source == _backFilter) Engine.Input.Source = _backFilter.Inner;
        _backFilter = null;
    }

    void TakeSavedValues()
    {
        shadowsValue = _settings.ShadowsOn;
        gfxValue = _settings.Graphics;
        controlsValue = _settings.Controls;
        soundsValue = _settings.SoundOn;
        musicValue = _settings.MusicOn;
        tempValueofGraphics = gfxValue;
    }

    /// <summary>Shows the settings as they are (labels, highlights, arrows, audio objects) and applies the control scheme.</summary>
    void CheckSettings(GameSettings settings)
    {
        ApplyControls(settings.Controls);
        ApplyAudio(soundsGlow, soundAudioSource, settings.SoundOn);
        ApplyAudio(musicglow, musicAudioSource, settings.MusicOn);
        ShowShadows(settings.ShadowsOn, GameSettings.DrawsShadows(settings.Graphics));
        tempValueofGraphics = settings.Graphics;
        if (gfxText != null) gfxText.Text = GameSettings.GraphicsLabel(tempValueofGraphics);
        SetLeftRightButtonsOfGfx(tempValueofGraphics, GameSettings.Low, GameSettings.High);
    }

    /// <summary>The arrow rule: both arrows inside the range, only the inward one at either end.</summary>
    void SetLeftRightButtonsOfGfx(int number, int min, int max)
    {
        SetArrow(leftGfxButton, number > min);
        SetArrow(rightGfxButton, number < max);
    }

    public void SetGfxRight() => StepGraphics(+1);

    public void SetGfxLeft() => StepGraphics(-1);

    // The arrows are switched off at the ends; a key or a script reaching past them stops there (the settings clamp).
    void StepGraphics(int by) => _settings.Graphics = tempValueofGraphics + by;

    /// <summary>0 shadows on, 1 off (any other value off, as stored switches read).</summary>
    public void SetShadows(int _index) => _settings.ShadowsOn = GameSettings.IsOnValue(_index);

    /// <summary>0 sound on, 1 off.</summary>
    public void SetSound(int _index) => _settings.SoundOn = GameSettings.IsOnValue(_index);

    /// <summary>0 music on, 1 off.</summary>
    public void SetMusic(int _index) => _settings.MusicOn = GameSettings.IsOnValue(_index);

    /// <summary>0 touch buttons, 1 steering wheel, 2 joystick, 3 tilt.</summary>
    public void SetControls(int _index) => _settings.Controls = GameSettings.ClampControls(_index);

    /// <summary>
    /// Puts back all five settings as they were when the panel opened: in the store and, through the
    /// settings' subscribers, on the panel, in the renderer, in the audio and in the control scheme.
    /// The panel stays open.
    /// </summary>
    public void CancelSettings()
    {
        _settings.Change(s =>
        {
            s.ShadowsOn = shadowsValue;
            s.Graphics = gfxValue;
            s.Controls = controlsValue;
            s.SoundOn = soundsValue;
            s.MusicOn = musicValue;
        });
    }

    void ApplyControls(ControlScheme scheme)
    {
        HideAll(controlsGlow);
        MobileInput.Current.Scheme = scheme;
        int index = (int)scheme;
        if (index < controlsGlow.Length) controlsGlow[index]?.SetActive(true);
    }

    // At "Low" no shadows are drawn whatever is stored, so the row says so and cannot be changed; the
    // stored choice is left alone and shows again at "Medium" or "High".
    void ShowShadows(bool on, bool drawn)
    {
        if (shadowText != null) shadowText.Text = drawn ? GameSettings.SwitchLabel(on) : ShadowsOffAtLowLabel;
        SetArrow(leftShadowsButton, drawn && !on);
        SetArrow(rightShadowsButton, drawn && on);
        if (shadowsRow != null) shadowsRow.Alpha = drawn ? 1f : UnavailableAlpha;
    }

    // An arrow that cannot be pressed also fades its icon, so the end of the range shows.
    static void SetArrow(UiButton? button, bool interactable)
    {
        if (button == null || button.Interactable == interactable) return;
        button.Interactable = interactable;
        if (button.Object.Find("Icon")?.GetBehaviour<UiImage>() is { } icon)
            icon.Color = icon.Color.WithAlpha(interactable ? 1f : 0.25f);
    }

    // The highlights are indexed by the stored value: 0 on, 1 off.
    static void ApplyAudio(SceneObject?[] glows, SoundSource? source, bool on)
    {
        HideAll(glows);
        int index = on ? GameSettings.On : GameSettings.Off;
        if (index < glows.Length) glows[index]?.SetActive(true);
        source?.Object.SetActive(on);
    }

    static void HideAll(SceneObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(false);
    }

    /// <summary>Takes the back key out of every frame and keeps the presses for the panel alone.</summary>
    sealed class BackKeyFilter(IInputSource inner) : IInputSource
    {
        bool _pressed;

        public IInputSource Inner { get; } = inner;

        public bool KeyHeld { get; private set; }

        public void Poll(InputFrame frame, double unscaledTime)
        {
            Inner.Poll(frame, unscaledTime);
            int back = (int)Key.Escape;
            bool down = frame.KeysDown[back];
            if ((down && !KeyHeld) || frame.KeysTapped[back]) _pressed = true;
            KeyHeld = down;
            frame.KeysDown[back] = false;
            frame.KeysTapped[back] = false;
        }

        public bool TakePress()
        {
            bool pressed = _pressed;
            _pressed = false;
            return pressed;
        }
    }
}
