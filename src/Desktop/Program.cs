using QuarterTime.Game;

namespace QuarterTime.Desktop;

/// <summary>
/// The desktop program: reads the command line, then runs the game in a window or headless.
/// The headless path never reaches the window code, so the window library is not even loaded there.
/// </summary>
internal static class Program
{
    public const int ExitFailed = 1;
    public const int ExitBadOptions = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitNoWindow = 4;

    static int Main(string[] args)
    {
        ContentLocation.Apply();
        GameOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLine.Error e)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage());
            return ExitBadOptions;
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.Usage());
            return 0;
        }

        if (options.checkLevels) return LevelValidator.CheckLevels(Console.Out);

        try
        {
            if (options.headless) return HeadlessRunner.Run(options);
            if (!DisplayProbe.Available(out string why))
            {
                Console.Error.WriteLine($"{CommandLine.ProgramName}: no display ({why}); to run without a window use `{CommandLine.ProgramName} --headless`");
                return ExitNoDisplay;
            }
            return WindowRunner.Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: stopped by an unexpected error: {e}");
            return ExitFailed;
        }
    }
}
