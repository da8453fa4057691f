/*
 * Draws two hand-built scenes through the real renderer and judges it by saved pixels and the
 * window's own counters. A test builds a fresh engine with NewEngine, picks a quality level with
 * Apply and runs frames in the one window the class fixture shares. Pixel tests go on through
 * Shot, which saves and reloads a picture, and Luma, which reads brightness at points that
 * ShadowYard.Points projects to the screen. They divide two pictures of the same view, so paint
 * colours cancel out. The size 1280x720 is repeated in window, engine, projection and picture
 * check, and has to agree.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Engine.RaylibBackend;
using Raylib_cs;
using Mesh = DrivingSchool.Engine.Mesh;

namespace DrivingSchool.Game.Tests.App;

/// <summary>One window for the whole class (raylib has one window per process); null without a display.</summary>
public sealed class RenderWindowFixture : IDisposable
{
    /// <summary>
    /// xUnit creates the fixture once, before the tests of the class. Returning early leaves Window
    /// and Log null, which the tests' Window property turns into a skip instead of a failure.
    /// </summary>
    public RenderWindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return;
        Log = GameLog.InMemory();
        Window = new RaylibWindow(new RaylibWindowOptions
        {
            Title = "scene rendering",
            Width = 1280,
            Height = 720,
            VSync = false,
            TargetFps = 0,
            Audio = false,
            Log = Log,
        });
    }

    public RaylibWindow? Window { get; }

    public GameLog? Log { get; }

    public void Dispose()
    {
        // The window goes first because it was given the log and may still write to it while
        // closing.
        Window?.Dispose();
        Log?.Dispose();
    }
}

/// <summary>
/// The 3D renderer in a real window: shadows land where the sun is blocked and nowhere else, each
/// quality level draws a city without managed allocations, and (on request) frame rates are printed.
/// Set RENDER_SHOTS to a folder to keep the pictures; set RENDER_MEASURE=1 to print frame rates.
/// </summary>
public sealed class SceneRenderingTests(RenderWindowFixture fixture) : IClassFixture<RenderWindowFixture>
{
    /// <summary>
    /// Simulated seconds per step, fixed so that a scene advances alike on fast and slow machines.
    /// </summary>
    const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Assert.Skip throws, so a test without a display ends here; past this point the fixture's Log
    /// is set too.
    /// </summary>
    RaylibWindow Window
    {
        get
        {
            if (fixture.Window == null) Assert.Skip("no display to open a window on");
            return fixture.Window;
        }
    }

    /// <summary>
    /// Registers the builder as a scene, loads it and runs one step, so callers can look up objects
    /// by name at once. The caller disposes the engine; the window outlives it.
    /// </summary>
    static GameEngine NewEngine(Action<GameEngine> build)
    {
        var engine = new GameEngine(new EngineOptions { Input = new ScriptedInput(), ScreenSize = (1280, 720) });
        engine.Scenes.Register("Render Test", _ => build(engine));
        engine.Scenes.Load("Render Test");
        engine.Step(Frame);
        return engine;
    }

    [Fact]
    public void Every_program_compiles_on_this_driver()
    {
        var window = Window;
        using var engine = NewEngine(ShadowYard.Build);
        // Level 0 runs without post-processing and shadows, so a frame at a single level would not
        // exercise each pass.
        foreach (int level in new[] { 0, 1, 2 })
        {
            Apply(engine, level);
            window.RunFrame(engine, Frame);
        }
        Assert.True(window.LightingProgramValid);
        // The log belongs to the shared window, so an error line left by an earlier test of the
        // class fails this one as well.
        var errors = fixture.Log!.Lines.Where(l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    public static TheoryData<int, bool> ShadowCases => new() { { 0, false }, { 1, true }, { 2, true } };

    /// <summary>
    /// Divides the brightness of the same view with shadows on and off. Where nothing blocks the
    /// sun the ratio stays near 1; behind the building it must fall below 0.75. A patch reading 60
    /// with shadows and 120 without gives 0.5 and counts as shadowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShadowCases))]
    public void Shadows_fall_behind_the_building_and_nowhere_else(int level, bool shadowed)
    {
        var window = Window;
        using var engine = NewEngine(ShadowYard.Build);
        var yard = ShadowYard.Points(engine);
        Apply(engine, level);

        var with = Shot(window, engine, $"yard-{level}-shadows.png", shadows: true);
        var without = Shot(window, engine, $"yard-{level}-no-shadows.png", shadows: false);
        try
        {
            float dark = Luma(with, yard.Project(yard.InShadow)) / Luma(without, yard.Project(yard.InShadow));
            float atWall = Luma(with, yard.Project(yard.AtWall)) / Luma(without, yard.Project(yard.AtWall));
            if (shadowed)
            {
                Assert.True(dark < 0.75f, $"the ground behind the building keeps {dark:P0} of its light");
                Assert.True(atWall < 0.75f, $"the shadow leaves the foot of the wall ({atWall:P0} of the light): it floats");
            }
            else
            {
                // Level 0 draws no shadows even with the switch on, so both pictures must agree
                // here.
                Assert.InRange(dark, 0.97f, 1.03f);
            }
            // Sunlit ground and walls look the same with and without shadows: no speckles of self-shadow.
            foreach (var p in yard.Lit)
            {
                var px = yard.Project(p);
                float lit = Luma(with, px) / Luma(without, px);
                Assert.True(lit is > 0.97f and < 1.03f, $"sunlit point {p} at {px} keeps {lit:P0} of its light");
            }
        }
        finally
        {
            // LoadImage returns native memory that the garbage collector does not free, so both
            // pictures are released even when an assertion fails.
            Raylib.UnloadImage(with);
            Raylib.UnloadImage(without);
        }
    }

    /// <summary>
    /// The test above shows this point in shadow at level 2, so a ratio near 1 here means the
    /// building's own CastsShadows switch took effect.
    /// </summary>
    [Fact]
    public void A_view_that_casts_no_shadow_leaves_the_ground_lit()
    {
        var window = Window;
        using var engine = NewEngine(ShadowYard.Build);
        engine.FindByName("Building")!.GetBehaviour<MeshView>()!.CastsShadows = false;
        var yard = ShadowYard.Points(engine);
        Apply(engine, 2);
        var with = Shot(window, engine, "yard-no-caster-shadows.png", shadows: true);
        var without = Shot(window, engine, "yard-no-caster-no-shadows.png", shadows: false);
        try
        {
            var at = yard.Project(yard.InShadow);
            Assert.InRange(Luma(with, at) / Luma(without, at), 0.97f, 1.03f);
        }
        finally
        {
            Raylib.UnloadImage(with);
            Raylib.UnloadImage(without);
        }
    }

    [Theory]
    [InlineData(0)] // stretched as it is
    [InlineData(2)] // stretched by the grading pass, after the shadow pass
    public void A_scene_drawn_at_half_resolution_fills_the_window_with_the_same_picture(int level)
    {
        var window = Window;
        using var engine = NewEngine(ShadowYard.Build);
        var yard = ShadowYard.Points(engine);
        Apply(engine, level);
        // With no camera both of the window's buffers are cleared dark, so nothing of an older frame shows through.
        var camera = engine.FindByName("Main Camera")!;
        camera.SetActive(false);
        window.RunFrame(engine, Frame);
        window.RunFrame(engine, Frame);
        camera.SetActive(true);
        engine.Rendering.ResolutionScale = 0.5f;
        Image half;
        try
        {
            half = Shot(window, engine, $"yard-{level}-scale-half.png", shadows: true);
        }
        finally
        {
            // Put back before the next shot, which is the full-size picture to compare with.
            engine.Rendering.ResolutionScale = 1f;
        }
        var full = Shot(window, engine, $"yard-{level}-scale-1.png", shadows: true);
        try
        {
            // The shaded point joins the sunlit ones, so at level 2 a shadow lost in the scaling
            // shows up as a ratio well away from 1.
            var points = new List<Vector3>(yard.Lit) { yard.InShadow };
            foreach (var p in points)
            {
                var px = yard.Project(p);
                float ratio = Luma(half, px) / Luma(full, px);
                Assert.True(ratio is > 0.9f and < 1.1f, $"point {p} at {px} is {ratio:P0} as bright at half resolution");
            }
            // The corners are scene too: the picture covers the whole window, not a part of it.
            foreach (var corner in new[] { (4, 4), (1275, 4), (4, 715), (1275, 715) })
                Assert.InRange(Luma(half, corner) / Luma(full, corner), 0.85f, 1.15f);
        }
        finally
        {
            Raylib.UnloadImage(full);
            Raylib.UnloadImage(half);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_city_is_drawn_without_managed_allocations(int level)
    {
        var window = Window;
        using var engine = NewEngine(SyntheticCity.Build);
        Apply(engine, level);
        // The shared window's GPU cache frees the meshes of earlier tests' engines in a sweep every 300
        // frames once the collector has taken them; let that one-off clean-up happen before measuring.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // 310 frames are more than one sweep interval of 300, so a sweep falls inside this loop
        // and not in the measured one right after it.
        for (int i = 0; i < 310; i++) window.RunFrame(engine, Frame);
        long total = 0;
        for (int i = 0; i < 60; i++)
        {
            window.RunFrame(engine, Frame);
            total += window.LastSceneAllocatedBytes;
        }
        // The sum over 60 frames must be exactly 0, so a single allocating frame is enough to
        // fail.
        Assert.Equal(0, total);
        var stats = window.LastRenderStats;
        Assert.True(stats.Culled > 0, "the city behind the camera is culled");
        // Apply turns the shadow switch on at each level, so this shows that the level decides:
        // none at 0, drawn at 1 and 2.
        Assert.Equal(level > 0, stats.ShadowsDrawn);
    }

    /// <summary>
    /// Reports figures and asserts nothing about speed, which depends on the machine. Each level
    /// gets 30 unmeasured frames and then the same 300 camera positions, so the printed lines can
    /// be compared with each other.
    /// </summary>
    [Fact]
    public void Frame_rates_of_a_city_by_quality_level()
    {
        if (Environment.GetEnvironmentVariable("RENDER_MEASURE") != "1") Assert.Skip("set RENDER_MEASURE=1 to measure");
        var window = Window;
        using var engine = NewEngine(SyntheticCity.Build);
        var output = TestContext.Current.TestOutputHelper;
        var watch = new Stopwatch();
        foreach (int level in new[] { 0, 1, 2 })
        {
            Apply(engine, level);
            for (int i = 0; i < 30; i++) window.RunFrame(engine, Frame);
            const int frames = 300;
            double scene = 0;
            long bytes = 0;
            watch.Restart();
            for (int i = 0; i < frames; i++)
            {
                SyntheticCity.Orbit(engine, i);
                window.RunFrame(engine, Frame);
                scene += window.LastFrameSeconds.Scene;
                bytes += window.LastSceneAllocatedBytes;
            }
            double seconds = watch.Elapsed.TotalSeconds;
            var s = window.LastRenderStats;
            // Scene time is summed in seconds and shown as a mean in milliseconds: 0.6 s over 300
            // frames prints 2.00. Bytes per frame is a whole-number division, so a total below 300
            // prints 0.
            string line = string.Create(CultureInfo.InvariantCulture,
                $"Graphics {level}: {frames / seconds:0.0} FPS, 3D {scene / frames * 1000:0.00} ms/frame, {bytes / frames} B/frame allocated; " +
                $"{s.MeshViews} views, {s.Drawn} drawn, {s.Culled} culled, {s.DrawCalls} draw calls, {s.ShadowCasters} shadow casters");
            output?.WriteLine(line);
            Console.WriteLine(line);
        }
        if (Environment.GetEnvironmentVariable("RENDER_SHOTS") is { Length: > 0 } dir)
        {
            foreach (int level in new[] { 0, 2 })
            {
                Apply(engine, level);
                SyntheticCity.Orbit(engine, 0);
                window.RunFrame(engine, Frame);
                window.SaveScreenshot(Path.Combine(dir, $"city-{level}.png"));
            }
        }
    }

    /// <summary>
    /// Shadows is set to true whatever the level, so call this before Shot, which overrides it.
    /// </summary>
    static void Apply(GameEngine engine, int level)
    {
        engine.Rendering.QualityLevel = level;
        engine.Rendering.PostProcessing = level > 0;
        engine.Rendering.Shadows = true;
    }

    /// <summary>
    /// Draws one frame with the given shadow switch, writes it to disk and loads it back. The
    /// switch stays as set afterwards, and the caller must unload the returned image. Without
    /// RENDER_SHOTS the files go to the temp folder.
    /// </summary>
    static Image Shot(RaylibWindow window, GameEngine engine, string name, bool shadows)
    {
        engine.Rendering.Shadows = shadows;
        window.RunFrame(engine, Frame);
        string dir = Environment.GetEnvironmentVariable("RENDER_SHOTS") is { Length: > 0 } d ? d : Path.GetTempPath();
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        window.SaveScreenshot(path);
        var image = Raylib.LoadImage(path);
        // Project assumes this size; in a picture of another size its pixels would point at the
        // wrong spots.
        Assert.True(image.Width == 1280 && image.Height == 720, $"{path} is {image.Width}x{image.Height}");
        return image;
    }

    /// <summary>
    /// Weighted brightness around a pixel, at most 255, with green counting most. The result is
    /// never below 1, so callers can divide by it even where the picture is black.
    /// </summary>
    static float Luma(Image image, (int X, int Y) at)
    {
        // The margin keeps the 3x3 window inside the picture and makes a point projected off the
        // screen fail here: at width 1280, x may run from 2 to 1277.
        Assert.InRange(at.X, 2, image.Width - 3);
        Assert.InRange(at.Y, 2, image.Height - 3);
        // A 3x3 average, so one pixel of edge smoothing does not decide.
        float sum = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                var c = Raylib.GetImageColor(image, at.X + dx, at.Y + dy);
                sum += 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
            }
        return Math.Max(sum / 9, 1f);
    }
}

/// <summary>A ground, one tall building, a car and a low sun: where its shadow must and must not be.</summary>
internal static class ShadowYard
{
    /// <summary>
    /// Half the building's width. Build and Points share these two sizes, so the probed points move
    /// with the building when they change.
    /// </summary>
    public const float Half = 5f;
    public const float Height = 12f;

    public sealed record Marks(Vector3 InShadow, Vector3 AtWall, Vector3[] Lit, Func<Vector3, (int X, int Y)> Project);

    public static void Build(GameEngine engine)
    {
        // The probed points lie about 60 or less from the camera, well short of where the fog
        // starts.
        engine.Rendering.FogStart = 120;
        engine.Rendering.FogEnd = 400;
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(34, 28, 26);
        camera.Transform.LookAt(new Vector3(6, 0, 0));
        var view = camera.AddBehaviour<CameraView>();
        view.FieldOfView = 50;

        var sun = new SceneObject("Sun");
        // The sun is given no position, so this target doubles as its direction: for each 1.1 the
        // light falls, it travels 1 along x and 0.35 along z.
        sun.Transform.LookAt(new Vector3(1f, -1.1f, 0.35f));
        var light = sun.AddBehaviour<LightSource>();
        light.Color = Rgba.FromHex("#FFF4E0");
        light.Intensity = 1.05f;

        Spawn("ground", new MeshBuilder().Plane(Vector3.Zero, 400, 400, Rgba.FromHex("#8A9A78")).Build("ground"), Vector3.Zero);
        Spawn("Building", new MeshBuilder().Box(new Vector3(0, Height / 2, 0), new Vector3(Half * 2, Height, Half * 2), Rgba.FromHex("#C9B79C")).Build("building"), Vector3.Zero);
        // Its shadow reaches about 5.5 further along x and 1.9 along z (6 / 1.1 times the sun's
        // slope), which stays clear of the sunlit points.
        Spawn("Low Block", new MeshBuilder().Box(new Vector3(0, 3, 0), new Vector3(8, 6, 14), Rgba.FromHex("#9FB4C7")).Build("low block"), new Vector3(-4, 0, -24));
        SyntheticCity.Car(new Vector3(14, 0, 12), 30, Rgba.FromHex("#D7263D"));
    }

    static void Spawn(string name, Mesh mesh, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddBehaviour<MeshView>().Mesh = mesh;
    }

    /// <summary>
    /// Derives the marks from the sun and camera of the built scene. Project keeps the matrix
    /// computed here, so the marks go stale if the camera moves afterwards.
    /// </summary>
    public static Marks Points(GameEngine engine)
    {
        var sun = engine.FindByName("Sun")!.Transform.Forward;
        var camera = engine.FindByName("Main Camera")!;
        var view = camera.GetBehaviour<CameraView>()!;
        var t = camera.Transform;
        var vp = Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfView * Rotations.DegToRad, 1280f / 720f, view.Near, view.Far);
        (int, int) Project(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            // Dividing by W gives -1 to 1 on both axes. Picture rows count downwards, hence the
            // flipped Y; the centre (0, 0) becomes pixel (640, 360).
            return ((int)MathF.Round((c.X / c.W * 0.5f + 0.5f) * 1280), (int)MathF.Round((0.5f - c.Y / c.W * 0.5f) * 720));
        }
        var high = new Vector3(0, Height * 0.75f, 0);
        // Follows the sun's ray from three quarters up the building's axis down to y = 0. From
        // height 9 that lands at about (8.2, 0, 2.9), beyond the wall at x = 5. A much lower
        // building would put the point under its own floor: height 7 gives x = 4.8.
        var inShadow = high + sun * (high.Y / -sun.Y);
        var flat = Vector3.Normalize(new Vector3(sun.X, 0, sun.Z));
        // Horizontal and at right angles to the sun's heading, so points far enough along it lie
        // beside the shadow strip.
        var side = Vector3.Cross(flat, Axes.Up);
        Vector3[] lit =
        [
            -flat * (Half + 6),                       // ground on the sun's side
            side * (Half + 9),                        // ground beside the building
            -side * (Half + 8) + flat * 6,
            new Vector3(24, 0, -10),
            new Vector3(1, Height, -1),               // the roof
        ];
        // This point is 0.4 outside the wall. The ray back to the sun meets the wall only 0.44 up,
        // so just a shadow that starts right at the foot darkens it.
        return new Marks(inShadow, new Vector3(Half + 0.4f, 0, 0), lit, Project);
    }
}

/// <summary>A city-sized scene: blocks of buildings along a street grid, parked and moving cars, lamps.</summary>
internal static class SyntheticCity
{
    /// <summary>
    /// One wheel mesh shared by the cars of each scene and engine. The static reference keeps it
    /// alive when the garbage collector takes the other meshes.
    /// </summary>
    static Mesh? s_wheel;

    public static void Build(GameEngine engine)
    {
        engine.Rendering.FogColor = Rgba.FromHex("#AFC6DA");
        engine.Rendering.FogStart = 150;
        engine.Rendering.FogEnd = 450;

        var camera = new SceneObject("Main Camera");
        var view = camera.AddBehaviour<CameraView>();
        view.FieldOfView = 60;
        view.Background = Rgba.FromHex("#AFC6DA");
        Place(camera, 0);

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(-50, 35, 0);
        var light = sun.AddBehaviour<LightSource>();
        light.Color = Rgba.FromHex("#FFF4E0");

        var ground = new SceneObject("ground");
        ground.AddBehaviour<MeshView>().Mesh = new MeshBuilder().Plane(Vector3.Zero, 1200, 1200, Rgba.FromHex("#6E9F5A")).Build("ground");

        string[] walls = ["#D9CBB3", "#9FB4C7", "#C9A38C", "#E6E1D3", "#8E9AAF", "#B5C99A"];
        // The fixed seed gives the same city on each build. Cars draw from the same sequence after
        // the buildings, so an extra call in the loop below moves them too.
        var random = new Random(5);
        // 20 x 15 blocks of 40 m with 12 m streets: 300 buildings.
        for (int bx = 0; bx < 20; bx++)
            for (int bz = 0; bz < 15; bz++)
            {
                var b = new MeshBuilder();
                // Heights run from 8 to 38 in steps of 6.
                float h = 8 + random.Next(0, 6) * 6;
                var color = Rgba.FromHex(walls[random.Next(walls.Length)]);
                b.Box(new Vector3(0, h / 2, 0), new Vector3(26, h, 26), color);
                b.Box(new Vector3(0, h + 1, 0), new Vector3(8, 2, 8), color.Scaled(0.8f));
                // Window bands every 3 units on the +z wall, which ends at z = 13. A building of
                // height 8 gets two, at 3 and 6; one of 38 gets twelve.
                for (int f = 1; f < h / 3; f++) b.Box(new Vector3(0, f * 3, 13.05f), new Vector3(22, 1.2f, 0.1f), Rgba.FromHex("#3A4A5E"));
                var o = new SceneObject($"Block {bx},{bz}");
                // Centres are 40 apart and the boxes 26 wide, which leaves x = 13 to 27 open for
                // the camera's run along x = 20.
                o.Transform.Position = new Vector3((bx - 10) * 40, 0, (bz - 7) * 40);
                o.AddBehaviour<MeshView>().Mesh = b.Build("block");
            }
        for (int i = 0; i < 30; i++)
        {
            // Three rows of ten cars in the gaps between blocks. Odd cars stand 3 further along z
            // and face the other way, like a second lane.
            float x = (i % 10 - 5) * 40 + 20;
            float z = (i / 10 - 1) * 40 + 20 + (i % 2) * 3;
            Car(new Vector3(x + random.Next(-10, 10), 0, z), i % 2 == 0 ? 90 : -90, Rgba.FromHex(walls[i % walls.Length]));
        }
        for (int i = 0; i < 8; i++)
        {
            var lamp = new SceneObject("Lamp " + i);
            lamp.Transform.Position = new Vector3(-60 + i * 20, 5, 16);
            var l = lamp.AddBehaviour<LightSource>();
            l.Kind = LightKind.Point;
            l.Range = 14;
            l.Color = Rgba.FromHex("#FFD9A0");
        }
    }

    /// <summary>The camera drives down the long street at x = 20, a little above a car's roof, looking about.</summary>
    public static void Orbit(GameEngine engine, int frame) => Place(engine.FindByName("Main Camera")!, frame);

    static void Place(SceneObject camera, int frame)
    {
        // The position depends on the frame number alone, so a run can be repeated exactly. It
        // moves 1 unit per frame towards -z, from 150 at frame 0 to -149 at frame 299, while the
        // view swings up to 0.5 radians to either side.
        var at = new Vector3(20, 4.5f, 150 - frame);
        float yaw = MathF.Sin(frame * 0.03f) * 0.5f;
        camera.Transform.Position = at;
        camera.Transform.LookAt(at + new Vector3(MathF.Sin(yaw), -0.12f, -MathF.Cos(yaw)));
    }

    /// <summary>A car of six parts (body, cabin, four wheels), as a vehicle with its own meshes is built.</summary>
    public static SceneObject Car(Vector3 at, float yaw, Rgba paint)
    {
        // Scaling comes before the quarter turn about Z, so the 0.3 along Y ends up across the car
        // as the wheel's width.
        s_wheel ??= new MeshBuilder().Cylinder(Matrix4x4.CreateScale(0.7f, 0.3f, 0.7f) * Matrix4x4.CreateRotationZ(MathF.PI / 2), Rgba.FromHex("#222222"), 14).Build("wheel");
        var car = new SceneObject("Car");
        car.Transform.Position = at;
        car.Transform.EulerAngles = new Vector3(0, yaw, 0);
        car.AddBehaviour<MeshView>().Mesh = new MeshBuilder().Box(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.7f, 4.4f), paint).Build("body");
        var cabin = new SceneObject("Cabin", car);
        // The cabin's underside at 1.075 sits slightly below the body's top at 1.1, so no gap
        // shows between them.
        cabin.AddBehaviour<MeshView>().Mesh = new MeshBuilder().Box(new Vector3(0, 1.35f, 0.2f), new Vector3(1.6f, 0.55f, 2.2f), Rgba.FromHex("#28323F")).Build("cabin");
        for (int w = 0; w < 4; w++)
        {
            var wheel = new SceneObject("Wheel", car);
            // The lowest bit of w picks the side and its upper half the axle: 0 and 1 go to z =
            // -1.4, 2 and 3 to z = 1.4.
            wheel.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.85f : 0.85f, 0.35f, w < 2 ? -1.4f : 1.4f);
            wheel.AddBehaviour<MeshView>().Mesh = s_wheel;
        }
        return car;
    }
}
