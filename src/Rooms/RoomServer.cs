using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orleans.Configuration;

namespace DrivingSchool.Rooms;

/// <summary>How a room server starts: where its gateway listens and how its silo finds the others.</summary>
public sealed record RoomServerOptions
{
    public const int DefaultUdpPort = 5090;
    public const int DefaultSiloPort = 11111;

    /// <summary>The gateway's UDP port; 0 lets the system pick one (see <see cref="RoomServer.UdpPort"/>).</summary>
    public int UdpPort { get; init; } = DefaultUdpPort;

    /// <summary>The gateway's address: the loopback unless the network is to be served.</summary>
    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    /// <summary>HOST:PORT of the Redis that several servers share as their cluster's membership; none for a server alone.</summary>
    public string? Redis { get; init; }

    /// <summary>The silo's TCP port for the other silos of a cluster; 0 picks a free one.</summary>
    public int SiloPort { get; init; } = DefaultSiloPort;

    public GatewayLimits Limits { get; init; } = new();

    public RoomRules Rules { get; init; } = new();
}

/// <summary>
/// A running room service: an Orleans silo holding the room and matchmaker grains, and its UDP gateway.
/// The server program runs one beside its HTTP documents; the game can run one in its own process.
/// </summary>
public sealed class RoomServer : IAsyncDisposable
{
    const string ClusterId = "driving-school";
    const string ServiceId = "rooms";

    readonly IHost _host;
    readonly RoomGateway _gateway;

    RoomServer(IHost host, RoomGateway gateway, TimeSpan started)
    {
        _host = host;
        _gateway = gateway;
        StartTime = started;
    }

    /// <summary>The UDP port clients connect to.</summary>
    public int UdpPort => _gateway.Port;

    public GatewayStats Stats => _gateway.Stats;

    /// <summary>The grains of the cluster, for tests and tools in the same process.</summary>
    public IGrainFactory Grains => _host.Services.GetRequiredService<IGrainFactory>();

    /// <summary>
    /// The silos of the cluster this one counts as active. Until a silo that just joined is counted by
    /// the others, room events they send its gateway can be lost: a cluster is ready when all agree.
    /// </summary>
    public int ActiveSilos => _host.Services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot
        .Members.Values.Count(m => m.Status == SiloStatus.Active);

    /// <summary>How long the silo and the gateway took to start.</summary>
    public TimeSpan StartTime { get; }

    /// <summary>Starts the silo, then the gateway; an <see cref="IOException"/> when the UDP port cannot be had.</summary>
    public static async Task<RoomServer> StartAsync(RoomServerOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var clock = Stopwatch.StartNew();
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
        builder.Logging.AddConsole();
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        int siloPort = options.SiloPort == 0 ? FreeTcpPort() : options.SiloPort;
        int clientPort = FreeTcpPort();
        builder.Services.AddSingleton(options.Rules);
        builder.UseOrleans(silo =>
        {
            if (options.Redis is { } redis)
            {
                silo.UseRedisClustering(redis);
                silo.Configure<ClusterOptions>(cluster =>
                {
                    cluster.ClusterId = ClusterId;
                    cluster.ServiceId = ServiceId;
                });
                if (IPAddress.IsLoopback(options.Bind)) silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, clientPort);
                else silo.ConfigureEndpoints(siloPort, clientPort, listenOnAnyHostAddress: true);
            }
            else
            {
                silo.UseLocalhostClustering(siloPort, clientPort, serviceId: ServiceId, clusterId: ClusterId);
            }
        });
        var host = builder.Build();
        await host.StartAsync(cancellationToken);
        var gateway = new RoomGateway(host.Services.GetRequiredService<IGrainFactory>(), options.Limits,
            host.Services.GetRequiredService<ILoggerFactory>().CreateLogger<RoomGateway>(),
            host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress);
        try
        {
            await gateway.StartAsync(options.Bind, options.UdpPort);
        }
        catch
        {
            gateway.Dispose();
            await host.StopAsync(CancellationToken.None);
            host.Dispose();
            throw;
        }
        return new RoomServer(host, gateway, clock.Elapsed);
    }

    /// <summary>A port free at this moment; the silo takes it right after.</summary>
    static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        _gateway.Dispose();
        await _host.StopAsync(CancellationToken.None);
        _host.Dispose();
    }
}
