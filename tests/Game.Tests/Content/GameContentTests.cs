/*
 * Checks loading at its two ends: the shipped content gives the expected menu modes in order, and
 * a damaged menu file or an absent folder ends in a ContentException.
 */
using DrivingSchool.Game.content;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Content;

public sealed class GameContentTests
{
    [Fact]
    public void The_shipped_content_loads()
    {
        var content = TestGame.Content;
        Assert.Equal(["Training", "Carrier", "FreeRide", "Multi"], content.MainMenu.Modes.Select(m => m.Value));
    }

    /// <summary>
    /// The rows cover text that isn't JSON, another version number, a file: address and an unknown
    /// field.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "version": 9, "title": "x", "moreGamesUrl": "https://a.b", "rateUrlTemplate": "https://a.b", "modes": [] }""")]
    [InlineData("""{ "version": 1, "title": "x", "moreGamesUrl": "file:///etc/passwd", "rateUrlTemplate": "https://a.b", "modes": [] }""")]
    [InlineData("""{ "version": 1, "title": "x", "surprise": 1 }""")]
    public void A_damaged_menu_file_is_refused_with_its_name(string json)
    {
        using var dir = new TempDir();
        // File.WriteAllText doesn't create folders, so this one must exist first.
        Directory.CreateDirectory(dir.File("menus"));
        File.WriteAllText(dir.File("menus/main-menu.json"), json);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir.Path));
        // The menu is the only file in the folder, so the loader must complain about it before it
        // misses the others.
        Assert.StartsWith("menus/main-menu.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_content_folder_is_refused()
    {
        using var dir = new TempDir();
        Assert.Throws<ContentException>(() => GameContent.Load(dir.File("nothing-here")));
    }
}
