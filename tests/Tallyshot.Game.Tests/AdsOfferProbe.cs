using Tallyshot.Game.Services;
using Tallyshot.Platform;

namespace Tallyshot.Game.Tests;

/// <summary>
/// A rewarded offer as the game makes one: <see cref="Handle"/> records the status and unsubscribes
/// itself on every call; <see cref="Record"/> records and stays subscribed. Each call notes its thread.
/// </summary>
public sealed class AdsOfferProbe : Script
{
    public List<bool> Calls { get; } = new();
    public List<int> Threads { get; } = new();
    public Action<bool>? Also { get; set; }

    public void Handle(bool status)
    {
        Note(status);
        AdsDemoScript.VideoDone -= Handle;
    }

    public void Record(bool status) => Note(status);

    void Note(bool status)
    {
        Calls.Add(status);
        Threads.Add(Environment.CurrentManagedThreadId);
        Also?.Invoke(status);
    }

    /// <summary>What the game's offers do: ask for a video, and only on true subscribe the handler.</summary>
    public bool Request()
    {
        bool shown = Ads_Script.ShowRewardedVideoAdOrFalse();
        if (shown) AdsDemoScript.VideoDone += Handle;
        return shown;
    }
}
