using BenchmarkDotNet.Running;

namespace Tallyshot.Bench;

/// <summary>
/// Runs the benchmarks of this assembly chosen on the command line (for example <c>--filter '*Tween*'</c>),
/// or with <c>frames [--seed N] [--samples N]</c> times autoplayed headless frames one by one.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return HeadlessFrames.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
