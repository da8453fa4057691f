namespace DrivingSchool.Testing;

/// <summary>
/// Managed bytes a piece of steady-state work allocates on the calling thread. The runtime may charge
/// a one-off (type loading, a tier-up of the code under test) to whichever window it falls in,
/// especially on a busy machine; steady state means some whole window allocates nothing, so the
/// probe measures a few windows and reports the smallest.
/// </summary>
internal static class AllocationProbe
{
    public static long Steady(Action work, int repeats, int windows = 5)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows && least != 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < repeats; i++)
                work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
