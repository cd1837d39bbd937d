using Tallyshot.Desktop.Ads;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A player who watches ads, for headless runs: in the game scene it asks for a rewarded video
/// every <see cref="Every"/> frames, and closes a sponsor on screen a few frames after its reward
/// (or early, for every third one). Whether a video is there to show, and when, comes from the
/// network; so what the game does next depends on the network's timing. It can also slow the loop.
/// </summary>
public sealed class AdPlayer
{
    public int Every { get; set; } = 90;
    /// <summary>Milliseconds to sleep before every frame: a slow machine.</summary>
    public int SleepMilliseconds { get; set; }
    public int Requests { get; set; }
    public int Shown { get; set; }
    public int ClosedEarly { get; set; }
    public SponsorNetwork? Network { get; set; }
    int frame, shownAt = -1;
    bool releaseNext;

    public void BeforeFrame(Engine engine)
    {
        if (SleepMilliseconds > 0) Thread.Sleep(SleepMilliseconds);
        frame++;
        Network ??= engine.Services.TryGet<IAdNetwork>() as SponsorNetwork;
        var net = Network;
        if (net is null) return;
        var overlay = net.Overlay;
        var input = engine.Input;
        if (releaseNext)
        {
            input.SetPointer(overlay.CloseButton.Center, false, true, false);
            releaseNext = false;
            return;
        }
        if (overlay.IsShowing)
        {
            if (shownAt < 0) { shownAt = frame; Shown++; }
            bool early = Shown % 3 == 0 && frame - shownAt == 40;
            if (early) ClosedEarly++;
            if (early || (overlay.RewardGiven && frame - shownAt > 320))
            {
                input.SetPointer(overlay.CloseButton.Center, true, false, true);
                releaseNext = true;
            }
            return;
        }
        shownAt = -1;
        if (engine.Scenes.Active.Index == SceneIndex.Game && frame % Every == 0)
        {
            Requests++;
            Ads_Script.ShowRewardedVideoAdOrFalse();
        }
    }
}
