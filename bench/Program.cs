using System.Globalization;
using BenchmarkDotNet.Running;

namespace Tallyshot.Bench;

/// <summary>
/// Runs the benchmarks of this assembly chosen on the command line (for example <c>--filter '*Tween*'</c>),
/// or one of the figures that bench/figures reads: <c>allocations FRAMES SEED</c>, <c>reload COUNT SEED</c>,
/// <c>frames [--seed N] [--samples N]</c>, which times autoplayed headless frames one by one, or
/// <c>levels [--levels 1,100] [--seed N] [--samples N] [--depth N]</c>, which times the frames of
/// play of levels started from stored progress.
/// <c>bursts [--seed N] [--bursts N]</c>, which times the frames after each burst of the finish crate.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return HeadlessFrames.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return LevelFrames.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bursts") return BurstFrames.Run(args[1..]);
        if (args.Length == 3 && args[0] is "allocations" or "reload")
        {
            int count = int.Parse(args[1], CultureInfo.InvariantCulture);
            long seed = long.Parse(args[2], CultureInfo.InvariantCulture);
            if (args[0] == "allocations") AllocationFigure.Run(count, seed);
            else ReloadFigure.Run(count, seed);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
