using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.content;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>
/// The first lesson driven on the keys alone, as a new player would: the pupil looks at the road a
/// few times a second and taps an arrow key towards the line, longer the further off it points. The
/// autopilot only does the preamble (tour, belt, start button); from the engine start every input is
/// a key through the player's own input.
/// </summary>
public sealed class KeyboardLessonTests(ITestOutputHelper output)
{
    /// <summary>
    /// The pupil looks at the road every <paramref name="lookEvery"/> seconds (a quick and a slow one). It
    /// cannot see the bay's guide: some look rates stop in the bay more than 5° off and wait there, where
    /// a person would see the yellow outline and straighten up.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2, 12345)]
    [InlineData(1, 0.5, 777)]
    public void A_pupil_tapping_the_arrow_keys_parks_in_the_first_lesson_well_within_its_time(int number, double lookEvery, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        prefs.WriteText(PrefKeys.Vehicle, PrefValues.CarCategory);
        prefs.WriteInt(PrefKeys.Car, 1);
        prefs.WriteInt(PrefKeys.TrainingLevels, number);
        using var game = new TestGame(prefs, seed: seed);
        var level = TestGame.Content.Levels.Training[number - 1];
        var route = LessonRoute.For(TestGame.Content.City, level);
        var line = new RouteDriver(route.Points);
        (string Outcome, int Earning, int Time)? result = null;
        Autopilot.Attach(game.Engine, TestGame.Content, (o, e, t) => result = (o, e, t));
        game.Open(SceneNames.GamePlay);

        var input = game.Input;
        double started = -1, nextLook = 0, letGo = 0;
        float along = 0f;
        int fines = 0, entries = 0;
        while (result is null && game.Engine.Time.Time < level.TotalTrainingTime + 60)
        {
            game.Engine.Step(1.0 / 60);
            if (ExamLog.instance is { } log)
                for (; entries < log.Entries.Count; entries++)
                    fines += log.Entries[entries].Kind == ExamEntryKind.Fine ? 1 : 0;
            if (VehicleController.Player is not { } car)
                continue;
            if (started < 0)
            {
                if (Autopilot.instance is not { Phase: AutopilotPhase.Driving } pilot)
                    continue;
                // The engine runs: hand the car back to the keys.
                pilot.Enabled = false;
                car.DriverInput = new KeyboardGamepadInput();
                started = game.Engine.Time.Time;
            }
            if (game.Engine.Time.Time >= letGo)
            {
                input.Release(Key.Left);
                input.Release(Key.Right);
            }
            if (game.Engine.Time.Time < nextLook)
                continue;
            nextLook = game.Engine.Time.Time + lookEvery;
            along = Look(car, line, along, input, lookEvery, out double tap);
            letGo = game.Engine.Time.Time + tap;
        }

        Assert.True(result is not null, $"no result after {game.Engine.Time.Time:0} s; the pupil was {line.Length - along:0.0} m short of the bay");
        if (result.Value.Outcome != PrefValues.LevelComplete && VehicleController.Player is { } last)
        {
            var f = Vector3.Normalize(last.Transform.Forward with { Y = 0 });
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(f, route.BayForward), -1f, 1f)) * 180f / MathF.PI;
            output.WriteLine($"ended {off:0.0} degrees off the bay's way, {(last.Transform.Position - route.BayPosition) with { Y = 0 }} from its centre");
        }
        double driving = level.TotalTrainingTime - result.Value.Time;
        output.WriteLine($"lesson {number}, a look every {lookEvery} s, seed {seed}: {result.Value.Outcome}, {driving:0} s of the lesson's {level.TotalTrainingTime} s on the clock, {fines} fines");
        Assert.Equal(PrefValues.LevelComplete, result.Value.Outcome);
        Assert.InRange(driving, 0, level.TotalTrainingTime * 0.8);
    }

    /// <summary>
    /// One look at the road: which pedal to hold until the next look, and a tap on the arrow key
    /// towards the line, longer the further off it the car points (<paramref name="tap"/>, seconds).
    /// </summary>
    static float Look(VehicleController car, RouteDriver line, float along, ScriptedInput input, double lookEvery, out double tap)
    {
        var position = car.Transform.Position with { Y = 0f };
        var forward = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        along = line.Locate(position, MathF.Max(0f, along - 3f), 15f, out _);
        float speed = car.SignedForwardSpeed;
        float left = line.Length - along;

        // Steer for a point a few metres down the line; small errors are let be.
        var aim = line.PointAt(along + 4f + 0.4f * MathF.Abs(speed)) - position;
        aim.Y = 0f;
        float side = Vector3.Dot(Vector3.Normalize(aim), Vector3.Cross(forward, Axes.Up));
        tap = MathF.Abs(side) < 0.03f ? 0 : Math.Min(lookEvery, MathF.Abs(side) * 1.5);
        Set(input, Key.Right, tap > 0 && side > 0f);
        Set(input, Key.Left, tap > 0 && side < 0f);

        // About 20 km/h, slower through the bends, and a gentle stop on the bay.
        float wanted = MathF.Min(MathF.Min(5.5f, line.PlannedSpeedAt(along)), MathF.Sqrt(2f * 1.2f * MathF.Max(0f, left - 0.3f)));
        bool stop = left < 0.6f;
        Set(input, Key.Up, !stop && speed < wanted - 0.3f);
        Set(input, Key.Down, !stop && speed > wanted + 0.8f && speed > 1f);
        Set(input, Key.Space, stop);
        return along;
    }

    static void Set(ScriptedInput input, Key key, bool held)
    {
        if (held) input.Hold(key);
        else input.Release(key);
    }
}
