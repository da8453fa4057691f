using DrivingSchool.Desktop;
using DrivingSchool.Engine;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.App;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_spaces_or_equals_signs()
    {
        var o = LaunchOptions.Parse(["--data-dir", "/tmp/x", "--scene=Mode Selection", "--set-int", "Sound=1", "--set-int", "TotalEarning=-5",
            "--set-text", "Mode=Free Ride=yes", "--headless", "--fixed-step", "0.02", "--quit-after", "3", "--screenshot-at", "2.5=a.png",
            "--input-script", "s.txt", "--dump-prefs", "--platform", "Android"]);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("Mode Selection", o.StartScene);
        Assert.Equal([("Sound", 1), ("TotalEarning", -5)], o.SetInts);
        Assert.Equal([("Mode", "Free Ride=yes")], o.SetTexts);
        Assert.True(o.Headless && o.DumpPrefs && o.FixedStepGiven);
        Assert.Equal(0.02, o.FixedStep);
        Assert.Equal(3, o.QuitAfter);
        Assert.Equal([(2.5, "a.png")], o.Screenshots);
        Assert.Equal("android", o.Platform);
    }

    [Theory]
    [InlineData("0.02", 0.02)]
    [InlineData("1/15", 1.0 / 15)]
    [InlineData("1/240", 1.0 / 240)]
    [InlineData("2/120", 1.0 / 60)]
    [InlineData("1/1000", 0.001)]
    [InlineData("1", 1.0)]
    public void The_fixed_step_is_a_number_or_a_fraction(string text, double seconds) =>
        Assert.Equal(seconds, LaunchOptions.Parse(["--fixed-step", text]).FixedStep, 1e-12);

    [Theory]
    [InlineData("127.0.0.1:5090", "127.0.0.1", 5090)]
    [InlineData("rooms.lan:6000", "rooms.lan", 6000)]
    [InlineData("[::1]:5090", "::1", 5090)]
    public void The_room_server_is_a_host_and_a_port(string text, string host, int port) =>
        Assert.Equal((host, port), LaunchOptions.Parse(["--server", text]).Server);

    [Theory]
    [InlineData(new string[0], false, 5090)]
    [InlineData(new[] { "--host" }, true, 5090)]
    [InlineData(new[] { "--udp-port", "6000" }, false, 6000)]
    [InlineData(new[] { "--host", "--udp-port=65535" }, true, 65535)]
    public void The_own_room_server_serves_this_machine_on_5090_unless_told(string[] args, bool lan, int port)
    {
        var o = LaunchOptions.Parse(args);
        Assert.Equal((lan, port), (o.HostLan, o.UdpPort));
        Assert.Null(o.Server);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--data-dir")]
    [InlineData("--set-int", "Sound")]
    [InlineData("--set-int", "Sound=loud")]
    [InlineData("--set-int", "Sound=99999999999")]
    [InlineData("--set-text", "=x")]
    [InlineData("--fixed-step", "0")]
    [InlineData("--fixed-step", "1/0")]
    [InlineData("--fixed-step", "1/x")]
    [InlineData("--fixed-step", "2/1")]
    [InlineData("--fixed-step", "1e-300")]
    [InlineData("--fixed-step", "0.0009")]
    [InlineData("--fixed-step", "1/1001")]
    [InlineData("--fixed-step", "1.5")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--measure", "later")]
    [InlineData("--seed", "lucky")]
    [InlineData("--screenshot-at", "soon=a.png")]
    [InlineData("--dump-draw-list", "soon=a.drawlist")]
    [InlineData("--dump-physics", "12")]
    [InlineData("--dump-physics", "12=")]
    [InlineData("--platform", "toaster")]
    [InlineData("--server", "127.0.0.1")]
    [InlineData("--server", "127.0.0.1:0")]
    [InlineData("--server", "127.0.0.1:65536")]
    [InlineData("--server", ":5090")]
    [InlineData("--server", "127.0.0.1:+5090")]
    [InlineData("--server", "127.0.0.1:5090", "--host")]
    [InlineData("--udp-port", "0")]
    [InlineData("--udp-port", "65536")]
    [InlineData("--udp-port", "-5")]
    [InlineData("--udp-port", "port")]
    [InlineData("--services-url", "ftp://127.0.0.1/")]
    [InlineData("--services-url", "services")]
    [InlineData("--services-url", "http://user:secret@127.0.0.1/")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void The_program_exits_with_code_2_and_a_message_on_a_wrong_option()
    {
        var (code, _, err) = AppProcess.Run("--frobnicate");
        Assert.Equal(2, code);
        Assert.Contains("unknown option --frobnicate", err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("unknown scene", "no scene named 'Nowhere'")]
    [InlineData("bad script", "bad.txt:1: click needs X Y or a control path")]
    [InlineData("named pipe script", "pipe.txt is a named pipe, not a regular file")]
    [InlineData("free ride autopilot", "--autopilot: only training lessons, the career and the multiplayer contest drive themselves")]
    public void A_refused_command_line_exits_with_code_2_and_writes_none_of_its_keys(string what, string message)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows() && what == "named pipe script", "named pipes are Unix files");
        using var dir = new TempDir();
        List<string> args = ["--headless", "--data-dir", dir.Path, "--set-int", "TotalEarning=500", "--set-text", "Vehicle=Bus"];
        switch (what)
        {
            case "unknown scene":
                args.AddRange(["--scene", "Nowhere"]);
                break;
            case "bad script":
                File.WriteAllText(dir.File("bad.txt"), "1.0 click\n");
                args.AddRange(["--input-script", dir.File("bad.txt")]);
                break;
            case "named pipe script":
                // Nothing ever writes to it: opening it to read would wait for ever.
                DrivingSchool.Testing.NamedPipe.Create(dir.File("pipe.txt"));
                args.AddRange(["--input-script", dir.File("pipe.txt")]);
                break;
            default:
                args.AddRange(["--autopilot", "--set-text", "Mode=FreeRide"]);
                break;
        }
        using var app = new AppProcess(args);
        int code = app.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(code == 2, $"exit {code}; {app.StandardError}");
        Assert.Contains(message, app.StandardError, StringComparison.Ordinal);
        using var prefs = SqlitePreferenceStore.Open(dir.File(DataFolder.PreferenceFileName), GameLog.InMemory());
        Assert.False(prefs.HasKey("TotalEarning") || prefs.HasKey("Vehicle") || prefs.HasKey("Mode"), "a refused command line wrote its keys");
    }
}
