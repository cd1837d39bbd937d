/*
 * Follows the version text from the engine options to the label in the game scene. Start builds a
 * run with or without a version, lets two frames pass and returns the label; the tests then check
 * its text and whether it is visible. The driver is kept in a field so that a test can go on using
 * the run and Dispose can end it.
 */
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>The version the host passes in shows in the menu's corner until the level starts.</summary>
public sealed class MenuVersionTests : IDisposable
{
    GameDriver game = null!;

    public void Dispose() => game?.Dispose();

    Label Start(string? version)
    {
        // A null version leaves the option unset, so that case checks the engine's default, which
        // must give an empty label and not a lone "v".
        var options = version is null ? new EngineOptions { Seed = 3 } : new EngineOptions { Seed = 3, Version = version };
        game = GameDriver.Start(options, SceneIndex.Game);
        game.Frames(2);
        return game.Find("Canvas/version").GetComponent<Label>()!;
    }

    [Theory]
    [InlineData("1.2.0", "v1.2.0")]
    [InlineData("0.9.0-beta.2", "v0.9.0-beta.2")]
    [InlineData(null, "")]
    public void The_menu_corner_shows_the_hosts_version(string? version, string shown)
    {
        var label = Start(version);
        Assert.Equal(shown, label.Text);
        // The label is active even when its text is empty.
        Assert.True(label.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_version_goes_with_the_start_button_and_comes_back_with_the_next_menu()
    {
        var label = Start("1.2.0");
        game.Camera.GetComponent<MainMenu>()!.OnClickStartBtn();
        Assert.False(label.SceneObject.ActiveInHierarchy);
        Assert.True(GlobalValues.isStart);

        // The level ends and the game scene loads again: a new menu, with its version showing.
        game.Engine.Scenes.Load(SceneIndex.Game);
        game.Frames(2);
        // Found again because the reload builds a new label; the earlier one belongs to the scene
        // that was left.
        var again = game.Find("Canvas/version").GetComponent<Label>()!;
        Assert.Equal("v1.2.0", again.Text);
        Assert.True(again.SceneObject.ActiveInHierarchy);
    }
}
