/*
 * Starts the game without its game scene and follows it from loading to the menu by counting
 * coloured pixels in fixed parts of a 540 by 960 window. Two captures ten frames apart show the
 * bar's progress, then frames run until the active scene changes.
 */
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Xunit;
using RlColor = Raylib_cs.Color;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>The game as it opens in a window: the loading scene's title and moving bar, then the menu.</summary>
public class LoadingScreenshotTests
{
    static bool IsTitle(RlColor c) => c.R > 220 && c.G > 180 && c.G < 230 && c.B < 110;
    /// <summary>
    /// Matches the bar's fill and the menu's start prompt alike, so the scene index has to tell the
    /// two stages apart.
    /// </summary>
    static bool IsGoButton(RlColor c) => c.G > 190 && c.R > 40 && c.R < 90 && c.B > 60 && c.B < 120;

    [Fact]
    public void The_game_opens_on_the_loading_title_whose_bar_fills_then_reaches_the_menu()
    {
        using var game = GameDriver.Start(seed: 4, gameScene: false);
        using var window = new TestWindow(540, 960);
        Assert.Equal(SceneIndex.Loading, game.Engine.Scenes.Active.Index);
        window.DrawFrames(game.Engine, 4);
        var early = window.Capture("loading-early");
        window.DrawFrames(game.Engine, 10);
        var later = window.Capture("loading-later");
        Assert.True(early.Where(IsTitle, 0, 200, 540, 480).Count > 3000, $"the yellow title in {early.Path}");
        int earlyFill = early.Where(IsGoButton, 0, 600, 540, 760).Count;
        int laterFill = later.Where(IsGoButton, 0, 600, 540, 760).Count;
        Assert.True(laterFill > earlyFill + 500, $"the bar fills as the work is done: {earlyFill} then {laterFill} pixels ({later.Path})");

        // Steps one frame at a time and gives up after 120, so a load that stalls fails the next
        // assertion instead of looping forever.
        for (int i = 0; i < 120 && game.Engine.Scenes.Active.Index != SceneIndex.Game; i++) window.DrawFrames(game.Engine, 1);
        Assert.Equal(SceneIndex.Game, game.Engine.Scenes.Active.Index);
        window.DrawFrames(game.Engine, 5);
        var menu = window.Capture("loading-then-menu");
        Assert.True(menu.Where(IsGoButton, 0, 600, 540, 850).Count > 15000, $"the start prompt of the menu in {menu.Path}");
    }
}
