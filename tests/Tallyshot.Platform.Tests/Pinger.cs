using Tallyshot.Platform.Routines;
namespace Tallyshot.Platform.Tests;

/// <summary>A busy script for steady-state frames: it reschedules a call to itself and runs a looping routine.</summary>
public sealed class Pinger : Script
{
    public int Pings { get; set; }
    public int Steps { get; set; }
    public int Updates { get; set; }
    /// <summary>Off: only counts updates (no calls or routines of its own).</summary>
    public bool Busy { get; set; } = true;

    static readonly Action<Pinger> PingAgain = static p => p.Ping();

    protected internal override void OnStart()
    {
        if (!Busy) return;
        CallLater(ScriptCall.To(this, PingAgain), 0.05f);
        StartRoutine(Loop(), "loop");
    }

    protected internal override void OnUpdate() => Updates++;

    public void Ping()
    {
        Pings++;
        CallLater(ScriptCall.To(this, PingAgain), 0.05f);
    }

    IEnumerator<Wait> Loop()
    {
        while (true)
        {
            Steps++;
            yield return Wait.NextFrame;
            yield return Wait.ForSeconds(0.02f);
            yield return Wait.EndOfFrame;
        }
    }
}
