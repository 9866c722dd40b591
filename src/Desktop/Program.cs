using Kartwheel.Desktop.Cli;

namespace Kartwheel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CrashReport.InstallForOtherThreads();
        return CommandLine.Run(args);
    }
}
