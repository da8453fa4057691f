using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// A control the player works with the pointer: a button, a slider, a text field. A control takes
/// pointer hits on its whole rectangle, even without an image of its own.
/// </summary>
public abstract class UiControl : Behaviour
{
    private protected UiControl()
    {
    }

    /// <summary>When false the control ignores the pointer (still catching it) and looks disabled.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True when the control is live, interactable, and no canvas group above it locks it.</summary>
    public bool IsInteractableInHierarchy => IsLive && Interactable && UiCanvasGroup.AllowsInteraction(Object);

    /// <summary>The pointer went down on the control (only called when it is interactable).</summary>
    internal virtual void OnPress(Vector2 pixels)
    {
    }

    /// <summary>The pointer moved while held after going down on the control.</summary>
    internal virtual void OnDrag(Vector2 pixels)
    {
    }

    /// <summary>The pointer came up after going down on the control; <paramref name="over"/> tells whether it is still on it.</summary>
    internal virtual void OnRelease(Vector2 pixels, bool over)
    {
    }
}

/// <summary>How a button looks at the moment.</summary>
public enum UiButtonLook
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A button: a click (the pointer going down and coming up on it) runs the <see cref="Clicked"/>
/// listeners during the user-interface phase of the frame. Its target image shows the look by
/// multiplying its own colour with <see cref="NormalColor"/>, <see cref="HoverColor"/>,
/// <see cref="PressedColor"/> or <see cref="DisabledColor"/>.
/// </summary>
public sealed class UiButton : UiControl
{
    UiImage? _target;

    public UiEvent Clicked { get; private set; } = new();

    /// <summary>The image tinted by the look; defaults to the image on the button's own object.</summary>
    public UiImage? TargetImage
    {
        get => _target;
        set
        {
            if (_target == value) return;
            if (_target != null && _target.LookOf == this) _target.LookOf = null;
            _target = value;
            if (IsLive && value != null) value.LookOf = this;
        }
    }

    public Rgba NormalColor { get; set; } = Rgba.White;

    public Rgba HoverColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Rgba PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Rgba DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public UiButtonLook Look
    {
        get
        {
            if (!IsInteractableInHierarchy) return UiButtonLook.Disabled;
            var ui = Engine.Ui;
            if (ui.PressedObject == Object) return UiButtonLook.Pressed;
            if (ui.HoveredObject == Object) return UiButtonLook.Hover;
            return UiButtonLook.Normal;
        }
    }

    internal Rgba CurrentLookColor => Look switch
    {
        UiButtonLook.Hover => HoverColor,
        UiButtonLook.Pressed => PressedColor,
        UiButtonLook.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>Runs the click listeners now, as a click would; does nothing while not interactable.</summary>
    public void Click()
    {
        if (IsInteractableInHierarchy) Clicked.Raise(this, "Clicked listener");
    }

    internal override void OnRelease(Vector2 pixels, bool over)
    {
        if (over) Click();
    }

    protected internal override void OnEnabled()
    {
        _target ??= GetBehaviour<UiImage>();
        if (_target != null) _target.LookOf = this;
    }

    protected internal override void OnDisabled()
    {
        if (_target != null && _target.LookOf == this) _target.LookOf = null;
    }

    protected internal override void OnCopied(Behaviour original) => Clicked = ((UiButton)original).Clicked.Clone();
}
