/*
 * Exercises how pointer input finds a UI object and what a button does with it: click counting,
 * hit order, blocking, copying, listener errors and drawn colours. A test builds a UiRig, places
 * objects on its canvas and, where it sends input, steps the engine with Frame before reading the
 * outcome. Clicks are counted by the listener that the rig attaches to a button it creates, so
 * extra listeners run alongside that one. HitTest and Draw are called directly to check which
 * object is on top and what would be shown. HoldTarget stands for a control that must know when it
 * is held, and records the presses and releases it receives.
 */
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Ui;

public sealed class ButtonTests
{
    [Fact]
    public void ClickNeedsDownAndUpOnTheButtonAndFiresOnce()
    {
        using var rig = new UiRig();
        var play = rig.Button("Play", 100, 100, 200, 80);

        // The press alone must not count as a click; it only changes the look.
        rig.Input.PointerDown(play.Center);
        rig.Frame();
        Assert.Equal(0, play.Clicks);
        Assert.Equal(UiButtonLook.Pressed, play.Button.Look);

        // The button spans x 100 to 300, so its centre is x 200 and a release at x 230 is still on
        // it. The click therefore counts although the pointer moved, and three frames show that it
        // is not repeated while the pointer rests there.
        rig.Input.PointerUp(play.Center + new Vector2(30, 0));
        rig.Frames(3);
        Assert.Equal(1, play.Clicks);
        Assert.Equal(UiButtonLook.Hover, play.Button.Look);

        rig.Input.Click(play.Center);
        rig.Frame();
        Assert.Equal(2, play.Clicks);
    }

    // "Over" sits on top of "Under"; the press and release both land on Over unless said otherwise.
    [Theory]
    [InlineData("released elsewhere", 0, 0)]
    [InlineData("button not interactable", 0, 0)]
    [InlineData("group not interactable", 0, 0)]
    [InlineData("group lets touches through", 0, 1)]
    [InlineData("button disabled", 0, 1)]
    public void ClickIsRefused(string situation, int overClicks, int underClicks)
    {
        using var rig = new UiRig();
        var under = rig.Button("Under", 0, 0, 1920, 1080);
        var over = rig.Button("Over", 800, 400, 200, 100);
        var release = over.Center;
        switch (situation)
        {
            // This point is outside Over (x 800 to 1000, y 400 to 500) but on Under. Neither may
            // click: Over lost the release and Under never had the press.
            case "released elsewhere": release = new Vector2(1500, 900); break;
            case "button not interactable": over.Button.Interactable = false; break;
            case "group not interactable": over.Object.AddBehaviour<UiCanvasGroup>().Interactable = false; break;
            // Unlike the refusals above, which swallow the press, this one makes Over transparent
            // to the pointer, so Under gets the whole click.
            case "group lets touches through": over.Object.AddBehaviour<UiCanvasGroup>().BlocksTouches = false; break;
            // An image stops the pointer even without a button, as the dialog test below shows, so
            // both the button and its image are turned off to let the press reach Under.
            case "button disabled":
                over.Button.Enabled = false;
                over.Object.GetBehaviour<UiImage>()!.RaycastTarget = false;
                break;
        }

        rig.PressAndRelease(over.Center, release);

        Assert.Equal(overClicks, over.Clicks);
        Assert.Equal(underClicks, under.Clicks);
    }

    [Fact]
    public void TopmostWinsAcrossCanvasesAndSiblings()
    {
        using var rig = new UiRig();
        var front = SceneObject.CreateUi("Front");
        front.AddBehaviour<UiCanvas>().SortOrder = 10;
        var a = rig.Button("A", 0, 0, 400, 400);
        var b = rig.Button("B", 0, 0, 400, 400);
        var inFront = rig.Button("InFront", 0, 0, 100, 100, front);
        // The point lies inside all three buttons, so only their order decides the hit.
        var at = new Vector2(50, 50);

        Assert.Same(inFront.Object, rig.Ui.HitTest(at));
        // The higher SortOrder won at first. At -1 the whole Front canvas falls behind the rig's
        // canvas, where B beats A because it is the later sibling.
        front.GetBehaviour<UiCanvas>()!.SortOrder = -1;
        Assert.Same(b.Object, rig.Ui.HitTest(at));
        // Index 0 makes B the first sibling, so A is now the last one and lies on top.
        b.Object.SetSiblingIndex(0);
        Assert.Same(a.Object, rig.Ui.HitTest(at));
        // An inactive object is skipped, and B on the nearer canvas still comes before InFront.
        a.Object.SetActive(false);
        Assert.Same(b.Object, rig.Ui.HitTest(at));
        // The canvases cover this point, but they carry no image, so there is nothing to hit.
        Assert.Null(rig.Ui.HitTest(new Vector2(1000, 1000)));
    }

    [Fact]
    public void BlockingPanelStopsThePointerAndTextLetsItThrough()
    {
        using var rig = new UiRig();
        var button = rig.Button("Button", 0, 0, 200, 200);
        // The label is a later sibling of the same size, so it lies over the entire button. The
        // click can only arrive if text is passed over in the hit search.
        var label = UiRig.Box("Label", rig.Canvas, 0, 0, 200, 200);
        label.AddBehaviour<UiText>().Text = "Play";

        rig.Input.Click(button.Center);
        rig.Frame();
        Assert.Equal(1, button.Clicks);

        // The dialog is added last and covers the canvas. It has no button and is half
        // transparent, yet its image takes the pointer, so the count stays at 1.
        var dialog = UiRig.Box("Dialog", rig.Canvas, 0, 0, 1920, 1080);
        dialog.AddBehaviour<UiImage>().Color = new Rgba(0, 0, 0, 0.5f);
        rig.Input.Click(button.Center);
        rig.Frame();
        Assert.Equal(1, button.Clicks);
        Assert.Same(dialog, rig.Ui.HitTest(button.Center));
    }

    [Fact]
    public void PressOnAChildGraphicGoesToTheButton()
    {
        using var rig = new UiRig();
        var button = rig.Button("Button", 0, 0, 200, 200);
        // The icon covers 50 to 150 on both axes, so the click at (100, 100) lands on it. HitTest
        // reports the icon itself, while the click is passed up to the button on its parent.
        var icon = UiRig.Box("Icon", button.Object, 50, 50, 100, 100);
        icon.AddBehaviour<UiImage>();

        rig.Input.Click(new Vector2(100, 100));
        rig.Frame();

        Assert.Same(icon, rig.Ui.HitTest(new Vector2(100, 100)));
        Assert.Equal(1, button.Clicks);
    }

    [Fact]
    public void CopiedButtonKeepsItsOwnListenersAndLook()
    {
        using var rig = new UiRig();
        var template = rig.Button("Row", 0, 0, 300, 50);
        var copy = rig.Engine.Instantiate(template.Object, rig.Canvas).GetBehaviour<UiButton>()!;
        // Without this move the copy would lie exactly over the template. Now it spans y 100 to
        // 150, so the click at y 110 is the copy's and the one at y 10 is the template's.
        copy.Object.Rect!.AnchoredPosition = new Vector2(0, 100);
        int copyClicks = 0;
        copy.Clicked.AddListener(() => copyClicks++);

        rig.Input.Click(new Vector2(10, 110));
        rig.Frame();
        rig.Input.Click(new Vector2(10, 10));
        rig.Frame();

        // The copy starts with the template's listeners; the ones added to it later stay its own.
        Assert.Equal((1, 2), (copyClicks, template.Clicks));
        // The reference inside the copied button must point to the copy's own image; otherwise
        // hovering over the copy would tint the template.
        Assert.Same(copy.Object.GetBehaviour<UiImage>(), copy.TargetImage);
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var rig = new UiRig();
        var button = rig.Button("Button", 0, 0, 200, 200);
        int after = 0;
        // The rig's counter was attached first, so the throwing listener sits between two working
        // ones. Both must run, and the error must reach the engine's count and log instead of
        // ending the frame.
        button.Button.Clicked.AddListener(() => throw new InvalidOperationException("broken menu"));
        button.Button.Clicked.AddListener(() => after++);

        rig.Input.Click(button.Center);
        rig.Frame();

        Assert.Equal(1, button.Clicks);
        Assert.Equal(1, after);
        Assert.Equal(1, rig.Engine.ExceptionCount);
        Assert.Contains(rig.Engine.Log.Lines, l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal) && l.Contains("broken menu", StringComparison.Ordinal));
    }

    [Fact]
    public void LookMultipliesTheImageColour()
    {
        using var rig = new UiRig();
        var button = rig.Button("Button", 0, 0, 200, 200);
        button.Object.GetBehaviour<UiImage>()!.Color = new Rgba(1, 0.5f, 0, 1);
        button.Button.PressedColor = new Rgba(0.5f, 0.5f, 0.5f);
        // Assert.Single also checks that the button yields exactly one draw item.
        Rgba Drawn() => Assert.Single(rig.Draw()).Color;

        Assert.Equal(new Rgba(1, 0.5f, 0, 1), Drawn());

        rig.Input.PointerDown(button.Center);
        rig.Frame();
        // Each channel is image times look: 1 × 0.5, 0.5 × 0.5 = 0.25, and 0 stays 0. Alpha stays
        // 1, since PressedColor was given without an alpha and counts as opaque.
        Assert.Equal(new Rgba(0.5f, 0.25f, 0, 1), Drawn());

        rig.Input.PointerUp(button.Center);
        rig.Frame();
        // No frame is stepped after this, so the look must follow Interactable at once. The
        // image's alpha is 1, so the drawn alpha equals that of DisabledColor.
        button.Button.Interactable = false;
        Assert.Equal(UiButtonLook.Disabled, button.Button.Look);
        Assert.Equal(button.Button.DisabledColor.A, Drawn().A);
    }

    [Fact]
    public void PointerTargetGetsItsReleaseEvenOffItOrWhenHidden()
    {
        using var rig = new UiRig();
        var pedal = UiRig.Box("Throttle", rig.Canvas, 1600, 700, 200, 300);
        pedal.AddBehaviour<UiImage>();
        var hold = pedal.AddBehaviour<HoldTarget>();
        var on = pedal.Rect!.ScreenRect.Center;

        rig.Input.PointerDown(on);
        // Five frames with the pointer held must still give a single PointerDown.
        rig.Frames(5);
        Assert.True(hold.Held);
        Assert.Equal(1, hold.Downs);

        // The release is far from the pedal (x 1600 to 1800), but it belongs to the object that
        // took the press. IsOverTarget tells the pedal that the pointer had left.
        rig.Input.PointerUp(new Vector2(100, 100));
        rig.Frame();
        Assert.False(hold.Held);
        Assert.False(hold.LastUp!.Value.IsOverTarget);

        rig.Input.PointerDown(on);
        rig.Frame();
        // No PointerUp input is sent here. Hiding the pressed object must itself bring the
        // release, or the throttle would stay held; this makes the second Up.
        pedal.SetActive(false);
        rig.Frame();
        Assert.False(hold.Held);
        Assert.Equal(2, hold.Ups);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    /// <summary>
    /// Held shows the current state, while the counters reveal repeated or missing calls that Held
    /// alone would hide. LastUp stays null until the first release.
    /// </summary>
    sealed class HoldTarget : Behaviour, IPointerTarget
    {
        public bool Held;
        public int Downs, Ups;
        public PointerEvent? LastUp;

        public void PointerDown(PointerEvent e)
        {
            Held = true;
            Downs++;
        }

        public void PointerUp(PointerEvent e)
        {
            Held = false;
            Ups++;
            LastUp = e;
        }
    }
}
