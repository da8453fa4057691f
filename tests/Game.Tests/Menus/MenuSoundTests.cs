/*
 * Checks the menu tune sample by sample, and checks that the stored sound and music switches
 * decide what the menu scenes play. The scene tests write the keys, open a menu in a TestGame and
 * step one frame before they look at the canvas's Sound and Music objects. In the store 0 means on
 * and 1 means off, the reverse of the SoundOn and MusicOn properties. The last test needs no menu
 * scene and drives TuneWhenReady in a bare engine.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.sounds;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Menus;

public sealed class MenuSoundTests
{
    [Fact]
    public void The_menu_tune_is_a_seamless_loop_of_20_to_40_seconds_that_never_clips()
    {
        var clip = MenuMusic.Loop;
        Assert.InRange(clip.Length, 20f, 40f);
        // The peak shows the distance from full scale, which is 1, while the energy gives the root
        // mean square, an average level over the whole clip.
        float peak = 0;
        double energy = 0;
        foreach (float s in clip.Samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.05, "the tune is audible throughout");
        // Across the seam the wave moves no more than it does between any two neighbouring samples.
        float biggestStep = 0;
        for (int i = 1; i < clip.Samples.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        Assert.True(MathF.Abs(clip.Samples[0] - clip.Samples[^1]) <= biggestStep);
    }

    /// <summary>
    /// All four combinations are run, so that one switch acting on the other's object would be
    /// noticed.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void The_main_menu_plays_its_music_and_clicks_only_while_their_keys_read_0(int music, int sound)
    {
        using var game = new TestGame();
        // Makes the tune before the menu opens, so that the music source can already be playing
        // after a single frame.
        _ = MenuMusic.Loop;
        game.Prefs.WriteInt(PrefKeys.Music, music);
        game.Prefs.WriteInt(PrefKeys.Sound, sound);
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);

        var tune = game.Find("Canvas/Music");
        Assert.Equal(music == 0, tune.ActiveSelf);
        Assert.Equal(music == 0, tune.GetBehaviour<SoundSource>()!.IsPlaying);
        Assert.Equal(sound == 0, game.Find("Canvas/Sound").ActiveSelf);

        // Compared as a difference, because the music may have been counted as a play already.
        int before = game.Engine.Audio.PlayCount;
        game.Click("Canvas/RateUs");
        Assert.Equal(sound == 0 ? before + 1 : before, game.Engine.Audio.PlayCount);
        if (sound == 0) Assert.Equal(MenuSounds.Click.Name, game.Engine.Audio.LastClipName);
    }

    [Theory]
    [InlineData(SceneNames.ModeSelection)]
    [InlineData(SceneNames.VehicleSelection)]
    [InlineData(SceneNames.LevelSelection)]
    public void A_menu_switches_its_sound_and_music_objects_as_soon_as_the_settings_change(string scene)
    {
        using var game = new TestGame();
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        game.Open(scene);
        game.Frames(1);
        var sound = game.Find("Canvas/Sound");
        var music = game.Find("Canvas/Music");
        Assert.Equal((true, true), (sound.ActiveSelf, music.ActiveSelf));

        // Both ways of changing a setting must reach the objects without a frame being stepped in
        // between: a single property, and several together through Change.
        var settings = GameSettings.Current;
        settings.MusicOn = false;
        Assert.Equal((true, false), (sound.ActiveSelf, music.ActiveSelf));
        settings.Change(s =>
        {
            s.SoundOn = false;
            s.MusicOn = true;
        });
        Assert.Equal((false, true), (sound.ActiveSelf, music.ActiveSelf));
        Assert.Equal((1, 0), (game.Prefs.ReadInt(PrefKeys.Sound), game.Prefs.ReadInt(PrefKeys.Music)));
    }

    [Fact]
    public void Every_button_of_the_main_menu_clicks_hidden_ones_included()
    {
        using var game = new TestGame();
        game.Open(SceneNames.ModeSelection);
        game.Frames(1);
        var buttons = new List<UiButton>();
        game.Find("Canvas").GetBehavioursInChildren(buttons, includeInactive: true);
        // Proves that the search reached the buttons of the closed dialog; without it the check
        // below could pass on the visible ones alone.
        Assert.Contains(buttons, b => b.Object.Path == "Canvas/ExitDialog/Panel/No");
        // Each button has its own handler and the click.
        Assert.All(buttons, b => Assert.True(b.Clicked.ListenerCount >= 2, $"'{b.Object.Path}' clicks"));
    }

    [Fact]
    public void A_tune_made_after_the_menu_opened_starts_on_the_music_source_as_soon_as_it_is_ready()
    {
        using var e = new GameEngine();
        var canvas = SceneObject.CreateUi("Canvas");
        var source = canvas.AddBehaviour<SoundSource>();
        source.Loop = true;
        source.PlayWhenEnabled = true;
        var late = canvas.AddBehaviour<TuneWhenReady>();
        late.source = source;
        e.Step(1 / 60.0);
        _ = MenuMusic.Loop;
        e.Step(1 / 60.0);
        // The source must hold the very same clip object, and the helper removes itself once it
        // has handed it over.
        Assert.Same(MenuMusic.Loop, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.True(late.IsDestroyed);
    }
}
