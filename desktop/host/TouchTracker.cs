using System.Numerics;
using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// Gives the window's touch points their phases from one frame to the next: a new finger has
/// begun, a known one has moved or stayed, and one that is gone has ended (reported once, where
/// it was last seen). Works in fixed arrays, so a frame allocates nothing.
/// </summary>
public sealed class TouchTracker
{
    /// <summary>Touch points followed at once; more are ignored.</summary>
    public const int MaxTouches = 10;

    readonly int[] lastIds = new int[MaxTouches];
    readonly Vector2[] lastPositions = new Vector2[MaxTouches];
    readonly Touch[] frame = new Touch[MaxTouches * 2];
    int lastCount;

    /// <summary>This frame's touches from the fingers down now (ids and logical positions, in the same order).</summary>
    public ReadOnlySpan<Touch> Next(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions)
    {
        int count = Math.Min(Math.Min(ids.Length, positions.Length), MaxTouches);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int previous = IndexOf(ids[i]);
            var phase = previous < 0 ? TouchPhase.Began
                : lastPositions[previous] != positions[i] ? TouchPhase.Moved
                : TouchPhase.Stationary;
            frame[n++] = new Touch(ids[i], phase, positions[i]);
        }
        for (int j = 0; j < lastCount; j++)
            if (ids[..count].IndexOf(lastIds[j]) < 0)
                frame[n++] = new Touch(lastIds[j], TouchPhase.Ended, lastPositions[j]);

        for (int i = 0; i < count; i++) { lastIds[i] = ids[i]; lastPositions[i] = positions[i]; }
        lastCount = count;
        return frame.AsSpan(0, n);
    }

    int IndexOf(int id)
    {
        for (int j = 0; j < lastCount; j++) if (lastIds[j] == id) return j;
        return -1;
    }
}
