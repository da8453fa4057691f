namespace DrivingSchool.Server;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the server until it is stopped (Ctrl+C); returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (UsageException e)
        {
            error.WriteLine("error: " + e.Message);
            error.WriteLine("run with --help to see the options");
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(ServerOptions.Usage);
            return 0;
        }
        using var app = GameServer.Create(options);
        try
        {
            app.Start();
        }
        catch (IOException e)
        {
            error.WriteLine($"error: cannot listen on {options.Bind} port {options.Port}: {e.Message}");
            return 1;
        }
        foreach (string gap in GameServer.Gaps(options.DataDir)) error.WriteLine("warning: " + gap);
        output.WriteLine($"serving {GameServer.Address(app)} from {options.DataDir}; Ctrl+C stops");
        output.WriteLine($"point the game at it: --services-url {GameServer.Address(app)}");
        app.WaitForShutdown();
        return 0;
    }
}
