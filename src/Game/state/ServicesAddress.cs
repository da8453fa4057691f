using DrivingSchool.Engine;
using DrivingSchool.Platform.Online;

namespace DrivingSchool.Game.state;

/// <summary>
/// The address of the game's online documents (remote configuration, cross-promotion catalogue,
/// analytics), kept under "ServicesUrl". Empty by default: the game then asks the network for nothing.
/// </summary>
public static class ServicesAddress
{
    /// <summary>The stored address; null when there is none or it is not an absolute http or https address (logged).</summary>
    public static Uri? Read(IPreferenceStore prefs, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        string text = prefs.ReadText(PrefKeys.ServicesUrl).Trim();
        if (text.Length == 0) return null;
        if (Parse(text) is { } address) return address;
        log.Warn($"the stored services address '{Printable.Of(text, 200)}' is not an http or https address; nothing is downloaded");
        return null;
    }

    /// <summary>An absolute http or https address, or null.</summary>
    public static Uri? Parse(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var address) && Downloader.IsWebAddress(address) && address.UserInfo.Length == 0 ? address : null;
}
