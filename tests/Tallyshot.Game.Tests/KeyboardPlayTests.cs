using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>
/// The game played with the keys alone, through the test driver: only interface commands (focus
/// moves and Submit), never the pointer. The token runs straight on; the seeds are found among the
/// first few levels that such a run wins or loses.
/// </summary>
public sealed class KeyboardPlayTests
{
    const int MaxSeed = 40;
    const int LevelFrames = 60 * 150;

    static void Key(GameDriver game, UICommand command)
    {
        Assert.True(game.Engine.Input.AddCommand(command));
        game.Frame();
    }

    /// <summary>Starts with Enter in the menu, then lets the token run straight until the level ends; whether it was won.</summary>
    static bool? PlayStraight(GameDriver game)
    {
        game.Frames(3);
        Key(game, UICommand.Submit);
        Assert.True(GameDriver.RunGoing, "Enter did not start the level");
        var gm = game.Manager;
        if (!game.RunUntil(() => gm.levelEndPanel!.ActiveSelf, LevelFrames)) return null;
        return gm.winPanel!.ActiveSelf;
    }

    static GameDriver StartWith(bool wins, out int seed)
    {
        for (seed = 1; seed <= MaxSeed; seed++)
        {
            var game = GameDriver.Start(seed: seed);
            GlobalValues.StartScore = 150;
            if (PlayStraight(game) == wins) return game;
            game.Dispose();
        }
        throw new Xunit.Sdk.XunitException($"no seed up to {MaxSeed} {(wins ? "wins" : "loses")} a level run straight");
    }

    /// <summary>Focus moves until the focused button is <paramref name="name"/>; each move is a key press.</summary>
    static void FocusOn(GameDriver game, string name, UICommand move)
    {
        for (int i = 0; i < 12; i++)
        {
            if (game.Engine.UI.Focus.Current?.SceneObject.Name == name) return;
            Key(game, move);
        }
        Assert.Fail($"{move} never reached {name}; the focus is on {game.Engine.UI.Focus.Focused?.SceneObject.Path}");
    }

    [Fact]
    public void Menu_level_win_panel_and_the_next_level_with_the_keys_alone()
    {
        using var game = StartWith(wins: true, out _);
        var gm = game.Manager;
        int level = GlobalValues.Level;
        // The panel grows in; "no thanks" shows after three seconds. Tab shows the ring, then walks to it.
        game.RunUntil(() => gm.noThanksBtn!.ActiveSelf && gm.noThanksBtn.Transform.LocalScale.X > 0.5f, 400);
        Key(game, UICommand.Next);
        Assert.True(game.Engine.UI.Focus.RingShown);
        FocusOn(game, "noThanksBtn", UICommand.Next);
        Key(game, UICommand.Submit);
        Assert.True(game.RunUntil(() => !ReferenceEquals(game.Manager, gm), 900), "no thanks did not lead to the next level");
        Assert.Equal(level + 1, GlobalValues.Level);
        // The next level's menu takes Enter again.
        game.Frames(3);
        Key(game, UICommand.Submit);
        Assert.True(GameDriver.RunGoing);
    }

    [Fact]
    public void Menu_level_lose_panel_an_upgrade_and_the_retry_with_the_keys_alone()
    {
        using var game = StartWith(wins: false, out _);
        var gm = game.Manager;
        int level = GlobalValues.Level;
        game.RunUntil(() => gm.losePanel!.ActiveSelf && gm.losePanel.Transform.LocalScale.X > 0.9f, 300);
        // The first move shows the ring on the default button (try again); up leads to the upgrades.
        Key(game, UICommand.Down);
        Assert.Equal("tryAgainBtn", game.Engine.UI.Focus.Current?.SceneObject.Name);
        Key(game, UICommand.Up);
        FocusOn(game, "fireRangeBtn", UICommand.Right);
        var range = game.Engine.UI.Focus.Current!;
        Assert.Same(gm.losePanel, range.Transform.Parent!.SceneObject);
        Key(game, UICommand.Submit);
        Assert.Equal(1, range.ClickCount);
        game.Frames(10);
        Key(game, UICommand.Down);
        Assert.Equal("tryAgainBtn", game.Engine.UI.Focus.Current?.SceneObject.Name);
        Key(game, UICommand.Submit);
        Assert.True(game.RunUntil(() => !ReferenceEquals(game.Manager, gm), 900), "try again did not reload the level");
        Assert.Equal(level, GlobalValues.Level);
        Assert.True(GlobalValues.StartScore < 150, $"the upgrade cost nothing: {GlobalValues.StartScore}");
        Assert.Equal(17f, FiringSettings.fireRange);
    }
}
