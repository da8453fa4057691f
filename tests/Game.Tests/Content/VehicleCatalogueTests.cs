/*
 * Checks the vehicle catalogue from both sides: the content already loaded by TestGame must hold
 * the expected numbering, prices and driving figures, and damaged copies of the same JSON must be
 * refused with a telling message. For the second part, ShippedText is parsed into a fresh node
 * tree, Break puts one named fault into it, and the tree is written back to text for
 * VehicleCatalogue.Parse. The loaded content is only read here and edits stay in memory, so the
 * tests do not depend on their order.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using DrivingSchool.Game.content;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Content;

public sealed class VehicleCatalogueTests
{
    /// <summary>
    /// Reads the file again on each access, so a test that edits the parsed tree cannot leave its
    /// changes behind for the next one.
    /// </summary>
    static string ShippedText => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", VehicleCatalogue.FileName));

    [Fact]
    public void The_shipped_catalogue_has_the_garage_numbering()
    {
        var vehicles = TestGame.Content.Vehicles;
        // The second argument of Range is a count, so this compares with 1 to 10 in order and pins
        // the list's length, its numbering and its sorting at once.
        Assert.Equal(Enumerable.Range(1, 10), vehicles.Cars.Select(v => v.Number));
        Assert.Equal(Enumerable.Range(1, 8), vehicles.Buses.Select(v => v.Number));
        Assert.Equal(Enumerable.Range(1, 5), vehicles.Trucks.Select(v => v.Number));
        Assert.All(vehicles.Cars, v => Assert.Equal("Car", v.Category));
        Assert.All(vehicles.Buses, v => Assert.Equal("Bus", v.Category));
        Assert.All(vehicles.Trucks, v => Assert.Equal("Truck", v.Category));
        Assert.Equal("Bus 3", $"{vehicles.Find("Bus", 3)!.Category} {vehicles.Find("Bus", 3)!.Number}");
        // Unknown numbers give null instead of an exception: 6 is one past the last truck, and 0
        // lies just below the first valid number.
        Assert.Null(vehicles.Find("Truck", 6));
        Assert.Null(vehicles.Find("Car", 0));
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Bus")]
    [InlineData("Truck")]
    public void Vehicle_one_is_free_and_prices_rise_with_the_number(string category)
    {
        // Prices are taken in list order, which the numbering test ties to the vehicle numbers:
        // index i holds vehicle i + 1.
        var prices = TestGame.Content.Vehicles.Category(category).Select(v => v.Price).ToArray();
        Assert.Equal(0, prices[0]);
        // The rise must be strict, so two equal prices in a row fail as well.
        for (int i = 1; i < prices.Length; i++)
            Assert.True(prices[i] > prices[i - 1], $"{category} {i + 1} costs {prices[i]}, {category} {i} costs {prices[i - 1]}");
    }

    [Fact]
    public void Each_vehicle_is_its_own_model_and_drives_its_own_way()
    {
        var all = TestGame.Content.Vehicles;
        foreach (var list in new[] { all.Cars, all.Buses, all.Trucks })
        {
            // Distinct drops repeats, so the counts agree only if no two vehicles of the same
            // category share a body; the categories are not compared with one another.
            Assert.Equal(list.Count, list.Select(v => v.Model.Body).Distinct().Count());
            // Vehicles may share one or two of these three figures, but not the whole combination
            // of mass, power and chassis length.
            Assert.Equal(list.Count, list.Select(v => (v.Physics.Mass, v.Physics.EnginePowerKw, v.Physics.ChassisSize.Z)).Distinct().Count());
        }
        // Names must differ across categories too: 10 cars + 8 buses + 5 trucks = 23.
        Assert.Equal(23, all.Cars.Concat(all.Buses).Concat(all.Trucks).Select(v => v.Name).Distinct().Count());
    }

    [Fact]
    public void The_driving_figures_carry_every_value_of_the_file()
    {
        // Index 4 is truck 5; the parsed figures and the raw JSON below must come from the same
        // entry.
        var figures = TestGame.Content.Vehicles.Trucks[4].Physics;
        var written = JsonNode.Parse(ShippedText)!["trucks"]![4]!["physics"]!.AsObject();
        // Walking the properties by reflection means that a property added to VehicleTuning fails
        // here until the file writes it for this truck.
        foreach (var property in typeof(VehicleTuning).GetProperties())
        {
            string name = JsonNamingPolicy.CamelCase.ConvertName(property.Name);
            var value = written[name];
            Assert.True(value != null, $"the catalogue does not write {name}");
            // Values are compared exactly, without a tolerance, because both sides are read from
            // the same written number. The last arm also catches null and new types, so a property
            // cannot slip through uncompared.
            switch (property.GetValue(figures))
            {
                case float f: Assert.Equal(value.GetValue<float>(), f); break;
                case int i: Assert.Equal(value.GetValue<int>(), i); break;
                case DrivenAxle axle: Assert.Equal(value.GetValue<string>(), axle.ToString()); break;
                case Vector3 v: Assert.Equal(value.AsArray().Select(n => n!.GetValue<float>()), new[] { v.X, v.Y, v.Z }); break;
                case var other: throw new Xunit.Sdk.XunitException($"{name} is a {other?.GetType().Name}, which this test does not compare");
            }
        }

        // The shift time alone may be left out: it then takes the gearbox's usual quarter second.
        var doc = JsonNode.Parse(ShippedText)!;
        // The expected value is taken from a new VehicleTuning, so this keeps holding if the
        // default changes.
        doc["cars"]![1]!["physics"]!.AsObject().Remove("shiftSeconds");
        Assert.Equal(new VehicleTuning().ShiftSeconds, VehicleCatalogue.Parse(doc.ToJsonString()).Cars[1].Physics.ShiftSeconds);
    }

    /// <summary>
    /// The first value picks the fault that Break applies, the second is a fragment the message
    /// must contain, whatever its case.
    /// </summary>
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
        // Broken syntax cannot be made by editing a node tree, so this one case bypasses Break and
        // passes raw text.
        string text = fault == "not json" ? "{ cars: [" : Break(JsonNode.Parse(ShippedText)!, fault).ToJsonString();
        var e = Assert.Throws<ContentException>(() => VehicleCatalogue.Parse(text));
        Assert.StartsWith(VehicleCatalogue.FileName + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_missing_catalogue_file_is_refused_by_name()
    {
        // The new directory holds no catalogue, so Load must turn the failed read into a
        // ContentException that names the file.
        using var dir = new TempDir();
        var e = Assert.Throws<ContentException>(() => VehicleCatalogue.Load(dir.Path));
        Assert.StartsWith(VehicleCatalogue.FileName + ": cannot read it", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes the given tree in place and returns it. Many faults go to the second car, since the
    /// first has a price rule of its own. An unknown fault name throws ArgumentException outside
    /// the Assert.Throws call, so a misspelt case fails instead of passing unnoticed.
    /// </summary>
    static JsonNode Break(JsonNode doc, string fault)
    {
        var cars = doc["cars"]!.AsArray();
        var car = cars[1]!;
        switch (fault)
        {
            case "version": doc["version"] = 7; break;
            // Takes out the last car, so numbers 1 to 9 still run in order and only the count is
            // wrong.
            case "nine cars": cars.RemoveAt(9); break;
            case "no buses": doc.AsObject().Remove("buses"); break;
            case "numbered out of order": car["number"] = 3; break;
            case "first vehicle not free": cars[0]!["price"] = 100; break;
            // This works only while car 5 costs 10 or more, as the price must not exceed that of
            // the car before.
            case "price falls": cars[5]!["price"] = 10; break;
            // The price is copied as a plain int because a JsonNode that already has a parent
            // cannot be attached in a second place.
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
            // Assigning null keeps the key and writes a JSON null, which is a different fault from
            // the missing key that Remove produces.
            case "physics left empty": car["physics"] = null; break;
            case "paint left empty": car["model"]!["paint"] = null; break;
            default: throw new ArgumentException(fault);
        }
        return doc;
    }
}
