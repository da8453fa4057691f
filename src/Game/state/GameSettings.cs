using DrivingSchool.Engine;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.state;

/// <summary>
/// The player's settings as the game uses them: graphics level, shadows, sound effects, music and the
/// control scheme, over the preference store's "Graphics", "Shadows", "Sound", "Music" and "Controls".
/// One per engine. Whoever shows or applies a setting subscribes to <see cref="Changed"/> instead of
/// reading the store again.
/// </summary>
/// <remarks>
/// The store stays the only copy: every read goes to it, so a value written before a scene is built is
/// the one that scene sees. One rule says what a stored value outside its range means:
/// <list type="bullet">
/// <item>levels ("Graphics", "Controls") are clamped into their range: graphics 7 is "High", −1 is "Low";</item>
/// <item>switches ("Shadows", "Sound", "Music") are on at 0 and off at any other value, as the game has
/// always switched a screen's sound on only when its key reads 0: sound 5 is off.</item>
/// </list>
/// Writes go through the same rule, so the store only ever receives values inside the range.
/// </remarks>
public sealed class GameSettings
{
    public const int Low = 0;
    public const int Medium = 1;
    public const int High = 2;

    /// <summary>The stored value of a switch that is on, and of one that is off.</summary>
    public const int On = 0;
    public const int Off = 1;

    public const string OnLabel = "On";
    public const string OffLabel = "Off";

    static readonly string[] s_graphicsLabels = ["Low", "Medium", "High"];

    static readonly EngineLocal<GameSettings> s_current = new();

    readonly IPreferenceStore _prefs;
    int _batchDepth;
    bool _changedInBatch;

    /// <summary>Settings over <paramref name="prefs"/>; <see cref="Install"/> makes them an engine's own.</summary>
    public GameSettings(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _prefs = prefs;
    }

    /// <summary>The settings of the engine that runs on this thread, over its preference store; made on first use.</summary>
    public static GameSettings Current => s_current.Value ?? Install(new GameSettings(GameEngine.Current.Preferences));

    /// <summary>
    /// Makes <paramref name="settings"/> the current engine's settings; from now on the engine's quality
    /// level follows <see cref="Graphics"/> for the rest of the run.
    /// </summary>
    public static GameSettings Install(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var engine = GameEngine.Current;
        if (s_current.Value != null) throw new InvalidOperationException("This engine already has its settings.");
        s_current.Value = settings;
        engine.Rendering.QualityLevel = settings.Graphics;
        settings.Changed += s => engine.Rendering.QualityLevel = s.Graphics;
        return settings;
    }

    /// <summary>Raised after a setting has been stored with a new value (once for a <see cref="Change"/> batch).</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>0 "Low", 1 "Medium", 2 "High": the renderer's quality level.</summary>
    public int Graphics
    {
        get => ClampGraphics(_prefs.ReadInt(PrefKeys.Graphics));
        set => Write(PrefKeys.Graphics, ClampGraphics(value));
    }

    /// <summary>Sun shadows in a drive.</summary>
    public bool ShadowsOn
    {
        get => IsOn(PrefKeys.Shadows);
        set => Write(PrefKeys.Shadows, value ? On : Off);
    }

    /// <summary>Sound effects (menu clicks, the car, the HUD).</summary>
    public bool SoundOn
    {
        get => IsOn(PrefKeys.Sound);
        set => Write(PrefKeys.Sound, value ? On : Off);
    }

    /// <summary>Menu music and the car radio.</summary>
    public bool MusicOn
    {
        get => IsOn(PrefKeys.Music);
        set => Write(PrefKeys.Music, value ? On : Off);
    }

    /// <summary>How the car is driven on screen: touch buttons, steering wheel, joystick or tilt.</summary>
    public ControlScheme Controls
    {
        get => ClampControls(_prefs.ReadInt(PrefKeys.Controls));
        set => Write(PrefKeys.Controls, (int)ClampControls((int)value));
    }

    /// <summary>
    /// Whether the graphics level draws sun shadows at all: "Low" has no shadow pass, so there the stored
    /// shadows choice waits, untouched, for a higher level.
    /// </summary>
    public static bool DrawsShadows(int level) => ClampGraphics(level) > Low;

    /// <summary>Colour grading in a drive: off at "Low", on above it.</summary>
    public bool PostProcessing => Graphics > Low;

    /// <summary>
    /// Multisampling of the window: off at every level. Under software OpenGL it shaded every pixel four
    /// times (two thirds of "High"'s frame); "High" smooths edges in its post-processing pass instead.
    /// </summary>
    public bool Multisampling => false;

    /// <summary>The label of a graphics level ("Low", "Medium", "High"); levels outside the range by the same clamp.</summary>
    public static string GraphicsLabel(int level) => s_graphicsLabels[ClampGraphics(level)];

    /// <summary>"On" or "Off".</summary>
    public static string SwitchLabel(bool on) => on ? OnLabel : OffLabel;

    /// <summary>Whether a stored switch value means on: 0 only.</summary>
    public static bool IsOnValue(int stored) => stored == On;

    public static int ClampGraphics(int level) => Math.Clamp(level, Low, High);

    public static ControlScheme ClampControls(int stored) => (ControlScheme)Math.Clamp(stored, (int)ControlScheme.TouchButtons, (int)ControlScheme.Tilt);

    /// <summary>Stores several settings and raises <see cref="Changed"/> once at the end, so subscribers never see half of them.</summary>
    public void Change(Action<GameSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        _batchDepth++;
        try
        {
            change(this);
        }
        finally
        {
            _batchDepth--;
        }
        if (_batchDepth == 0 && _changedInBatch)
        {
            _changedInBatch = false;
            Changed?.Invoke(this);
        }
    }

    bool IsOn(string key) => IsOnValue(_prefs.ReadInt(key));

    void Write(string key, int value)
    {
        if (_prefs.ReadInt(key) == value) return;
        _prefs.WriteInt(key, value);
        if (_batchDepth > 0) _changedInBatch = true;
        else Changed?.Invoke(this);
    }
}
