using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.effects;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Effects;

public sealed class MenuDrillTests
{
    /// <summary>A point of the plaza in front of the stand, beside the burning barrel (1040, 575 in a 1280×720 window).</summary>
    static Vector2 BesideTheFire(GameEngine engine)
    {
        var (width, height) = engine.Ui.ScreenSize;
        return new Vector2(1040f / 1280f * width, 575f / 720f * height);
    }

    [Fact]
    public void Holding_the_pointer_on_the_plaza_knocks_the_flames_down_and_they_flare_back_after()
    {
        using var game = new TestGame().Open(SceneNames.ModeSelection);
        game.Seconds(1);
        var sprinkler = game.Find("Plaza/Sprinkler").GetBehaviour<Sprinkler>()!;
        var flames = game.Find("Plaza/Fire Barrel").GetBehaviour<Fire>()!.particles[0];
        float full = flames.part!.StartColor.A;
        float fullLight = flames.light!.Intensity;

        game.Input.PointerDown(BesideTheFire(game.Engine));
        game.Seconds(3);
        Assert.True(sprinkler.IsSpraying);
        Assert.True(flames.part.StartColor.A < full * 0.5f, $"flames at alpha {flames.part.StartColor.A} under the spray");
        Assert.True(flames.light.Intensity < fullLight * 0.5f);

        game.Input.PointerUp();
        game.Seconds(8);
        Assert.False(sprinkler.IsSpraying);
        Assert.True(flames.part.StartColor.A > full * 0.9f, $"flames at alpha {flames.part.StartColor.A} after the spray");
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    [Fact]
    public void Holding_the_pointer_on_a_button_does_not_spray()
    {
        using var game = new TestGame().Open(SceneNames.ModeSelection);
        game.Seconds(1);
        var sprinkler = game.Find("Plaza/Sprinkler").GetBehaviour<Sprinkler>()!;
        var button = game.Engine.Ui.ControlCenter("Canvas/SettingsButton") ?? throw new Xunit.Sdk.XunitException("no settings button on screen");

        game.Input.PointerDown(button);
        game.Frames(10);

        Assert.False(sprinkler.IsSpraying);
    }
}
