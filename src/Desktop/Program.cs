namespace Tolvane.Desktop;

internal static class Program
{
    /// <summary>Exit codes: 0 closed normally (or screenshot written), 1 the window or engine failed, 2 bad command line.</summary>
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Tolvane: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        return DesktopApp.Run(options);
    }
}
