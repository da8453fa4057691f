using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.menus;

/// <summary>
/// The settings panel: graphics level arrows, shadows, sound, music and the four control schemes.
/// Each choice is stored at once and applied where it can be; cancel writes back the five values read
/// when the panel was made. It also applies the stored quality level and control scheme when its
/// scene starts, so a scene carrying the panel (even closed) keeps them in force.
/// </summary>
public sealed class GameSettingsManager : Behaviour
{
    public const int MinGraphics = 0;
    public const int MaxGraphics = 2;

    static readonly string[] s_gfxLabels = ["Low", "Medium", "High"];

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

    /// <summary>The panel's visible part (hidden while closed).</summary>
    public SceneObject? panel;

    /// <summary>A panel opened over this one (the controls and window options), or null.</summary>
    public SceneObject? subPanel;

    /// <summary>What the back key does while <see cref="subPanel"/> is open; by default it closes it.</summary>
    public Action? onSubPanelBack;

    /// <summary>Where to look for the scene's "Sound" and "Music" objects when the sources are not set.</summary>
    public SceneObject? findSourcesUnder;

    int shadowsValue;
    int gfxValue;
    int controlsValue;
    int soundsValue;
    int musicValue;
    int tempValueofGraphics;

    BackKeyFilter? _backFilter;

    /// <summary>The graphics level the arrows step from.</summary>
    public int GraphicsStep => tempValueofGraphics;

    public bool IsOpen => panel?.ActiveSelf ?? false;

    /// <summary>Called after the panel closes (by its Back button or the back key).</summary>
    public event Action? Closed;

    protected override void OnCreated()
    {
        var prefs = Engine.Preferences;
        shadowsValue = prefs.ReadInt(PrefKeys.Shadows);
        gfxValue = prefs.ReadInt(PrefKeys.Graphics);
        controlsValue = prefs.ReadInt(PrefKeys.Controls);
        soundsValue = prefs.ReadInt(PrefKeys.Sound);
        musicValue = prefs.ReadInt(PrefKeys.Music);
        tempValueofGraphics = gfxValue;
    }

    protected override void OnSceneStart()
    {
        soundAudioSource ??= SourceNamed(PrefKeys.Sound);
        musicAudioSource ??= SourceNamed(PrefKeys.Music);
        CheckSettings();
    }

    SoundSource? SourceNamed(string name)
    {
        if (findSourcesUnder == null) return null;
        foreach (var child in findSourcesUnder.Children)
            if (child.Name == name && child.GetBehaviour<SoundSource>() is { } source) return source;
        return null;
    }

    protected override void OnFrame()
    {
        SetLeftRightButtonsOfGfx(tempValueofGraphics, MinGraphics, MaxGraphics);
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

    protected override void OnDestroyed() => ReleaseBackKey();

    /// <summary>Shows the panel; while it is open the back key closes it and reaches nothing else.</summary>
    public void Open()
    {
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

    void CheckSettings()
    {
        var prefs = Engine.Preferences;
        HideAll(controlsGlow);
        int controls = prefs.ReadInt(PrefKeys.Controls);
        if (controls is >= 0 and <= 3) ApplyControls(controls);

        ApplyAudio(soundsGlow, soundAudioSource, prefs.ReadInt(PrefKeys.Sound));
        ApplyAudio(musicglow, musicAudioSource, prefs.ReadInt(PrefKeys.Music));

        if (shadowsValue == 1) ShowShadows(false);
        else if (shadowsValue == 0) ShowShadows(true);

        if (gfxValue is >= MinGraphics and <= MaxGraphics)
        {
            if (gfxText != null) gfxText.Text = s_gfxLabels[gfxValue];
            Engine.Rendering.QualityLevel = gfxValue;
        }
    }

    /// <summary>The arrow rule: both arrows inside the range, only the inward one at either end.</summary>
    void SetLeftRightButtonsOfGfx(int number, int min, int max)
    {
        SetArrow(leftGfxButton, number > min);
        SetArrow(rightGfxButton, number < max);
    }

    public void SetGfxRight() => StepGraphics(+1);

    public void SetGfxLeft() => StepGraphics(-1);

    void StepGraphics(int by)
    {
        tempValueofGraphics += by;
        // The arrows are switched off at the ends; a key or a script reaching past them stops there.
        tempValueofGraphics = Math.Clamp(tempValueofGraphics, MinGraphics, MaxGraphics);
        if (gfxText != null) gfxText.Text = s_gfxLabels[tempValueofGraphics];
        Engine.Rendering.QualityLevel = tempValueofGraphics;
        Engine.Preferences.WriteInt(PrefKeys.Graphics, tempValueofGraphics);
        ApplyToDrive();
    }

    public void SetShadows(int _index)
    {
        if (_index == 0) ShowShadows(true);
        else if (_index == 1) ShowShadows(false);
        Engine.Preferences.WriteInt(PrefKeys.Shadows, _index);
        ApplyToDrive();
    }

    public void SetSound(int _index)
    {
        ApplyAudio(soundsGlow, soundAudioSource, _index);
        Engine.Preferences.WriteInt(PrefKeys.Sound, _index);
        ApplyToDrive();
    }

    public void SetMusic(int _index)
    {
        ApplyAudio(musicglow, musicAudioSource, _index);
        Engine.Preferences.WriteInt(PrefKeys.Music, _index);
        ApplyToDrive();
    }

    public void SetControls(int _index)
    {
        HideAll(controlsGlow);
        if (_index is >= 0 and <= 3) ApplyControls(_index);
        Engine.Preferences.WriteInt(PrefKeys.Controls, _index);
    }

    /// <summary>Writes back the five values read when the panel was made; what is on screen stays.</summary>
    public void CancelSettings()
    {
        var prefs = Engine.Preferences;
        prefs.WriteInt(PrefKeys.Shadows, shadowsValue);
        prefs.WriteInt(PrefKeys.Graphics, gfxValue);
        prefs.WriteInt(PrefKeys.Controls, controlsValue);
        prefs.WriteInt(PrefKeys.Sound, soundsValue);
        prefs.WriteInt(PrefKeys.Music, musicValue);
    }

    // In a running drive the post-processing, the sun and the drive's audio follow at once; menus have no such object.
    void ApplyToDrive()
    {
        if (Engine.FindByName(CheckQualitySettingsOnGamePlay.ObjectName)?.GetBehaviour<CheckQualitySettingsOnGamePlay>() is { } check)
            check.CheckSettings();
    }

    void ApplyControls(int scheme)
    {
        MobileInput.Current.Scheme = (ControlScheme)scheme;
        if (scheme < controlsGlow.Length) controlsGlow[scheme]?.SetActive(true);
    }

    void ShowShadows(bool on)
    {
        if (shadowText != null) shadowText.Text = on ? "On" : "Off";
        SetArrow(leftShadowsButton, !on);
        SetArrow(rightShadowsButton, on);
    }

    // An arrow that cannot be pressed also fades its icon, so the end of the range shows.
    static void SetArrow(UiButton? button, bool interactable)
    {
        if (button == null || button.Interactable == interactable) return;
        button.Interactable = interactable;
        if (button.Object.Find("Icon")?.GetBehaviour<UiImage>() is { } icon)
            icon.Color = icon.Color.WithAlpha(interactable ? 1f : 0.25f);
    }

    static void ApplyAudio(SceneObject?[] glows, SoundSource? source, int value)
    {
        HideAll(glows);
        if (value is not (0 or 1)) return;
        if (value < glows.Length) glows[value]?.SetActive(true);
        source?.Object.SetActive(value == 0);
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
