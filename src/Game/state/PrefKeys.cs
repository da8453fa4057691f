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

    public const int CarCount = 10;
    public const int BusCount = 8;
    public const int TruckCount = 5;

    /// <summary>Ownership key of car slot 0..9 ("Vehicle1" … "Vehicle10").</summary>
    public static string CarOwned(int slot) => slot switch
    {
        0 => "Vehicle1",
        1 => "Vehicle2",
        2 => "Vehicle3",
        3 => "Vehicle4",
        4 => "Vehicle5",
        5 => "Vehicle6",
        6 => "Vehicle7",
        7 => "Vehicle8",
        8 => "Vehicle9",
        9 => "Vehicle10",
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "cars are numbered 0 to 9"),
    };

    /// <summary>Ownership key of bus slot 0..7 ("Bus1" … "Bus8").</summary>
    public static string BusOwned(int slot) => slot switch
    {
        0 => "Bus1",
        1 => "Bus2",
        2 => "Bus3",
        3 => "Bus4",
        4 => "Bus5",
        5 => "Bus6",
        6 => "Bus7",
        7 => "Bus8",
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "buses are numbered 0 to 7"),
    };

    /// <summary>Ownership key of truck slot 0..4 ("Truck1" … "Truck5").</summary>
    public static string TruckOwned(int slot) => slot switch
    {
        0 => "Truck1",
        1 => "Truck2",
        2 => "Truck3",
        3 => "Truck4",
        4 => "Truck5",
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "trucks are numbered 0 to 4"),
    };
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
