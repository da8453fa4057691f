/*
 * Checks how anchors, pivots, scale and rotation turn into rectangles on screen, for different
 * window sizes and after changes. A test sets up a RectTransform under the canvas of a UiRig, then
 * reads ScreenRect, which is in window pixels with y growing downwards. The expected numbers
 * follow from finding the place in canvas units first and multiplying by the canvas scale
 * afterwards. AssertRect is the shared comparison, also used by DrawListTests.
 */
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// Applies one named layout from the test data. Properties it leaves alone keep their defaults;
    /// "centred", for instance, relies on a pivot in the middle.
    /// </summary>
    static void Arrange(RectTransform r, string layout)
    {
        switch (layout)
        {
            case "centred":
                r.Anchor(0.5f, 0.5f);
                r.SizeDelta = new Vector2(200, 100);
                break;
            case "top-right corner":
                // Anchor and pivot are both the top-right corner, so the negative x moves the
                // panel inwards. On the 1920 wide canvas its left edge is 1920 - 20 - 300 = 1600,
                // or 3200 pixels at scale 2.
                r.Anchor(1, 0);
                r.Pivot = new Vector2(1, 0);
                r.AnchoredPosition = new Vector2(-20, 20);
                r.SizeDelta = new Vector2(300, 80);
                break;
            case "stretched with margins":
                // The margins come off the parent's size: on the 960x2160 canvas, 960 - 10 - 30 =
                // 920 wide and 2160 - 20 - 40 = 2100 high.
                r.Stretch(left: 10, top: 20, right: 30, bottom: 40);
                break;
            case "bottom strip":
                r.AnchorMin = new Vector2(0, 1);
                r.AnchorMax = new Vector2(1, 1);
                r.Pivot = new Vector2(0.5f, 1);
                r.AnchoredPosition = new Vector2(0, -10);
                // With the anchors apart in x, SizeDelta.X is added to the parent's width, so 0
                // means full width. The anchors meet in y, so 120 is the height itself: the top is
                // 1080 - 10 - 120 = 950, or 1900 pixels at scale 2.
                r.SizeDelta = new Vector2(0, 120);
                break;
            default:
                // A misspelt layout name in the test data fails here instead of testing an
                // untouched panel.
                throw new ArgumentException(layout);
        }
    }

    // 3840x2160 scales the 1920x1080 canvas by 2; 960x2160 keeps scale 1 but makes the canvas tall and narrow.
    [Theory]
    [InlineData("centred", 3840, 2160, 1720, 980, 400, 200)]
    [InlineData("centred", 960, 2160, 380, 1030, 200, 100)]
    [InlineData("top-right corner", 3840, 2160, 3200, 40, 600, 160)]
    [InlineData("top-right corner", 960, 2160, 640, 20, 300, 80)]
    [InlineData("stretched with margins", 3840, 2160, 20, 40, 3760, 2040)]
    [InlineData("stretched with margins", 960, 2160, 10, 20, 920, 2100)]
    [InlineData("bottom strip", 3840, 2160, 0, 1900, 3840, 240)]
    [InlineData("bottom strip", 960, 2160, 0, 2030, 960, 120)]
    public void AnchorsAndPivotPlaceTheRectOnAnyWindow(string layout, int screenW, int screenH, float x, float y, float w, float h)
    {
        using var rig = new UiRig(screenW, screenH);
        var panel = SceneObject.CreateUi("Panel", rig.Canvas);
        Arrange(panel.Rect!, layout);

        AssertRect(new RectF(x, y, w, h), panel.Rect!.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 1024, 0f, 0.666667f)]
    [InlineData(1280, 1024, 1f, 0.948148f)]
    [InlineData(1280, 1024, 0.5f, 0.795046f)]
    [InlineData(1920, 1080, 0.3f, 1f)]
    public void CanvasScalesBetweenWidthAndHeightAndCoversTheWindow(int screenW, int screenH, float match, float scale)
    {
        using var rig = new UiRig(screenW, screenH);
        var canvas = rig.Canvas.GetBehaviour<UiCanvas>()!;
        // For 1280x1024 the width ratio is 0.6667 and the height ratio 0.9481; 0 picks the first
        // and 1 the second. At 0.5 the result is their geometric mean, √(0.6667 × 0.9481) =
        // 0.7950, not the plain average 0.8074.
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        AssertRect(new RectF(0, 0, screenW, screenH), rig.Canvas.Rect!.ScreenRect);
        // Whatever the scale, the canvas must fill the window, so its size in its own units is the
        // window divided by the scale, about 1610 wide for match 0.5.
        Assert.Equal(screenW / scale, rig.Canvas.Rect.Size.X, 1);
        Assert.Equal(screenH / scale, rig.Canvas.Rect.Size.Y, 1);
    }

    [Fact]
    public void ScaleWorksAboutThePivotAndCarriesToChildren()
    {
        using var rig = new UiRig();
        var parent = UiRig.Box("Parent", rig.Canvas, 100, 100, 200, 100);
        parent.Rect!.Pivot = new Vector2(0.5f, 0.5f);
        parent.Rect.AnchoredPosition = new Vector2(200, 150); // centre stays at (200, 150)
        var child = UiRig.Box("Child", parent, 10, 20, 50, 30);

        parent.Transform.LocalScale = new Vector3(2, 2, 1);

        // Doubling 200x100 about (200, 150) reaches 200 to the left and 100 up, hence the corner
        // (0, 50).
        AssertRect(new RectF(0, 50, 400, 200), parent.Rect.ScreenRect);
        // The child's offset doubles with its size: (0 + 10 × 2, 50 + 20 × 2) = (20, 90).
        AssertRect(new RectF(20, 90, 100, 60), child.Rect!.ScreenRect);
        // The local rect is the layout before any scaling, relative to the parent's corner.
        AssertRect(new RectF(10, 20, 50, 30), child.Rect.Rect);
        Assert.Equal(new Vector2(200, 150), parent.Rect.ScreenPivot);
    }

    [Fact]
    public void CachedRectsFollowEveryKindOfChange()
    {
        using var rig = new UiRig();
        var parent = UiRig.Box("Parent", rig.Canvas, 100, 100, 200, 100);
        var child = UiRig.Box("Child", parent, 0, 0, 10, 10);
        // Reading here fills the cache. Each later change is also followed by a read, so a change
        // that fails to invalidate the child's rectangle shows up as the old value.
        Assert.Equal(new Vector2(100, 100), child.Rect!.ScreenRect.Position);

        parent.Rect!.AnchoredPosition = new Vector2(300, 100);
        Assert.Equal(new Vector2(300, 100), child.Rect.ScreenRect.Position);

        child.Transform.LocalPosition = new Vector3(5, 6, 99); // Z plays no part
        Assert.Equal(new Vector2(305, 106), child.Rect.ScreenRect.Position);

        // Two writes with no read between them: the second must count even though the rectangle is
        // already stale, giving 10 × 2 = 20.
        child.Transform.LocalScale = new Vector3(3, 3, 1);
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Vector2(20, 20), child.Rect.ScreenRect.Size);

        rig.Ui.ScreenSize = (3840, 2160);
        // The canvas scale is now 2, so (305, 106) becomes (610, 212).
        Assert.Equal(new Vector2(610, 212), child.Rect.ScreenRect.Position);

        var other = UiRig.Box("Other", rig.Canvas, 1000, 0, 100, 100);
        // The child keeps its local offset (5, 6) and takes it to the new parent: (1000 + 5, 0 +
        // 6) × 2 = (2010, 12).
        child.SetParent(other, keepWorldPlacement: false);
        Assert.Equal(new Vector2(2010, 12), child.Rect.ScreenRect.Position);
    }

    [Fact]
    public void RotatedRectIsHitWhereItIsDrawn()
    {
        using var rig = new UiRig();
        var bar = UiRig.Box("Bar", rig.Canvas, 0, 0, 400, 20);
        bar.Rect!.Pivot = new Vector2(0.5f, 0.5f);
        bar.Rect.AnchoredPosition = new Vector2(500, 500);
        bar.AddBehaviour<UiImage>();

        // Unrotated, the bar covers x 300 to 700 and y 490 to 510; a quarter turn swaps the two
        // ranges. The first point below is on the bar only after the turn, the second only before
        // it.
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        Assert.Equal(90f, bar.Rect.ScreenRotation, 3);
        Assert.Same(bar, rig.Ui.HitTest(new Vector2(500, 650)));
        Assert.Null(rig.Ui.HitTest(new Vector2(650, 500)));
    }

    /// <summary>
    /// Allows less than 0.01 pixel of difference on each value, since scaling leaves small float
    /// errors. A NaN fails too, because its comparison is false.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
