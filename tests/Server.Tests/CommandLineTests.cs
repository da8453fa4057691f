/*
 * Runs the server's entry point inside the test process, with string writers for its output and
 * error text, and checks the exit code and the message. The table covers the help text (0) and
 * arguments that cannot be used (2). Two further tests occupy a TCP or a UDP port first and expect
 * code 1, so a failure to listen stays distinct from a mistake in the arguments.
 */
namespace DrivingSchool.Server.Tests;

public sealed class CommandLineTests
{
    public static TheoryData<string[], int, string> Lines => new()
    {
        { ["--help"], 0, "usage: DrivingSchool.Server" },
        { ["--port", "http"], 2, "error: --port: 'http' is not a port number (0 to 65535; 0 picks a free one)" },
        { ["--port", "70000"], 2, "error: --port: '70000' is not a port number" },
        { ["--port", "-1"], 2, "error: --port: '-1' is not a port number" },
        { ["--port"], 2, "error: --port needs a value" },
        { ["--bind", "localhost"], 2, "error: --bind: 'localhost' is not an IP address" },
        { ["--data-dir", "/no/such/folder"], 2, "error: --data-dir: there is no folder '/no/such/folder'" },
        { ["--data-dir="], 2, "error: --data-dir needs a folder" },
        { ["--frobnicate"], 2, "error: unknown option --frobnicate" },
        { ["data"], 2, "error: unexpected argument 'data'" },
        { ["--port", "1\u001b[2J"], 2, "'1\\x1B[2J' is not a port number" },
        { ["--udp-port", "udp"], 2, "error: --udp-port: 'udp' is not a port number (0 to 65535; 0 picks a free one)" },
        { ["--udp-port", "65536"], 2, "error: --udp-port: '65536' is not a port number" },
        { ["--silo-port", "0"], 2, "error: --silo-port: '0' is not a port number (1 to 65535)" },
        { ["--redis", "localhost"], 2, "error: --redis: 'localhost' is not HOST:PORT (such as localhost:6379)" },
        { ["--redis", "localhost:0"], 2, "error: --redis: 'localhost:0' is not HOST:PORT" },
        { ["--redis", ":6379"], 2, "error: --redis: ':6379' is not HOST:PORT" },
        { ["--redis"], 2, "error: --redis needs a value" },
        { ["--room-players", "9"], 2, "error: --room-players: '9' is not a number of players (1 to 8)" },
        { ["--room-players", "0"], 2, "error: --room-players: '0' is not a number of players" },
        { ["--stats-every", "-1"], 2, "error: --stats-every: '-1' is not a number of seconds (0 to 3600)" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_command_line_that_cannot_be_used_says_why_and_exits_with_2(string[] args, int code, string said)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        // The call is synchronous, so a row must hold arguments that make Run return.
        Assert.Equal(code, Program.Run(args, output, error));
        // Both writers are searched together, so this line does not tell which one carried the
        // message. The next one does, for the hint that goes with code 2.
        Assert.Contains(said, output.ToString() + error.ToString(), StringComparison.Ordinal);
        if (code == 2) Assert.Contains("run with --help", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_port_in_use_is_told_and_exits_with_1()
    {
        await using var running = await RunningServer.Start();
        using var output = new StringWriter();
        using var error = new StringWriter();

        // The data folder is one that exists, because a missing one would end with code 2 and hide
        // the result wanted here.
        int code = Program.Run(["--port", running.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", running.DataDir], output, error);

        Assert.Equal(1, code);
        Assert.Contains($"error: cannot listen on 127.0.0.1 port {running.Address.Port}", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_udp_port_in_use_is_told_and_exits_with_1()
    {
        // Binding to port 0 lets the system pick a free port. The socket stays open until the test
        // ends, so the port is still taken while Run tries it.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var output = new StringWriter();
        using var error = new StringWriter();

        // The UDP port has to be the one obstacle: --port 0 picks a free port, but --silo-port
        // does not accept 0 and needs a real number.
        int code = Program.Run(["--port", "0", "--udp-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--silo-port", FreeTcpPort()], output, error);

        Assert.Equal(1, code);
        Assert.Contains($"error: cannot listen on 127.0.0.1 UDP port {port}", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Gets a free port by binding to port 0 and reading back the number, as text for the command
    /// line. Disposing the listener on return releases the port so that the server can bind it.
    /// </summary>
    static string FreeTcpPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
