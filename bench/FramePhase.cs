using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;

namespace Tallyshot.Bench;

/// <summary>What a headless frame of autoplay is part of, read from the scene before it runs.</summary>
internal enum FramePhase { Loading, Menu, Play, EndZone, Panels, Rebuild }

internal static class FramePhases
{
    public const int Count = 6;

    public static FramePhase Read(GameDriver game)
    {
        if (game.Engine.Scenes.Active.Index != SceneIndex.Game) return FramePhase.Loading;
        var gm = game.Manager;
        if (gm.winPanel is { ActiveInHierarchy: true } || gm.losePanel is { ActiveInHierarchy: true }) return FramePhase.Panels;
        if (!GlobalValues.isStart) return FramePhase.Menu;
        return gm.endObstices is { ActiveSelf: true } ? FramePhase.EndZone : FramePhase.Play;
    }
}
