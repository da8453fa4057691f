using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.sounds;

/// <summary>
/// The menus' audio objects: a "Music" object playing <see cref="MenuMusic"/> in a loop, active only
/// while music is on, and a "Sound" object for button clicks, active only while sound is on (both
/// follow <see cref="GameSettings"/> through <see cref="SoundSwitches"/>). A scene builder adds both
/// and hands its buttons to <see cref="ClickOnAll"/>.
/// </summary>
public static class MenuSounds
{
    /// <summary>The names of the effects and music objects under their parent.</summary>
    public const string EffectsObjectName = "Sound";
    public const string MusicObjectName = "Music";

    static readonly Lazy<AudioClip> s_click = new(() =>
        SoundSynth.Mix("Menu Click",
            (SoundSynth.Tone("click body", SoundSynth.Wave.Sine, 1250f, 720f, 0.06f, 0.45f, 0.001f, 0.045f, MenuMusic.SampleRate), 0f),
            (SoundSynth.Tone("click tick", SoundSynth.Wave.Noise, 0f, 0f, 0.012f, 0.12f, 0.0005f, 0.01f, MenuMusic.SampleRate, seed: 3), 0f)));

    /// <summary>A short soft pop for menu buttons.</summary>
    public static AudioClip Click => s_click.Value;

    /// <summary>Adds the "Music" object under <paramref name="parent"/>: the menu loop, playing whenever the object is active.</summary>
    public static SoundSource AddMusic(SceneObject parent)
    {
        var source = AudioObject(parent, MusicObjectName);
        source.Loop = true;
        // The first menu of a run does not wait for the tune: it starts as soon as it is made.
        if (MenuMusic.IsReady) source.Clip = MenuMusic.Loop;
        else
        {
            MenuMusic.Prepare();
            source.Object.AddBehaviour<TuneWhenReady>().source = source;
        }
        source.Volume = 0.55f;
        source.PlayWhenEnabled = true;
        SoundSwitches.Follow(null, source.Object);
        return source;
    }

    /// <summary>Adds the "Sound" object under <paramref name="parent"/>, which plays the clicks.</summary>
    public static SoundSource AddEffects(SceneObject parent)
    {
        var source = AudioObject(parent, EffectsObjectName);
        source.Clip = Click;
        SoundSwitches.Follow(source.Object, null);
        return source;
    }

    /// <summary>Makes <paramref name="button"/> click on <paramref name="effects"/> when pressed (silent while the effects object is inactive).</summary>
    public static void ClickOn(UiButton button, SoundSource effects)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(effects);
        button.Clicked.AddListener(() => effects.PlayOnce(Click));
    }

    /// <summary>Gives every button under <paramref name="root"/>, hidden ones too, the click; returns how many.</summary>
    public static int ClickOnAll(SceneObject root, SoundSource effects)
    {
        ArgumentNullException.ThrowIfNull(root);
        var buttons = new List<UiButton>();
        root.GetBehavioursInChildren(buttons, includeInactive: true);
        foreach (var button in buttons) ClickOn(button, effects);
        return buttons.Count;
    }

    static SoundSource AudioObject(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent);
        return o.AddBehaviour<SoundSource>();
    }
}

/// <summary>Gives a menu's music source the tune once it has been made, and starts it if the source is on.</summary>
public sealed class TuneWhenReady : Behaviour
{
    public SoundSource? source;

    protected override void OnFrame()
    {
        if (!MenuMusic.IsReady) return;
        if (source != null)
        {
            source.Clip = MenuMusic.Loop;
            if (source.IsLive && !source.IsPlaying) source.Play();
        }
        Destroy();
    }
}
