using System.Text.Json;
using System.Text.Json.Nodes;
using DrivingSchool.Game.content;
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Content;

/// <summary>
/// The ground plan read from the shipped city: 90 m blocks, carriageways 7.2 m from the centre line to
/// the kerb, 3 m sidewalks; crossing (c, r) at (90 c, 90 r).
/// </summary>
public sealed class CityPlacesTests
{
    static CityData City => TestGame.Content.City;

    [Theory]
    [InlineData(135f, 92f, PlaceKind.Street, "Mill Street")]          // row 1, between columns 1 and 2
    [InlineData(135f, 97f, PlaceKind.Street, "Mill Street")]          // just inside the kerb
    [InlineData(135f, 97.4f, PlaceKind.Sidewalk, "Mill Street")]      // just over it
    [InlineData(135f, 110f, PlaceKind.Grounds, "Mill Street")]        // among the buildings of block [1, 1]
    [InlineData(225f, 120f, PlaceKind.Park, "Mill Street")]           // block [2, 1]
    [InlineData(315f, 150f, PlaceKind.Plaza, "Market Street")]        // block [3, 1]
    [InlineData(181f, 179f, PlaceKind.Crossing, "Market Street")]     // crossing (2, 2), nearer row 2
    [InlineData(120f, 225f, PlaceKind.ParkingLot, "Elm Avenue")]      // the Central lot, block [1, 2]
    [InlineData(270f, 135f, PlaceKind.Sidewalk, "King Street")]       // where column 3 is left out between rows 1 and 2
    [InlineData(395f, 50f, PlaceKind.Water, "Oak Avenue")]            // the lake, block [4, 0]
    [InlineData(-9f, 45f, PlaceKind.Sidewalk, "West Avenue")]         // beyond the west street: its sidewalk ...
    [InlineData(-20f, 45f, PlaceKind.Grass, "West Avenue")]           // ... and the grass behind
    [InlineData(45f, -40f, PlaceKind.Grass, "Harbour Road")]
    public void Every_point_of_the_ground_has_its_place_and_the_nearest_street(float x, float z, PlaceKind kind, string street)
    {
        var place = CityPlaces.At(City, x, z);
        Assert.Equal((kind, street), (place.Kind, place.Street));
    }

    [Theory]
    [InlineData(90f, 315f, true, true)]    // the yellow-line zone of column 1 between rows 3 and 4, its middle
    [InlineData(89f, 332f, true, true)]    // 2 m past its end: still its stretch
    [InlineData(89f, 345f, true, false)]   // beyond it the line is the examiner's advice
    [InlineData(91f, 270f + 7.2f + 1.5f, false, false)] // between the crossing and the stop line nothing is painted
    public void A_street_knows_where_its_centre_line_is_painted_and_where_a_rule_zone_watches_it(float x, float z, bool paint, bool marked)
    {
        var place = CityPlaces.At(City, x, z);
        Assert.Equal(PlaceKind.Street, place.Kind);
        Assert.False(place.AlongX);
        Assert.Equal((paint, marked), (place.OnCentrePaint, place.InMarkedZone));
    }

    [Fact]
    public void Every_start_point_lies_on_the_road_so_no_drive_begins_with_advice()
    {
        var levels = TestGame.Content.Levels;
        var starts = levels.Training.Select(l => l.Start).Concat(levels.Career.Select(m => m.Start)).Concat(levels.CarrierStartPoints);
        foreach (var start in starts)
        {
            var (at, _) = City.Place(start);
            var place = CityPlaces.At(City, at.X, at.Z);
            Assert.True(place.Kind == PlaceKind.Street, $"start {CityData.Describe(start)} lies on {place.Kind}");
        }
    }

    [Fact]
    public void A_city_without_street_names_or_a_lot_speed_still_reads_names_nothing_and_drives_lots_at_20()
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", CityData.File)),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        Assert.True(root.Remove("streetNames") && root.Remove("parkingLotSpeedKmh"));
        var unnamed = CityData.Parse(root.ToJsonString(), CityData.File);

        Assert.Null(unnamed.StreetNames);
        var sidewalk = CityPlaces.At(unnamed, 135f, 98f);
        Assert.Equal((PlaceKind.Sidewalk, ""), (sidewalk.Kind, sidewalk.Street));
        Assert.Equal(20f, CityPlaces.SpeedLimitKmh(unnamed, CityPlaces.At(unnamed, 135f, 225f)));
        Assert.Equal(50f, CityPlaces.SpeedLimitKmh(unnamed, CityPlaces.At(unnamed, 135f, 92f)));
        Assert.Equal(0f, CityPlaces.SpeedLimitKmh(unnamed, sidewalk));
    }
}
