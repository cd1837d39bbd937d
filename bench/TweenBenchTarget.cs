using Tallyshot.Platform;

namespace Tallyshot.Bench;

/// <summary>Receives the completion and update calls of the tween benchmarks.</summary>
public sealed class TweenBenchTarget : Script
{
    public int Completions { get; set; }
    public int Steps { get; set; }

    public void Done() => Completions++;
    public void Stepped() => Steps++;
}
