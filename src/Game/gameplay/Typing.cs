using System.Collections;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// Types a message into the text on its object, one letter per wait, after a start delay. Used for
/// the tutorial and mission texts and the level targets; the text stays once typed.
/// </summary>
public class Typing : Behaviour
{
    public string message = "Hello World";

    /// <summary>The text on this object, found when it is created.</summary>
    public UiText? textComp;

    /// <summary>Wait before the first letter; every <see cref="Typer"/> call overwrites it.</summary>
    public float startdelay = 2.0f;

    /// <summary>Wait between letters (each wait lasts at least a frame).</summary>
    public float typingDelay = 0.01f;

    /// <summary>
    /// Keeps to the pace of one letter a frame at 60 frames a second (or <see cref="typingDelay"/>, if
    /// slower) when frames come slower, writing the letters a long frame owes at once. For a text that
    /// must be typed out by a deadline in real time, as the mission card is; at 60 frames a second
    /// nothing changes.
    /// </summary>
    public bool keepPace;

    protected override void OnCreated() => textComp = GetBehaviour<UiText>();

    /// <summary>Types <paramref name="msg"/> after <paramref name="startTime"/> seconds of game time.</summary>
    public void Typer(string msg, float startTime)
    {
        message = msg;
        startdelay = startTime;
        StartRoutine(nameof(TypeIn));
    }

    /// <summary>Types the message in. A pass keeps its own message even if a newer one is started meanwhile.</summary>
    public IEnumerator TypeIn()
    {
        string text = message;
        float delay = typingDelay;
        yield return Wait.Seconds(startdelay);
        double begun = Engine.Time.Time;
        double pace = Math.Max(delay, MissionCard.LetterSeconds);
        for (int i = 0; i <= text.Length;)
        {
            SetText(text[..i]);
            yield return Wait.Seconds(delay);
            int next = i + 1;
            if (keepPace) next = Math.Max(next, Math.Min(text.Length, (int)((Engine.Time.Time - begun) / pace)));
            i = next;
        }
        AfterTyped();
    }

    /// <summary>Types the message out again, from the end.</summary>
    public IEnumerator TypeOff()
    {
        string text = message;
        for (int i = text.Length; i >= 0; i--)
        {
            SetText(text[..i]);
            yield return Wait.Seconds(typingDelay);
        }
    }

    /// <summary>Hides the panel holding the text 4 s later and empties the text.</summary>
    public virtual IEnumerator clearText()
    {
        yield return Wait.Seconds(4f);
        Object.Parent?.SetActive(false);
        SetText("");
        StopRoutine(nameof(clearText));
    }

    protected virtual void AfterTyped()
    {
    }

    protected void SetText(string text)
    {
        if (textComp != null) textComp.Text = text;
    }
}

/// <summary>
/// The instruction-line typewriter: types faster and wipes the line 7 s after each message. The first
/// pending wipe clears the line and cancels the rest.
/// </summary>
public sealed class Typing1 : Typing
{
    public Typing1() => typingDelay = 0.001f;

    protected override void AfterTyped() => StartRoutine(nameof(clearText));

    public override IEnumerator clearText()
    {
        yield return Wait.Seconds(7f);
        SetText("");
        StopRoutine(nameof(clearText));
    }
}
