using System.Numerics;
using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Host.Input;

/// <summary>
/// Gives the window's touch points their phases from one frame to the next: a new finger has
/// begun, a known one has moved or stayed, and one that is gone has ended (reported once, where
/// it was last seen). A finger that touched and lifted between two frames (a quick tap) is not
/// lost: it has begun in one frame and ended in the next. Works in fixed arrays, so a frame
/// allocates nothing.
/// </summary>
public sealed class TouchTracker
{
    /// <summary>Touch points followed at once; more are ignored.</summary>
    public const int MaxTouches = 10;

    readonly int[] lastIds = new int[MaxTouches];
    readonly Vector2[] lastPositions = new Vector2[MaxTouches];
    readonly Touch[] frame = new Touch[MaxTouches * 2];
    readonly int[] nowIds = new int[MaxTouches];
    readonly Vector2[] nowPositions = new Vector2[MaxTouches];
    int lastCount;

    /// <summary>This frame's touches from the fingers down now (ids and logical positions, in the same order).</summary>
    public ReadOnlySpan<Touch> Next(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions) =>
        Next(ids, positions, default, default);

    /// <summary>
    /// This frame's touches from the fingers down now and the quick taps since the last frame
    /// (fingers that touched and lifted in between, with where they touched): a tap has begun
    /// now and ends in the next frame. A tap by a finger that is down now is that finger's touch.
    /// </summary>
    public ReadOnlySpan<Touch> Next(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions,
        ReadOnlySpan<int> tapIds, ReadOnlySpan<Vector2> tapPositions)
    {
        int count = Math.Min(Math.Min(ids.Length, positions.Length), MaxTouches);
        for (int i = 0; i < count; i++) { nowIds[i] = ids[i]; nowPositions[i] = positions[i]; }
        int taps = Math.Min(tapIds.Length, tapPositions.Length);
        for (int k = 0; k < taps && count < MaxTouches; k++)
        {
            if (nowIds.AsSpan(0, count).IndexOf(tapIds[k]) >= 0) continue;
            // A finger that was down in the last frame ends now; a tap of it in between is not told apart.
            if (IndexOf(tapIds[k]) >= 0) continue;
            nowIds[count] = tapIds[k];
            nowPositions[count] = tapPositions[k];
            count++;
        }
        ids = nowIds;
        positions = nowPositions;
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
