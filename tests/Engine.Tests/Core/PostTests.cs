/*
 * Checks that work posted to the engine, from any thread, waits for the next step and then runs in
 * posting order on the stepping thread. It also checks that one failing item does not hold up the
 * others.
 */
using Xunit;

namespace DrivingSchool.Engine.Tests.Core;

public sealed class PostTests
{
    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_game_thread_at_the_next_frame_in_order()
    {
        using var engine = new GameEngine();
        var seen = new List<(int Value, int Thread)>();
        await Task.Run(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The loop variable is shared by all the closures, so without this copy they could
                // all see its final value, 3.
                int value = i;
                engine.Post(() => seen.Add((value, Environment.CurrentManagedThreadId)));
            }
        }, TestContext.Current.CancellationToken);
        Assert.Empty(seen);

        // The thread that steps the engine is the game thread.
        int gameThread = Environment.CurrentManagedThreadId;
        engine.Step(1 / 60.0);
        Assert.Equal([0, 1, 2], seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(gameThread, s.Thread));
        Assert.Equal(0, engine.PendingPostCount);
    }

    [Fact]
    public void A_failing_post_is_logged_and_the_rest_still_run_and_posting_from_a_post_waits_a_frame()
    {
        var log = GameLog.InMemory();
        using var engine = new GameEngine(new EngineOptions { Log = log });
        var ran = new List<string>();
        // The failing item comes first, so the second one running proves that the queue carries on
        // after an exception.
        engine.Post(() => throw new InvalidOperationException("broken reply"));
        engine.Post(() =>
        {
            ran.Add("second");
            // Posted while the queue is being worked off, this runs in the following step; running
            // it at once would let work that reposts itself hold up a frame forever.
            engine.Post(() => ran.Add("later"));
        });

        engine.Step(1 / 60.0);
        Assert.Equal(["second"], ran);
        Assert.Equal(1, engine.ExceptionCount);
        Assert.True(log.Contains("broken reply"));

        engine.Step(1 / 60.0);
        Assert.Equal(["second", "later"], ran);
    }
}
