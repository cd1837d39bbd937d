using BenchmarkDotNet.Running;

namespace Tallyshot.Bench;

/// <summary>Runs the benchmarks of this assembly chosen on the command line (for example <c>--filter '*Tween*'</c>).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
