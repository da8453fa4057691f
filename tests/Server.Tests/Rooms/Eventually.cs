namespace DrivingSchool.Server.Tests.Rooms;

/// <summary>Waits for a condition outside the test's reach (a process, a cluster) to hold; fails after 20 s.</summary>
internal static class Eventually
{
    public static Task True(Func<bool> condition, string what) => True(() => Task.FromResult(condition()), what);

    /// <summary>The same for a condition that must ask something to be known.</summary>
    public static async Task True(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"not so after 20 s: {what}");
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
    }
}
