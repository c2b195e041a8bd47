/*
 * Picks one outcome from the command line, tested in order: bad options, version, help, headless
 * replay, then the desktop host, so version wins over help and both return before anything is run.
 */
namespace Brinewake.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTrace.Mark("Main");
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Brinewake: {error}.");
            Console.Error.WriteLine(HostOptions.Usage);
            return DesktopHost.ExitBadOptions;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"Brinewake {Brinewake.Engine.BuildInfo.Describe}");
            return DesktopHost.ExitOk;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Help);
            return DesktopHost.ExitOk;
        }
        // Relies on Parse having set ReplayPath whenever Headless is on.
        if (options.Headless) return ReplayCommand.RunHeadless(options.ReplayPath!);
        return DesktopHost.Run(options);
    }
}
