/*
 * Creates user-interface objects under a given parent and returns the object or component the
 * caller goes on to configure. Node and Fill do the placing, one as a fixed-size rect at an anchor
 * and the other stretched over the parent; the image and text builders add one component on top of
 * them. Button and LeaveDialog are assembled from those builders. Nothing is kept between calls.
 * Anchors are fractions of the parent with y counted downwards, so something hung from a bottom
 * edge takes a negative y to move inwards.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.ui;

namespace DrivingSchool.Game.scenes;

/// <summary>Small builders for user-interface objects, so scene builders read as a layout.</summary>
public static class UiKit
{
    /// <summary>A root canvas laid out for 1920×1080.</summary>
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = SceneObject.CreateUi(name);
        var canvas = o.AddBehaviour<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty rect at an anchor point of its parent, with its own pivot.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = SceneObject.CreateUi(name, parent);
        var r = o.Rect!;
        r.Anchor(anchor.X, anchor.Y);
        // Without a pivot the node hangs by the same corner or edge it is anchored to, so the
        // position reads as an inset. Anchored at (1, 0) with position (-180, 50), its right edge
        // lies 180 left of the parent's right edge and its top 50 below the parent's top.
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>An empty rect filling its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float margin = 0)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.Stretch(margin, margin, margin, margin);
        return o;
    }

    /// <summary>
    /// A flat rounded rectangle, returned as its image; callers reach the object through Object to
    /// add children. A radius of half the height gives a pill, such as 45 on a panel 90 high.
    /// RaycastTarget is not set here, so a caller that cares whether the panel takes the pointer
    /// sets it.
    /// </summary>
    public static UiImage Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Rgba color, float radius = Theme.Radius, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, position, size, pivot);
        var image = o.AddBehaviour<UiImage>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A full-screen shade that also stops clicks reaching what lies beneath.</summary>
    public static UiImage Shade(SceneObject parent, string name, Rgba? color = null)
    {
        var o = Fill(parent, name);
        var image = o.AddBehaviour<UiImage>();
        image.Color = color ?? Theme.Shade;
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>
    /// The sprite keeps its proportions inside the given size, and a missing tint means white. The
    /// picture takes no pointer hits, so an icon laid on a button leaves the press to the button.
    /// </summary>
    public static UiImage Picture(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, Rgba? tint = null, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, position, size, pivot);
        var image = o.AddBehaviour<UiImage>();
        image.Sprite = sprite;
        image.Color = tint ?? Rgba.White;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static UiText Label(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlign align = TextAlign.MiddleCenter, Rgba? color = null, bool bold = false, Vector2? pivot = null) =>
        AddText(Node(parent, name, anchor, position, size, pivot), text, fontSize, align, color, bold);

    /// <summary>A label that fills its parent.</summary>
    public static UiText FillLabel(SceneObject parent, string name, string text, float fontSize, TextAlign align = TextAlign.MiddleCenter, Rgba? color = null, bool bold = false, float margin = 0) =>
        AddText(Fill(parent, name, margin), text, fontSize, align, color, bold);

    /// <summary>
    /// Shared end of Label and FillLabel, which differ just in how the rect is placed; the fallback
    /// to the theme's text colour lives here for both.
    /// </summary>
    static UiText AddText(SceneObject o, string text, float fontSize, TextAlign align, Rgba? color, bool bold)
    {
        var label = o.AddBehaviour<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = color ?? Theme.Text;
        label.Bold = bold;
        return label;
    }

    /// <summary>A rounded button with a caption (and optionally an icon left of it) that calls <paramref name="onClick"/>.</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Rgba color,
        Action onClick, float fontSize = 40, Rgba? textColor = null, string? icon = null, Vector2? pivot = null, float radius = Theme.Radius)
    {
        var image = Panel(parent, name, anchor, position, size, color, radius, pivot);
        image.RaycastTarget = true;
        var button = image.Object.AddBehaviour<UiButton>();
        button.TargetImage = image;
        button.HoverColor = new Rgba(1.08f, 1.08f, 1.08f);
        button.PressedColor = new Rgba(0.8f, 0.8f, 0.8f);
        button.Clicked.AddListener(onClick);
        // The icon takes 55% of the button's height up to 64: a button 90 high gets 49.5, one 120
        // high gets 64 instead of 66.
        float iconSize = Math.Min(size.Y * 0.55f, 64);
        if (icon != null)
        {
            // With an empty caption the icon moves to the middle; otherwise it sits at the left,
            // inset by 30% of the height. The caption may be empty but not null.
            bool iconOnly = caption.Length == 0;
            Picture(image.Object, "Icon", SpriteFactory.Icon(icon), iconOnly ? new Vector2(0.5f, 0.5f) : new Vector2(0, 0.5f),
                iconOnly ? Vector2.Zero : new Vector2(size.Y * 0.3f, 0), new Vector2(iconSize, iconSize), textColor ?? Theme.Text, iconOnly ? new Vector2(0.5f, 0.5f) : new Vector2(0, 0.5f));
        }
        if (caption.Length > 0)
        {
            var text = FillLabel(image.Object, "Text", caption, fontSize, TextAlign.MiddleCenter, textColor ?? Theme.Text, bold: true);
            // Keeps the caption clear of the icon: on a button 120 high the text starts at 36 + 64
            // = 100 and is centred in what remains, not on the whole button.
            if (icon != null) text.Object.Rect!.Stretch(size.Y * 0.3f + iconSize, 0, 12, 0);
        }
        return button;
    }

    /// <summary>
    /// A hidden dialog over a full-screen shade asking whether to leave: the exit icon, a title, a line
    /// of text and the "No" and "Yes" buttons (<c>name/Panel/No</c>, <c>name/Panel/Yes</c>).
    /// </summary>
    public static (SceneObject Dialog, UiButton No, UiButton Yes) LeaveDialog(SceneObject canvas, string name, string title, string body, Action onNo, Action onYes)
    {
        var dialog = Shade(canvas, name).Object;
        // The dialog starts hidden and the caller activates it. Neither button hides it here, so
        // closing it is up to onNo and onYes.
        dialog.SetActive(false);
        var center = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 0);
        var bottom = new Vector2(0.5f, 1);
        var panel = Panel(dialog, "Panel", center, Vector2.Zero, new Vector2(820, 430), Theme.PanelLight, 32, center).Object;
        Picture(panel, "Icon", SpriteFactory.Icon("exit"), top, new Vector2(0, 40), new Vector2(90, 90), Theme.Danger, top);
        Label(panel, "Title", title, 52, top, new Vector2(0, 145), new Vector2(760, 70), TextAlign.MiddleCenter, Theme.Ink, bold: true, top);
        Label(panel, "Body", body, 34, top, new Vector2(0, 215), new Vector2(760, 50), TextAlign.MiddleCenter, Rgba.FromHex("#5B6475"), false, top);
        // The buttons are 320 wide and centred 190 either side of the middle, which leaves 60
        // between them and 60 to each side of the 820 wide panel.
        var no = Button(panel, "No", "No", bottom, new Vector2(-190, -40), new Vector2(320, 100), Theme.Accent, onNo, 44, Theme.Ink, pivot: bottom);
        var yes = Button(panel, "Yes", "Yes", bottom, new Vector2(190, -40), new Vector2(320, 100), Theme.Danger, onYes, 44, pivot: bottom);
        return (dialog, no, yes);
    }
}
