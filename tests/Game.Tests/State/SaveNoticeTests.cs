/*
 * Starts the game on a store that can or cannot save and checks that the notice appears on the
 * first scene only when saving is impossible, and does not return later.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.State;

public sealed class SaveNoticeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_that_cannot_save_is_told_once_when_the_first_scene_starts(bool canSave)
    {
        using var game = new TestGame(new MemoryPreferenceStore { CanSave = canSave });

        game.Open(SceneNames.Startup);
        Assert.Equal(canSave ? null : SaveNotice.Message, game.Engine.Ui.CurrentToast?.Message);

        // Waits half a second longer than the notice lasts, so a toast found after the next scene
        // change would be a second one.
        game.Seconds(SaveNotice.Seconds + 0.5);
        Assert.Equal(SceneNames.ModeSelection, game.Engine.Scenes.Active?.Name);
        game.Open(SceneNames.VehicleSelection);
        Assert.Null(game.Engine.Ui.CurrentToast);
    }
}
