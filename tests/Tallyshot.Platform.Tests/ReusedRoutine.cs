using System.Collections;
using Tallyshot.Platform.Routines;
namespace Tallyshot.Platform.Tests;

/// <summary>A script whose routine is one hand-written object restarted on each start, so what a start costs is the engine's own work alone.</summary>
public sealed class ReusedRoutine : Script
{
    sealed class TwoFrames : IEnumerator<Wait>
    {
        int step;
        public int Finished;
        public TwoFrames Restart() { step = 0; return this; }
        public Wait Current => Wait.NextFrame;
        object IEnumerator.Current => Current;
        public bool MoveNext() { if (step++ < 2) return true; Finished++; return false; }
        public void Reset() => step = 0;
        public void Dispose() { }
    }

    readonly TwoFrames steps = new();

    public int Finished => steps.Finished;

    public IEnumerator<Wait> Pulse() => steps.Restart();
}
