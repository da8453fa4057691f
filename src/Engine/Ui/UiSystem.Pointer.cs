using System.Numerics;

namespace DrivingSchool.Engine;

// The pointer and keyboard side of the user interface, run once per frame before the fixed steps.
public sealed partial class UiSystem
{
    List<Behaviour> _receivers = new();
    List<Behaviour> _releasing = new();
    UiTextField? _focused;

    /// <summary>The control (or pointer target) under the pointer, as of this frame's input.</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>The control the pointer went down on and is still held on; null when none.</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>True when the pointer is over something of the user interface that takes hits (so the game should not also act on it).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The text field being edited, if any.</summary>
    public UiTextField? FocusedField => _focused is { IsLive: true } f ? f : null;

    internal double CaretSince { get; private set; }

    internal void DispatchInput()
    {
        ConnectScriptedInput();
        var input = _engine.Input;
        var pos = input.PointerPosition;

        if (PressedObject is { } held && (held.IsDestroyed || !held.ActiveInHierarchy)) Release(pos, over: false);
        if (_focused != null && !_focused.IsLive) Focus(null);

        var hit = HitTest(pos);
        PointerOverUi = hit != null;
        var handler = HandlerOf(hit);
        HoveredObject = handler;

        if (input.PointerPressed) Press(handler, pos);
        else if (PressedObject != null && input.PointerHeld) Drag(pos);
        if (input.PointerReleased && PressedObject != null) Release(pos, over: handler == PressedObject);

        _focused?.TakeKeys(input);
    }

    /// <summary>The nearest object, from the hit one up through its parents, that has a control or a pointer target.</summary>
    static SceneObject? HandlerOf(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var behaviours = o.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
                if (behaviours[i] is { IsLive: true } b && (b is UiControl || b is IPointerTarget)) return o;
        }
        return null;
    }

    void Press(SceneObject? handler, Vector2 pos)
    {
        if (PressedObject != null) Release(pos, over: false);
        if (_focused != null && (handler == null || handler.GetBehaviour<UiTextField>() != _focused)) Focus(null);
        if (handler == null || !UiCanvasGroup.AllowsInteraction(handler)) return;

        var e = new PointerEvent(pos, handler, true);
        var behaviours = handler.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsLive) continue;
            if (b is UiControl control)
            {
                if (!control.Interactable) continue;
                _receivers.Add(b);
                try { control.OnPress(pos); }
                catch (Exception ex) { _engine.ReportException(b, "pointer press", ex); }
            }
            else if (b is IPointerTarget target)
            {
                _receivers.Add(b);
                try { target.PointerDown(e); }
                catch (Exception ex) { _engine.ReportException(b, "PointerDown", ex); }
            }
        }
        // A locked button swallows the press: nothing beneath gets it, and nothing is held.
        if (_receivers.Count > 0) PressedObject = handler;
    }

    void Drag(Vector2 pos)
    {
        for (int i = 0; i < _receivers.Count; i++)
        {
            if (_receivers[i] is not UiControl { IsLive: true } control || !control.IsInteractableInHierarchy) continue;
            try { control.OnDrag(pos); }
            catch (Exception ex) { _engine.ReportException(control, "pointer drag", ex); }
        }
    }

    void Release(Vector2 pos, bool over)
    {
        var target = PressedObject!;
        PressedObject = null;
        // Swap the lists so a handler that presses again cannot disturb this release.
        (_releasing, _receivers) = (_receivers, _releasing);
        var e = new PointerEvent(pos, target, over);
        for (int i = 0; i < _releasing.Count; i++)
        {
            var b = _releasing[i];
            if (b.IsDestroyed) continue;
            if (b is UiControl control)
            {
                try { control.OnRelease(pos, over && control.IsInteractableInHierarchy); }
                catch (Exception ex) { _engine.ReportException(b, "pointer release", ex); }
            }
            else if (b is IPointerTarget pointerTarget)
            {
                try { pointerTarget.PointerUp(e); }
                catch (Exception ex) { _engine.ReportException(b, "PointerUp", ex); }
            }
        }
        _releasing.Clear();
    }

    /// <summary>Starts editing a field (ending any other), or with null ends editing.</summary>
    internal void Focus(UiTextField? field)
    {
        if (_focused == field) return;
        _focused = field;
        RestartCaret();
    }

    internal void RestartCaret() => CaretSince = _engine.Time.UnscaledTime;
}
