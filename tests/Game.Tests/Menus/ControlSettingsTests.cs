/*
 * Covers the driving controls from two sides: the settings file, and the panel in which the player
 * rebinds keys. The file tests write or save a file in a temporary folder, load it into fresh
 * bindings and check both the resulting values and the log lines about what was refused. The panel
 * tests run a headless game, click and press keys as a player would, and read the shared current
 * bindings, which the panel changes in place and saves to the game's data folder.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.scenes;
using DrivingSchool.Game.scenes.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Menus;

/// <summary>The controls file and the panel that rebinds the driving keys.</summary>
public sealed class ControlSettingsTests : IDisposable
{
    /// <summary>
    /// A new name for each instance; xUnit creates one per test, so tests never meet each other's
    /// files.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "driving-school-tests", "controls-" + Guid.NewGuid().ToString("N"));

    string FilePath => Path.Combine(_folder, ControlSettings.FileName);

    public ControlSettingsTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// A folder that can't be deleted because of an I/O error is left behind and does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Loads into new bindings, not the shared current ones, so a file test changes nothing for
    /// other tests. Without a log argument the messages go to a throwaway log.
    /// </summary>
    ControlSettings Load(GameLog? log = null) => ControlSettings.Load(FilePath, log ?? GameLog.InMemory(), new VehicleBindings());

    /// <summary>
    /// The changed values differ from the standard ones (fullscreen on, scale 0.75, vertical sync
    /// off), so a field that was not saved or not read would come back as its default and fail.
    /// </summary>
    [Fact]
    public void Saved_settings_load_back_the_same()
    {
        var s = Load();
        s.Bindings.BindKey(DriveAction.Horn, 0, Key.G, out _);
        s.Bindings.BindKey(DriveAction.SteerLeft, 0, Key.J, out _);
        s.Bindings.BindButton(DriveAction.Camera, GamepadButton.East, out _);
        s.Bindings.SteeringSensitivity = 1.35f;
        s.Bindings.SpeedSensitiveSteering = false;
        s.Fullscreen = true;
        s.ResolutionScale = 0.75f;
        s.VSync = false;
        Assert.True(s.Save());
        // A leftover temporary file would mean that the save did not finish its last step.
        Assert.False(File.Exists(FilePath + ".tmp"));

        var log = GameLog.InMemory();
        var back = Load(log);
        foreach (var action in VehicleBindings.Actions)
        {
            Assert.Equal(s.Bindings.Keys(action), back.Bindings.Keys(action));
            Assert.Equal(s.Bindings.Button(action), back.Bindings.Button(action));
        }
        Assert.Equal((1.35f, false), (back.Bindings.SteeringSensitivity, back.Bindings.SpeedSensitiveSteering));
        Assert.Equal((true, 0.75f, false), (back.Fullscreen, back.ResolutionScale, back.VSync));
        // An empty log shows that the loader accepted everything the save wrote.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("{ \"bindings\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\"just text\"")]
    public void An_unreadable_file_is_set_aside_once_and_the_standard_controls_are_used(string text)
    {
        // The rows are cut-off JSON, an array, nothing at all and a bare string. The last three
        // show that being valid or short is not enough: the top level must be an object.
        File.WriteAllText(FilePath, text);
        var log = GameLog.InMemory();
        var s = Load(log);

        // The file is moved, with its text intact, to a name ending in ".bad". With the original
        // name free, the next start finds no broken file to report again.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(text, File.ReadAllText(FilePath + ".bad"));
        Assert.Single(log.Lines, l => l.Contains("controls.json.bad"));
        Assert.Equal(VehicleKeys.Accelerate, s.Bindings.Keys(DriveAction.Accelerate));
        Assert.Equal((false, 1f, true), (s.Fullscreen, s.ResolutionScale, s.VSync));
    }

    /// <summary>A named pipe would hold the start until something wrote to it; neither is read.</summary>
    [Theory]
    [InlineData("named pipe")]
    [InlineData("too large")]
    public async Task A_controls_file_that_is_no_small_regular_file_is_set_aside_unread(string what)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "named pipes are Unix files");
        if (what == "named pipe")
            DrivingSchool.Testing.NamedPipe.Create(FilePath);
        else
            using (var big = File.Create(FilePath)) big.SetLength(ControlSettings.MaxFileBytes + 1L);
        var log = GameLog.InMemory();

        // Never returning would be the fault: the wait fails the test instead of hanging it.
        var settings = await Task.Run(() => Load(log), TestContext.Current.CancellationToken)
            .WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        // The file must be out of the way even though it was not read, and the log has to name the
        // reason that fits the row.
        Assert.False(File.Exists(FilePath));
        Assert.True(File.Exists(FilePath + ".bad"));
        Assert.Single(log.Lines, l => l.Contains("controls.json.bad", StringComparison.Ordinal)
            && l.Contains(what == "named pipe" ? "is a named pipe, not a regular file" : "is larger than 1 MB", StringComparison.Ordinal));
        Assert.Equal(VehicleKeys.Accelerate, settings.Bindings.Keys(DriveAction.Accelerate));
    }

    [Fact]
    public void Bad_fields_are_refused_one_by_one_and_the_good_ones_still_load()
    {
        // One field of each kind of error: an unknown action, an unknown key, a reserved key, a
        // button that is not accepted, an empty key list, numbers out of range and a text where a
        // boolean belongs. Valid fields stand between them to show that loading carries on.
        File.WriteAllText(FilePath, """
            {
              "version": 1,
              "bindings": {
                "Horn": { "keys": ["G"], "button": "East" },
                "Teleport": { "keys": ["T"] },
                "Camera": { "keys": ["NoSuchKey"] },
                "HeadLights": { "keys": ["Escape"] },
                "Handbrake": { "button": "DpadDown" },
                "SteerLeft": { "keys": [] }
              },
              "steeringSensitivity": 5,
              "speedSensitiveSteering": false,
              "window": { "fullscreen": "yes", "resolutionScale": 0.2, "vsync": false }
            }
            """);
        var log = GameLog.InMemory();
        var s = Load(log);

        // Unlike an unreadable file, one with some bad fields stays in place.
        Assert.True(File.Exists(FilePath));
        // A single key in the file fills the first slot and leaves the second empty.
        Assert.Equal([Key.G, Key.None], s.Bindings.Keys(DriveAction.Horn));
        Assert.Equal(GamepadButton.East, s.Bindings.Button(DriveAction.Horn));
        Assert.False(s.Bindings.SpeedSensitiveSteering);
        Assert.False(s.VSync);
        Assert.Equal(VehicleKeys.Camera, s.Bindings.Keys(DriveAction.Camera)[0]);
        Assert.Equal(VehicleKeys.HeadLights, s.Bindings.Keys(DriveAction.HeadLights)[0]);
        Assert.Equal(VehicleKeys.GamepadHandbrake, s.Bindings.Button(DriveAction.Handbrake));
        Assert.Equal(VehicleKeys.SteerLeft, s.Bindings.Keys(DriveAction.SteerLeft));
        Assert.Equal(1f, s.Bindings.SteeringSensitivity);
        Assert.Equal((false, 1f), (s.Fullscreen, s.ResolutionScale));

        string[] refused = ["bindings.Teleport", "bindings.Camera.keys", "bindings.HeadLights.keys", "bindings.Handbrake.button", "bindings.SteerLeft.keys",
            "steeringSensitivity", "window.fullscreen", "window.resolutionScale"];
        // The total is checked as well as each field, so an extra complaint about a good field
        // fails the test. The space after the name in the search keeps a field from matching a
        // longer one.
        Assert.Equal(refused.Length, log.Lines.Count);
        foreach (var field in refused)
            Assert.Single(log.Lines, l => l.Contains("controls: " + field + " "));
    }

    /// <summary>
    /// The first control in the file to claim G keeps it; the second is refused and falls back to
    /// its standard key.
    /// </summary>
    [Fact]
    public void Two_controls_in_the_file_cannot_share_a_key()
    {
        File.WriteAllText(FilePath, """{ "bindings": { "Horn": { "keys": ["G"] }, "Camera": { "keys": ["G"] } } }""");
        var log = GameLog.InMemory();
        var s = Load(log);
        Assert.Equal(DriveAction.Horn, s.Bindings.ActionOfKey(Key.G));
        Assert.Equal(VehicleKeys.Camera, s.Bindings.Keys(DriveAction.Camera)[0]);
        Assert.Single(log.Lines, l => l.Contains("bindings.Camera.keys"));
    }

    /// <summary>
    /// Builds the panel alone on a canvas and activates it, since it is expected to be hidden until
    /// opened. The caller owns the returned game and must dispose it.
    /// </summary>
    static (TestGame Game, ControlsPanel Panel) OpenPanel()
    {
        var game = new TestGame();
        // An empty screen, so no menu of its own takes the keys.
        game.Engine.Scenes.Register("Controls", _ => ControlsPanel.Build(game.Engine, UiKit.Canvas("ControlsCanvas")));
        game.Open("Controls");
        var root = game.Find("ControlsCanvas/ControlsPanel");
        root.SetActive(true);
        game.Frames(2);
        return (game, root.GetBehaviour<ControlsPanel>()!);
    }

    /// <summary>
    /// Horn takes W from Accelerate, and Accelerate gets Horn's old H in exchange, so neither is
    /// left without a key. Only the first slot is swapped: the second, Up, stays, giving "H, Up".
    /// </summary>
    [Fact]
    public void Rebinding_in_the_panel_swaps_a_taken_key_saves_it_and_the_car_follows()
    {
        var (game, panel) = OpenPanel();
        using var _ = game;
        game.Click("ControlsCanvas/ControlsPanel/Panel/Bindings/Horn");
        Assert.Equal(DriveAction.Horn, panel.Capturing);
        game.Press(Key.W);

        Assert.Null(panel.Capturing);
        var bindings = VehicleBindings.Current;
        Assert.Equal(Key.W, bindings.Keys(DriveAction.Horn)[0]);
        Assert.Equal(Key.H, bindings.Keys(DriveAction.Accelerate)[0]);
        Assert.Contains("Accelerate took H", panel.Message);
        Assert.Equal("H, Up", game.Find("ControlsCanvas/ControlsPanel/Panel/Bindings/Accelerate/Keys").GetBehaviour<UiText>()!.Text);

        // Reads the file back into separate bindings, which proves that the change was saved
        // without a separate save click.
        var saved = ControlSettings.Load(Path.Combine(game.DataFolder, ControlSettings.FileName), GameLog.InMemory(), new VehicleBindings());
        Assert.Equal(Key.W, saved.Bindings.Keys(DriveAction.Horn)[0]);
        // The HUD's key help must follow the new binding rather than list the standard keys.
        Assert.Contains(HudBuilder.KeyHelp, row => row.Control == "Horn" && row.Keys.StartsWith("W /", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_cancels_a_capture_a_reserved_key_is_refused_and_reset_restores_everything()
    {
        var (game, panel) = OpenPanel();
        using var _ = game;
        // This reference is held through the whole test, so the reset has to restore the bindings
        // in place; swapping in a new object would leave G here.
        var bindings = VehicleBindings.Current;
        game.Click("ControlsCanvas/ControlsPanel/Panel/Bindings/Camera");
        // Escape ends the capture and is not itself bound; the panel stays open, as the next click
        // relies on it.
        game.Press(Key.Escape);
        Assert.Null(panel.Capturing);
        Assert.Equal(VehicleKeys.Camera, bindings.Keys(DriveAction.Camera)[0]);

        game.Click("ControlsCanvas/ControlsPanel/Panel/Bindings/Camera");
        Assert.Equal(DriveAction.Camera, panel.Capturing);
        // A refused key keeps the capture waiting, so G can be pressed next without clicking the
        // row again.
        game.Press(Key.F1);
        Assert.Equal(DriveAction.Camera, panel.Capturing);
        Assert.Contains("kept for the game", panel.Message);
        game.Press(Key.G);
        Assert.Equal(Key.G, bindings.Keys(DriveAction.Camera)[0]);

        game.Click("ControlsCanvas/ControlsPanel/Panel/Options/SpeedSensitive");
        game.Click("ControlsCanvas/ControlsPanel/Panel/Options/Fullscreen");
        Assert.False(bindings.SpeedSensitiveSteering);
        Assert.True(ControlSettings.Current.Fullscreen);

        // Must undo three different things at once: a key, a steering option and a window option.
        game.Click("ControlsCanvas/ControlsPanel/Panel/Reset");
        Assert.Equal(VehicleKeys.Camera, bindings.Keys(DriveAction.Camera)[0]);
        Assert.True(bindings.SpeedSensitiveSteering);
        Assert.False(ControlSettings.Current.Fullscreen);

        game.Click("ControlsCanvas/ControlsPanel/Panel/Back");
        Assert.False(game.Find("ControlsCanvas/ControlsPanel").ActiveSelf);
    }
}
