namespace DrivingSchool.Game.monetization;

/// <summary>One app of the catalogue, as the descriptor lists it.</summary>
/// <param name="AppTitle">The app's title; kept, not shown.</param>
/// <param name="IconUrl">Where its icon is, absolute or relative to the descriptor's address.</param>
/// <param name="Id">Its store package id.</param>
public sealed record AppItem(string AppTitle, string IconUrl, string Id);

/// <summary>The catalogue as read from its descriptor: a version and the apps in their order.</summary>
public sealed class CrossPromoDescriptor(int version, IReadOnlyList<AppItem> items)
{
    /// <summary>Only a download with a greater version replaces the cache.</summary>
    public int Version { get; } = version;

    public IReadOnlyList<AppItem> Items { get; } = items ?? throw new ArgumentNullException(nameof(items));

    /// <summary>The number of apps; icon files are numbered 0 to one less.</summary>
    public int AppsCount => Items.Count;
}
