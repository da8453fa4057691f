using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// The engine's user interface: the canvases and their layout, pointer and keyboard handling for the
/// controls (run once per frame, see <see cref="GameEngine"/>), hit testing, short messages (toasts) and
/// the draw list the window host renders.
/// </summary>
public sealed partial class UiSystem
{
    static readonly Comparison<UiCanvas> s_canvasOrder = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence);

    readonly GameEngine _engine;
    readonly List<UiCanvas> _canvases = new();
    (int Width, int Height) _screenSize;
    bool _canvasesSorted = true;
    long _canvasSequence;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        ConnectScriptedInput();
    }

    /// <summary>The window size in pixels, as the host last reported it.</summary>
    public (int Width, int Height) ScreenSize
    {
        get => _screenSize;
        set
        {
            if (_screenSize == value) return;
            _screenSize = value;
            InvalidateLayout();
        }
    }

    /// <summary>Bumped by anything that can move a rectangle; cached layouts of older versions are stale.</summary>
    internal int LayoutVersion { get; private set; } = 1;

    internal void InvalidateLayout() => LayoutVersion++;

    /// <summary>The live canvases in draw order (back to front).</summary>
    public IReadOnlyList<UiCanvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    internal long NextCanvasSequence() => ++_canvasSequence;

    internal void AddCanvas(UiCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _canvasesSorted = false;
        InvalidateLayout();
    }

    internal void RemoveCanvas(UiCanvas canvas)
    {
        if (_canvases.Remove(canvas)) InvalidateLayout();
    }

    internal void CanvasOrderChanged() => _canvasesSorted = false;

    void SortCanvases()
    {
        if (_canvasesSorted) return;
        _canvases.Sort(s_canvasOrder);
        _canvasesSorted = true;
    }

    /// <summary>Lets scripted input click controls by object path, unless someone already told it how.</summary>
    void ConnectScriptedInput()
    {
        if (_engine.Input.Source is ScriptedInput { ResolveControl: null } scripted) scripted.ResolveControl = ControlCenter;
    }

    // ---- finding things on screen ------------------------------------------------------------------

    /// <summary>
    /// The window-pixel centre of the user-interface object at an object path ("Canvas/Menu/Play") or
    /// with a name; null when there is none, it is inactive, or it is not on a live canvas.
    /// </summary>
    public Vector2? ControlCenter(string objectPath)
    {
        var o = _engine.FindByName(objectPath);
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy || o.Rect is not { } rect) return null;
        if (rect.Canvas is not { IsLive: true }) return null;
        return rect.ScreenCenter;
    }

    /// <summary>
    /// The topmost object under a window point that takes pointer hits: an active object with a live
    /// graphic that is a raycast target, or a live control. Canvas groups that do not block touches
    /// hide their whole subtree from it. Null when the point is over no user interface.
    /// </summary>
    public SceneObject? HitTest(Vector2 pixels)
    {
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsLive || !canvas.IsRoot) continue;
            if (Hit(canvas.Object, pixels) is { } hit) return hit;
        }
        return null;
    }

    static SceneObject? Hit(SceneObject o, Vector2 pixels)
    {
        if (!o.ActiveInHierarchy || o.Transform is not RectTransform rect) return null;
        bool target = false;
        var behaviours = o.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            switch (behaviours[i])
            {
                case UiCanvasGroup { IsLive: true, BlocksTouches: false }:
                    return null;
                case UiGraphic { IsLive: true, RaycastTarget: true }:
                case UiControl { IsLive: true }:
                    target = true;
                    break;
            }
        }
        // Children draw over their parent, so they are asked first, the last drawn first.
        var children = o.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            if (Hit(children[i], pixels) is { } hit) return hit;
        return target && rect.ContainsScreenPoint(pixels) ? o : null;
    }
}
