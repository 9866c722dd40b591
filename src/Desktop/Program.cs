/*
 * Runs the command line and returns its exit code.
 */
using Kartwheel.Desktop.Cli;
using Kartwheel.Desktop.Hosting;

namespace Kartwheel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Comes first so the profile covers later start-up compilation.
        StartupProfile.Start(args);
        CrashReport.InstallForOtherThreads();
        return CommandLine.Run(args);
    }
}
