using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// The root of a user interface. Its object's rectangle covers the whole window; everything below it
/// is laid out in canvas units, which the canvas scales to the window so a layout made for
/// <see cref="ReferenceResolution"/> fits any window size.
/// </summary>
/// <remarks>
/// Put it on a user-interface object (<see cref="SceneObject.CreateUi"/>) that has no user-interface
/// parent. Canvases draw in ascending <see cref="SortOrder"/>, canvases of equal order in the order
/// they were created. A canvas placed under another user-interface object is an ordinary element of
/// that tree: its scaling and sort order are not used.
/// </remarks>
public sealed class UiCanvas : Behaviour
{
    Vector2 _referenceResolution = new(1920, 1080);
    float _match = 0.5f;
    int _sortOrder;

    internal long Sequence;

    /// <summary>The window size the layout is designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            Changed();
        }
    }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a blend in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (Object != null) Engine.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>Window pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            var (w, h) = Object != null ? Engine.Ui.ScreenSize : (1920, 1080);
            return ScaleFor(w, h, _referenceResolution, _match);
        }
    }

    /// <summary>The canvas size in canvas units: the window size divided by <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var (w, h) = Engine.Ui.ScreenSize;
            float k = ScaleFactor;
            return new Vector2(Math.Max(1, w) / k, Math.Max(1, h) / k);
        }
    }

    internal static float ScaleFor(int width, int height, Vector2 reference, float match)
    {
        double rw = Math.Max(1, width) / (double)Math.Max(1f, reference.X);
        double rh = Math.Max(1, height) / (double)Math.Max(1f, reference.Y);
        double log = Math.Log(rw) * (1 - match) + Math.Log(rh) * match;
        return (float)Math.Exp(log);
    }

    internal bool IsRoot => Object.Parent?.Transform is not RectTransform;

    void Changed()
    {
        if (Object != null) Engine.Ui.InvalidateLayout();
    }

    protected internal override void OnCreated()
    {
        Sequence = Engine.Ui.NextCanvasSequence();
        if (Object.Rect == null)
            Engine.Log.Error($"the canvas on '{Object.Path}' needs a user-interface object (SceneObject.CreateUi); it is ignored");
    }

    protected internal override void OnEnabled()
    {
        if (Object.Rect != null) Engine.Ui.AddCanvas(this);
    }

    protected internal override void OnDisabled() => Engine.Ui.RemoveCanvas(this);
}

/// <summary>
/// Fades and locks a whole part of the interface: its alpha multiplies into everything drawn in its
/// object's subtree (nested groups multiply), <see cref="Interactable"/> false leaves the controls there
/// unresponsive (they still catch the pointer), and <see cref="BlocksTouches"/> false lets the pointer
/// pass through the subtree to whatever is beneath.
/// </summary>
public sealed class UiCanvasGroup : Behaviour
{
    float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksTouches { get; set; } = true;

    /// <summary>True when every live group on the object and its parents lets controls respond.</summary>
    internal static bool AllowsInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var behaviours = p.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
                if (behaviours[i] is UiCanvasGroup { IsLive: true, Interactable: false }) return false;
        }
        return true;
    }
}
