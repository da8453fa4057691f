/*
 * Compares the game's speed with two bare programs that replay its dumps, and prints the result as
 * a Markdown table. Main finds the repository and a display, then drives a Table: Build compiles
 * the three programs, Dump has the game write the files the anchors replay, Round runs game and
 * anchor in turn, and Print sums up. That order matters, since a round needs the binaries and
 * dumps on disk. Figures are pulled from the programs' output with the patterns at the end and
 * gathered by name in _figures, which Print reads back under the same names.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace DrivingSchool.Speed;

/// <summary>
/// The speed table: builds the game and both anchors in Release, dumps the draw lists and physics
/// worlds of a lesson drive (training level 2, the autopilot) and a free ride (throttle held), then
/// runs game and anchor back to back, interleaved, several rounds, and prints the medians and ratios.
/// </summary>
public static partial class Program
{
    const string Usage = """
        usage: dotnet run -c Release --project benchmarks/Speed -- [options]

          --runs N          rounds of every measurement, game and anchor back to back (default 3)
          --warmup SECONDS  game time driven before a drive is measured, and when its dumps are taken (default 12)
          --seconds S       seconds measured per drive and per anchor run (default 8)
          --out DIR         builds, dumps, data folders and the log of every run (default: the temp folder's speed-table)
          --no-build        use the builds already in DIR
        """;

    /// <summary>A quality setting of the table: the game's keys and what the anchor switches on for the same look.</summary>
    sealed record Level(string Name, int Graphics, bool Shadows, string[] AnchorFeatures);

    /// <summary>
    /// Name begins the figure keys as well as labelling the row, and Graphics picks the draw list
    /// replayed. Round records the anchor's start time at a level with Graphics 0, so a second such
    /// level would give that figure two values a round, and the start ratios would fall back on
    /// medians.
    /// </summary>
    static readonly Level[] s_levels =
    [
        new("Low", 0, false, ["--shadow-map", "0", "--msaa", "off", "--post", "none", "--light", "corner"]),
        new("Medium, shadows off", 1, false, ["--shadow-map", "0", "--msaa", "off", "--post", "grade", "--light", "pixel"]),
        new("Medium, shadows on", 1, true, ["--shadow-map", "1024", "--soft", "off", "--msaa", "off", "--post", "grade", "--light", "pixel"]),
        new("High, shadows off", 2, false, ["--shadow-map", "0", "--msaa", "off", "--post", "glow", "--light", "pixel"]),
        new("High, shadows on", 2, true, ["--shadow-map", "2048", "--soft", "on", "--msaa", "off", "--post", "glow", "--light", "pixel"]),
    ];

    public static int Main(string[] args)
    {
        int runs = 3;
        double warmUp = 12, seconds = 8;
        string? outDir = null;
        bool build = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's i onto the value, so the loop goes on with the next option. When
            // the value is missing i has not moved, and the exception names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmUp = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--out": outDir = Path.GetFullPath(Next()); break;
                case "--no-build": build = false; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Wrong arguments end with 2, a failed build or dump further down with 1.
        if (runs < 1 || seconds <= 0 || warmUp < 3)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string root = FindRoot();
        string dir = outDir ?? Path.Combine(Path.GetTempPath(), "speed-table");
        Directory.CreateDirectory(dir);
        string log = Path.Combine(dir, "runs.log");
        // Emptied at the start, so the log holds the runs of the latest table.
        File.WriteAllText(log, "");

        // A virtual display is started when DISPLAY is not set, and its name goes to the child
        // processes through env. Otherwise this is null, which using accepts.
        using var display = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? VirtualDisplay.Start() : null;
        var env = new Dictionary<string, string>();
        if (display != null) env["DISPLAY"] = display.Name;
        var runner = new Runner(log, env);
        var table = new Table(runs, warmUp, seconds, dir, runner);
        // With --no-build the three programs must already lie under bin in the output folder.
        if (build && !table.Build(root)) return 1;
        Console.Error.WriteLine($"speed table: {runs} rounds on display {(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"))}; every run is logged in {log}");
        // The anchors in Round replay these files, so a missing one ends the program before
        // anything is measured.
        if (!table.Dump()) return 1;
        for (int r = 1; r <= runs; r++)
        {
            // Progress goes to stderr, which leaves stdout to the finished table.
            Console.Error.WriteLine($"speed table: round {r} of {runs}");
            table.Round();
        }
        Console.WriteLine(table.Print());
        return 0;
    }

    static string FindRoot()
    {
        // The working folder and its parents are tried first, then those of the program itself.
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DrivingSchool.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DrivingSchool.slnx"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository (no DrivingSchool.slnx above the current folder)");
    }

    /// <summary>The runs of the table and the figures they gave, by name.</summary>
    sealed class Table(int runs, double warmUp, double seconds, string dir, Runner runner)
    {
        static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);
        /// <summary>
        /// A list gains a value with each reading that was found, in round order, and nothing is
        /// taken out; Ratio relies on that to pair two lists by position.
        /// </summary>
        readonly Dictionary<string, List<double>> _figures = new();
        readonly string _game = Path.Combine(dir, "bin", "game", "DrivingSchool");
        readonly string _draw = Path.Combine(dir, "bin", "draw", "DrawAnchor");
        readonly string _physics = Path.Combine(dir, "bin", "physics", "PhysicsAnchor");
        readonly string _dumps = Path.Combine(dir, "dumps");
        string Inv(double v) => v.ToString(CultureInfo.InvariantCulture);

        public bool Build(string root)
        {
            foreach (var (project, output) in new[] { ("src/Game.Desktop", "game"), ("benchmarks/Draw.Anchor", "draw"), ("benchmarks/Physics.Anchor", "physics") })
            {
                Console.Error.WriteLine($"speed table: building {project}");
                var r = runner.Run("dotnet", ["build", "-c", "Release", Path.Combine(root, project), "-o", Path.Combine(dir, "bin", output), "-nologo", "-v", "q"], TimeSpan.FromMinutes(10));
                if (r.ExitCode != 0)
                {
                    Console.Error.WriteLine(r.Text);
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Deletes what an earlier run left, so the game starts without saved data. Lesson and
        /// FreeRide call this while they put their arguments together, not when the game starts.
        /// Dump prepares its jobs before running the first, so each job there needs a folder name
        /// of its own.
        /// </summary>
        string Data(string name)
        {
            string d = Path.Combine(dir, "data", name);
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
            Directory.CreateDirectory(d);
            return d;
        }

        /// <summary>
        /// The Shadows value is inverted: 0 is passed for shadows on and 1 for off.
        /// </summary>
        string[] Lesson(string name, int graphics, bool shadows) =>
            ["--data-dir", Data(name), "--seed", "1", "--autopilot", "--set-text", "Mode=Training", "--set-int", "TrainingLevels=2",
             "--set-int", $"Graphics={graphics}", "--set-int", $"Shadows={(shadows ? 0 : 1)}"];

        string[] FreeRide(string name)
        {
            string script = Path.Combine(dir, "hold-throttle.txt");
            File.WriteAllText(script, "# belt, engine, then the throttle held\n3 key-press B\n3.5 key-press Enter\n4 key-down W\n");
            return ["--data-dir", Data(name), "--seed", "1", "--scene", "Game Play", "--set-text", "Mode=FreeRide", "--set-int", "Graphics=0", "--input-script", script];
        }

        string DrawDump(int graphics) => Path.Combine(_dumps, $"lesson-{graphics}.drawlist");

        string LessonWorld => Path.Combine(_dumps, "lesson.physics");

        string FreeWorld => Path.Combine(_dumps, "free-ride.physics");

        /// <summary>
        /// The quit time includes the warm-up: the defaults of 12 and 8 give --measure 12
        /// --quit-after 20.
        /// </summary>
        string[] Measured => ["--measure", Inv(warmUp), "--quit-after", Inv(warmUp + seconds)];

        /// <summary>The draw list of a lesson at each level (taken when the measured drives start measuring) and both physics worlds.</summary>
        public bool Dump()
        {
            Directory.CreateDirectory(_dumps);
            string at = Inv(warmUp);
            var jobs = new List<(string[] Args, string[] Files)>();
            // Three lesson runs yield four files, as level 0 also writes the physics world.
            // Shadows are on in these dumps; one draw list serves both table rows of a Graphics
            // value, and the anchor's --shadow-map tells them apart.
            for (int g = 0; g <= 2; g++)
            {
                var files = g == 0 ? new[] { DrawDump(g), LessonWorld } : [DrawDump(g)];
                var args = Lesson($"dump-{g}", g, shadows: true).Concat(["--dump-draw-list", $"{at}={DrawDump(g)}", "--quit-after", Inv(warmUp + 1)]);
                if (g == 0) args = args.Concat(["--dump-physics", $"{at}={LessonWorld}"]);
                jobs.Add((args.ToArray(), files));
            }
            jobs.Add((FreeRide("dump-free").Concat(["--dump-physics", $"{at}={FreeWorld}", "--quit-after", Inv(warmUp + 1)]).ToArray(), [FreeWorld]));
            foreach (var (args, files) in jobs)
            {
                // Old files go first, so that finding one afterwards proves this run wrote it.
                // That check decides success; the game's exit code is not looked at.
                foreach (var f in files) File.Delete(f);
                Console.Error.WriteLine($"speed table: dumping {string.Join(", ", files.Select(Path.GetFileName))}");
                runner.Run(_game, args, s_limit);
                if (files.All(File.Exists)) continue;
                Console.Error.WriteLine($"speed table: the game wrote no {string.Join(" or ", files.Where(f => !File.Exists(f)))}; see {dir}/runs.log");
                return false;
            }
            return true;
        }

        void Keep(string figure, double? value)
        {
            // A reading that was not found is left out, not stored as zero. The shorter list then
            // makes Ratio fall back on medians, and a figure without values shows as n/a.
            if (value is not { } v) return;
            if (!_figures.TryGetValue(figure, out var list)) _figures[figure] = list = new List<double>();
            list.Add(v);
        }

        public void Round()
        {
            var anchorTime = new[] { "--warmup", "2", "--seconds", Inv(seconds) };
            foreach (var level in s_levels)
            {
                var game = runner.Run(_game, [.. Lesson("drive", level.Graphics, level.Shadows), .. Measured], s_limit);
                Keep($"{level.Name} game", game.Number(GameFps()));
                var anchor = runner.Run(_draw, ["--dump", DrawDump(level.Graphics), .. level.AnchorFeatures, .. anchorTime], s_limit);
                Keep($"{level.Name} anchor", anchor.Number(AnchorFps()));
                // The start time comes from the Low run just made and serves as the anchor's
                // figure in both start rows.
                if (level.Graphics == 0) Keep("start anchor", anchor.Number(AnchorFirstFrame()));
                // Picks Low and "High, shadows on", which Print's memory rows look up by Graphics
                // 0 and 2. Without the shadows test the High key would get two values a round.
                if (level.Graphics == 0 || (level.Graphics == 2 && level.Shadows))
                {
                    Keep($"memory {level.Graphics} game", game.Number(PeakMemory()));
                    Keep($"memory {level.Graphics} anchor", anchor.Number(PeakMemory()));
                }
            }
            // The physics world headless, from the moment of its dump over the same game time on both sides, with
            // fully optimised code from the first call: a short run then measures what a long drive runs.
            // Fully optimised code on both sides: no tiers, and the game's precompiled code (less optimised
            // than the JIT's best) set aside, as the anchor has none.
            var steady = new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0", ["DOTNET_ReadyToRun"] = "0" };
            // No warm-up steps here: the dumped world already stands at warmUp seconds, the moment
            // from which the game's own run is measured. For this anchor --warmup counts steps,
            // not seconds.
            var timed = new[] { "--warmup", "0", "--seconds", Inv(seconds) };
            Keep("physics lesson game", runner.Run(_game, ["--headless", .. Lesson("physics", 0, false), .. Measured], s_limit, steady).Number(GamePhysics()));
            Keep("physics lesson anchor", runner.Run(_physics, ["--dump", LessonWorld, .. timed], s_limit, steady).Number(AnchorPhysics()));
            Keep("physics free game", runner.Run(_game, ["--headless", .. FreeRide("free"), .. Measured], s_limit, steady).Number(GamePhysics()));
            Keep("physics free anchor", runner.Run(_physics, ["--dump", FreeWorld, .. timed], s_limit, steady).Number(AnchorPhysics()));

            // This run and the next are made for the first frame alone, so they quit after 2 s.
            // The first names no scene or mode, while the second asks for a training drive.
            Keep("start splash", runner.Run(_game, ["--data-dir", Data("start"), "--set-int", "Graphics=0", "--measure", "0", "--quit-after", "2"], s_limit).Number(FirstFrame()));
            Keep("start drive", runner.Run(_game, [.. Lesson("start-drive", 0, false), "--measure", "0", "--quit-after", "2"], s_limit).Number(FirstFrame()));

            // From the garage's drive button: the build behind the loading screen.
            string script = Path.Combine(dir, "garage-drive.txt");
            File.WriteAllText(script, "# the garage's drive button\n2 click Canvas/Shop/Purchase/Continue\n");
            var load = runner.Run(_game, ["--data-dir", Data("load"), "--seed", "1", "--scene", "Vehicle Selection", "--set-text", "Mode=FreeRide",
                "--set-int", "Graphics=0", "--input-script", script, "--measure", "0", "--quit-after", "8"], s_limit);
            Keep("build ms", load.Number(BuildMs()));
            Keep("build worst", load.Number(BuildWorst()));
        }

        /// <summary>
        /// Averages the two middle values of an even count: 10, 12 and 20 give 12, while 10 and 12
        /// give 11. Null stands for a figure without values.
        /// </summary>
        double? Median(string figure)
        {
            if (!_figures.TryGetValue(figure, out var list) || list.Count == 0) return null;
            var s = list.Order().ToList();
            return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }

        static string Show(double? v, string unit, string format = "0") => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) + unit : "n/a";

        /// <summary>
        /// How many times the game is worse (slower frames, longer steps and starts, more memory): the median
        /// of each round's ratio, as the two runs of a round shared the machine's load; the ratio of the
        /// medians when a round lost one of its runs.
        /// </summary>
        string Ratio(string worse, string better)
        {
            // Lists of the same length are paired by position. Game times of 20 and 30 against
            // anchor times of 10 and 10 give 2 and 3, and so 2.50.
            if (_figures.TryGetValue(worse, out var w) && _figures.TryGetValue(better, out var b) && w.Count == b.Count && w.Count > 0)
            {
                var each = w.Zip(b, (x, y) => x / y).Order().ToList();
                double mid = each.Count % 2 == 1 ? each[each.Count / 2] : (each[each.Count / 2 - 1] + each[each.Count / 2]) / 2;
                return mid.ToString("0.00", CultureInfo.InvariantCulture);
            }
            // The divisor must be above zero; otherwise, or when a median is missing, the cell
            // reads n/a.
            return Median(worse) is { } mw && Median(better) is { } mb && mb > 0 ? (mw / mb).ToString("0.00", CultureInfo.InvariantCulture) : "n/a";
        }

        public string Print()
        {
            var t = new StringBuilder();
            t.AppendLine(CultureInfo.InvariantCulture, $"Speed table: medians of {runs} interleaved runs (game and anchor back to back; the ratio is the median of each round's), 1280x720; drives measured for {seconds:0.#} s after {warmUp:0.#} s.");
            t.AppendLine();
            t.AppendLine("| Figure | Game | Bare anchor | Ratio |");
            t.AppendLine("|---|---|---|---|");
            foreach (var level in s_levels)
            {
                var g = Median($"{level.Name} game");
                var a = Median($"{level.Name} anchor");
                // The anchor comes first because more FPS is better: 200 for the anchor and 100
                // for the game print 2.00. The rows for time and memory name the game first, so a
                // ratio above 1 means the game is worse there too.
                t.AppendLine(CultureInfo.InvariantCulture, $"| {level.Name} | {Show(g, " FPS", "0.0")} | {Show(a, " FPS", "0.0")} | {Ratio($"{level.Name} anchor", $"{level.Name} game")} |");
            }
            foreach (var (name, key) in new[] { ("lesson", "lesson"), ("free ride", "free") })
            {
                var g = Median($"physics {key} game");
                var a = Median($"physics {key} anchor");
                t.AppendLine(CultureInfo.InvariantCulture, $"| Physics fixed step, {name} | {Show(g, " µs", "0.0")} | {Show(a, " µs", "0.0")} | {Ratio($"physics {key} game", $"physics {key} anchor")} |");
            }
            var anchorStart = Median("start anchor");
            foreach (var (name, key) in new[] { ("splash", "start splash"), ("straight into \"Game Play\"", "start drive") })
            {
                var g = Median(key);
                t.AppendLine(CultureInfo.InvariantCulture, $"| Start to first frame, {name} | {Show(g, " ms")} | {Show(anchorStart, " ms")} (window + upload of the Low list) | {Ratio(key, "start anchor")} |");
            }
            // No anchor figure is recorded for the build, hence the dashes.
            t.AppendLine(CultureInfo.InvariantCulture, $"| \"Game Play\" build (from the garage) | {Show(Median("build ms"), " ms")}, worst loading-screen frame {Show(Median("build worst"), " ms")} | — | — |");
            foreach (var (name, g) in new[] { ("Low", 0), ("High", 2) })
            {
                var game = Median($"memory {g} game");
                var anchor = Median($"memory {g} anchor");
                t.AppendLine(CultureInfo.InvariantCulture, $"| Peak memory in a drive, {name} | {Show(game, " MB")} | {Show(anchor, " MB")} | {Ratio($"memory {g} game", $"memory {g} anchor")} |");
            }
            t.AppendLine();
            t.AppendLine("Every value measured, in run order:");
            foreach (var (figure, list) in _figures)
                t.AppendLine(CultureInfo.InvariantCulture, $"  {figure}: {string.Join(", ", list.Select(v => v.ToString("0.#", CultureInfo.InvariantCulture)))}");
            return t.ToString();
        }
    }

    /// <summary>
    /// Multiline lets ^ match at the start of a line within the whole output. The wording has to
    /// follow what the game prints: if that changes, no value is found and the row shows n/a.
    /// </summary>
    [GeneratedRegex(@"^measure: \d+ frames in [\d.]+ s = ([\d.]+) FPS", RegexOptions.Multiline)]
    private static partial Regex GameFps();

    [GeneratedRegex(@"^anchor draw: \d+ frames in [\d.]+ s = ([\d.]+) FPS", RegexOptions.Multiline)]
    private static partial Regex AnchorFps();

    [GeneratedRegex(@"physics step \d+ steps, us median ([\d.]+)")]
    private static partial Regex GamePhysics();

    /// <summary>
    /// Matches the report line that PhysicsAnchor prints at its end; the .* skips the counts, which
    /// vary with the dump.
    /// </summary>
    [GeneratedRegex(@"^anchor physics: .* step us median ([\d.]+)", RegexOptions.Multiline)]
    private static partial Regex AnchorPhysics();

    [GeneratedRegex(@"loading: first frame (\d+) ms after start")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"^anchor draw: .*first frame (\d+) ms after the process started", RegexOptions.Multiline)]
    private static partial Regex AnchorFirstFrame();

    [GeneratedRegex(@"peak working set (\d+) MB")]
    private static partial Regex PeakMemory();

    /// <summary>
    /// Two times stand in this text; the group takes the one from request to switch, not the build
    /// time before it.
    /// </summary>
    [GeneratedRegex(@"'Game Play' built in \d+ ms over \d+ frames, (\d+) ms and \d+ frames from request to switch")]
    private static partial Regex BuildMs();

    /// <summary>
    /// The [^;] lets the match run over commas and line ends but not past a semicolon, which ties
    /// the worst frame to the text of that build.
    /// </summary>
    [GeneratedRegex(@"'Game Play' built in [^;]*?worst frame before the switch (\d+) ms")]
    private static partial Regex BuildWorst();
}
