using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host;
using Tallyshot.Desktop.Host.Logging;
using Tallyshot.Desktop.Host.Run;
namespace Tallyshot.Desktop;

/// <summary>The executable: reads the command line and runs the game (a window that plays, with no options).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimeline.MarkMain();
        NativeHeap.Configure();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs the executable with these arguments and writers; returns the exit status (see <see cref="ExitCodes"/>).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            stdout.Write(CommandLine.Usage);
            return ExitCodes.Ok;
        }
        if (parsed.ShowVersion)
        {
            stdout.WriteLine($"Tallyshot {GameVersion.Text}");
            return ExitCodes.Ok;
        }
        if (parsed.Options is null)
        {
            stderr.WriteLine($"tallyshot: {parsed.Error}");
            stderr.WriteLine();
            stderr.Write(CommandLine.Usage);
            return ExitCodes.BadOptions;
        }
        using var stop = StopSignal.ListenToProcess(stderr);
        try
        {
            return new DesktopHost(parsed.Options, stdout, stderr, stop).Run();
        }
        catch (Exception ex)
        {
            // The host logs its own failures with their stacks; anything that still gets here is
            // said in one line, never as a stack on the console.
            stderr.WriteLine($"tallyshot: the game failed: {ex.Message}");
            return ExitCodes.Failed;
        }
    }
}
