using System.Diagnostics;
using System.Net.NetworkInformation;

namespace DrivingSchool.Engine;

/// <summary>The kind of device the game believes it runs on; mobile kinds switch on touch controls and mobile paths.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>Application and device services: quit, web pages, platform, package id, network, data folder, screen sleep.</summary>
public class AppServices
{
    GameEngine? _engine;

    /// <summary>The platform reported to the game (desktop unless a developer asks for another).</summary>
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    public bool IsMobile => Platform != PlatformKind.Desktop;

    /// <summary>The game's package identifier, as store pages name it.</summary>
    public string PackageId { get; init; } = "com.citydrivingschool.game";

    /// <summary>The persistent data folder: preferences, log, screenshots and downloads live here.</summary>
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "city-driving-school");

    /// <summary>The calendar date and time, for stamping saved records; replaced in tests. Game timing uses the engine's clock.</summary>
    public Func<DateTime> UtcClock { get; set; } = () => DateTime.UtcNow;

    /// <summary>True when the game asked the screen never to sleep while it runs.</summary>
    public bool NeverSleep { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the game asks to quit; the host closes the window.</summary>
    public event Action? QuitRequestedEvent;

    /// <summary>Opens a web page; replaced in tests to record instead. Returns whether a browser was asked.</summary>
    public Func<Uri, bool> UrlOpener { get; set; } = OpenWithSystemBrowser;

    /// <summary>Answers whether the internet can be reached; replaced in tests.</summary>
    public Func<bool> InternetCheck { get; set; } = DefaultInternetCheck;

    /// <summary>The last address handed to the opener (also when the opener refused it).</summary>
    public string? LastOpenedUrl { get; private set; }

    public bool InternetReachable => InternetCheck();

    internal void Attach(GameEngine engine) => _engine = engine;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _engine?.Log.Info("quit requested");
        _engine?.RaiseQuit();
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>
    /// Opens an http or https address in the user's browser, started directly and never through a
    /// shell. Anything else (files, other schemes, malformed text) is refused with a log line.
    /// </summary>
    public bool OpenUrl(string url)
    {
        LastOpenedUrl = url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _engine?.Log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            bool ok = UrlOpener(uri);
            if (!ok) _engine?.Log.Warn($"no browser could open {uri.AbsoluteUri}");
            return ok;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _engine?.Log.Warn($"opening {uri.AbsoluteUri} failed: {e.Message}");
            return false;
        }
    }

    static bool OpenWithSystemBrowser(Uri uri)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32.exe") { UseShellExecute = false };
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            info = new ProcessStartInfo("open") { UseShellExecute = false };
        }
        else
        {
            info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        }
        info.ArgumentList.Add(uri.AbsoluteUri);
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        using var p = Process.Start(info);
        return p != null;
    }

    static bool DefaultInternetCheck()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }
}
