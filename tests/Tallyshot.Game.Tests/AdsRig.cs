using Tallyshot.Game.Services;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Game.Tests;

/// <summary>A fresh process with the ad start-up scene loaded and run until the ad object's first frame.</summary>
public sealed class AdsRig
{
    public const int StartupScene = 40;
    public const int OtherScene = 41;

    public Engine Engine { get; }
    public IAdNetwork Network { get; }
    public ScriptedAdNetwork Scripted => (ScriptedAdNetwork)Network;

    AdsRig(Engine engine, IAdNetwork network)
    {
        Engine = engine;
        Network = network;
    }

    /// <summary>Starts the process with a scripted network registered, or none.</summary>
    public static AdsRig Start(bool registerNetwork = true) =>
        Start(_ => new ScriptedAdNetwork(), registerNetwork);

    /// <summary>Starts the process with the network <paramref name="makeNetwork"/> makes for it, registered before the first scene loads.</summary>
    public static AdsRig Start(Func<Engine, IAdNetwork> makeNetwork, bool registerNetwork = true)
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var network = makeNetwork(e);
        if (registerNetwork) e.Services.Set(network);
        e.Scenes.Register(StartupScene, "AdsStartup", s => AdsTemplates.AddStartup(s));
        e.Scenes.Register(OtherScene, "Other", s => new SceneObject("Nothing", s));
        e.Scenes.LoadNow(StartupScene);
        e.RunFrame();
        e.RunFrame();
        return new AdsRig(e, network);
    }

    public SceneObject AdsObject => Engine.Find("Ads") ?? throw new InvalidOperationException("no ad object");
    public AdsDemoScript Controller => AdsObject.RequireComponent<AdsDemoScript>();
    public Ads_Script Facade => AdsObject.RequireComponent<Ads_Script>();
    public ScriptedVideoAd Video => Scripted.LatestVideo ?? throw new InvalidOperationException("no video yet");

    /// <summary>A game object with an offer on it, in the current scene.</summary>
    public AdsOfferProbe NewOffer(string name = "Offer") => new SceneObject(name, Engine.Current.Scenes.Active).AddComponent<AdsOfferProbe>();

    public bool Logged(string line) => Engine.LogBook.Contains(line, Microsoft.Extensions.Logging.LogLevel.Information);

    public int CountLogged(string line) => Engine.LogBook.CountOf(line, Microsoft.Extensions.Logging.LogLevel.Information);
}
