/*
 * Opens the mode selection scene in a test engine and checks the plaza shown with the menu:
 * holding the pointer there sprays water that beats down a fire and rocks a barrel lid, holding it
 * on a button does not, and sound follows a fade and a setting. A test builds its own TestGame,
 * reads a baseline from the live objects, feeds scripted pointer input, lets time run and
 * compares. BesideTheFire and Over turn places on the plaza into window points for that input.
 * Scene objects are found by their path, so a renamed or moved object breaks the lookup.
 */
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
        // The point is kept as a fraction of the window, so it lands on the same spot at another
        // size: a 640×360 window gives (520, 287.5).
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
        // The unsprayed strength is measured here and the later limits are shares of it, so
        // retuning the fire's alpha or light does not break the test.
        float full = flames.part!.StartColor.A;
        float fullLight = flames.light!.Intensity;

        game.Input.PointerDown(BesideTheFire(game.Engine));
        game.Seconds(3);
        Assert.True(sprinkler.IsSpraying);
        Assert.True(flames.part.StartColor.A < full * 0.5f, $"flames at alpha {flames.part.StartColor.A} under the spray");
        Assert.True(flames.light.Intensity < fullLight * 0.5f);

        game.Input.PointerUp();
        // The flames need time to recover, and 90% of the baseline counts as back.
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
        // A missing button stops the test with a clear message; otherwise there would be no point
        // to press.
        var button = game.Engine.Ui.ControlCenter("Canvas/SettingsButton") ?? throw new Xunit.Sdk.XunitException("no settings button on screen");

        game.Input.PointerDown(button);
        game.Frames(10);

        Assert.False(sprinkler.IsSpraying);
    }

    /// <summary>The window point whose ground point lies nearest <paramref name="place"/> (the plaza is flat at height 0).</summary>
    static Vector2 Over(GameEngine engine, Vector3 place)
    {
        var camera = engine.FindBehaviours<CameraView>().First(c => c.IsLive && c.IsMain);
        var (width, height) = engine.Ui.ScreenSize;
        var best = Vector2.Zero;
        float nearest = float.PositiveInfinity;
        // Tries a ray at every fourth pixel both ways, 320 × 180 rays in a 1280×720 window, and
        // keeps the one landing nearest. If no ray points down, the result stays (0, 0).
        for (int y = 0; y < height; y += 4)
            for (int x = 0; x < width; x += 4)
            {
                var (origin, dir) = engine.Physics.ScreenPointToRay(camera, new Vector2(x, y));
                // A level or rising ray does not come down to the ground, and a level one would
                // divide by zero below.
                if (dir.Y >= 0f) continue;
                // Follows the ray to height 0: from height 10 with dir.Y = -0.5 the factor is -20,
                // so the point lies 20 lengths along the ray.
                var ground = origin - dir * (origin.Y / dir.Y);
                // Height is left out, so a place above the ground, such as a lid, is matched by
                // the ground point straight below it.
                float d = Vector2.Distance(new Vector2(ground.X, ground.Z), new Vector2(place.X, place.Z));
                if (d < nearest) (nearest, best) = (d, new Vector2(x, y));
            }
        return best;
    }

    [Fact]
    public void A_sprayed_lid_dips_and_rocks_on_its_seal_and_settles_back_after()
    {
        using var game = new TestGame().Open(SceneNames.ModeSelection);
        game.Seconds(1);
        var lidObject = game.Find("Plaza/Barrel A Lid");
        var lid = lidObject.GetBehaviour<RigidBody>()!;
        var rest = lidObject.Transform.Position;
        var level = lidObject.Transform.Rotation;

        game.Input.PointerDown(Over(game.Engine, rest));
        float deepest = 0f, tilt = 0f;
        // Stepping frame by frame catches the extremes of the rocking; one long run would show
        // only the last pose.
        for (int i = 0; i < 180; i++)
        {
            game.Frames(1);
            deepest = MathF.Max(deepest, rest.Y - lidObject.Transform.Position.Y);
            tilt = MathF.Max(tilt, Angle(level, lidObject.Transform.Rotation));
        }
        game.Input.PointerUp();
        game.Seconds(6);

        // The lower bound proves that the lid gives way, the upper one that it is not pushed far
        // off its seat.
        Assert.InRange(deepest, 0.01f, 0.1f);
        Assert.True(tilt > 0.5f, $"the lid rocked {tilt:F2}° at most");
        Assert.True(Vector3.Distance(rest, lidObject.Transform.Position) < 0.003f, $"the lid stays {rest - lidObject.Transform.Position} off its seat");
        Assert.True(Angle(level, lidObject.Transform.Rotation) < 0.2f);
        Assert.True(lid.Velocity.Length() < 0.01f);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    /// <summary>
    /// Angle in degrees between two rotations. The absolute value is needed because q and -q are
    /// the same rotation, and the clamp because rounding above 1 would make Acos return NaN. A dot
    /// product of 0.9999 gives about 1.6°.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void The_menu_sound_fades_in_from_silence_as_the_menu_opens()
    {
        using var game = new TestGame().Open(SceneNames.ModeSelection);
        game.Frames(1);
        float first = game.Engine.Audio.ListenerVolume;
        game.Seconds(scenes.ModeSelectionScene.MenuSoundFadeIn / 2);
        float half = game.Engine.Audio.ListenerVolume;
        // One and a half fade times have now passed, so the volume must have stopped at exactly 1.
        game.Seconds(scenes.ModeSelectionScene.MenuSoundFadeIn);

        Assert.True(first < 0.1f, $"the menu opens at volume {first}");
        Assert.InRange(half, 0.3f, 0.7f);
        Assert.Equal(1f, game.Engine.Audio.ListenerVolume);
    }

    [Fact]
    public void The_drill_is_heard_only_while_the_sound_setting_is_on()
    {
        using var game = new TestGame();
        // Switched off before the scene opens, so the scene must take up the setting while it is
        // being set up, not only when it changes.
        GameSettings.Current.SoundOn = false;
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);
        var spray = game.Find("Plaza/Drill Sounds");
        var crackle = game.Find("Plaza/Fire Barrel/Flames").GetBehaviour<SoundSource>()!;
        var splashes = game.Find("Plaza/Sprinkler").GetBehaviour<DropletImpactAudio>()!;
        var flames = game.Find("Plaza/Fire Barrel/Flames").GetBehaviour<ParticleSystem>()!;
        Assert.Equal((false, false, false), (spray.ActiveSelf, crackle.Enabled, splashes.Enabled));
        Assert.True(flames.IsPlaying, "the flames burn with the sound off");

        GameSettings.Current.SoundOn = true;
        // No frame runs after the setting changes, so the sounds must be switched within the
        // assignment itself.
        Assert.Equal((true, true, true), (spray.ActiveSelf, crackle.Enabled, splashes.Enabled));
    }
}
