using System.Collections;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.state;

/// <summary>
/// The loading panel: a waiting animation that lights its images one by one every 2 s, and, for a
/// background load, a bar and a percentage that follow the load until the new scene takes over.
/// </summary>
/// <remarks>
/// The bar and the percentage show only while a background load reports how far it has got. A switch
/// at once and the restart's wait have no progress to tell, so the panel shows its card and animation
/// alone, rather than a bar that stands at 0 % until the screen changes.
/// </remarks>
public sealed class LoadingManager : Behaviour
{
    public const float FirstTick = 0.02f;
    public const float TickInterval = 2.0f;
    public const float ImageDelay = 0.5f;

    static readonly EngineLocal<LoadingManager> s_instance = new();

    /// <summary>The panel created last.</summary>
    public static LoadingManager? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>The dots of the waiting animation, in the order they light up.</summary>
    public List<SceneObject> loadingImages = new();

    /// <summary>Progress of a background load, 0..1.</summary>
    public UiSlider? loadingBar;

    /// <summary>Percentage of a background load, e.g. "45 %".</summary>
    public UiText? loadingText;

    // The background load the bar follows; null while the panel has no progress to show.
    SceneLoadOperation? _following;

    /// <summary>Whether the bar and percentage are up: only while a background load is followed.</summary>
    public bool ShowsProgress => _following is { IsDone: false };

    protected override void OnCreated() => instance = this;

    protected override void OnEnabled() => ShowProgress(ShowsProgress);

    protected override void OnSceneStart() => CallRepeating(nameof(StartLoading), FirstTick, TickInterval);

    /// <summary>Hides every image, then lights them one by one, half a second apart.</summary>
    public void StartLoading()
    {
        foreach (var image in loadingImages) image.SetActive(false);
        StartRoutine(ShowImages());
    }

    IEnumerator ShowImages()
    {
        for (int i = 0; i < loadingImages.Count; i++)
        {
            yield return Wait.Seconds(ImageDelay);
            loadingImages[i].SetActive(true);
        }
    }

    /// <summary>Loads the named scene in the background and shows its progress until it is done.</summary>
    public void LoadLevel(string name) => Load(name);

    /// <summary>Starts a background load of <paramref name="name"/> shown on this panel; null when the scene is unknown.</summary>
    public SceneLoadOperation? Load(string name)
    {
        var op = Engine.Scenes.LoadInBackground(name);
        if (op == null) return null;
        _following = op;
        ShowProgress(true);
        StartRoutine(Follow(op));
        return op;
    }

    /// <summary>
    /// Shows the screen's <paramref name="loading"/> panel and loads <paramref name="name"/> in the
    /// background, the panel's bar and percentage following the build (unseen when the screen has no
    /// panel). A scene that cannot load must not leave the screen hidden behind the panel: then the panel
    /// goes again and the answer is false.
    /// </summary>
    public static bool LoadBehind(SceneObject? loading, GameEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        loading?.SetActive(true);
        var panel = loading?.GetBehaviourInChildren<LoadingManager>(includeInactive: true);
        var op = panel != null ? panel.Load(name) : engine.Scenes.LoadInBackground(name);
        if (op == null) loading?.SetActive(false);
        return op != null;
    }

    /// <summary>
    /// Shows the screen's <paramref name="loading"/> panel and switches to <paramref name="name"/> at the
    /// end of this frame; false (and the panel gone again) when the scene cannot load.
    /// </summary>
    public static bool LoadAtOnce(SceneObject? loading, GameEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        loading?.SetActive(true);
        bool ok = engine.Scenes.Load(name);
        if (!ok) loading?.SetActive(false);
        return ok;
    }

    IEnumerator Follow(SceneLoadOperation op)
    {
        while (!op.IsDone)
        {
            float p = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
            if (loadingBar != null) loadingBar.Value = p;
            if (loadingText != null) loadingText.Text = FormatPercent(p);
            yield return null;
        }
    }

    void ShowProgress(bool shown)
    {
        loadingBar?.Object.SetActive(shown);
        loadingText?.Object.SetActive(shown);
    }

    /// <summary>The label for a progress of 0..1: the nearest whole percent (halves to even) and " %".</summary>
    public static string FormatPercent(float progress) =>
        ((int)Math.Round(progress * 100.0, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
}
