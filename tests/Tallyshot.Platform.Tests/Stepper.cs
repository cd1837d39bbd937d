using Tallyshot.Platform.Routines;
namespace Tallyshot.Platform.Tests;

/// <summary>A script with routine methods started by name, and operations called by name.</summary>
public sealed class Stepper : Script
{
    public Journal Journal { get; set; } = new();

    /// <summary>Writes "count{i}@{frame}" once a frame, then "count.end" when it finishes or is stopped.</summary>
    IEnumerator<Wait> Count(int times)
    {
        try
        {
            for (int i = 0; i < times; i++)
            {
                Journal.Add("count" + i + "@" + Time.FrameCount);
                yield return Wait.NextFrame;
            }
        }
        finally { Journal.Add("count.end"); }
    }

    /// <summary>Two routines of one name: with and without a count.</summary>
    IEnumerator<Wait> Blink()
    {
        Journal.Add("blink");
        yield break;
    }

    IEnumerator<Wait> Blink(int times)
    {
        for (int i = 0; i < times; i++) { Journal.Add("blink" + i); yield return Wait.NextFrame; }
    }

    public IEnumerator<Wait> WaitOnce(Wait wait)
    {
        Journal.Add("waiting@" + Time.FrameCount);
        yield return wait;
        Journal.Add("resumed@" + Time.FrameCount);
    }

    public void Ping() => Journal.Add("ping@" + Time.FrameCount);

    /// <summary>Not callable by name: a call by name has nothing to pass by reference.</summary>
    public void Bump(ref int value) => value++;

    public void Fail() => throw new InvalidOperationException("outer failure", new FormatException("inner cause"));
}
