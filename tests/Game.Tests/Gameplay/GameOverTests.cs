/*
 * Checks the result screen: what a finished attempt unlocks and pays, which panels, buttons and
 * sounds are on, where each way out leads, and how the exam report and its history are shown. The
 * screen tests prepare a ResultScreenGame with preferences and history, describe the attempt with
 * Attempt and only then call OpenResult, since the screen pays and unlocks as it opens. They then
 * read preferences and scene objects by path. The headline, line sharing and clock rules are also
 * tested directly, without a screen. Entry and Report, at the end, make the records for the
 * history.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.util;

using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class GameOverTests
{
    const string Panels = "Canvas/Result/";
    const string Buttons = "Canvas/Result/Buttons/";

    /// <summary>
    /// A level is unlocked only when a lesson or mission is completed and the level played is the
    /// highest open one: 4 of 4 gives 5, while 2 of 4 stays at 4. A crash, a time-up or another
    /// mode changes nothing, and those other modes show no completion panel either.
    /// </summary>
    [Theory]
    [InlineData("Training", 4, 4, "LevelComplete", 5, true)]
    [InlineData("Training", 2, 4, "LevelComplete", 4, true)]
    [InlineData("Training", 4, 4, "Crash", 4, false)]
    [InlineData("Training", 4, 4, "TimeUp", 4, false)]
    [InlineData("Carrier", 3, 3, "LevelComplete", 4, true)]
    [InlineData("Carrier", 1, 3, "LevelComplete", 3, true)]
    [InlineData("FreeRide", 4, 4, "LevelComplete", 4, false)]
    [InlineData("Multi", 4, 4, "LevelComplete", 4, false)]
    [InlineData("", 4, 4, "LevelComplete", 4, false)]
    public void Completing_the_highest_unlocked_level_unlocks_one_more(string mode, int played, int unlocked, string outcome, int expectedUnlocked, bool completePanel)
    {
        using var game = new ResultScreenGame().Attempt(mode, outcome, level: played, unlocked: unlocked).OpenResult();

        // Modes other than the career are checked against the training key, and the other key must
        // keep its value, so unlocking in one mode cannot leak into the other.
        string unlockKey = mode == PrefValues.Carrier ? PrefKeys.UnlockedCarrierLevel : PrefKeys.UnlockedTrainingLevel;
        string otherKey = mode == PrefValues.Carrier ? PrefKeys.UnlockedTrainingLevel : PrefKeys.UnlockedCarrierLevel;
        Assert.Equal(expectedUnlocked, game.Prefs.ReadInt(unlockKey));
        Assert.Equal(unlocked, game.Prefs.ReadInt(otherKey));
        Assert.Equal(completePanel, game.Find(Panels + "levelComplete").ActiveSelf);

        // Thirty more frames show that the unlocking is done once on opening and not again in each
        // frame.
        game.Frames(30);
        Assert.Equal(expectedUnlocked, game.Prefs.ReadInt(unlockKey));
    }

    /// <summary>
    /// A null panel means that none of the three may show: the free ride has no completion panel,
    /// and "Draw" is an outcome the screen does not know. The earning is paid in these cases too.
    /// </summary>
    [Theory]
    [InlineData("Training", "LevelComplete", 80, "levelComplete", false)]
    [InlineData("Carrier", "LevelComplete", 200, "levelComplete", false)]
    [InlineData("Training", "Crash", 0, "crash", true)]
    [InlineData("Carrier", "TimeUp", 0, "timeUp", true)]
    [InlineData("FreeRide", "LevelComplete", 130, null, false)]
    [InlineData("Multi", "Crash", 0, "crash", true)]
    [InlineData("Training", "Draw", 40, null, false)]
    public void Every_outcome_pays_the_earning_into_the_wallet_and_shows_its_panel(string mode, string outcome, int earning, string? panel, bool restartPulses)
    {
        using var game = new ResultScreenGame();
        // The wallet starts above zero so that adding can be told from overwriting: an earning of
        // 80 must leave 580, not 80.
        game.Prefs.WriteInt(PrefKeys.TotalEarning, 500);
        game.Attempt(mode, outcome, earning).OpenResult();

        Assert.Equal(500 + earning, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal("$" + earning, game.Controller.totalEarningTxt!.Text);
        // Each panel is compared with the expected name, so a second panel left on fails the row
        // as surely as a missing one.
        foreach (var name in new[] { "levelComplete", "timeUp", "crash" })
            Assert.Equal(name == panel, game.Find(Panels + name).ActiveSelf);
        Assert.Equal(restartPulses, game.Find(Buttons + "Restart").GetBehaviour<BubbleFast>()!.Enabled);
        // The wallet groups thousands in the invariant culture, so 1250 would read $1,250 whatever
        // the machine's locale; the earning itself is shown without grouping.
        Assert.Equal("$" + (500 + earning).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), game.Find(Panels + "Wallet/Amount").GetBehaviour<UiText>()!.Text);
    }

    /// <summary>
    /// The seconds are shown as stored, with a leading space. A negative time is not raised to
    /// zero: -3 reads " -3 Sec".
    /// </summary>
    [Theory]
    [InlineData(37, " 37 Sec")]
    [InlineData(0, " 0 Sec")]
    [InlineData(-3, " -3 Sec")]
    public void The_time_left_is_shown_as_a_space_the_seconds_and_Sec(int time, string shown)
    {
        using var game = new ResultScreenGame().Attempt(PrefValues.FreeRide, PrefValues.LevelComplete, time: time).OpenResult();
        Assert.Equal(shown, game.Controller.timeTxt!.Text);
    }

    [Fact]
    public void Next_asks_for_the_level_list_and_then_sets_the_rate_prompt_flag()
    {
        using var game = new ResultScreenGame().Attempt(PrefValues.Training, PrefValues.LevelComplete, level: 3, unlocked: 3).OpenResult();
        // Counted after the screen has opened, so the sounds of opening it stay out of the
        // comparison below.
        int plays = game.Engine.Audio.PlayCount;

        game.Click(Buttons + "Next");

        // The flag is written after the load request and still reaches the level list, which takes it
        // in as it opens: the rate prompt is on its way and the flag is cleared.
        Assert.True(game.AskedFor(SceneNames.LevelSelection));
        var levelList = game.Engine.FindByName("Canvas/LevelSelection")?.GetBehaviour<DrivingSchool.Game.menus.LevelSelection>();
        Assert.NotNull(levelList);
        Assert.True(levelList.IsRatePromptDue);
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.ShowRateUsPanel));
        // One click here; the level list's menu tune may start as well once its loop is made.
        bool tune = game.Engine.FindByName("Canvas/Music")?.GetBehaviour<SoundSource>() is { IsPlaying: true };
        Assert.Equal(plays + 1 + (tune ? 1 : 0), game.Engine.Audio.PlayCount);
        // Level 3 was the highest open one, so opening the result made it 4; going on with Next
        // must not add another.
        Assert.Equal(4, game.Prefs.ReadInt(PrefKeys.UnlockedTrainingLevel));
    }

    [Theory]
    [InlineData("back", "Level Selection")]
    [InlineData("Restart", "Game Play")]
    [InlineData("Home", "Mode Selection")]
    public void Leaving_without_Next_leaves_the_rate_prompt_flag_alone(string how, string scene)
    {
        using var game = new ResultScreenGame().Attempt(PrefValues.Training, PrefValues.Crash, 0).OpenResult();
        if (how == "back") game.Press(Key.Escape);
        else game.Click(Buttons + how);
        // The scene may be asked for some frames after the press, so the loop waits up to 600
        // frames and stops at the request, without needing the scene to open.
        for (int i = 0; i < 600 && !game.AskedFor(scene); i++) game.Frames(1);

        Assert.True(game.AskedFor(scene), $"{how} asks for {scene}");
        // The test sets no flag beforehand, so 0 here means that this way out did not write it.
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.ShowRateUsPanel));
    }

    [Theory]
    [InlineData("Training", "Next", "Level Selection")]
    [InlineData("Carrier", "Next", "Level Selection")]
    [InlineData("FreeRide", "Next", "Vehicle Selection")]
    [InlineData("Multi", "Next", "Vehicle Selection")]
    [InlineData("Training", "back", "Level Selection")]
    [InlineData("FreeRide", "back", "Vehicle Selection")]
    [InlineData("Multi", "back", "Vehicle Selection")]
    public void Next_and_the_back_key_lead_where_the_mode_goes_on(string mode, string how, string scene)
    {
        using var game = new ResultScreenGame().Attempt(mode, PrefValues.LevelComplete, level: 2, unlocked: 2).OpenResult();
        // NextScene works from the preferences alone. Its answer is checked first, then the scene
        // that the button or key really leads to, so the two cannot drift apart. Level 2 is used
        // because Next is withheld after a mode's last level.
        Assert.Equal(scene, GameOver.NextScene(game.Prefs));

        if (how == "back") game.Press(Key.Escape);
        else game.Click(Buttons + "Next");
        TestGame.UntilScene(game.Engine, scene);
        // The modes with a level list are done once it has opened; the rest of the test is for the
        // garage.
        if (scene != SceneNames.VehicleSelection) return;
        // Free ride and the contest have no level list: the garage's own button drives again.
        game.Frames(2);
        game.Click("Canvas/Shop/Purchase/Continue");
        TestGame.UntilScene(game.Engine, SceneNames.GamePlay);
    }

    [Theory]
    [InlineData("back", "Level Selection")]
    [InlineData("Restart", "Game Play")]
    public void The_back_key_is_not_heard_once_a_way_out_is_under_way(string first, string scene)
    {
        using var game = new ResultScreenGame().Attempt(PrefValues.Training, PrefValues.Crash, 0).OpenResult();
        int plays = game.Engine.Audio.PlayCount;
        int switches = 0;
        // Subscribed once the result screen is open, so its own opening is not counted and exactly
        // one switch must follow.
        game.Engine.Scenes.Switched += _ => switches++;

        // A press every frame used to click again and start a load over the running one, so the
        // level list never arrived and Restart was abandoned for it.
        if (first == "Restart") game.Click(Buttons + "Restart");
        // For "back" the first of these presses is itself the way out and the later ones must be
        // ignored; after Restart all of them must be. The loop ends when the expected scene is
        // active, so that screen is not sent further presses.
        for (int i = 0; i < 600 && game.Engine.Scenes.Active?.Name != scene; i++) game.Press(Key.Escape);

        Assert.Equal(scene, game.Engine.Scenes.Active?.Name);
        Assert.Equal(1, switches);
        // One click on the result screen; the next screen's tune may have started in its first frame.
        if (scene == SceneNames.LevelSelection)
        {
            bool tune = game.Engine.FindByName("Canvas/Music")?.GetBehaviour<SoundSource>() is { IsPlaying: true };
            Assert.Equal(plays + 1 + (tune ? 1 : 0), game.Engine.Audio.PlayCount);
        }
    }

    /// <summary>
    /// Both limits are tried from each side: training lesson 19 still has a next one and 20 has
    /// not, and the same goes for career levels 14 and 15. In the free ride the stored Level key
    /// decides, and 20 withholds Next. A training attempt at 3 is not held back by a Level key of
    /// 19.
    /// </summary>
    [Theory]
    [InlineData("Training", 19, 0, true)]
    [InlineData("Training", 20, 0, false)]
    [InlineData("Carrier", 14, 0, true)]
    [InlineData("Carrier", 15, 0, false)]
    [InlineData("FreeRide", 0, 0, true)]
    [InlineData("FreeRide", 0, 20, false)]
    [InlineData("Training", 3, 19, true)]
    public void Next_is_withheld_after_the_last_level_of_a_mode_or_from_Level_20(string mode, int played, int levelKey, bool available)
    {
        using var game = new ResultScreenGame();
        game.Prefs.WriteInt(PrefKeys.Level, levelKey);
        game.Attempt(mode, PrefValues.LevelComplete, level: played, unlocked: played).OpenResult();

        var next = game.Find(Buttons + "Next");
        Assert.Equal(available, next.GetBehaviour<UiButton>()!.Interactable);
        // The pulse has to follow the button's state, so a withheld Next does not draw the eye.
        Assert.Equal(available, next.GetBehaviour<BubbleFast>()!.Enabled);
    }

    /// <summary>
    /// The stored values run against intuition: 0 means switched on and 1 means switched off, for
    /// sound and music alike.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 1, true, false)]
    [InlineData(1, 1, false, false)]
    public void The_sound_and_music_objects_are_there_only_when_switched_on_and_the_click_needs_music(int sound, int music, bool soundOn, bool musicOn)
    {
        using var game = new ResultScreenGame();
        game.Prefs.WriteInt(PrefKeys.Sound, sound);
        game.Prefs.WriteInt(PrefKeys.Music, music);
        game.Attempt(PrefValues.Training, PrefValues.Crash, 0).OpenResult();

        Assert.Equal(soundOn, game.Controller.source!.Object.ActiveSelf);
        Assert.Equal(musicOn, game.Controller.musicSource!.Object.ActiveSelf);
        Assert.Equal(soundOn, game.Controller.source.IsPlaying);
        // Taken after opening, so only the click is measured. ClickFun depends on the music
        // setting and not on the sound setting: with sound 1 and music 0 it still plays.
        int plays = game.Engine.Audio.PlayCount;
        game.Controller.ClickFun();
        Assert.Equal(plays + (musicOn ? 1 : 0), game.Engine.Audio.PlayCount);
    }

    [Fact]
    public void The_screen_shows_the_newest_report_and_the_history_shows_an_older_one()
    {
        using var game = new ResultScreenGame();
        // The older report is appended before the newest. Report uses the level as the minute of
        // the ending time, so levels 2 and 4 give different EndedUtc values, by which the shown
        // report is recognised below.
        var older = Report("Carrier", 2, PrefValues.TimeUp, [Entry(3, ExamEntryKind.Warning, "Back inside the area!")], []);
        var newest = Report("Training", 4, PrefValues.LevelComplete,
            [Entry(5, ExamEntryKind.Notice, "Crossroad ahead"), Entry(65, ExamEntryKind.Fine, "You did not Follow STOP")],
            [[0f, 0f], [0f, -100f], [50f, -100f]]);
        ExamHistory.Append(game.Folder, older, game.Log);
        ExamHistory.Append(game.Folder, newest, game.Log);
        game.Attempt(PrefValues.Training, PrefValues.LevelComplete, level: 4, unlocked: 4).OpenResult();

        var view = game.Find("Canvas/Report").GetBehaviour<ExamReportView>()!;
        Assert.Equal(newest.EndedUtc, view.Shown!.EndedUtc);
        Assert.True(game.Find("Canvas/Report/Entries/Row2").ActiveSelf);
        Assert.False(game.Find("Canvas/Report/Entries/Row3").ActiveSelf);
        Assert.Equal("1:05", game.Find("Canvas/Report/Entries/Row2/Time").GetBehaviour<UiText>()!.Text);
        Assert.Equal("FINE", game.Find("Canvas/Report/Entries/Row2/Kind/Text").GetBehaviour<UiText>()!.Text);
        // The tally has a fixed order, with fines first, warnings second, notices fourth and
        // advice last. One fine and one notice therefore give 1, 0, 0, 1, 0, and only the fine
        // counts as a broken rule.
        Assert.Equal(["1", "0", "0", "1", "0"], view.tally.Select(t => t.Text));
        Assert.Equal("1 rule broken", view.verdict!.Text);
        // Kept for comparison: choosing another attempt has to bring a different sprite, not leave
        // this one standing.
        var newestMap = view.map!.Sprite;
        Assert.NotNull(newestMap);
        Assert.True(view.map.Object.ActiveSelf);

        game.Click("Canvas/Report/History");
        Assert.True(game.Find("Canvas/Report/HistoryList").ActiveSelf);
        Assert.False(game.Find("Canvas/Report/HistoryList/Attempt3").ActiveSelf);
        // The list runs from newest to oldest, so with two attempts the second row is the older
        // one and a third row stays hidden.
        game.Click("Canvas/Report/HistoryList/Attempt2");

        Assert.False(game.Find("Canvas/Report/HistoryList").ActiveSelf);
        Assert.Equal(older.EndedUtc, view.Shown!.EndedUtc);
        Assert.Equal(["0", "1", "0", "0", "0"], view.tally.Select(t => t.Text));
        Assert.Equal("No rule broken", view.verdict!.Text);
        // The older report has an empty route and still gets a map, unlike a route whose points
        // are malformed.
        Assert.NotNull(view.map.Sprite);
        Assert.NotSame(newestMap, view.map.Sprite);
        Assert.Equal("Back inside the area!", game.Find("Canvas/Report/Entries/Row1/Message").GetBehaviour<UiText>()!.Text);
    }

    [Fact]
    public void Without_any_history_the_report_says_so()
    {
        // Nothing is appended to the history, so the view has no report and both placeholders, for
        // the list and for the map, must be on.
        using var game = new ResultScreenGame().Attempt(PrefValues.Training, PrefValues.Crash, 0).OpenResult();
        Assert.Null(game.Find("Canvas/Report").GetBehaviour<ExamReportView>()!.Shown);
        Assert.True(game.Find("Canvas/Report/NoEntries").ActiveSelf);
        Assert.True(game.Find("Canvas/Report/MapFrame/Empty").ActiveSelf);
        Assert.False(game.Find("Canvas/Report/MapFrame/Map").ActiveSelf);
    }

    [Fact]
    public void A_stored_route_that_is_not_X_Z_pairs_shows_the_list_without_a_map()
    {
        using var game = new ResultScreenGame();
        // The first point holds one number instead of two. That alone drops the map, although the
        // second point is a proper pair; the entries are still listed, and the log says why there
        // is no map.
        ExamHistory.Append(game.Folder, Report("Training", 2, PrefValues.Crash, [Entry(4, ExamEntryKind.Fine, "You Break Signal")], [[1f], [2f, 3f]]), game.Log);
        game.Attempt(PrefValues.Training, PrefValues.Crash, 0, level: 2).OpenResult();

        Assert.True(game.Find("Canvas/Report/MapFrame/Empty").ActiveSelf);
        Assert.True(game.Find("Canvas/Report/Entries/Row1").ActiveSelf);
        Assert.True(game.Log.Contains("no map for this attempt"));
    }

    // ---- the headline and the advice ----------------------------------------------------------------

    [Theory]
    [InlineData(PrefValues.LevelComplete, PrefValues.Training, 0, 0, ResultHeadline.Praise)]
    [InlineData(PrefValues.LevelComplete, PrefValues.Training, 0, 2, ResultHeadline.CleanWithAdvice)]
    [InlineData(PrefValues.LevelComplete, PrefValues.Training, 1, 0, "Lesson complete, with 1 fine.")]
    [InlineData(PrefValues.LevelComplete, PrefValues.Carrier, 3, 1, "Mission complete, with 3 fines.")]
    [InlineData(PrefValues.LevelComplete, PrefValues.FreeRide, 2, 0, "Drive over, with 2 fines.")]
    [InlineData(PrefValues.TimeUp, PrefValues.Training, 0, 0, ResultHeadline.TimeUp)]
    [InlineData(PrefValues.TimeUp, PrefValues.Training, 2, 0, ResultHeadline.TimeUp)]
    [InlineData(PrefValues.Crash, PrefValues.Carrier, 0, 0, ResultHeadline.Crash)]
    [InlineData(PrefValues.Crash, PrefValues.Carrier, 5, 3, ResultHeadline.Crash)]
    public void The_headline_praises_only_a_drive_without_a_fine(string outcome, string mode, int fines, int advice, string line)
    {
        // Each report also ends with a passed rule, which must not affect the headline. Fines
        // decide it: none gives praise, or the advice line if there is advice, while one or more
        // are counted, with "1 fine" in the singular. A time-up or a crash keeps its fixed line
        // however many fines there were.
        var entries = Enumerable.Repeat(Entry(1, ExamEntryKind.Fine, "You Break Signal"), fines)
            .Concat(Enumerable.Repeat(Entry(2, ExamEntryKind.Advice, "Drove on the sidewalk"), advice))
            .Append(Entry(3, ExamEntryKind.Pass, "Great! You Follow the Rule.")).ToArray();
        Assert.Equal(line, ResultHeadline.For(outcome, mode, Report(mode, 1, outcome, entries, [])));
    }

    [Theory]
    [InlineData(PrefValues.Carrier, PrefValues.Carrier, 2, 3, "Mission complete, with 3 fines.")]
    [InlineData(PrefValues.Training, PrefValues.Training, 2, 0, ResultHeadline.Praise)]
    [InlineData(PrefValues.Training, PrefValues.Carrier, 2, 0, "Lesson complete.")]  // the newest report is another attempt's
    [InlineData(PrefValues.Training, PrefValues.Training, 5, 0, "Lesson complete.")] // ... of another lesson
    [InlineData(PrefValues.Carrier, null, 0, 0, "Mission complete.")]                // no history kept
    public void The_result_screen_heads_a_completion_by_its_own_report_and_pays_the_same(string mode, string? reportMode, int reportLevel, int fines, string line)
    {
        using var game = new ResultScreenGame();
        // The attempt below is a level 2 one, and the newest report counts only if its mode and
        // level both match. If not, or if there is no history, the line states the completion
        // without praise or fines, since nothing is known about how this drive went.
        if (reportMode != null)
            ExamHistory.Append(game.Folder, Report(reportMode, reportLevel, PrefValues.LevelComplete,
                [.. Enumerable.Repeat(Entry(9, ExamEntryKind.Fine, "You did not Follow STOP"), fines)], []), game.Log);
        game.Prefs.WriteInt(PrefKeys.TotalEarning, 50);
        game.Attempt(mode, PrefValues.LevelComplete, earning: 200, level: 2, unlocked: 2).OpenResult();

        Assert.Equal(line, game.Find("Canvas/Result/levelComplete/Line").GetBehaviour<UiText>()!.Text);
        // Fines change the headline and not the pay: 50 in the wallet and 200 earned make 250 even
        // in the row with three fines.
        Assert.Equal(250, game.Prefs.ReadInt(PrefKeys.TotalEarning));
        Assert.Equal("$200", game.Controller.totalEarningTxt!.Text);
    }

    /// <summary>
    /// Any advice costs one line for its heading, so 7 lines leave 6 to share. With plenty of both,
    /// each gets 3; a side that needs fewer passes the rest on, so 2 remarks leave 4 lines for
    /// advice and 1 piece of advice leaves 5 for remarks. Without advice there is no heading and
    /// all 7 can be remarks.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 7, 3, 0)]
    [InlineData(9, 0, 7, 7, 0)]
    [InlineData(2, 10, 7, 2, 4)]   // the heading takes a line
    [InlineData(10, 1, 7, 5, 1)]
    [InlineData(10, 10, 7, 3, 3)]  // both keep room
    [InlineData(0, 10, 7, 0, 6)]
    public void The_list_shares_its_lines_between_the_remarks_and_the_advice(int others, int advice, int lines, int othersShown, int adviceShown) =>
        Assert.Equal((othersShown, adviceShown), ExamReportView.Shares(others, advice, lines));

    [Fact]
    public void Advice_shows_under_its_own_heading_in_violet_on_the_list_the_tally_and_the_map_and_the_rest_is_counted()
    {
        using var game = new ResultScreenGame();
        var entries = new List<ExamEntry>();
        // Fines and advice alternate, so in the report's own numbering the fines are 1, 3, 5 and
        // so on and the advice 2, 4, 6. The badges keep these numbers even though the list groups
        // the entries by kind.
        for (int i = 0; i < 20; i++)
            entries.Add(i % 2 == 0 ? Entry(i, ExamEntryKind.Fine, "You Break Signal") : Entry(i, ExamEntryKind.Advice, "Hit a building (Mill Street)"));
        ExamHistory.Append(game.Folder, Report("Carrier", 3, PrefValues.LevelComplete, [.. entries], []), game.Log);
        game.Attempt(PrefValues.Carrier, PrefValues.LevelComplete, earning: 200, level: 3, unlocked: 3).OpenResult();

        var view = game.Find("Canvas/Report").GetBehaviour<ExamReportView>()!;
        string Text(string path) => game.Find("Canvas/Report/Entries/" + path).GetBehaviour<UiText>()!.Text;
        Assert.Equal(["1", "3", "5"], new[] { "Row1", "Row2", "Row3" }.Select(r => Text(r + "/Badge/Number")));
        Assert.False(game.Find("Canvas/Report/Entries/Row4").ActiveSelf);
        var heading = game.Find("Canvas/Report/Entries/AdviceHeading");
        Assert.True(heading.ActiveSelf);
        // Three fines fill rows 1 to 3, and the heading takes the place of row 4, which is
        // therefore hidden; the advice goes on from row 5.
        Assert.Equal(game.Find("Canvas/Report/Entries/Row4").Rect!.AnchoredPosition, heading.Rect!.AnchoredPosition);
        Assert.Equal(["2", "4", "6"], new[] { "Row5", "Row6", "Row7" }.Select(r => Text(r + "/Badge/Number")));
        Assert.Equal("ADVICE", Text("Row5/Kind/Text"));
        Assert.Equal(ExamReportView.KindColor(ExamEntryKind.Advice), game.Find("Canvas/Report/Entries/Row5/Kind").GetBehaviour<UiImage>()!.Color);
        Assert.NotEqual(ExamReportView.KindColor(ExamEntryKind.Fine), ExamReportView.KindColor(ExamEntryKind.Advice));
        // Six of the 20 entries are listed, which leaves 14. The tally below counts the whole
        // report, so it shows 10 and 10 and not the three of each that fit.
        Assert.Equal("+ 14 more", game.Find("Canvas/Report/More").GetBehaviour<UiText>()!.Text);
        Assert.Equal(["10", "0", "0", "0", "10"], view.tally.Select(t => t.Text));
        Assert.Equal("10 rules broken", view.verdict!.Text);
        Assert.Equal("Mission complete, with 10 fines.", game.Find("Canvas/Result/levelComplete/Line").GetBehaviour<UiText>()!.Text);
        Assert.NotNull(view.map!.Sprite);
    }

    /// <summary>
    /// Seconds are cut off, not rounded, so 59.99 stays at 0:59. They are padded to two digits
    /// while minutes are not, and a negative time reads as 0:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(65f, "1:05")]
    [InlineData(600f, "10:00")]
    [InlineData(-2f, "0:00")]
    public void Report_times_read_as_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, ExamReportView.Clock(seconds));

    /// <summary>
    /// The last two values are derived from the time, 5 giving 5 and -5, so entries at different
    /// times also differ in place.
    /// </summary>
    internal static ExamEntry Entry(float time, ExamEntryKind kind, string message) => new(time, kind, message, time, -time);

    /// <summary>
    /// Without an ended value the level serves as the minute, which keeps reports of different
    /// levels apart in time. The level must then lie between 0 and 59, or the DateTime constructor
    /// throws.
    /// </summary>
    internal static ExamReport Report(string mode, int level, string outcome, ExamEntry[] entries, float[][] route, int earning = 100, DateTime? ended = null) =>
        new(mode, level, "Car", outcome, earning, 12, ended ?? new DateTime(2026, 12, 23, 7, level, 0, DateTimeKind.Utc), entries, route);
}
