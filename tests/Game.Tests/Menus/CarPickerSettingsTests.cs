/*
 * Opens the vehicle picker, shows and closes its settings panel, and checks that the menu's own
 * idea of the panel agrees with the panel's real state.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Menus;

public sealed class CarPickerSettingsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_picker_knows_the_settings_panel_closed_by_the_back_key_or_its_back_button(bool useBackKey)
    {
        using var game = new TestGame();
        game.Open(SceneNames.CarPicker);
        game.Frames(1);
        var menu = game.Find("Canvas/VehicleSelection").GetBehaviour<VehicleSelection>()!;
        // The gear button and the panel's holder share the name "Settings".
        var panel = menu.settingsPanel!;

        // The second round catches a flag left over from the first closing. The back key must
        // close just the panel, so the picker is still the active scene at the end.
        for (int round = 0; round < 2; round++)
        {
            game.Click("Canvas/Settings");
            Assert.True(panel.ActiveSelf);
            Assert.True(menu.IsSettingsShown);
            if (useBackKey) game.Press(Key.Escape);
            else panel.Find("Panel/Back")!.GetBehaviour<UiButton>()!.Click();
            game.Frames(2);
            Assert.False(panel.ActiveSelf);
            Assert.False(menu.IsSettingsShown);
        }
        Assert.Equal(SceneNames.CarPicker, game.Engine.Scenes.Active!.Name);
    }
}
