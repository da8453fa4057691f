using DrivingSchool.Engine;

namespace DrivingSchool.Game.gameplay;

/// <summary>
/// The gameplay scene's narrator: the mode's opening line, the first lesson's tour of the controls,
/// the mission of every lesson, and the instruction line the examiner and the parking check type into.
/// </summary>
public sealed class DialogueandTutorialManagers : Behaviour
{
    static readonly EngineLocal<DialogueandTutorialManagers> s_instance = new();

    /// <summary>The live narrator of the gameplay scene.</summary>
    public static DialogueandTutorialManagers? instance => s_instance.Value is { IsDestroyed: false } m ? m : null;

    /// <summary>The instruction line: openings, tutorial headings, "Your Mission" and every rule message.</summary>
    public Typing1? instructionsText;

    protected override void OnCreated() => s_instance.Value = this;
}
