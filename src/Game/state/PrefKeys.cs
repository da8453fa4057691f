using DrivingSchool.Game.content;

namespace DrivingSchool.Game.state;

/// <summary>
/// Every key the game keeps in the preference store. Scenes hand over to each other only through
/// these; a missing integer reads 0 and a missing text reads "".
/// </summary>
public static class PrefKeys
{
    // Hand-over between scenes.
    public const string Mode = "Mode";
    public const string Vehicle = "Vehicle";
    public const string Car = "Car";
    public const string Bus = "Bus";
    public const string Truck = "Truck";
    public const string TrainingLevels = "TrainingLevels";
    public const string CarrierLevels = "CarrierLevels";
    public const string GameOver = "GameOver";
    public const string Time = "Time";
    public const string Earning = "Earning";

    /// <summary>Fines paid in the attempt that just ended (0 when it starts); the stars are judged on it.</summary>
    public const string Fines = "Fines";

    // Progress.
    public const string UnlockedTrainingLevel = "UnlockedTrainingLevel";
    public const string UnlockedCarrierLevel = "UnlockedCarrierLevel";
    public const string TotalEarning = "TotalEarning";

    // Settings: 0 is the default of each.
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Controls = "Controls";
    public const string Graphics = "Graphics";
    public const string Shadows = "Shadows";

    // Prompts and one-shot flags.
    public const string ShowRateUsPanel = "ShowRateUsPanel";
    public const string RateUs = "RateUs";
    public const string Shaker = "Shaker";
    public const string FreeCash = "FreeCash";
    public const string IsFreeCash = "IsFreeCash";
    public const string Level = "Level";

    // Where the online documents come from (an http or https address; "" for none).
    public const string ServicesUrl = "ServicesUrl";

    // Where "Multi" finds its rooms (HOST:PORT of a room server; "" for this copy's own), and whether
    // this copy's own room server serves the LAN (1) or this machine alone (0).
    public const string MultiplayerServer = "MultiplayerServer";
    public const string MultiplayerHostLan = "MultiplayerHostLan";

    // The ownership keys, as literal lists: the stored files use exactly these names.
    static readonly string[] s_carOwned = ["Vehicle1", "Vehicle2", "Vehicle3", "Vehicle4", "Vehicle5", "Vehicle6", "Vehicle7", "Vehicle8", "Vehicle9", "Vehicle10"];
    static readonly string[] s_busOwned = ["Bus1", "Bus2", "Bus3", "Bus4", "Bus5", "Bus6", "Bus7", "Bus8"];
    static readonly string[] s_truckOwned = ["Truck1", "Truck2", "Truck3", "Truck4", "Truck5"];

    /// <summary>
    /// The ownership key of vehicle <paramref name="number"/> (from 1, as the garage numbers them) of
    /// "Car", "Bus" or "Truck": "Vehicle1" … "Vehicle10", "Bus1" … "Bus8", "Truck1" … "Truck5". It reads
    /// 1 when the vehicle is owned.
    /// </summary>
    public static string Owned(string category, int number)
    {
        var keys = category switch
        {
            PrefValues.CarCategory => s_carOwned,
            PrefValues.BusCategory => s_busOwned,
            PrefValues.TruckCategory => s_truckOwned,
            _ => throw new ArgumentException($"'{category}' is not a vehicle category (Car, Bus or Truck)", nameof(category)),
        };
        if (number < 1 || number > keys.Length)
            throw new ArgumentOutOfRangeException(nameof(number), number, $"{category} ownership keys are numbered 1 to {keys.Length}");
        return keys[number - 1];
    }

    // The best stars of each lesson and mission, as literal lists like the ownership keys.
    static readonly string[] s_trainingStars =
    [
        "TrainingStars1", "TrainingStars2", "TrainingStars3", "TrainingStars4", "TrainingStars5",
        "TrainingStars6", "TrainingStars7", "TrainingStars8", "TrainingStars9", "TrainingStars10",
        "TrainingStars11", "TrainingStars12", "TrainingStars13", "TrainingStars14", "TrainingStars15",
        "TrainingStars16", "TrainingStars17", "TrainingStars18", "TrainingStars19", "TrainingStars20",
    ];
    static readonly string[] s_carrierStars =
    [
        "CarrierStars1", "CarrierStars2", "CarrierStars3", "CarrierStars4", "CarrierStars5",
        "CarrierStars6", "CarrierStars7", "CarrierStars8", "CarrierStars9", "CarrierStars10",
        "CarrierStars11", "CarrierStars12", "CarrierStars13", "CarrierStars14", "CarrierStars15",
    ];

    /// <summary>
    /// The key of the best stars of lesson (mode "Training") or mission ("Carrier") <paramref name="level"/>,
    /// from 1: "TrainingStars1" … "TrainingStars20", "CarrierStars1" … "CarrierStars15"; null for another
    /// mode or a level beyond the list.
    /// </summary>
    public static string? StarsOf(string mode, int level)
    {
        string[]? keys = mode switch
        {
            PrefValues.Training => s_trainingStars,
            PrefValues.Carrier => s_carrierStars,
            _ => null,
        };
        return keys != null && level >= 1 && level <= keys.Length ? keys[level - 1] : null;
    }

    /// <summary>The ownership key of a vehicle of the catalogue.</summary>
    public static string Owned(VehicleEntry vehicle) => Owned(vehicle.Category, vehicle.Number);
}

/// <summary>The values the game stores under "Mode", "Vehicle" and "GameOver".</summary>
public static class PrefValues
{
    public const string Training = "Training";
    public const string FreeRide = "FreeRide";
    public const string Carrier = "Carrier";
    public const string Multi = "Multi";

    public const string CarCategory = "Car";
    public const string BusCategory = "Bus";
    public const string TruckCategory = "Truck";

    public const string LevelComplete = "LevelComplete";
    public const string TimeUp = "TimeUp";
    public const string Crash = "Crash";
}
