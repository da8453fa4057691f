/*
 * Tests the typewriter behaviours frame by frame: the start delay, one letter per frame, the later
 * wipe of the line and the hiding of the panel. Each test creates its engine first, then has
 * Typewriter build a text inside a panel, calls Typer and steps the engine. The text starts as
 * "before", which tells an untouched line from one that was emptied.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class TypingTests
{
    /// <summary>
    /// Generic so that Typing and Typing1 share one set-up. The object stays inactive until text
    /// and typewriter are both on it.
    /// </summary>
    static T Typewriter<T>(out UiText text, out SceneObject panel) where T : Typing, new()
    {
        panel = SceneObject.CreateUi("Panel");
        var o = SceneObject.CreateUi("Text", panel);
        o.SetActive(false);
        text = o.AddBehaviour<UiText>();
        text.Text = "before";
        var t = o.AddBehaviour<T>();
        o.SetActive(true);
        return t;
    }

    [Fact]
    public void Letters_appear_one_per_frame_after_the_start_delay()
    {
        using var e = new GameEngine();
        var typer = Typewriter<Typing>(out var text, out _);
        typer.Typer("STOP", 0.25f);
        // Records changes only, so the 15 or so frames of delay add one entry; 30 frames leave
        // room for the five prefixes.
        var seen = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            e.Step(1 / 60.0);
            if (seen.Count == 0 || seen[^1] != text.Text) seen.Add(text.Text);
        }
        Assert.Equal(["before", "", "S", "ST", "STO", "STOP"], seen);
    }

    [Fact]
    public void A_zero_start_delay_types_the_empty_prefix_on_the_next_frame()
    {
        using var e = new GameEngine();
        var typer = Typewriter<Typing1>(out var text, out _);
        typer.Typer("Go", 0f);
        Assert.Equal("before", text.Text);
        e.Step(1 / 60.0);
        Assert.Equal("", text.Text);
        e.Step(1 / 60.0);
        Assert.Equal("G", text.Text);
    }

    /// <summary>
    /// The first message ends shortly after 0 s and its wipe, near 7 s, takes the second message
    /// with it. The second would have its own wipe near 12.7 s; "kept" surviving until 17.5 s shows
    /// that none comes.
    /// </summary>
    [Fact]
    public void The_instruction_line_is_wiped_seven_seconds_after_the_oldest_message_only_once()
    {
        using var e = new GameEngine();
        var typer = Typewriter<Typing1>(out var text, out _);
        typer.Typer("First", 0.1f);
        e.Run(0.5);
        Assert.Equal("First", text.Text);
        e.Run(5.0);
        typer.Typer("Second", 0.1f);
        e.Run(1.0);
        Assert.Equal("Second", text.Text);
        e.Run(1.0); // about 7 s after the first finished
        Assert.Equal("", text.Text);
        text.Text = "kept";
        e.Run(10);
        Assert.Equal("kept", text.Text);
    }

    [Fact]
    public void An_empty_message_empties_the_line_and_clears_it_again_later()
    {
        using var e = new GameEngine();
        var typer = Typewriter<Typing1>(out var text, out _);
        typer.Typer("", 0.1f);
        e.Run(0.3);
        Assert.Equal("", text.Text);
        // The one routine left is the pending wipe, which must have ended by 7.4 s.
        Assert.Equal(1, e.RunningRoutineCount);
        e.Run(7.1);
        Assert.Equal(0, e.RunningRoutineCount);
    }

    /// <summary>
    /// At scale 0 the delay never passes. At 0.001, 5 s become 0.005 s, just the delay, so only the
    /// empty prefix is typed.
    /// </summary>
    [Theory]
    [InlineData(0f, "before")]
    [InlineData(0.001f, "")]
    [InlineData(1f, "Hello")]
    public void Typing_follows_game_time(float timeScale, string afterFiveSeconds)
    {
        using var e = new GameEngine();
        var typer = Typewriter<Typing>(out var text, out _);
        e.Time.TimeScale = timeScale;
        typer.Typer("Hello", 0.005f);
        e.Run(5);
        Assert.Equal(afterFiveSeconds, text.Text);
    }

    [Fact]
    public void The_tutorial_typewriter_can_hide_its_panel_four_seconds_after_a_clear()
    {
        using var e = new GameEngine();
        var typer = Typewriter<Typing>(out var text, out var panel);
        typer.Typer("Mission", 0f);
        e.Run(1);
        Assert.Equal("Mission", text.Text);
        typer.StartRoutine(nameof(Typing.clearText));
        e.Run(3.9);
        Assert.True(panel.ActiveSelf);
        e.Run(0.2);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("", text.Text);
    }
}
