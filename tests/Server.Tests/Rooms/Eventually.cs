namespace DrivingSchool.Server.Tests.Rooms;

/// <summary>Waits for a condition outside the test's reach (a process, a cluster) to hold; fails after 20 s.</summary>
internal static class Eventually
{
    public static async Task True(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"not so after 20 s: {what}");
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
    }
}
