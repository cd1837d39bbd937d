using Tallyshot.Platform;
using Tallyshot.Platform.Services.Analytics;

namespace Tallyshot.Game.Services;

/// <summary>The game's calls into the platform services.</summary>
public static class GameServices
{
    /// <summary>The level driver asks the analytics service to start at every load of the game scene; with none installed nothing happens.</summary>
    public static void InitializeAnalytics(Engine engine) => engine.Services.TryGet<IAnalytics>()?.Initialize();

    /// <summary>Tells the analytics service a design event; with none installed nothing happens.</summary>
    public static void DesignEvent(Engine engine, string name, float value) => engine.Services.TryGet<IAnalytics>()?.DesignEvent(name, value);
}
