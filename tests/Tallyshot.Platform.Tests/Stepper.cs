using Tallyshot.Platform.Routines;
namespace Tallyshot.Platform.Tests;

/// <summary>A script with routines to start, and operations to call later.</summary>
public sealed class Stepper : Script
{
    public Journal Journal { get; set; } = new();

    /// <summary>This stepper's operations, each one delegate, so a waiting call can be found again.</summary>
    public static readonly Action<Stepper> PingLater = static s => s.Ping();
    public static readonly Action<Stepper> FailLater = static s => s.Fail();
    public static readonly Action<Stepper, string> NoteLater = static (s, note) => s.Note(note);

    /// <summary>Writes "count{i}@{frame}" once a frame, then "count.end" when it finishes or is stopped.</summary>
    public IEnumerator<Wait> Count(int times)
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

    public IEnumerator<Wait> WaitOnce(Wait wait)
    {
        Journal.Add("waiting@" + Time.FrameCount);
        yield return wait;
        Journal.Add("resumed@" + Time.FrameCount);
    }

    public void Ping() => Journal.Add("ping@" + Time.FrameCount);

    public void Note(string note) => Journal.Add(note + "@" + Time.FrameCount);

    public void Fail() => throw new InvalidOperationException("outer failure", new FormatException("inner cause"));
}
