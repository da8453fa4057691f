using System.Numerics;
using System.Text.Json.Nodes;
using DrivingSchool.Platform.Vehicles;
using DrivingSchool.Game.content;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Content;

public sealed class VehicleCatalogueTests
{
    static string ShippedText => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", VehicleCatalogue.FileName));

    [Fact]
    public void The_shipped_catalogue_has_the_garage_numbering()
    {
        var vehicles = TestGame.Content.Vehicles;
        Assert.Equal(Enumerable.Range(1, 10), vehicles.Cars.Select(v => v.Number));
        Assert.Equal(Enumerable.Range(1, 8), vehicles.Buses.Select(v => v.Number));
        Assert.Equal(Enumerable.Range(1, 5), vehicles.Trucks.Select(v => v.Number));
        Assert.All(vehicles.Cars, v => Assert.Equal("Car", v.Category));
        Assert.All(vehicles.Buses, v => Assert.Equal("Bus", v.Category));
        Assert.All(vehicles.Trucks, v => Assert.Equal("Truck", v.Category));
        Assert.Equal("Bus 3", $"{vehicles.Find("Bus", 3)!.Category} {vehicles.Find("Bus", 3)!.Number}");
        Assert.Null(vehicles.Find("Truck", 6));
        Assert.Null(vehicles.Find("Car", 0));
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void Vehicle_one_is_free_and_prices_rise_with_the_number(string category)
    {
        var prices = TestGame.Content.Vehicles.Category(category).Select(v => v.Price).ToArray();
        Assert.Equal(0, prices[0]);
        for (int i = 1; i < prices.Length; i++)
            Assert.True(prices[i] > prices[i - 1], $"{category} {i + 1} costs {prices[i]}, {category} {i} costs {prices[i - 1]}");
    }

    [Fact]
    public void Each_vehicle_is_its_own_model_and_drives_its_own_way()
    {
        var all = TestGame.Content.Vehicles;
        foreach (var list in new[] { all.Cars, all.Buses, all.Trucks })
        {
            Assert.Equal(list.Count, list.Select(v => v.Model.Body).Distinct().Count());
            Assert.Equal(list.Count, list.Select(v => (v.Physics.Mass, v.Physics.EnginePowerKw, v.Physics.ChassisSize[2])).Distinct().Count());
        }
        Assert.Equal(23, all.Cars.Concat(all.Buses).Concat(all.Trucks).Select(v => v.Name).Distinct().Count());
    }

    [Fact]
    public void The_driving_figures_carry_every_value_of_the_file()
    {
        var entry = TestGame.Content.Vehicles.Trucks[4];
        var figures = entry.ToTuning();
        foreach (var property in typeof(VehicleTuning).GetProperties())
        {
            var source = typeof(VehiclePhysics).GetProperty(property.Name);
            Assert.True(source != null, $"the catalogue has no {property.Name}");
            object? expected = source.GetValue(entry.Physics);
            if (expected is float[] v) expected = new Vector3(v[0], v[1], v[2]);
            Assert.Equal(expected, property.GetValue(figures));
        }
        Assert.NotSame(figures, entry.ToTuning());
    }

    [Theory]
    [InlineData("not json", "")]
    [InlineData("version", "version 7")]
    [InlineData("nine cars", "'cars' holds 9 vehicles")]
    [InlineData("no buses", "buses")]
    [InlineData("numbered out of order", "numbered 3")]
    [InlineData("first vehicle not free", "price must be 0")]
    [InlineData("price falls", "prices rise")]
    [InlineData("same price twice", "prices rise")]
    [InlineData("missing field", "grip")]
    [InlineData("unknown field", "turbo")]
    [InlineData("feather weight", "mass 5 is outside")]
    [InlineData("unknown axle", "drivenAxle")]
    [InlineData("wheels wider than body", "trackWidth")]
    [InlineData("wheels beyond the body", "stick out")]
    [InlineData("chassis with two sizes", "chassisSize")]
    [InlineData("car body on a truck", "body 'hatchback'")]
    [InlineData("colour by name", "paint 'red'")]
    [InlineData("cabin back to front", "cabinFront")]
    [InlineData("name twice", "used twice")]
    [InlineData("physics left empty", "physics")]
    [InlineData("paint left empty", "paint")]
    public void A_broken_catalogue_is_refused_with_its_name_and_fault(string fault, string expected)
    {
        string text = fault == "not json" ? "{ cars: [" : Break(JsonNode.Parse(ShippedText)!, fault).ToJsonString();
        var e = Assert.Throws<ContentException>(() => VehicleCatalogue.Parse(text));
        Assert.StartsWith(VehicleCatalogue.FileName + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_missing_catalogue_file_is_refused_by_name()
    {
        using var dir = new TempDir();
        var e = Assert.Throws<ContentException>(() => VehicleCatalogue.Load(dir.Path));
        Assert.StartsWith(VehicleCatalogue.FileName + ": cannot read it", e.Message, StringComparison.Ordinal);
    }

    static JsonNode Break(JsonNode doc, string fault)
    {
        var cars = doc["cars"]!.AsArray();
        var car = cars[1]!;
        switch (fault)
        {
            case "version": doc["version"] = 7; break;
            case "nine cars": cars.RemoveAt(9); break;
            case "no buses": doc.AsObject().Remove("buses"); break;
            case "numbered out of order": car["number"] = 3; break;
            case "first vehicle not free": cars[0]!["price"] = 100; break;
            case "price falls": cars[5]!["price"] = 10; break;
            case "same price twice": car["price"] = cars[2]!["price"]!.GetValue<int>(); break;
            case "missing field": car["physics"]!.AsObject().Remove("grip"); break;
            case "unknown field": car["physics"]!["turbo"] = true; break;
            case "feather weight": car["physics"]!["mass"] = 5; break;
            case "unknown axle": car["physics"]!["drivenAxle"] = "Sideways"; break;
            case "wheels wider than body": car["physics"]!["trackWidth"] = 2.5; break;
            case "wheels beyond the body": car["physics"]!["wheelBase"] = 4.6; break;
            case "chassis with two sizes": car["physics"]!["chassisSize"] = new JsonArray(1.8, 1.3); break;
            case "car body on a truck": doc["trucks"]![0]!["model"]!["body"] = "hatchback"; break;
            case "colour by name": car["model"]!["paint"] = "red"; break;
            case "cabin back to front": car["model"]!["cabinFront"] = 0.9; break;
            case "name twice": car["name"] = cars[0]!["name"]!.GetValue<string>(); break;
            case "physics left empty": car["physics"] = null; break;
            case "paint left empty": car["model"]!["paint"] = null; break;
            default: throw new ArgumentException(fault);
        }
        return doc;
    }
}
