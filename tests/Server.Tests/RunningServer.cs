/*
 * Runs the game server inside the test process for tests that talk HTTP to it. Start copies the
 * default data folder to a temporary one, starts the app and reads back its address; Client then
 * serves ordinary requests and RawGet the paths that must arrive unchanged. DisposeAsync stops the
 * app before it deletes the copy.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace DrivingSchool.Server.Tests;

/// <summary>
/// The server in this process on a free loopback port, over a copy of the sample data folder that
/// the test may change.
/// </summary>
internal sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication _app;

    RunningServer(WebApplication app, string dataDir, Uri address)
    {
        _app = app;
        DataDir = dataDir;
        Address = address;
    }

    public string DataDir { get; }

    public Uri Address { get; }

    public HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    public static async Task<RunningServer> Start(ServerLimits? limits = null)
    {
        string dataDir = Directory.CreateTempSubdirectory("game-server-").FullName;
        CopyFolder(ServerOptions.DefaultDataDir, dataDir);
        var app = GameServer.Create(new ServerOptions { Port = 0, DataDir = dataDir }, limits, logging => logging.ClearProviders());
        await app.StartAsync(TestContext.Current.CancellationToken);
        // The address is read after StartAsync, because port 0 becomes a real port only when the
        // server binds.
        return new RunningServer(app, dataDir, GameServer.Address(app));
    }

    static void CopyFolder(string from, string to)
    {
        // Folders come first, since File.Copy does not create missing ones; empty folders are
        // carried over this way too.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Sends the request line exactly as given (an HTTP client would tidy its path first); the status and body.</summary>
    public async Task<(int Status, string Body)> RawGet(string path)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Address.Host, Address.Port, TestContext.Current.CancellationToken);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its answer, which is what
        // lets ReadToEndAsync finish.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {Address.Authority}\r\nConnection: close\r\n\r\n"), TestContext.Current.CancellationToken);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string answer = await reader.ReadToEndAsync(TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(10));
        // From "HTTP/1.1 404 Not Found" this takes 404. The string returned beside it is the whole
        // answer, status line and headers included.
        string[] status = answer[..answer.IndexOf('\r', StringComparison.Ordinal)].Split(' ');
        return (int.Parse(status[1], System.Globalization.CultureInfo.InvariantCulture), answer);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // Not the test's token: a cancelled test still has to shut its server down.
        await _app.StopAsync(CancellationToken.None);
        await _app.DisposeAsync();
        Directory.Delete(DataDir, recursive: true);
    }
}
