/*
 * Checks how stars are earned, kept, totalled and shown. The result-screen cases stage a finished
 * attempt in a game's preference store, add the fines, and only then open the result; they compare
 * the controller's count, the screen and the stored key. Other cases fill a store and read it
 * through Stars, or open a menu scene and look at its labels and tiles. One case works on a real
 * SQLite file and reopens it, because only the file shows which writes were kept.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Gameplay;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Game.ui;
using DrivingSchool.Testing;

namespace DrivingSchool.Game.Tests.State;

public sealed class StarsTests
{
    /// <summary>The lesson the result-screen cases play: 80 s, so a quarter is 20 s.</summary>
    const int Lesson = 3;

    /// <summary>
    /// The mission the carrier cases play. The literal key "CarrierStars5" repeats this number, so
    /// the two must change together, as must Lesson and "TrainingStars3".
    /// </summary>
    const int Mission = 5;

    /// <summary>
    /// Level numbers start at 1 and the list at 0, so lesson 3 is entry 2. The stored time is whole
    /// seconds; rounding up keeps the +0 rows from falling just below the share when the limit does
    /// not divide evenly.
    /// </summary>
    static int Quarter => (int)MathF.Ceiling(TestGame.Content.Levels.Training[Lesson - 1].TotalTrainingTime * Stars.SpareShare);

    static StarRow ResultStars(ResultScreenGame game) => game.Find("Canvas/Result/levelComplete/Stars").GetBehaviour<StarRow>()!;

    // The time left is given against a quarter of the lesson's limit: +0 is exactly a quarter, −1 a second short of it.
    [Theory]
    [InlineData("Training", "LevelComplete", 0, 0, 3)]
    [InlineData("Training", "LevelComplete", 0, 30, 3)]
    [InlineData("Training", "LevelComplete", 0, -1, 2)] // no fine, but no time to spare
    [InlineData("Training", "LevelComplete", 1, 30, 2)]
    [InlineData("Training", "LevelComplete", 1, -1, 2)]
    [InlineData("Training", "LevelComplete", 2, 30, 1)]
    [InlineData("Training", "LevelComplete", 4, -1, 1)]
    [InlineData("Training", "LevelComplete", -3, 0, 3)] // a tampered count below 0 is no fine
    [InlineData("Training", "TimeUp", 0, -20, 0)]
    [InlineData("Training", "Crash", 0, 30, 0)]
    public void A_lesson_earns_stars_by_its_fines_and_the_time_left(string mode, string outcome, int fines, int timeOverQuarter, int expected)
    {
        // With a quarter of 20 s, the offsets 30, 0 and −1 leave 50, 20 and 19 s. The time-up
        // row's −20 leaves 0, and Max keeps any larger negative offset from storing a time below
        // 0.
        using var game = new ResultScreenGame().Attempt(mode, outcome, time: Math.Max(0, Quarter + timeOverQuarter), level: Lesson, unlocked: Lesson);
        // The fines must be in the store before OpenResult, since the stars checked below are
        // worked out from them.
        game.Prefs.WriteInt(PrefKeys.Fines, fines);
        game.OpenResult();

        Assert.Equal(expected, game.Controller.StarsEarned);
        // The row on screen is checked apart from the controller, so a right count that is drawn
        // wrongly still fails.
        Assert.Equal(expected, ResultStars(game).Shown);
        // A failed attempt stores nothing at all.
        Assert.Equal(expected > 0, game.Prefs.HasKey("TrainingStars3"));
        // A key that was never written reads as 0, which is why the failed attempts need the
        // HasKey check as well.
        Assert.Equal(expected, game.Prefs.ReadInt("TrainingStars3"));
    }

    // A mission is passed by surviving its whole clock, so it always ends with 0 s left: only fines count.
    [Theory]
    [InlineData("LevelComplete", 0, 3)]
    [InlineData("LevelComplete", 1, 2)]
    [InlineData("LevelComplete", 2, 1)]
    [InlineData("LevelComplete", 6, 1)]
    [InlineData("Crash", 0, 0)]
    [InlineData("TimeUp", 0, 0)]
    public void A_mission_earns_stars_by_its_fines_alone(string outcome, int fines, int expected)
    {
        // With 0 s left a lesson without fines would earn only 2 stars; the same attempt as a
        // mission must earn 3. Fines never take a passed mission below 1: both 2 and 6 fines leave
        // 1.
        using var game = new ResultScreenGame().Attempt(PrefValues.Carrier, outcome, time: 0, level: Mission, unlocked: Mission);
        game.Prefs.WriteInt(PrefKeys.Fines, fines);
        game.OpenResult();

        Assert.Equal(expected, game.Controller.StarsEarned);
        Assert.Equal(expected > 0, game.Prefs.HasKey("CarrierStars5"));
        Assert.Equal(expected, game.Prefs.ReadInt("CarrierStars5"));
        // Lessons and missions share level numbers, so a result stored under the wrong mode would
        // overwrite lesson 5's best.
        Assert.False(game.Prefs.HasKey("TrainingStars5"));
    }

    [Theory]
    [InlineData("FreeRide")]
    [InlineData("Multi")]
    [InlineData("")]
    public void Modes_without_levels_earn_no_stars(string mode)
    {
        // The attempt is a passed one, so a count of 0 comes from the mode and not from a failure.
        using var game = new ResultScreenGame().Attempt(mode, PrefValues.LevelComplete, level: 2);
        game.OpenResult();

        Assert.Equal(0, game.Controller.StarsEarned);
        // Searching the whole store for the word also catches a key built from the mode's own
        // name, which a check of the known keys would miss.
        Assert.DoesNotContain(game.Prefs.Snapshot().Keys, k => k.Contains("Stars", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 2, 2, true)]
    [InlineData(2, 3, 3, true)]
    [InlineData(3, 1, 3, false)] // a worse replay never lowers the best
    [InlineData(2, 2, 2, false)] // an equal one is no new best
    [InlineData(2, 0, 2, false)] // nor is a failed one
    [InlineData(-4, 1, 1, true)] // a stored value below 0 counts as none
    [InlineData(9, 3, 9, false)] // one above 3 counts as 3 and is left as it is
    public void The_best_result_is_kept_and_New_best_shows_only_when_it_rises(int kept, int earned, int keptAfter, bool newBest)
    {
        // Turns the wanted star count into an attempt that earns it by the mission rule: 0, 1 or 2
        // fines give 3, 2 or 1 stars, and a crash gives 0.
        var (outcome, fines) = earned switch
        {
            3 => (PrefValues.LevelComplete, 0),
            2 => (PrefValues.LevelComplete, 1),
            1 => (PrefValues.LevelComplete, 2),
            _ => (PrefValues.Crash, 0),
        };
        // Mission 5 lies below the unlocked 9, so this is a replay of a mission the player has
        // already got past.
        using var game = new ResultScreenGame().Attempt(PrefValues.Carrier, outcome, time: 0, level: Mission, unlocked: 9);
        game.Prefs.WriteInt(PrefKeys.Fines, fines);
        game.Prefs.WriteInt("CarrierStars5", kept);
        game.OpenResult();

        Assert.Equal(earned, game.Controller.StarsEarned);
        // The stored value is clamped to 0 to 3 before the comparison, and written only on a rise.
        // A kept −4 counts as 0, so 1 star replaces it; a kept 9 counts as 3, so 3 stars are no
        // rise and the 9 stays.
        Assert.Equal(keptAfter, game.Prefs.ReadInt("CarrierStars5"));
        Assert.Equal(newBest, game.Controller.NewBest);
        Assert.Equal(newBest, game.Find("Canvas/Result/levelComplete/NewBest").ActiveSelf);
    }

    [Theory]
    [InlineData(int.MinValue, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(int.MaxValue, 3)]
    public void A_stored_best_reads_within_0_to_3(int stored, int read)
    {
        // The clamp is done on reading, so the store may hold any int, and both kinds of level
        // must treat it alike.
        var prefs = new MemoryPreferenceStore();
        prefs.WriteInt("TrainingStars20", stored);
        prefs.WriteInt("CarrierStars1", stored);

        Assert.Equal(read, Stars.Best(prefs, PrefValues.Training, 20));
        Assert.Equal(read, Stars.Best(prefs, PrefValues.Carrier, 1));
        // Both keys hold the same value and the total must clamp each before adding: a stored 4
        // gives 3 + 3 = 6, not 8.
        Assert.Equal(2 * read, Stars.Total(prefs, TestGame.Content.Levels).Earned);
    }

    [Fact]
    public void The_total_counts_every_lesson_and_mission_out_of_three_each()
    {
        // The counted keys add up to 3 + 2 + 0 + 3 + 1 = 9: the −2 counts as 0 and the 9 as 3.
        var prefs = new MemoryPreferenceStore();
        prefs.WriteInt("TrainingStars1", 3);
        prefs.WriteInt("TrainingStars20", 2);
        prefs.WriteInt("TrainingStars7", -2);
        prefs.WriteInt("CarrierStars1", 9);
        prefs.WriteInt("CarrierStars15", 1);
        // Keys no level reads count for nothing.
        prefs.WriteInt("TrainingStars21", 3);
        // Numbering starts at 1, so mission 0 lies just below the list, as lesson 21 lies just
        // past its end.
        prefs.WriteInt("CarrierStars0", 3);

        var levels = TestGame.Content.Levels;
        Assert.Equal((9, (levels.Training.Count + levels.Career.Count) * 3), Stars.Total(prefs, levels));
        // The shipped 20 lessons and 15 missions make 35 × 3 = 105. Adding or removing a level
        // changes this number and the "8 / 105" label expected further down.
        Assert.Equal((0, 105), Stars.Total(new MemoryPreferenceStore(), levels));
    }

    [Fact]
    public void A_level_outside_the_lists_earns_its_stars_on_screen_but_keeps_none()
    {
        // Level 16 is one past the last mission. PrefKeys.StarsOf gives null there, so the stars
        // can be shown but have no key to be kept under, and without a kept best there is no new
        // one.
        using var game = new ResultScreenGame().Attempt(PrefValues.Carrier, PrefValues.LevelComplete, time: 0, level: 16, unlocked: 16);
        game.OpenResult();

        Assert.Equal(3, game.Controller.StarsEarned);
        Assert.False(game.Controller.NewBest);
        Assert.DoesNotContain(game.Prefs.Snapshot().Keys, k => k.Contains("Stars", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stars_are_kept_with_the_unlock_and_the_payment_or_none_of_them(bool starsWriteFails)
    {
        using var folder = new TempDir();
        string path = folder.File(DataFolder.PreferenceFileName);
        // The game and then the store are closed at the end of this block, so the check below
        // reads what reached the file and not what the running store held in memory.
        using (var store = SqlitePreferenceStore.Open(path, GameLog.InMemory()))
        {
            store.WriteText(PrefKeys.Mode, PrefValues.Training);
            store.WriteText(PrefKeys.GameOver, PrefValues.LevelComplete);
            store.WriteInt(PrefKeys.TrainingLevels, 2);
            store.WriteInt(PrefKeys.UnlockedTrainingLevel, 2);
            store.WriteInt(PrefKeys.Earning, 100);
            // The three stars expected below depend on these 50 s covering at least a quarter of
            // lesson 2's limit.
            store.WriteInt(PrefKeys.Time, 50);
            store.WriteInt(PrefKeys.TotalEarning, 40);
            // Only the stars key is refused, after the starting values are written. The unlock and
            // the payment could succeed on their own, so their absence from the file shows that
            // the three are saved as one.
            if (starsWriteFails) StoreFaults.RefuseWritesOf(path, "TrainingStars2");
            using var game = new TestGame(store);
            game.Open(SceneNames.GameOver);
            game.Frames(2);
        }

        using var reopened = SqlitePreferenceStore.Open(path, GameLog.InMemory());
        // A kept result has 3 stars, lesson 3 unlocked and 40 + 100 = 140 in the wallet. A refused
        // one leaves the starting 2 and 40, with no stars.
        Assert.Equal(starsWriteFails ? (0, 2, 40) : (3, 3, 140),
            (reopened.ReadInt("TrainingStars2"), reopened.ReadInt(PrefKeys.UnlockedTrainingLevel), reopened.ReadInt(PrefKeys.TotalEarning)));
    }

    [Theory]
    [InlineData("Training", "Canvas/Training")]
    [InlineData("Carrier", "Canvas/Carrier")]
    public void Each_open_tile_of_the_level_list_shows_its_best_and_a_locked_one_none(string mode, string grid)
    {
        using var game = new TestGame();
        string prefix = mode == PrefValues.Carrier ? "CarrierStars" : "TrainingStars";
        game.Prefs.WriteText(PrefKeys.Mode, mode);
        // Unlocking up to 4 leaves tiles 1 to 4 open and 5 to 7 locked. Tile 4 gets no stored
        // best, to tell an open tile with 0 stars from a locked one.
        game.Prefs.WriteInt(mode == PrefValues.Carrier ? PrefKeys.UnlockedCarrierLevel : PrefKeys.UnlockedTrainingLevel, 4);
        game.Prefs.WriteInt(prefix + "1", 3);
        game.Prefs.WriteInt(prefix + "2", 7);
        game.Prefs.WriteInt(prefix + "3", 1);
        // A best kept for a level that is locked again (an edited store) is not shown on it.
        game.Prefs.WriteInt(prefix + "6", 2);
        game.Open(SceneNames.LevelSelection);

        // Null means the tile's button has no Stars object at all, while 0 means a row is there
        // with none lit. Tile 2's stored 7 must show as 3.
        int?[] shown = new int?[7];
        for (int level = 1; level <= shown.Length; level++)
            shown[level - 1] = game.Find($"{grid}/Level{level}/Button").Find("Stars")?.GetBehaviour<StarRow>()!.Shown;
        Assert.Equal(new int?[] { 3, 3, 1, 0, null, null, null }, shown);
    }

    [Theory]
    [InlineData("Level Selection", "Canvas/Stars/Count")]
    [InlineData("Vehicle Selection", "Canvas/Header/Stars/Count")]
    [InlineData("Car Picker", "Canvas/Stars/Count")]
    public void The_level_list_and_the_garages_show_the_players_total(string scene, string label)
    {
        using var game = new TestGame();
        // The mode is set to missions, yet lesson 4's stars must count too: the total spans both
        // lists whichever is being played.
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Carrier);
        game.Prefs.WriteInt("TrainingStars4", 3);
        game.Prefs.WriteInt("CarrierStars2", 2);
        game.Prefs.WriteInt("CarrierStars3", 5);
        game.Open(scene);

        // 3 + 2 + 3 = 8, as the stored 5 is clamped to 3.
        Assert.Equal("8 / 105", game.Find(label).GetBehaviour<UiText>()!.Text);
    }

    [Fact]
    public void Every_lesson_and_mission_has_its_own_stars_key_and_nothing_beyond_them_has_one()
    {
        var levels = TestGame.Content.Levels;
        // Add returns false for a key already in the set, so two levels sharing one key fail with
        // the level named.
        var keys = new HashSet<string>();
        for (int level = 1; level <= levels.Training.Count; level++)
            Assert.True(keys.Add(PrefKeys.StarsOf(PrefValues.Training, level)!), $"lesson {level}");
        for (int level = 1; level <= levels.Career.Count; level++)
            Assert.True(keys.Add(PrefKeys.StarsOf(PrefValues.Carrier, level)!), $"mission {level}");
        // The spelling is pinned because bests already saved are found by these exact names; a
        // renamed key would leave them unread.
        Assert.Equal(["TrainingStars1", "TrainingStars20", "CarrierStars1", "CarrierStars15"],
            new[] { (PrefValues.Training, 1), (PrefValues.Training, 20), (PrefValues.Carrier, 1), (PrefValues.Carrier, 15) }.Select(c => PrefKeys.StarsOf(c.Item1, c.Item2)));
        // Takes the first number outside each end tested, 0 and 21 for lessons and 16 for
        // missions, and a mode that has no levels.
        foreach (var (mode, level) in new[] { (PrefValues.Training, 0), (PrefValues.Training, levels.Training.Count + 1), (PrefValues.Carrier, levels.Career.Count + 1), (PrefValues.FreeRide, 1) })
            Assert.Null(PrefKeys.StarsOf(mode, level));
    }
}
