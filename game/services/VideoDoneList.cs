using System.Collections.Immutable;
using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Services;

/// <summary>
/// The subscribers of <see cref="AdsDemoScript.VideoDone"/>: an immutable list replaced as a whole
/// by compare-and-swap, retried until it sticks, so that subscriptions from any thread are never lost.
/// Two subscribers are equal when they have the same target object and the same operation.
/// </summary>
internal static class VideoDoneList
{
    static ImmutableList<VideoWatched> subscribers = ImmutableList<VideoWatched>.Empty;

    static VideoDoneList() => ProcessState.RegisterReset(nameof(VideoDoneList), static () => Volatile.Write(ref subscribers, ImmutableList<VideoWatched>.Empty));

    public static ImmutableList<VideoWatched> Current => Volatile.Read(ref subscribers);

    /// <summary>Appends each single handler of <paramref name="handler"/> at the end.</summary>
    public static void Add(VideoWatched? handler)
    {
        if (handler is null) return;
        foreach (var single in handler.GetInvocationList())
        {
            var one = (VideoWatched)single;
            while (true)
            {
                var before = Volatile.Read(ref subscribers);
                if (Interlocked.CompareExchange(ref subscribers, before.Add(one), before) == before) break;
            }
        }
    }

    /// <summary>Removes the last entry equal to each single handler of <paramref name="handler"/>; nothing when there is none.</summary>
    public static void Remove(VideoWatched? handler)
    {
        if (handler is null) return;
        var singles = handler.GetInvocationList();
        for (int s = singles.Length - 1; s >= 0; s--)
        {
            var one = (VideoWatched)singles[s];
            while (true)
            {
                var before = Volatile.Read(ref subscribers);
                int at = LastIndexOf(before, one);
                if (at < 0) break;
                if (Interlocked.CompareExchange(ref subscribers, before.RemoveAt(at), before) == before) break;
            }
        }
    }

    /// <summary>Drops every subscriber whose target object is gone.</summary>
    public static void DropGone()
    {
        while (true)
        {
            var before = Volatile.Read(ref subscribers);
            var after = before.RemoveAll(static h => IsGone(h.Target));
            if (after.Count == before.Count) return;
            if (Interlocked.CompareExchange(ref subscribers, after, before) == before) return;
        }
    }

    static int LastIndexOf(ImmutableList<VideoWatched> list, VideoWatched handler)
    {
        // Scanning from the end finds a recent subscription in a few steps.
        for (int i = list.Count - 1; i >= 0; i--)
            if (Same(list[i], handler)) return i;
        return -1;
    }

    // Both are single handlers (lists are split on the way in), and two single handlers of one
    // delegate type are equal exactly when their target and operation are.
    static bool Same(VideoWatched a, VideoWatched b) => a.Equals(b);

    /// <summary>A handler's target that is gone: a script whose object was destroyed, or an offer whose script was.</summary>
    public static bool IsGone(object? target) => target is Component { IsGone: true } or RewardedVideoOffer { IsGone: true };

    /// <summary>
    /// What a handler stands for, for a report: an offer's is the operation it answers; any other
    /// handler is named by the kind of object it belongs to (the code is not looked up at run time).
    /// </summary>
    public static string NameOf(VideoWatched handler) =>
        handler.Target is RewardedVideoOffer offer ? offer.AnswerName : handler.Target?.GetType().Name ?? "a static handler";
}
