using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services.Ads;
using Tallyshot.Platform.Services.Analytics;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Tests;

/// <summary>
/// A fresh process in the game scene with recording analytics and, if asked, a scripted ad network
/// registered before the first frame, so the ad object starts its loads on it.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public GameDriver Game { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public ScriptedAdNetwork? Ads { get; }

    public PanelRig(bool scriptedAds = false, long seed = 1)
    {
        Game = GameDriver.Start(seed: seed);
        Game.Engine.Services.Set<IAnalytics>(Analytics);
        if (scriptedAds)
        {
            Ads = new ScriptedAdNetwork();
            Game.Engine.Services.Set<IAdNetwork>(Ads);
        }
        Game.Frames(3);
    }

    public _GameManager Gm => Game.Manager;

    public ScriptedAdNetwork Network => Ads ?? throw new InvalidOperationException("no scripted ads in this rig");

    /// <summary>The text of the balance label on the score panel.</summary>
    public string Balance => Gm.scorePanel!.GetChild(0).GetComponent<Label>()!.Text;

    public Button ButtonOn(SceneObject? so) => so?.GetComponent<Button>() ?? throw new InvalidOperationException("no button");

    /// <summary>Clicks a button with the pointer: down in one frame, up in the next, at its centre.</summary>
    public void Press(SceneObject button)
    {
        var p = button.Transform.Position;
        Game.PointerDown(new System.Numerics.Vector2(p.X, p.Y));
        Game.Frame();
        Game.PointerUp();
        Game.Frame();
    }

    /// <summary>Runs frames until the game scene has been loaded afresh (the driver is a new one).</summary>
    public bool RunUntilReloaded(_GameManager? before = null, int maxFrames = 600)
    {
        before ??= Gm;
        return Game.RunUntil(() => !ReferenceEquals(Game.Manager, before) && Game.Manager.coins > 0, maxFrames);
    }

    public int Events(string name)
    {
        int n = 0;
        foreach (var e in Analytics.Events) if (e.Name == name) n++;
        return n;
    }

    public static void SetFiring(float rate, float range, float speed)
    {
        FiringSettings.fireRate = rate;
        FiringSettings.fireRange = range;
        FiringSettings.fireSpeed = speed;
    }

    public void Dispose() => Game.Dispose();
}
