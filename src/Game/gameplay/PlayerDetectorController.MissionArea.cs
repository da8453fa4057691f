using DrivingSchool.Engine;
using DrivingSchool.Game.util;

namespace DrivingSchool.Game.gameplay;

// The mission area: leaving it warns, 3 s later the countdown to failure starts, an entrance calls it off.
public sealed partial class PlayerDetectorController
{
    /// <summary>Warns that the level fails in 10 s and starts the HUD's boundary countdown.</summary>
    public void StartCountDownInstructions()
    {
        Type(CountDownMessage);
        if (UIManager.instance is { } ui)
            ui.isCountStart = true;
    }

    void LeftMissionArea(Collider zone)
    {
        boundaryCollider = zone.Object;
        zone.Enabled = false;
        if (InstructionText() is { } text)
            text.FontSize = BoundaryFontSize;
        Type(BoundaryMessage);
        Record(ExamEntryKind.Warning, BoundaryMessage);
        // Coming back within the warning does not call this off: the countdown starts regardless.
        Engine.Tweens.DelayedCall(BoundaryWarningSeconds, _startCountDown!).SetUnscaled().TieTo(Object);
    }

    void BackInMissionArea()
    {
        if (boundaryCollider?.GetBehaviour<Collider>() is { } boundary)
            boundary.Enabled = true;
        if (UIManager.instance is not { } ui)
            return;
        ui.isCountStart = false;
        ui.countDownValue = UIManager.BoundarySeconds;
        if (ui.countDownText is { } label)
        {
            label.Text = "";
            label.Color = Rgba.White;
            if (label.GetBehaviour<bubbleEffect>() is { } pulse)
                pulse.Enabled = false;
        }
    }
}
