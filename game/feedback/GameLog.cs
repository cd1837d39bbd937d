using Microsoft.Extensions.Logging;

namespace Tallyshot.Game.Feedback;

/// <summary>The game's own log lines, written at the level the game writes them at.</summary>
public static class GameLog
{
    public static void LogGameError(this ILogger log, string message) => log.LogError("{Message}", message);
}
