using System.Globalization;
using DrivingSchool.Engine;

namespace DrivingSchool.Desktop;

/// <summary>A command line that cannot be used; the message says which option and why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Something that stops the game from playing (damaged data files, a data folder already in use, the
/// main menu failing to build): the message is for the player. It is printed, shown in a window when the run has
/// one, and the game exits with code 1.
/// </summary>
public sealed class StartupProblem(string message) : Exception(message);

/// <summary>The options the game takes on its command line (see <see cref="Usage"/>).</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public string? StartScene { get; private set; }
    public List<(string Key, int Value)> SetInts { get; } = new();
    public List<(string Key, string Value)> SetTexts { get; } = new();
    public bool Headless { get; private set; }
    public double FixedStep { get; private set; } = 1.0 / 60.0;

    /// <summary>The shortest frame time --fixed-step takes, seconds.</summary>
    public const double MinFixedStep = 1.0 / 1000;

    /// <summary>The longest frame time --fixed-step takes, seconds.</summary>
    public const double MaxFixedStep = 1.0;

    /// <summary>True when --fixed-step was given: a windowed run then steps by it too, for repeatable runs.</summary>
    public bool FixedStepGiven { get; private set; }
    public double? QuitAfter { get; private set; }
    public List<(double Time, string Path)> Screenshots { get; } = new();

    /// <summary>When and where to write the draw list of one frame (--dump-draw-list); null: never.</summary>
    public (double Time, string Path)? DrawListDump { get; private set; }

    /// <summary>When and where to write the physics world (--dump-physics); null: never.</summary>
    public (double Time, string Path)? PhysicsDump { get; private set; }
    public string? InputScript { get; private set; }
    public bool DumpPrefs { get; private set; }

    /// <summary>The seed of the game's random numbers; null picks a new one each run.</summary>
    public int? Seed { get; private set; }

    /// <summary>Seconds of warm-up after which frame rate and allocations are measured until the run ends.</summary>
    public double? MeasureAfter { get; private set; }
    public string Platform { get; private set; } = "desktop";
    public bool Help { get; private set; }

    /// <summary>The address of the online documents for this run, over the stored "ServicesUrl"; null: the stored one.</summary>
    public Uri? ServicesUrl { get; private set; }

    /// <summary>Play the chosen training lesson by itself from "Game Play" and quit with its result.</summary>
    public bool Autopilot { get; private set; }

    /// <summary>The name the autopilot enters in "Multi"; null: a generated one.</summary>
    public string? PlayerName { get; private set; }

    /// <summary>How many players the room must hold before the autopilot enters its name in "Multi".</summary>
    public int WaitPlayers { get; private set; } = 1;

    /// <summary>The room server "Multi" plays through for this run, over the stored "MultiplayerServer"; null: the stored one, else this copy's own.</summary>
    public (string Host, int Port)? Server { get; private set; }

    /// <summary>This copy's own room server serves the LAN (every interface) for this run, over the stored "MultiplayerHostLan".</summary>
    public bool HostLan { get; private set; }

    /// <summary>The UDP port this copy's own room server takes, or where it joins the one that holds it.</summary>
    public int UdpPort { get; private set; } = Rooms.RoomServerOptions.DefaultUdpPort;

    public const string Usage = """
        City Driving School

        usage: DrivingSchool [options]

          --data-dir DIR               keep progress, settings, logs and screenshots in DIR
          --scene NAME                 start at the scene NAME instead of the splash
          --set-int KEY=N              write an integer preference before the first scene (repeatable)
          --set-text KEY=VALUE         write a text preference before the first scene (repeatable)
          --headless                   no window: frames run at a fixed step as fast as they can, silent
          --fixed-step SECONDS         frame time of headless and repeatable runs, a number or a fraction
                                       from 1/1000 to 1 (default 1/60)
          --quit-after SECONDS         quit cleanly after this much real (unscaled) game time
          --screenshot-at SECONDS=PATH save a PNG of the window at that time (repeatable)
          --input-script FILE          replay timed key and pointer input from FILE
          --dump-prefs                 print every preference as JSON on standard output at exit
          --seed N                     seed the game's random numbers (start points, traffic) for a
                                       repeatable run; by default every run differs
          --measure SECONDS            after SECONDS of warm-up, measure frame rate, frame times,
                                       allocations per frame and physics steps until the run ends;
                                       print them at exit, with the scene builds, the first frame
                                       and the peak working set
          --dump-draw-list SECONDS=PATH  write the draw list of the frame at that time to PATH (window)
          --dump-physics SECONDS=PATH  write the physics world at that time to PATH
          --platform NAME              report the platform as desktop, android or iphone
          --autopilot                  start at "Game Play" and let the game drive the training lesson
                                       chosen by the stored or --set-* keys (Mode, TrainingLevels,
                                       Vehicle...); print the result line and quit, exit code 0 for
                                       LevelComplete, 1 otherwise; exit code 2 at once when those keys
                                       ask for a drive it cannot play (free ride, no mode, a lesson
                                       that does not exist). In Multi it enters a name once the room
                                       holds enough players, drives to the contest bay and parks
          --player-name NAME           the name the autopilot enters in Multi (default: generated)
          --wait-players N             players (1 to 8) the room must hold before it does (default 1)
          --server HOST:PORT           play Multi through the room server at HOST:PORT (UDP) for this
                                       run, over the stored MultiplayerServer (by default this copy
                                       starts its own room server, or joins the one on this machine)
          --host                       this copy's own room server serves the LAN (0.0.0.0), so that
                                       other machines join with --server THIS_MACHINE:5090
          --udp-port N                 the UDP port of this copy's own room server, or of the one on
                                       this machine it joins (default 5090)
          --services-url URL           fetch the remote configuration and the cross-promotion
                                       catalogue from URL, and send analytics there, for this run
                                       (over the stored ServicesUrl; by default the game goes online
                                       for nothing)
          --help                       show this help
        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 && !TakesPair(arg[..eq]))
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir": o.DataDir = NonEmpty(arg, Value()); break;
                case "--scene": o.StartScene = NonEmpty(arg, Value()); break;
                case "--set-int":
                    {
                        var (k, v) = Pair(arg, Value());
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                            throw new UsageException($"--set-int {Shown(k)}: '{Shown(v)}' is not a 32-bit integer");
                        o.SetInts.Add((k, n));
                        break;
                    }
                case "--set-text": o.SetTexts.Add(Pair(arg, Value())); break;
                case "--headless": o.Headless = true; break;
                case "--fixed-step":
                    o.FixedStep = StepSeconds(arg, Value());
                    o.FixedStepGiven = true;
                    // Below a millisecond a run of a few game seconds would take millions of frames.
                    if (!(o.FixedStep >= MinFixedStep && o.FixedStep <= MaxFixedStep))
                        throw new UsageException("--fixed-step must be between 1/1000 and 1 second");
                    break;
                case "--quit-after": o.QuitAfter = Seconds(arg, Value()); break;
                case "--screenshot-at":
                    {
                        var (t, p) = Pair(arg, Value());
                        o.Screenshots.Add((Seconds(arg, t), p));
                        break;
                    }
                case "--dump-draw-list" or "--dump-physics":
                    {
                        var (t, p) = Pair(arg, Value());
                        var dump = (Seconds(arg, t), NonEmpty(arg, p));
                        if (arg == "--dump-physics") o.PhysicsDump = dump;
                        else o.DrawListDump = dump;
                        break;
                    }
                case "--input-script": o.InputScript = NonEmpty(arg, Value()); break;
                case "--dump-prefs": o.DumpPrefs = true; break;
                case "--measure": o.MeasureAfter = Seconds(arg, Value()); break;
                case "--seed":
                    {
                        string v = Value();
                        o.Seed = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)
                            ? seed
                            : throw new UsageException($"--seed: '{Shown(v)}' is not a 32-bit integer");
                        break;
                    }
                case "--platform":
                    o.Platform = Value().ToLowerInvariant();
                    if (o.Platform is not ("desktop" or "android" or "iphone"))
                        throw new UsageException($"--platform: unknown platform '{Shown(o.Platform)}' (desktop, android, iphone)");
                    break;
                case "--autopilot": o.Autopilot = true; break;
                case "--player-name":
                    {
                        string v = NonEmpty(arg, Value()).Trim();
                        if (v.Length > Game.multiplayer.ContestAutopilot.MaxNameLength || v.Any(char.IsControl))
                            throw new UsageException($"--player-name: '{Shown(v)}' is not a name of 1 to {Game.multiplayer.ContestAutopilot.MaxNameLength} printable characters");
                        o.PlayerName = v;
                        break;
                    }
                case "--wait-players":
                    {
                        string v = Value();
                        o.WaitPlayers = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= DrivingSchool.Platform.Network.InProcessRoomHub.MaxPlayers
                            ? n
                            : throw new UsageException($"--wait-players: '{Shown(v)}' is not a number of players from 1 to {DrivingSchool.Platform.Network.InProcessRoomHub.MaxPlayers}");
                        break;
                    }
                case "--server":
                    {
                        string v = Value();
                        o.Server = DrivingSchool.Platform.Network.LiteNetNetwork.TryParseAddress(v, out string host, out int port)
                            ? (host, port)
                            : throw new UsageException($"--server: '{Shown(v)}' is not HOST:PORT with a port from 1 to 65535");
                        break;
                    }
                case "--host": o.HostLan = true; break;
                case "--udp-port":
                    {
                        string v = Value();
                        o.UdpPort = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= System.Net.IPEndPoint.MaxPort
                            ? port
                            : throw new UsageException($"--udp-port: '{Shown(v)}' is not a port from 1 to 65535");
                        break;
                    }
                case "--services-url":
                    {
                        string v = Value();
                        o.ServicesUrl = Game.state.ServicesAddress.Parse(v)
                            ?? throw new UsageException($"--services-url: '{Shown(v)}' is not an absolute http or https address");
                        break;
                    }
                case "--help" or "-h": o.Help = true; break;
                default:
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option {Shown(arg)}" : $"unexpected argument '{Shown(arg)}'");
            }
        }
        // A copy that joins a named server runs none of its own to open to the LAN.
        if (o.Server != null && o.HostLan)
            throw new UsageException("--host serves this copy's own room server, and --server joins another: give one of them");
        return o;
    }

    /// <summary>A value from the command line as an error message shows it: control characters escaped, long values cut.</summary>
    internal static string Shown(string value) => Printable.Of(value);

    static bool TakesPair(string option) => option is "--set-int" or "--set-text" or "--screenshot-at" or "--dump-draw-list" or "--dump-physics";

    static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{option} needs a value") : value;

    static (string, string) Pair(string option, string text)
    {
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) throw new UsageException($"{option} expects NAME=VALUE, got '{Shown(text)}'");
        return (text[..eq], text[(eq + 1)..]);
    }

    /// <summary>Seconds as a number or a fraction of two ("0.0166", "1/60").</summary>
    static double StepSeconds(string option, string text)
    {
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return Seconds(option, text);
        double over = Seconds(option, text[(slash + 1)..]);
        if (over == 0) throw new UsageException($"{option}: '{Shown(text)}' divides by zero");
        return Seconds(option, text[..slash]) / over;
    }

    static double Seconds(string option, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0 || !double.IsFinite(s))
            throw new UsageException($"{option}: '{Shown(text)}' is not a number of seconds");
        return s;
    }
}
