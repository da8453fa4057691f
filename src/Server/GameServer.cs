using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace DrivingSchool.Server;

/// <summary>
/// The game's server: over HTTP it serves the online documents from its data folder (the remote
/// configuration at /config.json, the cross-promotion catalogue and its icons under /promotion/) and
/// takes analytics batches at /analytics. Any other path is 404; nothing is listed.
/// </summary>
public static class GameServer
{
    /// <summary>The paths the game asks for under its services address.</summary>
    public const string ConfigurationPath = "config.json";
    public const string PromotionFolder = "promotion";
    public const string AnalyticsPath = "analytics";

    /// <summary>Builds the server for <paramref name="options"/>; start it with StartAsync or Run.</summary>
    public static WebApplication Create(ServerOptions options, ServerLimits? limits = null, Action<ILoggingBuilder>? logging = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        limits ??= new ServerLimits();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Settings files are not read from the data folder: it holds what clients may fetch.
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = Assembly.GetExecutingAssembly().GetName().Name,
        });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A start that fails (a port in use) is told in one line by the program, not as a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.Bind, options.Port);
            kestrel.Limits.MaxRequestBodySize = limits.MaxBatchBytes;
            kestrel.Limits.MaxRequestLineSize = 4 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxConcurrentConnections = 512;
        });

        var app = builder.Build();
        var files = new DataFiles(options.DataDir);
        var store = new AnalyticsStore(options.DataDir, limits, app.Logger, TimeProvider.System);
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        app.MapGet("/" + ConfigurationPath, () => files.Serve(ConfigurationPath));
        app.MapGet("/" + PromotionFolder + "/{**path}", (string? path) => files.Serve(PromotionFolder + "/" + path));
        app.MapPost("/" + AnalyticsPath, (HttpRequest request) => store.Take(request));
        return app;
    }

    /// <summary>The address a started server listens on (with the port the system chose for port 0).</summary>
    public static Uri Address(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.EndsWith('/') ? address : address + "/");
    }

    /// <summary>What is missing from the data folder that the game will ask for; each a line for the operator.</summary>
    public static IEnumerable<string> Gaps(string dataDir)
    {
        var files = new DataFiles(dataDir);
        if (files.Find(ConfigurationPath) == null)
            yield return $"no {ConfigurationPath} in {dataDir}: the game keeps its cached or standard flags";
        if (files.Find(PromotionFolder + "/apps.json") == null)
            yield return $"no {PromotionFolder}/apps.json in {dataDir}: the game's promotion panel stays as it is";
    }
}
