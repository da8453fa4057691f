/*
 * Rebinds a key on the shared vehicle bindings and checks that the help overlay's list follows in
 * the running scene, whether it is open during the change or opened afterwards.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class KeyHelpListTests
{
    static string AccelerateRow(UIManagerTestScene s)
    {
        // The row is found by the action's index in VehicleBindings.Actions, so the list's
        // children must keep that array's order.
        int row = Array.IndexOf(VehicleBindings.Actions, DriveAction.Accelerate);
        return s.Game.Find("Canvas/HelpOverlay/Panel/List").GetChild(row).Find("Keys")!.GetBehaviour<UiText>()!.Text;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rebind_shows_in_the_key_list_without_a_new_scene(bool listOpenWhileRebinding)
    {
        using var s = new UIManagerTestScene();
        if (listOpenWhileRebinding) s.Game.Press(Key.F1);
        var bindings = VehicleBindings.Current;
        Assert.True(bindings.BindKey(DriveAction.Accelerate, 0, Key.I, out _));
        if (!listOpenWhileRebinding) s.Game.Press(Key.F1);
        Assert.True(s.Hud.HelpOverlay.ActiveSelf);
        Assert.StartsWith(VehicleBindings.KeyName(Key.I), AccelerateRow(s));

        // The overlay is open by now in both cases, so the reset has to reach a list already on
        // screen.
        bindings.ResetToDefaults();
        Assert.Equal(HudBuilder.KeyHelp[Array.IndexOf(VehicleBindings.Actions, DriveAction.Accelerate)].Keys, AccelerateRow(s));
        Assert.DoesNotContain(VehicleBindings.KeyName(Key.I), AccelerateRow(s));
    }
}
