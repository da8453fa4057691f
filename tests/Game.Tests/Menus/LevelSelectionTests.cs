/*
 * Checks the level selection scene: which levels are unlocked and preselected, how Play hands over
 * to the drive, and when the rating prompt appears. Most tests go through LevelMenu, which stores
 * the mode and the unlock count before the scene opens, because the screen works out its state
 * while opening. They then click, press Escape or let simulated time pass, and read back objects,
 * preferences and the active scene. Two preferences drive the prompt: a flag for a fresh win, used
 * up on opening, and RateUs, which remembers the player's earlier answers.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.menus;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Game.util;

namespace DrivingSchool.Game.Tests.Menus;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// An unlock count of 0 is not written at all, which leaves the key missing as on a first run.
    /// The callback runs last before opening, so it can add to or override what was set up here.
    /// </summary>
    static TestGame LevelMenu(string mode, int unlocked = 0, Action<IPreferenceStore>? before = null)
    {
        var game = new TestGame();
        // The garage may not be part of the build yet; leaving for it only needs the name to exist.
        if (!game.Engine.Scenes.IsRegistered(SceneNames.VehicleSelection))
            game.Engine.Scenes.Register(SceneNames.VehicleSelection, _ => new SceneObject("Garage stand-in"));
        game.Prefs.WriteText(PrefKeys.Mode, mode);
        // Every mode but the carrier one maps to the training key. With the default count nothing
        // is written, and the free ride test depends on that when it expects the key to read 0.
        string unlockKey = mode == PrefValues.Carrier ? PrefKeys.UnlockedCarrierLevel : PrefKeys.UnlockedTrainingLevel;
        if (unlocked != 0) game.Prefs.WriteInt(unlockKey, unlocked);
        before?.Invoke(game.Prefs);
        game.Open(SceneNames.LevelSelection);
        return game;
    }

    static LevelSelection Menu(TestGame game) => game.Find("Canvas/LevelSelection").GetBehaviour<LevelSelection>()!;

    static string Holder(string mode) => mode == PrefValues.Carrier ? "Canvas/Carrier" : "Canvas/Training";

    static SceneObject Slot(TestGame game, string mode, int level) => game.Find(Holder(mode) + "/Level" + level);

    /// <summary>
    /// A slot has a fixed child order that the tests rely on: child 0 is the marker, child 1 the
    /// tile with the button and the pulse, and the tile's own first child is the lock shown while
    /// the level is closed.
    /// </summary>
    static UiButton TileButton(SceneObject slot) => slot.GetChild(1).GetBehaviour<UiButton>()!;

    static string ActiveScene(TestGame game) => game.Engine.Scenes.Active!.Name;

    /// <summary>
    /// Stored is the count before opening, open the highest level offered, and storedAfter the
    /// count afterwards. A missing count becomes 1. Training 21 is limited to slot 20 and Carrier
    /// 40 to slot 15 for display and preselection only; the stored 21 and 40 stay as they are.
    /// </summary>
    [Theory]
    [InlineData("Training", 0, 1, 1)] // first run: only lesson 1
    [InlineData("Carrier", 3, 3, 3)]
    [InlineData("Training", 21, 20, 21)] // the last lesson won: shown as the last slot, the stored count kept
    [InlineData("Carrier", 40, 15, 40)]
    public void Opening_unlocks_up_to_the_highest_level_and_preselects_it(string mode, int stored, int open, int storedAfter)
    {
        using var game = LevelMenu(mode, stored);
        bool career = mode == PrefValues.Carrier;
        Assert.Equal(storedAfter, game.Prefs.ReadInt(career ? PrefKeys.UnlockedCarrierLevel : PrefKeys.UnlockedTrainingLevel));
        Assert.Equal(open, game.Prefs.ReadInt(career ? PrefKeys.CarrierLevels : PrefKeys.TrainingLevels));
        Assert.True(game.Find(Holder(mode)).ActiveSelf);
        Assert.False(game.Find(Holder(career ? PrefValues.Training : PrefValues.Carrier)).ActiveSelf);

        int slots = career ? TestGame.Content.Levels.Career.Count : TestGame.Content.Levels.Training.Count;
        for (int level = 1; level <= slots; level++)
        {
            var slot = Slot(game, mode, level);
            bool unlocked = level <= open;
            Assert.Equal(unlocked, TileButton(slot).Interactable);
            Assert.Equal(!unlocked, slot.GetChild(1).GetChild(0).ActiveSelf);
            // Marker and pulse belong to the highest open level alone, while all lower levels are
            // playable but plain.
            Assert.Equal(level == open, slot.GetChild(0).ActiveSelf);
            Assert.Equal(level == open, slot.GetChild(1).GetBehaviour<BubbleFast>()!.Enabled);
        }

        game.Seconds(3);
        // Levels count from one and the content lists from zero, so level 20 reads entry 19.
        string target = career ? TestGame.Content.Levels.Career[open - 1].Target : TestGame.Content.Levels.Training[open - 1].Target;
        Assert.Equal(target, game.Find("Canvas/Card/Target/Text").GetBehaviour<UiText>()!.Text);
    }

    [Fact]
    public void Play_shows_the_drive_being_built_step_by_step_on_the_loading_panel()
    {
        using var game = LevelMenu(PrefValues.Training, 2);
        // Fetched once before Play, so the same label can be read on every frame while the build
        // runs.
        var percent = game.Find("Canvas/Loading/Percent").GetBehaviour<UiText>()!;
        var labels = new List<string>();
        game.Click("Canvas/Card/Play");
        for (int i = 0; i < 60 && ActiveScene(game) != SceneNames.GamePlay; i++)
        {
            // The label is read before the frame advances, so the loop sees the panel as the press
            // left it as well as each later step, and stops once the new scene is active.
            labels.Add(percent.Text);
            game.Frames(1);
            // A second press while it builds does not start the build over.
            if (i == 2) game.Input.ClickControl("Canvas/Card/Play");
        }

        Assert.Equal(SceneNames.GamePlay, ActiveScene(game));
        // Cuts the last two characters off each label before parsing, so the number must be
        // followed by exactly two. With a single one, 45 would be read as 4.
        var shown = labels.Distinct().Select(l => int.Parse(l[..^2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Distinct keeps the order of first appearance, so equality with the sorted list means
        // that each new value was higher than those shown before it.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(100, shown[^1]);
        Assert.True(shown.Count(p => p is > 0 and < 100) >= 3, $"intermediate steps shown: {string.Join(", ", shown)}");
    }

    /// <summary>
    /// A pick of 0 means that no tile is clicked, so the level preselected on opening, the highest
    /// unlocked one, is played.
    /// </summary>
    [Theory]
    [InlineData("Training", 4, 0, 4)] // Play without picking plays the preselected level
    [InlineData("Training", 4, 2, 2)]
    [InlineData("Carrier", 3, 0, 3)]
    [InlineData("Carrier", 3, 1, 1)]
    public void Play_loads_the_game_with_the_chosen_level(string mode, int unlocked, int pick, int played)
    {
        using var game = LevelMenu(mode, unlocked);
        if (pick > 0) game.Click(Holder(mode) + "/Level" + pick + "/Button");
        game.Click("Canvas/Card/Play");
        game.UntilScene(SceneNames.GamePlay);
        Assert.Equal(played, game.Prefs.ReadInt(mode == PrefValues.Carrier ? PrefKeys.CarrierLevels : PrefKeys.TrainingLevels));
    }

    [Fact]
    public void Picking_a_level_moves_the_card_and_keeps_earlier_markers_and_the_pulse()
    {
        using var game = LevelMenu(PrefValues.Training, 5);
        game.Click("Canvas/Training/Level2/Button");
        game.Seconds(3);
        Assert.Equal(2, Menu(game).LoadedLevelNumber);
        Assert.Equal(TestGame.Content.Levels.Training[1].Target, game.Find("Canvas/Card/Target/Text").GetBehaviour<UiText>()!.Text);
        Assert.Equal("LESSON 2", game.Find("Canvas/Card/Heading").GetBehaviour<UiText>()!.Text);
        Assert.True(Slot(game, PrefValues.Training, 2).GetChild(0).ActiveSelf);
        // Picking level 2 adds a marker there but does not clear the one that opening put on level
        // 5, and the pulse stays on level 5 too.
        Assert.True(Slot(game, PrefValues.Training, 5).GetChild(0).ActiveSelf);
        Assert.True(Slot(game, PrefValues.Training, 5).GetChild(1).GetBehaviour<BubbleFast>()!.Enabled);

        // A locked tile does not answer.
        game.Input.ClickControl("Canvas/Training/Level6/Button");
        game.Frames(2);
        Assert.Equal(2, game.Prefs.ReadInt(PrefKeys.TrainingLevels));
    }

    /// <summary>
    /// The two values sit directly outside the valid range of 1 to 20.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    public void A_level_number_outside_the_list_is_refused_and_changes_nothing(int level)
    {
        using var game = LevelMenu(PrefValues.Training, 3);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Menu(game).SelectTrainingLevel(level));
        Assert.Contains("1 to 20", error.Message, StringComparison.Ordinal);
        Assert.Equal(3, game.Prefs.ReadInt(PrefKeys.TrainingLevels));
        // Opening preselects level 3 in the store but leaves LoadedLevelNumber at 0 until a level
        // is picked, so both values together show that the refusal came before any change.
        Assert.Equal(0, Menu(game).LoadedLevelNumber);
    }

    [Fact]
    public void In_another_mode_no_grid_shows_and_Play_loads_nothing()
    {
        using var game = LevelMenu(PrefValues.FreeRide);
        Assert.False(game.Find("Canvas/Training").ActiveSelf);
        Assert.False(game.Find("Canvas/Carrier").ActiveSelf);
        game.Click("Canvas/Card/Play");
        game.Frames(2);
        Assert.Equal(SceneNames.LevelSelection, ActiveScene(game));
        // In training mode, opening would have raised a missing count to 1; here it must stay
        // untouched.
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.UnlockedTrainingLevel));
    }

    /// <summary>
    /// With RateUs at 0 the prompt follows any win, even at an odd count such as 1. At 1 it depends
    /// on the stored training count: 3 is odd and stays silent, 4 is even and asks. The carrier
    /// case has no training count, which reads as 0 and so passes as even. The values 2 and 7 both
    /// silence it.
    /// </summary>
    [Theory]
    [InlineData("Training", 1, 0, true)]
    [InlineData("Training", 3, 1, false)] // after Later: odd training count, no prompt
    [InlineData("Training", 4, 1, true)]
    [InlineData("Carrier", 3, 1, true)] // no training count in the career: counts as even
    [InlineData("Training", 4, 2, false)] // rated: never again
    [InlineData("Carrier", 2, 7, false)]
    public void After_a_won_level_the_rate_prompt_follows_RateUs(string mode, int unlocked, int rateUs, bool shown)
    {
        using var game = LevelMenu(mode, unlocked, p =>
        {
            p.WriteInt(PrefKeys.ShowRateUsPanel, 1);
            p.WriteInt(PrefKeys.RateUs, rateUs);
        });
        var prompt = game.Find("Canvas/RateUs");
        // Opening uses the win flag up whether or not the prompt will show, so one win can ask
        // only once.
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.ShowRateUsPanel));
        // The decision is made on opening, but the panel follows after a delay. The checks at 0.7
        // s and 0.8 s bracket that delay, so changing it beyond this range breaks the test.
        Assert.Equal(shown, Menu(game).IsRatePromptDue);
        game.Seconds(0.7);
        Assert.False(prompt.ActiveSelf);
        game.Seconds(0.1);
        Assert.Equal(shown, prompt.ActiveSelf);
        Assert.Equal(rateUs, game.Prefs.ReadInt(PrefKeys.RateUs));
    }

    [Fact]
    public void Reopening_without_a_new_win_shows_no_prompt()
    {
        // Both games share one store, which imitates closing and restarting the app. Only the
        // first opening finds the win flag set.
        var prefs = new MemoryPreferenceStore();
        prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        prefs.WriteInt(PrefKeys.ShowRateUsPanel, 1);
        using (var first = new TestGame(prefs))
        {
            first.Open(SceneNames.LevelSelection);
            first.Seconds(1);
            Assert.True(first.Find("Canvas/RateUs").ActiveSelf);
        }
        using var second = new TestGame(prefs);
        second.Open(SceneNames.LevelSelection);
        second.Seconds(1);
        Assert.False(second.Find("Canvas/RateUs").ActiveSelf);
    }

    [Fact]
    public void Later_hides_the_prompt_asks_less_often_and_the_next_back_key_only_clicks()
    {
        using var game = LevelMenu(PrefValues.Training, 2, p => p.WriteInt(PrefKeys.ShowRateUsPanel, 1));
        game.Seconds(1);
        game.Click("Canvas/RateUs/Panel/Later");
        Assert.False(game.Find("Canvas/RateUs").ActiveSelf);
        Assert.Equal(LevelSelection.RateAskSometimes, game.Prefs.ReadInt(PrefKeys.RateUs));
        // Later hides the panel but leaves the prompt marked as due. That is why the first Escape
        // below merely clears the mark and stays on the screen, and only the second one leaves.
        Assert.True(Menu(game).IsRatePromptDue);

        game.Press(Key.Escape);
        game.Frames(1);
        Assert.Equal(SceneNames.LevelSelection, ActiveScene(game));
        game.Press(Key.Escape);
        game.Frames(1);
        Assert.Equal(SceneNames.VehicleSelection, ActiveScene(game));
    }

    /// <summary>
    /// Both cases get past the even-count rule, Training with 2 and Carrier without a training
    /// count, so the prompt does come up a second time and can be declined.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.Training, 2)]
    [InlineData(PrefValues.Carrier, 3)]
    public void A_second_Later_stops_the_prompt_for_good(string mode, int unlocked)
    {
        using var game = LevelMenu(mode, unlocked, p =>
        {
            p.WriteInt(PrefKeys.ShowRateUsPanel, 1);
            p.WriteInt(PrefKeys.RateUs, LevelSelection.RateAskSometimes);
        });
        game.Seconds(1);
        Assert.True(game.Find("Canvas/RateUs").ActiveSelf);
        game.Click("Canvas/RateUs/Panel/Later");
        Assert.Equal(LevelSelection.RateAskDeclined, game.Prefs.ReadInt(PrefKeys.RateUs));

        // A new game with its own store, given a fresh win and only the RateUs value from the
        // first one. Nothing but that value can keep the prompt away.
        using var again = LevelMenu(mode, unlocked, p =>
        {
            p.WriteInt(PrefKeys.ShowRateUsPanel, 1);
            p.WriteInt(PrefKeys.RateUs, game.Prefs.ReadInt(PrefKeys.RateUs));
        });
        again.Seconds(1);
        Assert.False(again.Find("Canvas/RateUs").ActiveSelf);
    }

    [Fact]
    public void Rate_opens_the_store_page_keeps_the_prompt_and_never_asks_again()
    {
        using var game = LevelMenu(PrefValues.Carrier, 1, p => p.WriteInt(PrefKeys.ShowRateUsPanel, 1));
        game.Seconds(1);
        game.Click("Canvas/RateUs/Panel/Rate");
        Assert.Single(game.OpenedUrls);
        Assert.StartsWith("https://", game.OpenedUrls[0], StringComparison.Ordinal);
        // The package id is escaped before the comparison because it is expected in its
        // URL-encoded form within the address.
        Assert.Contains(Uri.EscapeDataString(game.App.PackageId), game.OpenedUrls[0], StringComparison.Ordinal);
        // Unlike Later, Rate leaves the panel open and stores its final answer at once.
        Assert.True(game.Find("Canvas/RateUs").ActiveSelf);
        Assert.Equal(LevelSelection.RateAskNever, game.Prefs.ReadInt(PrefKeys.RateUs));
    }

    [Theory]
    [InlineData(1.0)] // the prompt is up: the back key closes it
    [InlineData(0.3)] // still waiting: the back key clears the flag, the prompt comes up anyway
    public void The_back_key_closes_the_prompt_first_then_leaves_for_the_garage(double pressAt)
    {
        using var game = LevelMenu(PrefValues.Training, 1, p => p.WriteInt(PrefKeys.ShowRateUsPanel, 1));
        var prompt = game.Find("Canvas/RateUs");
        game.Seconds(pressAt);
        game.Press(Key.Escape);
        Assert.False(Menu(game).IsRatePromptDue);
        game.Seconds(1);
        // At 1.0 s the panel is already up and the key closes it. At 0.3 s only the mark is
        // cleared, so the panel still appears when its delay runs out.
        Assert.Equal(pressAt < LevelSelection.RatePromptDelay, prompt.ActiveSelf);
        Assert.Equal(SceneNames.LevelSelection, ActiveScene(game));

        // With the mark cleared by the first press, this one leaves in both cases, even while the
        // late panel is visible.
        game.Press(Key.Escape);
        game.Frames(1);
        Assert.Equal(SceneNames.VehicleSelection, ActiveScene(game));
    }

    [Fact]
    public void The_back_button_leaves_for_the_garage_and_opening_resets_a_paused_clock()
    {
        // Built by hand because LevelMenu opens the scene itself and its callback reaches only the
        // preferences, whereas here the clock and the sleep flag must be changed before opening.
        using var game = new TestGame();
        if (!game.Engine.Scenes.IsRegistered(SceneNames.VehicleSelection))
            game.Engine.Scenes.Register(SceneNames.VehicleSelection, _ => new SceneObject("Garage stand-in"));
        game.Prefs.WriteText(PrefKeys.Mode, PrefValues.Training);
        // The ads start in the first frame and keep the screen awake too; the screen must do it itself.
        game.Frames(1);
        game.App.NeverSleep = false;
        // An almost stopped clock plays the part of a pause left behind by another scene; opening
        // has to bring it back to 1.
        game.Engine.Time.TimeScale = 0.001f;
        game.Open(SceneNames.LevelSelection);
        game.Frames(1);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(game.App.NeverSleep);
        game.Click("Canvas/Back");
        game.Frames(1);
        Assert.Equal(SceneNames.VehicleSelection, ActiveScene(game));
    }
}
