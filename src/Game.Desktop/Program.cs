/*
 * Turns the command line into a run and its outcome into an exit code: 2 for unusable options, 1
 * for a StartupProblem, 0 after --help, otherwise whatever GameRunner.Run returns.
 */
namespace DrivingSchool.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine("run with --help to see the options");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        try
        {
            return new GameRunner(options).Run();
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (StartupProblem e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            // The message is printed first because the window may fail to open; a headless run
            // gets only the printed line.
            if (!options.Headless) ProblemWindow.Show(GameRunner.Title, e.Message, options);
            return 1;
        }
    }
}
