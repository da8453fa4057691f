/*
 * Checks the flat list of draw items that the UI system builds from the scene: its order, the
 * values in each item and the cost of rebuilding it. The tests set up objects through UiRig, call
 * Draw or BuildDrawList and compare the items with numbers worked out by hand. Items are in screen
 * pixels with scale, group alpha and rotation already applied, so whatever consumes the list need
 * not walk the scene. Rectangles are compared with LayoutTests.AssertRect, which allows for
 * rounding.
 */
using DrivingSchool.Testing;
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Ui;

public sealed class DrawListTests
{
    [Fact]
    public void ItemsComeInCanvasOrderThenParentBeforeChildren()
    {
        using var rig = new UiRig();
        var hud = SceneObject.CreateUi("Hud");
        hud.AddBehaviour<UiCanvas>().SortOrder = -5;
        var popup = SceneObject.CreateUi("Popup");
        popup.AddBehaviour<UiCanvas>(); // same order as rig.Canvas, created later: drawn after it

        // The panels are made in a different order from the one expected, so creation order across
        // canvases cannot pass by luck. Hud comes first for its -5, and the hidden panel must be
        // missing.
        Named(rig.Canvas, "menu panel", child: "menu label");
        Named(hud, "speedometer", child: null);
        Named(popup, "popup panel", child: null);
        var hidden = Named(rig.Canvas, "hidden panel", child: null);
        hidden.SetActive(false);

        Assert.Equal(["speedometer", "menu panel", "menu label", "popup panel"], rig.Draw().Select(i => i.Source!.Name));
    }

    /// <summary>
    /// Adds an image named after its object and, if child is given, a text object beneath it. It
    /// returns the panel, not the child, so that the caller can hide it.
    /// </summary>
    static SceneObject Named(SceneObject parent, string name, string? child)
    {
        var o = UiRig.Box(name, parent, 0, 0, 100, 100);
        o.AddBehaviour<UiImage>();
        if (child != null) UiRig.Box(child, o, 0, 0, 50, 50).AddBehaviour<UiText>().Text = child;
        return o;
    }

    [Fact]
    public void ItemsCarryPixelsGroupAlphaAndRotation()
    {
        using var rig = new UiRig(3840, 2160); // two pixels per canvas unit
        var panel = UiRig.Box("Panel", rig.Canvas, 100, 100, 400, 200);
        panel.AddBehaviour<UiCanvasGroup>().Alpha = 0.5f;
        var image = panel.AddBehaviour<UiImage>();
        image.Color = new Rgba(1, 1, 1, 0.8f);
        image.CornerRadius = 12;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.4f;
        var label = UiRig.Box("Label", panel, 0, 0, 400, 200);
        label.AddBehaviour<UiCanvasGroup>().Alpha = 0.5f;
        var text = label.AddBehaviour<UiText>();
        text.Text = "42 km/h";
        text.FontSize = 30;
        text.Alignment = TextAlign.MiddleRight;
        // Moving the pivot to the centre and the position to (200, 100), half the label's size,
        // leaves its unrotated rectangle where it was. It then turns about its middle.
        label.Rect!.Pivot = new Vector2(0.5f, 0.5f);
        label.Rect.AnchoredPosition = new Vector2(200, 100);
        label.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 6);

        var items = rig.Draw();

        Assert.Equal(2, items.Count);
        var p = items[0];
        Assert.Equal(UiDrawKind.Panel, p.Kind);
        LayoutTests.AssertRect(new RectF(200, 200, 800, 400), p.Rect);
        // Image alpha times group alpha: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, p.Color.A, 5);
        // Lengths scale along with the rectangle: the radius 12 becomes 24, and the font size 30
        // below becomes 60.
        Assert.Equal(24f, p.CornerRadius);
        Assert.Equal((FillMethod.Radial360, FillOrigin.Top, true, 0.4f), (p.FillMethod, p.FillOrigin, p.Clockwise, p.FillAmount));
        var t = items[1];
        Assert.Equal((UiDrawKind.Text, "42 km/h", TextAlign.MiddleRight), (t.Kind, t.Text, t.TextAlign));
        Assert.Equal(60f, t.FontSize);
        // The label's own group multiplies with the panel's: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, t.Color.A, 5);
        Assert.Equal(-30f, t.Rotation, 3);
        // The pivot is in screen pixels: (100 + 200, 100 + 100) on the canvas, times 2.
        Assert.Equal(new Vector2(600, 400), t.Pivot);
    }

    [Fact]
    public void SpriteKeepsItsAspectWhenAsked()
    {
        using var rig = new UiRig();
        var icon = UiRig.Box("Icon", rig.Canvas, 0, 0, 400, 100);
        var image = icon.AddBehaviour<UiImage>();
        // The sprite is 2:1 and the box 4:1, so height is the limit: 100 high gives 200 wide,
        // centred with (400 - 200) / 2 = 100 on the left. Having a sprite also makes the item an
        // Image, not a Panel.
        image.Sprite = new Sprite(new ImageData(20, 10));
        image.PreserveAspect = true;

        var item = Assert.Single(rig.Draw());

        Assert.Equal(UiDrawKind.Image, item.Kind);
        LayoutTests.AssertRect(new RectF(100, 0, 200, 100), item.Rect);
    }

    [Fact]
    public void RebuildingTheListAllocatesNothing()
    {
        using var rig = new UiRig();
        for (int i = 0; i < 50; i++)
        {
            var row = rig.Button($"Row{i}", 0, i * 20, 300, 18);
            UiRig.Box("Label", row.Object, 0, 0, 300, 18).AddBehaviour<UiText>().Text = "row";
        }
        rig.Frame();
        var items = new List<UiDrawItem>();
        // This first build lets the list grow to its full size, so that growth is not charged to
        // the measured one.
        rig.Ui.BuildDrawList(items);
        // The new size makes the cached rectangles stale, so the measured build includes the
        // layout work.
        rig.Ui.ScreenSize = (1280, 720); // fresh layout, same number of items

        long allocated = AllocationProbe.Steady(() => rig.Ui.BuildDrawList(items), 1);

        // 50 rows of one image and one text each. Repeated builds still leave 100, so a build
        // replaces the list's content and does not append to it.
        Assert.Equal(100, items.Count);
        Assert.Equal(0, allocated);
    }
}
