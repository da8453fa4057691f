using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using DrivingSchool.Platform.Vehicles;
using static DrivingSchool.Game.content.ContentReader;

namespace DrivingSchool.Game.content;

/// <summary>
/// The garage's vehicles (content/vehicles/catalogue.json): ten cars, eight buses and five trucks,
/// numbered from 1 as the garage numbers them, each with its price, driving figures and the look of
/// its model. Read and checked once; a bad file stops the start with a message that names it.
/// </summary>
public sealed class VehicleCatalogue
{
    public const string FileName = "vehicles/catalogue.json";
    public const int SupportedVersion = 1;
    public const int CarCount = 10;
    public const int BusCount = 8;
    public const int TruckCount = 5;

    /// <summary>
    /// The shared reading rules, plus: the driving figures are read straight into the vehicle's
    /// <see cref="VehicleTuning"/>, where every figure but the shift time must be written (its
    /// defaults are a small car's, which a bus left without a mass must not quietly take), and sizes
    /// are written [x, y, z].
    /// </summary>
    static readonly JsonSerializerOptions s_json = new(ContentReader.Json)
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RequireEveryFigure } },
        Converters = { new Vector3Reader() },
    };

    static readonly string[] s_optionalFigures = [nameof(VehicleTuning.ShiftSeconds)];

    VehicleCatalogue(IReadOnlyList<VehicleEntry> cars, IReadOnlyList<VehicleEntry> buses, IReadOnlyList<VehicleEntry> trucks)
    {
        Cars = cars;
        Buses = buses;
        Trucks = trucks;
    }

    public IReadOnlyList<VehicleEntry> Cars { get; }

    public IReadOnlyList<VehicleEntry> Buses { get; }

    public IReadOnlyList<VehicleEntry> Trucks { get; }

    /// <summary>The vehicles of "Car", "Bus" or "Truck" in garage order.</summary>
    public IReadOnlyList<VehicleEntry> Category(string category) => category switch
    {
        VehicleEntry.Car => Cars,
        VehicleEntry.Bus => Buses,
        VehicleEntry.Truck => Trucks,
        _ => throw new ArgumentException($"'{category}' is not a vehicle category (Car, Bus or Truck)", nameof(category)),
    };

    /// <summary>The vehicle with garage number <paramref name="number"/> (1-based) of a category, or null.</summary>
    public VehicleEntry? Find(string category, int number)
    {
        var list = Category(category);
        return number >= 1 && number <= list.Count ? list[number - 1] : null;
    }

    /// <summary>Reads and checks the catalogue under the content folder <paramref name="contentRoot"/>.</summary>
    public static VehicleCatalogue Load(string contentRoot) => Parse(ContentReader.ReadText(contentRoot, FileName));

    /// <summary>Checks a catalogue given as text; errors name <paramref name="file"/>.</summary>
    public static VehicleCatalogue Parse(string json, string file = FileName)
    {
        var data = ContentReader.Parse<CatalogueFile>(json, file, s_json);
        ContentReader.CheckVersion(data.Version, SupportedVersion, file);
        return new VehicleCatalogue(
            CheckCategory(file, VehicleEntry.Car, "cars", data.Cars, CarCount),
            CheckCategory(file, VehicleEntry.Bus, "buses", data.Buses, BusCount),
            CheckCategory(file, VehicleEntry.Truck, "trucks", data.Trucks, TruckCount));
    }

    static VehicleEntry[] CheckCategory(string file, string category, string list, VehicleEntry[]? entries, int count)
    {
        if (entries is null) throw new ContentException($"{file}: '{list}' is missing");
        Check(entries.Length == count, file, $"'{list}' holds {entries.Length} vehicles; the garage has {count}");
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i] ?? throw new ContentException($"{file}: {list}[{i}] is empty");
            string where = $"{list}[{i}]";
            Check(e.Number == i + 1, file, $"{where} is numbered {e.Number}; vehicles are numbered 1..{count} in order");
            string named = $"{category} {e.Number}";
            Check(!string.IsNullOrWhiteSpace(e.Name), file, $"{named} has no name");
            s_entryLimits.Check(e, file, $"{where}.");
            if (i == 0)
                Check(e.Price == 0, file, $"{named} is the free vehicle of its category; its price must be 0, not {e.Price}");
            else
                Check(e.Price > entries[i - 1].Price, file, $"{named} costs {e.Price}, not more than {category} {i} ({entries[i - 1].Price}); prices rise with the number");
            CheckPhysics(file, $"{where}.physics.", e.Physics);
            CheckModel(file, $"{where}.model.", category, e.Model);
            e.Category = category;
        }
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
            Check(names.Add(e.Name), file, $"the name '{e.Name}' is used twice among the {list}");
        return entries;
    }

    static void RequireEveryFigure(JsonTypeInfo info)
    {
        if (info.Type != typeof(VehicleTuning)) return;
        foreach (var property in info.Properties)
            property.IsRequired = !s_optionalFigures.Contains(property.Name);
    }

    // The bounds of a vehicle's fields: from a small hatchback to a long articulated bus or a
    // loaded semi; the figures are then checked against each other.

    static readonly ContentLimits<VehicleEntry> s_entryLimits = new()
    {
        { "name", e => e.Name, 1, 40 },
        { "price", e => e.Price, 0, 1_000_000 },
    };

    static readonly ContentLimits<VehicleTuning> s_physicsLimits = new()
    {
        { "mass", p => p.Mass, 500, 45000 },
        { "enginePowerKw", p => p.EnginePowerKw, 20, 1200 },
        { "maxEngineForce", p => p.MaxEngineForce, 1000, 100000 },
        { "topSpeedKmh", p => p.TopSpeedKmh, 40, 420 },
        { "gears", p => p.Gears, 1, 16 },
        { "steerLockDegrees", p => p.SteerLockDegrees, 15, 60 },
        { "brakeForce", p => p.BrakeForce, 1000, 300000 },
        { "handbrakeForce", p => p.HandbrakeForce, 500, 200000 },
        { "grip", p => p.Grip, 0.5f, 2f },
        { "centerOfMassHeight", p => p.CenterOfMassHeight, 0.2f, 4.5f },
        { "wheelRadius", p => p.WheelRadius, 0.2f, 0.8f },
        { "suspensionTravel", p => p.SuspensionTravel, 0.05f, 0.6f },
        { "springRate", p => p.SpringRate, 5000, 1000000 },
        { "damping", p => p.Damping, 500, 100000 },
        { "antiRollRate", p => p.AntiRollRate, 0, 1000000 },
        { "chassisSize width", p => p.ChassisSize.X, 1.2f, 2.7f },
        { "chassisSize height", p => p.ChassisSize.Y, 0.8f, 4.5f },
        { "chassisSize length", p => p.ChassisSize.Z, 2.5f, 18f },
        { "wheelBase", p => p.WheelBase, 1.8f, 12f },
        { "trackWidth", p => p.TrackWidth, 1.1f, 2.6f },
        { "reverseTopSpeedKmh", p => p.ReverseTopSpeedKmh, 5, 60 },
        { "maxRpm", p => p.MaxRpm, 1500, 12000 },
        { "idleRpm", p => p.IdleRpm, 300, 1500 },
        { "shiftSeconds", p => p.ShiftSeconds, 0, 2 },
    };

    static readonly ContentLimits<VehicleLook> s_modelLimits = new()
    {
        { "cabinHeight", m => m.CabinHeight, 0.1f, 0.9f },
        { "windowRows", m => m.WindowRows, 1, 2 },
        { "windowsPerSide", m => m.WindowsPerSide, 1, 12 },
        { "sideGlass", m => m.SideGlass, 0.1f, 1f },
        { "doors", m => m.Doors, 0, 4 },
    };

    static void CheckPhysics(string file, string where, VehicleTuning p)
    {
        s_physicsLimits.Check(p, file, where);
        Check(Enum.IsDefined(p.DrivenAxle), file, $"{where}drivenAxle must be Front, Rear or All");
        Check(p.IdleRpm < p.MaxRpm, file, $"{where}idleRpm must be below maxRpm");
        Check(p.ReverseTopSpeedKmh < p.TopSpeedKmh, file, $"{where}reverseTopSpeedKmh must be below topSpeedKmh");
        Check(p.TrackWidth <= p.ChassisSize.X, file, $"{where}trackWidth {p.TrackWidth} is wider than the body ({p.ChassisSize.X})");
        Check(p.WheelBase / 2 + p.WheelRadius <= p.ChassisSize.Z / 2, file, $"{where}the wheels stick out of the body's length (wheelBase {p.WheelBase}, wheelRadius {p.WheelRadius})");
        Check(p.CenterOfMassHeight <= p.ChassisSize.Y, file, $"{where}centerOfMassHeight {p.CenterOfMassHeight} must lie between 0.2 and the body's height");
    }

    static void CheckModel(string file, string where, string category, VehicleLook m)
    {
        var styles = VehicleLook.BodiesOf(category);
        Check(styles.Contains(m.Body), file, $"{where}body '{m.Body}' is not one of {string.Join(", ", styles)}");
        foreach (var (name, value) in new[] { ("paint", m.Paint), ("accent", m.Accent), ("glass", m.Glass), ("cargo", m.Cargo) })
            Check(IsColor(value), file, $"{where}{name} '{value}' is not a colour (#RRGGBB)");
        Check(m.CabinFront >= 0 && m.CabinFront < m.CabinRear && m.CabinRear <= 1, file, $"{where}cabinFront and cabinRear must satisfy 0 <= cabinFront < cabinRear <= 1");
        Check(m.RoofFront >= 0 && m.RoofFront < m.RoofRear && m.RoofRear <= 1, file, $"{where}roofFront and roofRear must satisfy 0 <= roofFront < roofRear <= 1");
        s_modelLimits.Check(m, file, where);
    }

    /// <summary>A size or place written as [x, y, z].</summary>
    sealed class Vector3Reader : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = JsonSerializer.Deserialize<float[]>(ref reader, options);
            if (v is not { Length: 3 }) throw new JsonException($"a size is written [x, y, z] (for chassisSize: [width, height, length]), not {v?.Length ?? 0} numbers");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z }, options);
    }

    sealed class CatalogueFile
    {
        public required int Version { get; init; }
        public required VehicleEntry[] Cars { get; init; }
        public required VehicleEntry[] Buses { get; init; }
        public required VehicleEntry[] Trucks { get; init; }
    }
}

/// <summary>One vehicle of the garage.</summary>
public sealed class VehicleEntry
{
    public const string Car = "Car";
    public const string Bus = "Bus";
    public const string Truck = "Truck";

    /// <summary>The categories in the garage's tab order.</summary>
    public static readonly IReadOnlyList<string> Categories = [Car, Bus, Truck];

    /// <summary>"Car", "Bus" or "Truck": the value the garage writes under "Vehicle".</summary>
    [JsonIgnore]
    public string Category { get; internal set; } = "";

    /// <summary>The garage number, from 1.</summary>
    public required int Number { get; init; }

    public required string Name { get; init; }

    /// <summary>Price in the garage; the first vehicle of each category is free.</summary>
    public required int Price { get; init; }

    /// <summary>
    /// The driving figures as the file gives them. Shared by everything built from the entry: a
    /// vehicle that may change its own takes a <see cref="VehicleTuning.Clone"/>.
    /// </summary>
    public required VehicleTuning Physics { get; init; }

    /// <summary>How the vehicle's model looks.</summary>
    public required VehicleLook Model { get; init; }

    public override string ToString() => $"{Category} {Number} {Name}";
}

/// <summary>
/// The look of a vehicle's model. Positions along the body are fractions of its length from the
/// nose (0) to the tail (1); the cabin is the glazed upper part (for trucks: the cab ends at
/// <see cref="CabinRear"/> and the load fills the rest).
/// </summary>
public sealed class VehicleLook
{
    static readonly string[] s_carBodies = ["hatchback", "saloon", "estate", "suv", "pickup", "coupe", "sports", "muscle", "van", "supercar"];
    static readonly string[] s_busBodies = ["city", "articulated", "school", "doubledecker", "coach", "minibus", "electric", "shuttle"];
    static readonly string[] s_truckBodies = ["box", "tanker", "tipper", "flatbed", "semi"];

    /// <summary>The body styles a category can use.</summary>
    public static IReadOnlyList<string> BodiesOf(string category) => category switch
    {
        VehicleEntry.Car => s_carBodies,
        VehicleEntry.Bus => s_busBodies,
        _ => s_truckBodies,
    };

    public required string Body { get; init; }

    /// <summary>Main body colour, "#RRGGBB".</summary>
    public required string Paint { get; init; }

    /// <summary>Second colour: stripes, bumpers, belt line.</summary>
    public required string Accent { get; init; }

    public string Glass { get; init; } = "#1B2633";

    /// <summary>Colour of a truck's load (box, tank, tipper body, crates, trailer).</summary>
    public string Cargo { get; init; } = "#D0D0D0";

    /// <summary>Where the cabin's lower edge starts and ends.</summary>
    public required float CabinFront { get; init; }
    public required float CabinRear { get; init; }

    /// <summary>Where the roof starts and ends: the rake of the windscreen and the rear window.</summary>
    public required float RoofFront { get; init; }
    public required float RoofRear { get; init; }

    /// <summary>Share of the body's height taken by the glazed cabin.</summary>
    public required float CabinHeight { get; init; }

    /// <summary>Rows of side windows: 2 for a double-decker.</summary>
    public int WindowRows { get; init; } = 1;

    public int WindowsPerSide { get; init; } = 2;

    /// <summary>Share of the cabin's side, from the front, that is glazed (a van's load area is not).</summary>
    public float SideGlass { get; init; } = 1f;

    /// <summary>Cars: side doors (2 or 4); buses: passenger doors on the kerb side.</summary>
    public int Doors { get; init; }

    /// <summary>A stripe in the accent colour.</summary>
    public bool Stripe { get; init; }
}
