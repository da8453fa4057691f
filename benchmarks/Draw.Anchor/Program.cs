/*
 * Runs the benchmark from the command line and prints one line of results. Main reads the options,
 * loads the dump, settles each feature from its option or else from the dump, opens the window and
 * builds an AnchorScene. Its loop passes through three stretches: the first frame, the warm-up,
 * and the measured frames, whose times are collected. The scene is disposed before the window
 * closes, since it needs the GL context. The exit code is 0 for a result, 1 when no frame was
 * measured and 2 for wrong usage; a missing option value or an unreadable number surfaces as an
 * exception.
 */
using System.Diagnostics;
using System.Globalization;
using DrivingSchool.Engine;
using Raylib_cs;

namespace DrivingSchool.DrawAnchor;

/// <summary>What the anchor draws with: the features a quality level of the game switches on.</summary>
internal sealed record Features(int ShadowMapSize, bool SoftShadows, bool Multisample, bool Grade, bool Glow, bool PerCornerLight);

/// <summary>
/// Opens a 1280×720 window (uncapped, no vsync), uploads the meshes of a dumped draw list and draws
/// the same list every frame with the features asked for; prints the frame rate, frame times, the
/// time from the process start to the first frame shown, and the peak working set.
/// </summary>
public static class Program
{
    const string Usage = """
        usage: DrawAnchor --dump FILE [options]

          --dump FILE          a draw list written by the game's --dump-draw-list
          --shadow-map N       draw the sun's depth into an N×N map and sample it (0: no shadows;
                               default: as dumped)
          --soft on|off        the 16-read shadow filter instead of the 2×2 one (default: as dumped)
          --msaa on|off        4× multisampling (default: on for a High dump)
          --post none|grade|glow  full-screen passes after the scene (default: as dumped)
          --light pixel|corner light per pixel or per corner (default: as dumped)
          --warmup SECONDS     frames drawn before measuring (default 2)
          --seconds SECONDS    frames measured (default 6)
          --screenshot PATH    save the last frame as a PNG
        """;

    public static int Main(string[] args)
    {
        string? path = null;
        string? screenshot = null;
        string? shadowMap = null, soft = null, msaa = null, post = null, light = null;
        double warmUp = 2, seconds = 6;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not take it for an option. When there is no
            // value i stays put, and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--dump": path = Next(); break;
                case "--shadow-map": shadowMap = Next(); break;
                case "--soft": soft = Next(); break;
                case "--msaa": msaa = Next(); break;
                case "--post": post = Next(); break;
                case "--light": light = Next(); break;
                case "--warmup": warmUp = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = Next(); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (path == null || seconds <= 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        DrawListDump dump;
        using (var file = File.OpenRead(path)) dump = DrawListDump.Read(file);
        // A dump without drawn shadows counts as map size 0, whatever size it records. "--post
        // glow" turns on Grade as well, because the glow is added inside the grading pass.
        // "--light corner" takes effect only with a map size of 0.
        var features = new Features(
            ShadowMapSize: shadowMap != null ? int.Parse(shadowMap, CultureInfo.InvariantCulture) : dump.ShadowsDrawn ? dump.ShadowMapSize : 0,
            SoftShadows: soft != null ? soft == "on" : dump.SoftShadows,
            Multisample: msaa != null ? msaa == "on" : dump.QualityLevel >= 2,
            Grade: post != null ? post != "none" : dump.Grade,
            Glow: post != null ? post == "glow" : dump.Glow,
            PerCornerLight: light != null ? light == "corner" : dump.PerVertexLight);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must come before InitWindow: the sample count is fixed when the window's framebuffer is
        // created.
        Raylib.SetConfigFlags(features.Multisample ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(1280, 720, "Draw anchor");
        Raylib.SetTargetFPS(0);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        double firstFrameMs = 0;
        // Room for 16,384 frames, about 2,730 a second over the default six, so the list seldom
        // has to grow while measuring.
        var frameMs = new List<double>(1 << 14);
        int triangles, draws;
        using (var scene = new AnchorScene(dump, features))
        {
            triangles = scene.Triangles;
            draws = scene.DrawCalls;
            var clock = Stopwatch.StartNew();
            long last = clock.ElapsedTicks;
            bool first = true;
            // Closing the window ends the run early; the figures then cover the frames collected
            // so far.
            while (!Raylib.WindowShouldClose())
            {
                scene.DrawFrame(width, height);
                long now = clock.ElapsedTicks;
                double t = now / (double)Stopwatch.Frequency;
                if (first)
                {
                    first = false;
                    firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    // Starts the clock again so that set-up and the slow first frame count neither
                    // as warm-up nor as a sample. now becomes 0 to match, or the next difference
                    // would mix two time bases.
                    clock.Restart();
                    now = 0;
                }
                else if (t >= warmUp)
                {
                    // Measured from the end of one frame to the end of the next, so the loop's own
                    // overhead is included.
                    frameMs.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                    // The frame that crosses the limit still counts. With the defaults, the run
                    // ends at the first frame finishing at or after 8 s.
                    if (t >= warmUp + seconds)
                    {
                        // Draws an extra frame after the last sample, so reading back and writing
                        // the PNG stay out of the timings.
                        if (screenshot != null) scene.DrawFrame(width, height, Path.GetFullPath(screenshot));
                        break;
                    }
                }
                last = now;
            }
        }
        Raylib.CloseWindow();

        if (frameMs.Count == 0)
        {
            Console.WriteLine("anchor draw: no frames measured");
            return 1;
        }
        double total = frameMs.Sum();
        frameMs.Sort();
        // Needs the sorted list. With 1,000 frames, P(0.5) takes index 500 and P(0.99) index 990;
        // the Min keeps a q near 1 inside the list.
        double P(double q) => frameMs[Math.Min(frameMs.Count - 1, (int)(q * frameMs.Count))];
        using var self = Process.GetCurrentProcess();
        // The first FPS figure is the mean, frames over total time: 2,400 frames in 6,000 ms give
        // 400. The one beside the median comes from a single frame time, so a few slow frames pull
        // the two apart.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"anchor draw: {frameMs.Count} frames in {total / 1000:0.00} s = {frameMs.Count * 1000 / total:0.0} FPS; frame ms median {P(0.5):0.00} ({1000 / P(0.5):0.0} FPS), p99 {P(0.99):0.00}; first frame {firstFrameMs:0} ms after the process started; peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):0} MB; {draws} draw calls, {triangles} triangles; {features}"));
        return 0;
    }
}
