namespace DrivingSchool.Platform.Ads;

/// <summary>
/// Work the simulated ad networks do a while later, in real time so that loads go on while the game
/// is paused: due at the earliest in the frame after it was asked for, in the order it falls due.
/// Stepped once per frame by the <see cref="AdScreen"/>.
/// </summary>
public sealed class AdTimeline(GameEngine engine)
{
    readonly record struct Item(double Due, long Order, long EarliestFrame, Action Work);

    readonly List<Item> _items = new();
    readonly List<Item> _due = new();
    long _order;

    /// <summary>Work waiting.</summary>
    public int Pending => _items.Count;

    /// <summary>Runs <paramref name="work"/> once <paramref name="seconds"/> of real time have passed.</summary>
    public void After(double seconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        double wait = double.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        _items.Add(new Item(engine.Time.UnscaledTime + wait, _order++, engine.Time.FrameCount + 1, work));
    }

    internal void Step()
    {
        double now = engine.Time.UnscaledTime;
        long frame = engine.Time.FrameCount;
        foreach (var item in _items)
            if (item.EarliestFrame <= frame && item.Due <= now + 1e-9) _due.Add(item);
        if (_due.Count == 0) return;
        _items.RemoveAll(i => i.EarliestFrame <= frame && i.Due <= now + 1e-9);
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var item in _due)
        {
            try
            {
                item.Work();
            }
            catch (Exception e)
            {
                engine.Log.Error($"ad network work failed: {e.GetType().Name}: {e.Message}");
            }
        }
        _due.Clear();
    }
}
