/*
 * Checks where the game's data folder is placed. Choose picks a path from values passed in, so the
 * Linux and other rules run on any machine; Resolve also creates the folder on disk.
 */
using Xunit;

namespace DrivingSchool.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// GetFullPath gives these the form of the running system, such as a drive letter on Windows,
    /// so they count as absolute there.
    /// </summary>
    static readonly string s_home = Path.GetFullPath("/home/ada");
    static readonly string s_appData = Path.GetFullPath("/appdata");
    static readonly string s_xdg = Path.GetFullPath("/xdg");

    /// <summary>
    /// Columns are override, Linux or not, XDG data home and expected path. An override is used
    /// without the game's name added; a blank one is ignored. An empty or relative XDG value falls
    /// back to .local/share under home.
    /// </summary>
    public static TheoryData<string?, bool, string?, string> Choices => new()
    {
        { "saves", true, s_xdg, Path.GetFullPath("saves") },
        { s_appData, true, s_xdg, s_appData },
        { "  ", true, s_xdg, Path.Combine(s_xdg, "Game") },
        { null, true, s_xdg, Path.Combine(s_xdg, "Game") },
        { null, true, null, Path.Combine(s_home, ".local", "share", "Game") },
        { null, true, "", Path.Combine(s_home, ".local", "share", "Game") },
        { null, true, "relative/data", Path.Combine(s_home, ".local", "share", "Game") },
        { null, false, s_xdg, Path.Combine(s_appData, "Game") },
    };

    [Theory, MemberData(nameof(Choices))]
    public void ChoosesTheFolder(string? overridePath, bool isLinux, string? xdgDataHome, string expected) =>
        Assert.Equal(expected, DataFolder.Choose(overridePath, "Game", isLinux, xdgDataHome, s_home, s_appData));

    /// <summary>
    /// The override is null here because the name is part of the path just in that case.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void RejectsAnAppNameThatIsNotOneFolder(string appFolderName) =>
        Assert.ThrowsAny<ArgumentException>(() => DataFolder.Choose(null, appFolderName, true, null, s_home, s_appData));

    [Fact]
    public void ResolveCreatesTheOverrideFolder()
    {
        using var temp = new TempFolder();
        string wanted = Path.Combine(temp.Path, "nested", "data");

        string resolved = DataFolder.Resolve(wanted, "Game");

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(resolved));
    }
}
