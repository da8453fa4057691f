using System.Reflection;
using System.Text.RegularExpressions;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.Tests.App;

/// <summary>
/// The layers stay apart: the engine core, the platform layers and the game run without a window,
/// and the game's rules never reach up into the code that builds the scenes.
/// </summary>
public sealed partial class LayerTests
{
    [GeneratedRegex(@"raylib|opengl|opentk|silk\.net|sdl|glfw|openal|naudio|vulkan", RegexOptions.IgnoreCase)]
    private static partial Regex WindowLibrary();

    static HashSet<string> ReferenceClosure(Assembly root)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var queue = new Queue<Assembly>([root]);
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                if (!seen.Add(name.Name!)) continue;
                try
                {
                    queue.Enqueue(Assembly.Load(name));
                }
                catch (FileNotFoundException)
                {
                    // A facade the runtime does not ship stays a name; the name is what is checked.
                }
            }
        }
        return seen;
    }

    public static TheoryData<string> HeadlessAssemblies => new()
    {
        typeof(GameEngine).Assembly.GetName().Name!,
        typeof(Platform.Vehicles.VehicleController).Assembly.GetName().Name!,
        typeof(GameSetup).Assembly.GetName().Name!,
    };

    [Theory]
    [MemberData(nameof(HeadlessAssemblies))]
    public void Runs_without_any_window_graphics_or_audio_library(string assembly)
    {
        var closure = ReferenceClosure(Assembly.Load(assembly));
        Assert.DoesNotContain(closure, n => WindowLibrary().IsMatch(n));
    }

    [Fact]
    public void The_check_sees_the_window_where_it_is()
    {
        var closure = ReferenceClosure(typeof(DrivingSchool.Desktop.GameRunner).Assembly);
        Assert.Contains(closure, n => WindowLibrary().IsMatch(n));
    }

    [Fact]
    public void Nothing_below_the_scene_builders_imports_them()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "DrivingSchool.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string game = Path.Combine(dir.FullName, "src", "Game");
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(game, file).Replace('\\', '/');
            // The scene builders themselves and the registration of the scenes sit above everything else.
            if (relative.StartsWith("scenes/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal) || relative == "GameSetup.cs") continue;
            foreach (var line in File.ReadLines(file))
                if (line.Contains("DrivingSchool.Game.scenes", StringComparison.Ordinal) || line.TrimStart().StartsWith("using", StringComparison.Ordinal) && line.Contains(" scenes.", StringComparison.Ordinal))
                    offenders.Add($"{relative}: {line.Trim()}");
        }
        Assert.Empty(offenders);
    }
}
