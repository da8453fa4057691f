using static DrivingSchool.Game.content.ContentReader;

namespace DrivingSchool.Game.content;

/// <summary>
/// One training lesson: where it starts, the bay to park in, its time limit and short name, the
/// mission text shown and spoken when it starts, the target line of the level list, and the
/// crossings its route drives through in order, each [column, row]: the first is the crossing the
/// start's street leads to, each next one is joined to the one before by a street (left out or
/// empty: the shortest route that breaks no rule).
/// </summary>
public sealed record TrainingLevel(string Name, LanePoint Start, BayRef Bay, float TotalTrainingTime,
    string Mission = "", string Target = "", IReadOnlyList<int[]>? Via = null);

/// <summary>One career mission: its start inside the walled area, its time limit and its target text.</summary>
public sealed record CareerMission(string Target, LanePoint Start, float TotalCarrierTime);

public sealed record TrainingFile(int Version, IReadOnlyList<TrainingLevel> Levels);

/// <summary>
/// The career file: the missions, and more start points for free ride; the carrier start points are
/// the missions' starts followed by the extra ones (the last one is never picked as a start).
/// </summary>
public sealed record CareerFile(int Version, IReadOnlyList<CareerMission> Missions, IReadOnlyList<LanePoint> ExtraStartPoints,
    MultiplayerArena? Multiplayer = null);

/// <summary>
/// The contest inside the walls: where the players start (the last point is never picked) and the one
/// bay they race to. A career file without it starts the contest at the carrier start points, with no bay.
/// </summary>
public sealed record MultiplayerArena(IReadOnlyList<LanePoint> StartPoints, BayRef Bay);

/// <summary>The training and career levels (content/levels/), checked against the city.</summary>
public sealed class LevelData
{
    public const int SupportedVersion = 1;
    public const string TrainingFileName = "levels/training.json";
    public const string CareerFileName = "levels/career.json";
    public const int TrainingLevelCount = 20;
    public const int CareerMissionCount = 15;
    public const int MinimumCarrierStarts = 20;

    // The bounds of the level files' fields; start points and bays are checked against the city.

    static readonly ContentLimits<TrainingLevel> s_lessonLimits = new()
    {
        { "name", l => l.Name, 1, 60 },
        { "totalTrainingTime", l => l.TotalTrainingTime, 5, 3600 },
        { "mission", l => l.Mission, 1, 1000 },
        { "target", l => l.Target, 1, 200 },
        { "via", l => l.Via, 0, 64 },
    };

    static readonly ContentLimits<CareerMission> s_missionLimits = new()
    {
        { "target", m => m.Target, 1, 600 },
        { "totalCarrierTime", m => m.TotalCarrierTime, 5, 3600 },
    };

    static readonly ContentLimits<CareerFile> s_careerLimits = new()
    {
        { "extraStartPoints", f => f.ExtraStartPoints, 0, 200 },
    };

    LevelData(IReadOnlyList<TrainingLevel> training, IReadOnlyList<CareerMission> career, IReadOnlyList<LanePoint> carrierStarts,
        MultiplayerArena? arena)
    {
        MultiplayerStartPoints = arena?.StartPoints ?? carrierStarts;
        MultiplayerBay = arena?.Bay;
        Training = training;
        Career = career;
        CarrierStartPoints = carrierStarts;
    }

    public IReadOnlyList<TrainingLevel> Training { get; }

    public IReadOnlyList<CareerMission> Career { get; }

    /// <summary>Start points of free ride and career: the missions' starts, then the extra ones.</summary>
    public IReadOnlyList<LanePoint> CarrierStartPoints { get; }

    /// <summary>Start points of "Multi", all inside the walls.</summary>
    public IReadOnlyList<LanePoint> MultiplayerStartPoints { get; }

    /// <summary>The bay of "Multi"; null when the career file names none.</summary>
    public BayRef? MultiplayerBay { get; }

    /// <summary>Time limits of the training levels in level order (the HUD's per-level times).</summary>
    public float[] TrainingTimes()
    {
        var times = new float[Training.Count];
        for (int i = 0; i < times.Length; i++)
            times[i] = Training[i].TotalTrainingTime;
        return times;
    }

    public float[] CareerTimes()
    {
        var times = new float[Career.Count];
        for (int i = 0; i < times.Length; i++)
            times[i] = Career[i].TotalCarrierTime;
        return times;
    }

    public static LevelData Load(string root, CityData city) =>
        Parse(ContentReader.ReadText(root, TrainingFileName), ContentReader.ReadText(root, CareerFileName), city);

    public static LevelData Parse(string trainingJson, string careerJson, CityData city)
    {
        var training = ContentReader.Parse<TrainingFile>(trainingJson, TrainingFileName);
        var career = ContentReader.Parse<CareerFile>(careerJson, CareerFileName);
        ContentReader.CheckVersion(training.Version, SupportedVersion, TrainingFileName);
        ContentReader.CheckVersion(career.Version, SupportedVersion, CareerFileName);
        Check(training.Levels.Count == TrainingLevelCount, TrainingFileName, $"needs {TrainingLevelCount} levels, has {training.Levels.Count}");
        Check(career.Missions.Count == CareerMissionCount, CareerFileName, $"needs {CareerMissionCount} missions, has {career.Missions.Count}");
        for (int i = 0; i < training.Levels.Count; i++)
        {
            var level = training.Levels[i];
            string what = $"level {i + 1}";
            Check(!string.IsNullOrWhiteSpace(level.Name), TrainingFileName, $"{what} needs a name");
            Check(level.TotalTrainingTime > 0, TrainingFileName, $"{what} needs a positive totalTrainingTime");
            if (city.LaneProblem(level.Start) is { } startProblem)
                throw new ContentException($"{TrainingFileName}: {what} start {startProblem}");
            var lot = city.Lot(level.Bay.Lot) ?? throw new ContentException($"{TrainingFileName}: {what} parks in lot '{level.Bay.Lot}', which the city does not have");
            Check(level.Bay.Row >= 0 && level.Bay.Row < lot.Rows.Count && level.Bay.Bay >= 0 && level.Bay.Bay < lot.Rows[level.Bay.Row].Count,
                TrainingFileName, $"{what} parks in bay {level.Bay.Row}/{level.Bay.Bay} of '{lot.Name}', which it does not have");
            Check(!lot.IsNoParking(level.Bay.Row, level.Bay.Bay), TrainingFileName, $"{what} parks in a no-parking bay");
            string named = $"{what} ({level.Name})";
            Check(!string.IsNullOrWhiteSpace(level.Mission), TrainingFileName, $"{named} needs a mission text");
            Check(!string.IsNullOrWhiteSpace(level.Target), TrainingFileName, $"{named} needs a target text");
            s_lessonLimits.Check(level, TrainingFileName, $"levels[{i}].");
            if (MissionCard.Problem(level.Mission) is { } unread)
                throw new ContentException($"{TrainingFileName}: levels[{i}].mission of {named} {unread}");
            if (ViaProblem(level, city.Roads) is { } via)
                throw new ContentException($"{TrainingFileName}: {named} {via}");
            // The way to the bay is planned now, so a lesson that cannot be driven stops the start
            // instead of the lesson.
            try
            {
                LessonRoute.For(city, level);
            }
            catch (ContentException e)
            {
                throw new ContentException($"{TrainingFileName}: levels[{i}] cannot be driven: {e.Message}");
            }
        }
        s_careerLimits.Check(career, CareerFileName, "");
        var starts = new List<LanePoint>();
        for (int i = 0; i < career.Missions.Count; i++)
        {
            var m = career.Missions[i];
            Check(!string.IsNullOrWhiteSpace(m.Target), CareerFileName, $"mission {i + 1} needs a target text");
            Check(m.TotalCarrierTime > 0, CareerFileName, $"mission {i + 1} needs a positive totalCarrierTime");
            s_missionLimits.Check(m, CareerFileName, $"missions[{i}].");
            starts.Add(m.Start);
        }
        starts.AddRange(career.ExtraStartPoints);
        Check(starts.Count >= MinimumCarrierStarts, CareerFileName, $"needs at least {MinimumCarrierStarts} start points with the extra ones, has {starts.Count}");
        for (int i = 0; i < starts.Count; i++)
        {
            var s = starts[i];
            if (city.LaneProblem(s) is { } problem)
                throw new ContentException($"{CareerFileName}: start point {i + 1} {problem}");
            bool inside = city.InMissionArea(s.Column, s.Row) && city.InMissionArea(Next(s).Column, Next(s).Row);
            Check(inside, CareerFileName, $"start point {i + 1} at {CityData.Describe(s)} lies outside the walled mission area");
        }
        if (career.Multiplayer is { } arena)
            CheckArena(arena, city);
        return new LevelData(training.Levels, career.Missions, starts, career.Multiplayer);
    }

    static void CheckArena(MultiplayerArena arena, CityData city)
    {
        Check(arena.StartPoints is { Count: >= 2 and <= 32 }, CareerFileName, "multiplayer.startPoints needs 2 to 32 points");
        for (int i = 0; i < arena.StartPoints.Count; i++)
        {
            var s = arena.StartPoints[i];
            if (city.LaneProblem(s) is { } problem)
                throw new ContentException($"{CareerFileName}: multiplayer start point {i + 1} {problem}");
            bool inside = city.InMissionArea(s.Column, s.Row) && city.InMissionArea(Next(s).Column, Next(s).Row);
            Check(inside, CareerFileName, $"multiplayer start point {i + 1} at {CityData.Describe(s)} lies outside the walled mission area");
        }
        Check(arena.Bay is not null, CareerFileName, "multiplayer needs a bay");
        var bay = arena.Bay!;
        var lot = city.Lot(bay.Lot) ?? throw new ContentException($"{CareerFileName}: the multiplayer bay is in lot '{bay.Lot}', which the city does not have");
        Check(bay.Row >= 0 && bay.Row < lot.Rows.Count && bay.Bay >= 0 && bay.Bay < lot.Rows[bay.Row].Count,
            CareerFileName, $"the multiplayer bay {bay.Row}/{bay.Bay} is not in '{lot.Name}'");
        Check(!lot.IsNoParking(bay.Row, bay.Bay), CareerFileName, "the multiplayer bay is a no-parking bay");
        // A lot's block lies between the crossings of its corner: inside the walls when both corners are.
        Check(city.InMissionArea(lot.Block[0], lot.Block[1]) && city.InMissionArea(lot.Block[0] + 1, lot.Block[1] + 1),
            CareerFileName, $"the multiplayer bay's lot '{lot.Name}' lies outside the walled mission area");
        // Every start must have a way to the bay: the autopilot drives it, and so must a player.
        for (int i = 0; i < arena.StartPoints.Count; i++)
        {
            try
            {
                LessonRoute.For(city, new TrainingLevel("Contest", arena.StartPoints[i], bay, 100f));
            }
            catch (ContentException e)
            {
                throw new ContentException($"{CareerFileName}: multiplayer start point {i + 1} has no way to the bay: {e.Message}");
            }
        }
    }

    /// <summary>
    /// What is wrong with a lesson's crossings, or null: each must lie in the grid, the first must be
    /// the one the start's street leads to, each next one must be joined to the one before by a
    /// street, and the route may not turn back the way it came.
    /// </summary>
    static string? ViaProblem(TrainingLevel level, Platform.Traffic.CityLayout roads)
    {
        if (level.Via is not { Count: > 0 } via)
            return null;
        (int Column, int Row) before = (level.Start.Column, level.Start.Row);
        var here = Next(level.Start);
        for (int i = 0; i < via.Count; i++)
        {
            if (via[i] is not { Length: 2 } v)
                return $"via crossing {i + 1} needs [column, row]";
            var at = (Column: v[0], Row: v[1]);
            if (at.Column < 0 || at.Column >= roads.Columns || at.Row < 0 || at.Row >= roads.Rows)
                return $"via crossing {i + 1} ({at.Column}, {at.Row}) lies outside the {roads.Columns}×{roads.Rows} crossings";
            if (i == 0)
            {
                if (at != here)
                    return $"via starts at ({at.Column}, {at.Row}), but the start's street leads to ({here.Column}, {here.Row})";
                continue;
            }
            if (!Joined(roads, here, at))
                return $"via crossings {i} ({here.Column}, {here.Row}) and {i + 1} ({at.Column}, {at.Row}) are not joined by a street";
            if (at == before)
                return $"via turns back at crossing {i} ({here.Column}, {here.Row}): U-turns are not part of a lesson";
            before = here;
            here = at;
        }
        return null;
    }

    /// <summary>Are two crossings neighbours with a built street between them?</summary>
    static bool Joined(Platform.Traffic.CityLayout roads, (int Column, int Row) a, (int Column, int Row) b) =>
        (b.Column - a.Column, b.Row - a.Row) switch
        {
            (1, 0) => roads.HasStreetEast(a.Column, a.Row),
            (-1, 0) => roads.HasStreetEast(b.Column, b.Row),
            (0, 1) => roads.HasStreetSouth(a.Column, a.Row),
            (0, -1) => roads.HasStreetSouth(b.Column, b.Row),
            _ => false,
        };

    /// <summary>The crossing a lane point's street leads to.</summary>
    static (int Column, int Row) Next(LanePoint p) => p.Heading switch
    {
        Platform.Traffic.Heading.East => (p.Column + 1, p.Row),
        Platform.Traffic.Heading.West => (p.Column - 1, p.Row),
        Platform.Traffic.Heading.South => (p.Column, p.Row + 1),
        _ => (p.Column, p.Row - 1),
    };
}
