using static DrivingSchool.Game.content.ContentReader;

namespace DrivingSchool.Game.content;

/// <summary>One mode button of the main menu.</summary>
public sealed record ModeButtonInfo(string Value, string Caption, string Subtitle, string Color);

/// <summary>The main menu's data: its title, web addresses and mode buttons.</summary>
public sealed record MainMenuInfo(int Version, string Title, string MoreGamesUrl, string RateUrlTemplate, IReadOnlyList<ModeButtonInfo> Modes);

/// <summary>The first lesson's tour: one control explanation per step (levels/tutorial.json).</summary>
public sealed record TutorialTexts(int Version, IReadOnlyList<string> Messages)
{
    public const int StepCount = 14;
}

/// <summary>
/// The game's data files (content/), read and checked once at start-up. A file that is missing or
/// malformed stops the start with a message that names it.
/// </summary>
public sealed class GameContent
{
    public const int SupportedVersion = 1;

    GameContent(string root, MainMenuInfo mainMenu, VehicleCatalogue vehicles, CityData city, LevelData levels, TutorialTexts tutorial)
    {
        Tutorial = tutorial;
        Root = root;
        MainMenu = mainMenu;
        Vehicles = vehicles;
        City = city;
        Levels = levels;
    }

    public string Root { get; }

    public MainMenuInfo MainMenu { get; }

    /// <summary>The garage's cars, buses and trucks (vehicles/catalogue.json).</summary>
    public VehicleCatalogue Vehicles { get; }

    /// <summary>The city of the gameplay scene (city/city.json).</summary>
    public CityData City { get; }

    /// <summary>The training levels and career missions (levels/training.json, levels/career.json).</summary>
    public LevelData Levels { get; }

    /// <summary>The first lesson's control explanations (levels/tutorial.json).</summary>
    public TutorialTexts Tutorial { get; }

    public static GameContent Load(string root)
    {
        var menu = ContentReader.Read<MainMenuInfo>(root, "menus/main-menu.json");
        ContentReader.CheckVersion(menu.Version, SupportedVersion, "menus/main-menu.json");
        Check(menu.Modes.Count == 4, "menus/main-menu.json", "needs exactly four modes");
        var values = menu.Modes.Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();
        Check(values.SequenceEqual(["Carrier", "FreeRide", "Multi", "Training"]), "menus/main-menu.json", "modes must be Training, Carrier, FreeRide and Multi");
        foreach (var url in new[] { menu.MoreGamesUrl, menu.RateUrlTemplate })
            Check(Uri.TryCreate(url.Replace("{package}", "x", StringComparison.Ordinal), UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps, "menus/main-menu.json", $"'{url}' is not an https address");
        var city = CityData.Load(root);
        var tutorial = ContentReader.Read<TutorialTexts>(root, "levels/tutorial.json");
        ContentReader.CheckVersion(tutorial.Version, SupportedVersion, "levels/tutorial.json");
        Check(tutorial.Messages.Count == TutorialTexts.StepCount, "levels/tutorial.json", $"needs {TutorialTexts.StepCount} messages, has {tutorial.Messages.Count}");
        return new GameContent(root, menu, VehicleCatalogue.Load(root), city, LevelData.Load(root, city), tutorial);
    }
}
