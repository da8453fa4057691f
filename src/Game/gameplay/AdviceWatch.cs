using System.Globalization;
using System.Numerics;
using DrivingSchool.Game.content;

namespace DrivingSchool.Game.gameplay;

/// <summary>One piece of advice for the exam report: what it is about, its line, where and the street there ("" for none).</summary>
public sealed record Advice(AdviceKind Kind, string Message, Vector3 Where, string Street);

/// <summary>
/// Watches the driving no rule zone judges and tells when a piece of advice is due: off the road, into a
/// building, over the centre line outside the marked zones, far over the street's speed. Each is told
/// once per occurrence: staying on the sidewalk or over the line says nothing more, and only coming back
/// (to the road, to the own side, under the speed) lets the next one count. It knows nothing of fines.
/// </summary>
public sealed class AdviceWatch
{
    /// <summary>
    /// A centre this close to the road, metres, is on the kerb's edge (a long vehicle swinging round a
    /// corner): neither off the road nor back on it.
    /// </summary>
    public const float KerbTolerance = 0.75f;

    /// <summary>Back on the road this long, seconds, before another drive off it counts as a new one (a bounce off the kerb does not).</summary>
    public const float RoadRearmSeconds = 0.5f;

    /// <summary>
    /// How far from the centre line the vehicle's centre must be, metres, to be on one side of it: a
    /// crossing is going from beyond this on one side to beyond it on the other, so running along the
    /// line counts once at most.
    /// </summary>
    public const float CentreLineMargin = 0.5f;

    /// <summary>The vehicle faces along a street while within 60° of it (cosine); then its own half is the right-hand one.</summary>
    public const float AlongStreet = 0.5f;

    /// <summary>A move farther than this in one step, metres, is a jump (placed, rewound), not driving: no line was crossed.</summary>
    public const float JumpMetres = 3f;

    /// <summary>"Far over" the speed: this many km/h over it ...</summary>
    public const float FarOverKmh = 20f;

    /// <summary>... held this long, seconds.</summary>
    public const float FarOverSeconds = 1f;

    /// <summary>After speeding, the speed must come this far under "far over", km/h, before the next speeding counts.</summary>
    public const float SpeedRearmKmh = 5f;

    /// <summary>A building touched slower than this, m/s of closing speed (about 5 km/h), is a brush, not a hit.</summary>
    public const float BuildingHitSpeed = 1.5f;

    /// <summary>Touches of buildings this soon after the last hit, seconds, are the same crash or scrape.</summary>
    public const float BuildingRepeatSeconds = 1f;

    /// <summary>
    /// What the report says for each place off the road. The forecourts and courts among the houses
    /// are the sidewalk's: running on from the sidewalk into them is the same drive on it.
    /// </summary>
    public static readonly IReadOnlyDictionary<PlaceKind, string> OffRoadLines = new Dictionary<PlaceKind, string>
    {
        [PlaceKind.Sidewalk] = "Drove on the sidewalk",
        [PlaceKind.Grounds] = "Drove on the sidewalk",
        [PlaceKind.Park] = "Drove through the park",
        [PlaceKind.Plaza] = "Drove across the plaza",
        [PlaceKind.Grass] = "Drove on the grass",
    };

    public const string BuildingLine = "Hit a building";
    public const string CentreLineLine = "Crossed the centre line";

    // Off the road: what this drive off it has told already, and since when the vehicle is back on the road.
    readonly HashSet<string> _offRoadTold = [];
    double _onRoadSince = double.NaN;

    // The stretch of street the vehicle was last on, its side of the centre line there (+1 towards +X or
    // +Z, -1 the other, 0 not known yet), and where it was a step ago.
    int _stretch = -1;
    int _side;
    Vector3 _last = new(float.NaN);

    bool _speedArmed = true;
    double _farOverSince = double.NaN;

    double _lastBuildingHit = double.NegativeInfinity;

    /// <summary>
    /// One fixed step in <paramref name="city"/>: the vehicle at <paramref name="position"/> facing
    /// <paramref name="forward"/> at <paramref name="speedKmh"/>, game seconds <paramref name="time"/>.
    /// Advice now due is added to <paramref name="due"/>.
    /// </summary>
    public void Step(CityData city, double time, Vector3 position, Vector3 forward, float speedKmh, List<Advice> due)
    {
        ArgumentNullException.ThrowIfNull(city);
        var place = CityPlaces.At(city, position.X, position.Z);
        OffRoad(city, time, place, position, due);
        CentreLine(place, position, forward, due);
        Speed(city, time, place, position, MathF.Abs(speedKmh), due);
    }

    /// <summary>
    /// The vehicle touched a building at <paramref name="closingSpeed"/> m/s; the advice if that is a new
    /// hit. The street is named when <paramref name="city"/> is known.
    /// </summary>
    public Advice? Hit(CityData? city, double time, Vector3 position, float closingSpeed)
    {
        if (!(MathF.Abs(closingSpeed) >= BuildingHitSpeed))
            return null;
        bool repeat = time - _lastBuildingHit <= BuildingRepeatSeconds;
        _lastBuildingHit = time;
        if (repeat)
            return null;
        return Make(AdviceKind.Building, BuildingLine, position, city != null ? CityPlaces.StreetName(city, position.X, position.Z) : "");
    }

    void OffRoad(CityData city, double time, Place place, Vector3 position, List<Advice> due)
    {
        if (!place.IsRoad && NearRoad(city, position))
            return;
        if (place.IsRoad)
        {
            if (double.IsNaN(_onRoadSince))
                _onRoadSince = time;
            if (time - _onRoadSince >= RoadRearmSeconds)
                _offRoadTold.Clear();
            return;
        }
        _onRoadSince = double.NaN;
        if (!OffRoadLines.TryGetValue(place.Kind, out var line))
            return;
        if (!_offRoadTold.Add(line))
            return;
        due.Add(Make(AdviceKind.OffRoad, line, position, place.Street));
    }

    /// <summary>Is the road within <see cref="KerbTolerance"/> of <paramref name="p"/>, across or along?</summary>
    static bool NearRoad(CityData city, Vector3 p)
    {
        const float d = KerbTolerance;
        return CityPlaces.At(city, p.X + d, p.Z).IsRoad || CityPlaces.At(city, p.X - d, p.Z).IsRoad
            || CityPlaces.At(city, p.X, p.Z + d).IsRoad || CityPlaces.At(city, p.X, p.Z - d).IsRoad;
    }

    /// <summary>
    /// A crossing is seen, not inferred: the vehicle's centre goes over the line while driving along one
    /// stretch. Coming back to the own half is no second crossing, and a vehicle put down on the wrong
    /// half (a start, a rewind) has crossed nothing.
    /// </summary>
    void CentreLine(Place place, Vector3 position, Vector3 forward, List<Advice> due)
    {
        bool jumped = !(Vector3.DistanceSquared(position, _last) <= JumpMetres * JumpMetres);
        _last = position;
        if (place.Kind != PlaceKind.Street || place.Stretch != _stretch || jumped)
        {
            _stretch = place.Kind == PlaceKind.Street ? place.Stretch : -1;
            _side = 0;
        }
        if (_stretch < 0)
            return;
        int side = place.Lateral >= CentreLineMargin ? 1 : place.Lateral <= -CentreLineMargin ? -1 : 0;
        if (side == 0 || side == _side)
            return;
        bool crossed = _side != 0;
        _side = side;
        if (!crossed || !place.OnCentrePaint || place.InMarkedZone)
            return;
        // Traffic keeps right: facing east (+X) the own half is +Z, facing south (+Z) it is -X. Across
        // the street (a U-turn) there is no own half: that crossing counts too.
        float along = place.AlongX ? forward.X : forward.Z;
        if (MathF.Abs(along) >= AlongStreet && side * (place.AlongX ? MathF.Sign(along) : -MathF.Sign(along)) > 0)
            return;
        due.Add(Make(AdviceKind.CentreLine, CentreLineLine, position, place.Street));
    }

    void Speed(CityData city, double time, Place place, Vector3 position, float speedKmh, List<Advice> due)
    {
        float limit = CityPlaces.SpeedLimitKmh(city, place);
        if (limit <= 0f)
        {
            // Off the road the speed is not judged; the place is advice enough.
            _farOverSince = double.NaN;
            return;
        }
        if (speedKmh < limit + FarOverKmh)
        {
            _farOverSince = double.NaN;
            if (speedKmh < limit + FarOverKmh - SpeedRearmKmh)
                _speedArmed = true;
            return;
        }
        if (double.IsNaN(_farOverSince))
            _farOverSince = time;
        if (!_speedArmed || time - _farOverSince < FarOverSeconds)
            return;
        _speedArmed = false;
        due.Add(Make(AdviceKind.Speeding, SpeedingLine(speedKmh, limit, place.Kind), position, place.Street));
    }

    /// <summary>"74 km/h on a 50 km/h street".</summary>
    public static string SpeedingLine(float speedKmh, float limitKmh, PlaceKind where) =>
        Kmh(speedKmh) + " on a " + Kmh(limitKmh) + (where == PlaceKind.ParkingLot ? " parking lot" : " street");

    static string Kmh(float value) => MathF.Round(value).ToString("0", CultureInfo.InvariantCulture) + " km/h";

    static Advice Make(AdviceKind kind, string line, Vector3 position, string street) =>
        new(kind, street.Length > 0 ? line + " (" + street + ")" : line, position, street);
}
