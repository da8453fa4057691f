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

    /// <summary>The longest explanation, characters: each is typed out and spoken in one go.</summary>
    public const int MaxMessageLength = 600;
}

/// <summary>
/// The game's data files (content/), read and checked once at start-up. A file that is missing or
/// malformed stops the start with a message that names it.
/// </summary>
public sealed class GameContent
{
    public const int SupportedVersion = 1;
    const string MenuFile = "menus/main-menu.json";
    const string TutorialFile = "levels/tutorial.json";

    /// <summary>Bounds of the main menu file (the mode values and addresses are checked on their own).</summary>
    static readonly ContentLimits<MainMenuInfo> s_menuLimits = new()
    {
        { "title", m => m.Title, 1, 40 },
        { "moreGamesUrl", m => m.MoreGamesUrl, 1, 500 },
        { "rateUrlTemplate", m => m.RateUrlTemplate, 1, 500 },
    };

    static readonly ContentLimits<ModeButtonInfo> s_modeLimits = new()
    {
        { "caption", m => m.Caption, 1, 40 },
        { "subtitle", m => m.Subtitle, 0, 120 },
    };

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
        var menu = ContentReader.Read<MainMenuInfo>(root, MenuFile);
        ContentReader.CheckVersion(menu.Version, SupportedVersion, MenuFile);
        Check(!string.IsNullOrWhiteSpace(menu.Title), MenuFile, "title is empty");
        s_menuLimits.Check(menu, MenuFile, "");
        Check(menu.Modes.Count == 4, MenuFile, "needs exactly four modes");
        var values = menu.Modes.Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();
        Check(values.SequenceEqual(["Carrier", "FreeRide", "Multi", "Training"]), MenuFile, "modes must be Training, Carrier, FreeRide and Multi");
        for (int i = 0; i < menu.Modes.Count; i++)
        {
            var mode = menu.Modes[i];
            s_modeLimits.Check(mode, MenuFile, $"modes[{i}].");
            Check(IsColor(mode.Color), MenuFile, $"modes[{i}].color '{mode.Color}' is not a colour (#RRGGBB)");
        }
        foreach (var url in new[] { menu.MoreGamesUrl, menu.RateUrlTemplate })
            Check(Uri.TryCreate(url.Replace("{package}", "x", StringComparison.Ordinal), UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps, MenuFile, $"'{url}' is not an https address");
        var city = CityData.Load(root);
        var tutorial = ContentReader.Read<TutorialTexts>(root, TutorialFile);
        ContentReader.CheckVersion(tutorial.Version, SupportedVersion, TutorialFile);
        Check(tutorial.Messages.Count == TutorialTexts.StepCount, TutorialFile, $"needs {TutorialTexts.StepCount} messages, has {tutorial.Messages.Count}");
        for (int i = 0; i < tutorial.Messages.Count; i++)
        {
            string message = tutorial.Messages[i];
            Check(!string.IsNullOrWhiteSpace(message), TutorialFile, $"messages[{i}] is empty");
            Check(message.Length <= TutorialTexts.MaxMessageLength, TutorialFile, $"messages[{i}] is {message.Length} characters long, outside 1..{TutorialTexts.MaxMessageLength}");
        }
        var vehicles = VehicleCatalogue.Load(root);
        var levels = LevelData.Load(root, city);
        StartClearance.Check(city, levels, vehicles);
        return new GameContent(root, menu, vehicles, city, levels, tutorial);
    }
}
