/*
 * Checks the text field, slider, image fill, toast and scripted clicks by driving them through a
 * UiRig. Scripted input is sent first and takes effect when the engine steps, after which the test
 * reads the control's state and the values its events delivered. Listeners append to plain lists,
 * so both the order and the number of notifications are checked. Some tests set properties
 * directly and read or draw without stepping a frame, which requires those changes to show at
 * once.
 */
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Ui;

public sealed class ControlTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountIsClamped(float set, float expected)
    {
        using var rig = new UiRig();
        var image = SceneObject.CreateUi("Bar", rig.Canvas).AddBehaviour<UiImage>();

        image.FillAmount = set;

        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void TypingEditsTheFocusedFieldAndEnterSubmits()
    {
        using var rig = new UiRig();
        var o = UiRig.Box("Name", rig.Canvas, 100, 100, 600, 80);
        var field = o.AddBehaviour<UiTextField>();
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var submitted = new List<string>();
        field.TextChanged.AddListener(changes.Add);
        field.Submitted.AddListener(submitted.Add);

        // Nothing has focus yet, so the typed text must be dropped, not kept for the field that is
        // focused later.
        rig.Input.Type("ignored");
        rig.Frame();
        Assert.Equal("", field.Text);

        rig.Input.Click(o.Rect!.ScreenRect.Center);
        // The click and the typing share one frame, so focus must be settled before the characters
        // are handled. The tab is dropped, and the limit of 6 cuts "AnaMaria" to "AnaMar".
        rig.Input.Type("Ana\tMaria");
        rig.Frame();
        Assert.True(field.Focused);
        Assert.Equal("AnaMar", field.Text);

        rig.Input.Press(Key.Backspace);
        rig.Frame();
        Assert.Equal("AnaMa", field.Text);

        rig.Input.Press(Key.Enter);
        rig.Frame();
        Assert.False(field.Focused);
        // The typed run raises one change, not one for each character, and the text ignored
        // earlier raises none. Enter submits without adding a change.
        Assert.Equal(["AnaMar", "AnaMa"], changes);
        Assert.Equal(["AnaMa"], submitted);

        rig.Input.Click(o.Rect.ScreenRect.Center);
        rig.Frame();
        // Again both happen in one frame: the click outside takes the focus away first, so the "x"
        // finds no field.
        rig.Input.Click(new Vector2(1500, 900));
        rig.Input.Type("x");
        rig.Frame();
        Assert.False(field.Focused);
        Assert.Equal("AnaMa", field.Text);
    }

    [Fact]
    public void FieldShowsPlaceholderWhileEmptyAndACaretWhileEditing()
    {
        using var rig = new UiRig();
        var o = UiRig.Box("Name", rig.Canvas, 0, 0, 600, 80);
        var field = o.AddBehaviour<UiTextField>();
        field.Placeholder = "Your name";

        // An unfocused empty field draws one item, the placeholder, and no caret.
        Assert.Equal(["Your name"], rig.Draw().Select(i => i.Text));

        field.Focused = true;
        field.Text = "Jo";
        var items = rig.Draw();
        Assert.Equal([UiDrawKind.Text, UiDrawKind.TextCaret], items.Select(i => i.Kind));
        // The caret item carries the field's text too, so both items read "Jo" and the placeholder
        // is gone.
        Assert.All(items, i => Assert.Equal("Jo", i.Text));
    }

    [Fact]
    public void DraggingTheSliderSetsItsValueAndFill()
    {
        using var rig = new UiRig();
        var o = UiRig.Box("Volume", rig.Canvas, 100, 500, 400, 40);
        var slider = o.AddBehaviour<UiSlider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var fill = UiRig.Box("Fill", o, 0, 0, 400, 40).AddBehaviour<UiImage>();
        // The fill covers the slider completely; with this off, the pointer does not hit the fill.
        fill.RaycastTarget = false;
        slider.FillImage = fill;
        var values = new List<float>();
        slider.ValueChanged.AddListener(values.Add);

        // The slider spans x 100 to 500, so x 200 is a quarter of the way: (200 - 100) / 400 × 10
        // = 2.5. A press sets the value without any drag.
        rig.Input.PointerDown(new Vector2(200, 520));
        rig.Frame();
        Assert.Equal(2.5f, slider.Value);

        // Only x matters during a drag: (400 - 100) / 400 = 0.75, giving 7.5, whatever y is.
        rig.Input.MovePointer(new Vector2(400, 900)); // off the slider, still held
        rig.Frame();
        Assert.Equal(7.5f, slider.Value);
        Assert.Equal(0.75f, fill.FillAmount);

        // Far past the right end the value stops at 10. The release in the same place adds no
        // event, and the move after it must change nothing.
        rig.Input.MovePointer(new Vector2(2000, 520));
        rig.Frame();
        rig.Input.PointerUp(new Vector2(2000, 520));
        rig.Frame();
        rig.Input.MovePointer(new Vector2(100, 520));
        rig.Frame();

        Assert.Equal(10f, slider.Value);
        Assert.Equal([2.5f, 7.5f, 10f], values);
        Assert.Equal(FillMethod.Horizontal, fill.FillMethod);
    }

    [Fact]
    public void SliderValueStaysInRange()
    {
        using var rig = new UiRig();
        var slider = SceneObject.CreateUi("Laps", rig.Canvas).AddBehaviour<UiSlider>();
        slider.MaxValue = 5;
        slider.WholeNumbers = true;

        slider.Value = 9;
        Assert.Equal(5, slider.Value);
        // With a minimum of 0, 0.45 of 5 is 2.25, which rounds to 2.
        slider.Normalized = 0.45f;
        Assert.Equal(2, slider.Value);
        // Lowering the maximum must pull the stored value down as well, from 2 to 1.
        slider.MaxValue = 1;
        Assert.Equal(1, slider.Value);
    }

    [Fact]
    public void ToastRunsOutInRealTimeWhileTheGameIsPaused()
    {
        using var rig = new UiRig();
        // At this scale 2.1 real seconds are only about 0.002 seconds of game time, so a toast
        // timed by the game clock would still be showing at the end.
        rig.Engine.Time.TimeScale = 0.001f;
        rig.Frame();
        rig.Ui.ShowToast("Progress saved", 2f);

        rig.Engine.Run(1.9);
        Assert.Equal("Progress saved", rig.Ui.CurrentToast?.Message);
        Assert.Contains(rig.Draw(), i => i.Kind == UiDrawKind.Text && i.Text == "Progress saved");

        // The total is now 2.1 seconds, past the toast's 2. The canvas has no graphics of its own,
        // so the draw list must be empty.
        rig.Engine.Run(0.2);
        Assert.Null(rig.Ui.CurrentToast);
        Assert.Empty(rig.Draw());
    }

    [Fact]
    public void ScriptClicksAControlByItsPath()
    {
        using var rig = new UiRig();
        var menu = SceneObject.CreateUi("Menu", rig.Canvas);
        menu.Rect!.Stretch();
        var play = rig.Button("Play", 860, 500, 200, 80, menu);
        var problems = new List<string>();
        rig.Input.Problem = problems.Add;

        // The call returns true once the control is found; the click itself is counted after the
        // next frame.
        Assert.True(rig.Input.ClickControl("Canvas/Menu/Play"));
        rig.Frame();
        Assert.Equal(1, play.Clicks);

        // A control under an inactive parent and a path that names nothing both fail the same way:
        // false, and one reported problem each.
        menu.SetActive(false);
        Assert.False(rig.Input.ClickControl("Canvas/Menu/Play"));
        Assert.False(rig.Input.ClickControl("Canvas/Menu/Quit"));
        Assert.Equal(2, problems.Count);
    }
}
