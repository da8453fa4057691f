using DrivingSchool.Engine;

namespace DrivingSchool.Platform.Online;

/// <summary>
/// The fixed paths of the game's online documents under the services address; the services server
/// answers on the same ones.
/// </summary>
public static class ServicePaths
{
    /// <summary>The remote configuration: one JSON object of flags ("AdsStatus" …).</summary>
    public const string Configuration = "config.json";

    /// <summary>The cross-promotion descriptor; it names its icons' addresses itself.</summary>
    public const string Promotion = "promotion/apps.json";

    /// <summary>Where analytics batches are posted, as JSON lines.</summary>
    public const string Analytics = "analytics";
}

/// <summary>
/// Where the game's online documents come from, and the one downloader that fetches them. With no
/// address (the default) nothing is ever asked of the network.
/// </summary>
public sealed class OnlineServices
{
    static readonly EngineService<OnlineServices> s_service = new(new OnlineServices(null, null));
    static readonly Lazy<Downloader> s_sharedDownloader = new(() => new Downloader());

    readonly Downloader? _downloader;

    /// <param name="baseAddress">The services address (http or https); null for none.</param>
    /// <param name="downloader">The downloader to use; null for one shared by the process.</param>
    public OnlineServices(Uri? baseAddress, Downloader? downloader)
    {
        if (baseAddress != null && !Downloader.IsWebAddress(baseAddress))
            throw new ArgumentException($"'{baseAddress}' is not an http or https address", nameof(baseAddress));
        // A base without a final slash would lose its last segment when paths are joined to it.
        BaseAddress = baseAddress == null || baseAddress.AbsolutePath.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _downloader = downloader;
    }

    public Uri? BaseAddress { get; }

    public Downloader Downloader => _downloader ?? s_sharedDownloader.Value;

    /// <summary>The address of one of the <see cref="ServicePaths"/>; null while there is no services address.</summary>
    public Uri? AddressOf(string path) => BaseAddress == null ? null : new Uri(BaseAddress, path);

    /// <summary>The services of <paramref name="engine"/>; none (no address) until some are installed.</summary>
    public static OnlineServices For(GameEngine engine) => s_service.For(engine);

    /// <summary>Gives <paramref name="engine"/> its services (null: none again).</summary>
    public static void Install(GameEngine engine, OnlineServices? services) => s_service.Install(engine, services);
}
