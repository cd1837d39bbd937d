/*
 * Sets up a block touch, the finish arch and an end-zone crash, and checks each in a 540 by 960
 * window. The tests place objects directly instead of playing up to the moment, then run a few
 * frames so the game reacts. For the particle effects, one picture is taken with the effect, then
 * the effect is disabled and Redraw paints the same moment again, so the difference between the
 * two pictures is the effect itself. Colour counts then check what was drawn and roughly where.
 */
using System.Numerics;
using Raylib_cs;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Scenes;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;
using RlColor = Raylib_cs.Color;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>What the token's touches look like in the window: the bursts, the finish, the crash.</summary>
public class PlayerEffectScreenshotTests
{
    /// <summary>
    /// Two frames are drawn before a test changes anything. The caller owns the window and disposes
    /// it.
    /// </summary>
    static TestWindow OpenOn(GameDriver game)
    {
        var window = new TestWindow(540, 960);
        window.DrawFrames(game.Engine, 2);
        return window;
    }

    /// <summary>Draws the scene as it stands, without running a frame of the game.</summary>
    static void Redraw(TestWindow window, GameDriver game)
    {
        // Engine.BeginFrame and EndFrame are left out, so the drawing calls are made here by hand;
        // running a frame would move the scene and spoil the comparison.
        Raylib.BeginDrawing();
        window.Renderer.Draw(game.Engine, window.Width, window.Height);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Moves the other object so that the centres of both box colliders coincide. The offset from
    /// its position to its box centre is taken in world space, which allows for scale and rotation:
    /// with the token's centre at z 10 and an offset of 0.5, the object goes to z 9.5.
    /// </summary>
    static void Touch(GameDriver game, SceneObject other)
    {
        var token = game.Manager.player;
        var tokenBox = token.GetComponent<BoxCollider>()!;
        var box = other.GetComponent<BoxCollider>()!;
        var centre = Vector3.Transform(tokenBox.Center, token.Transform.WorldMatrix);
        var offset = Vector3.Transform(box.Center, other.Transform.WorldMatrix) - other.Transform.Position;
        other.Transform.Position = centre - offset;
    }

    static bool IsBurstGreen(RlColor c) => c.G > 200 && c.R > 50 && c.R < 150 && c.B > 70 && c.B < 170;
    static bool IsBurstRed(RlColor c) => c.R > 200 && c.G > 45 && c.G < 120 && c.B > 35 && c.B < 110;

    /// <summary>A block touched by the token bursts in its colour around the token; the same frame drawn with the burst switched off has none.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_number_block_bursts_in_its_colour_around_the_token(bool red)
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var gm = game.Manager;
        var player = game.Script<Player>();
        player.playerValue = 40;
        // An existing block is set up again with the wanted colour, then moved onto the token; the
        // frames that follow let the game notice the touch.
        var block = gm.digits.GetChild(0);
        gm.NumberRespawner(5, block.Transform, 2, red);
        Touch(game, block);
        window.DrawFrames(game.Engine, 8);
        var effect = red ? player.redParticles! : player.greenParticles!;
        Assert.True(effect.IsPlaying);
        var with = window.Capture(red ? "player-burst-red" : "player-burst-green");
        effect.Enabled = false;
        Redraw(window, game);
        var without = window.Capture(red ? "player-burst-red-off" : "player-burst-green-off");

        // The area around the token is 340 by 450 pixels, so 0.4% is about 612 changed pixels. The
        // strip at the top is the control: it must stay almost unchanged, or the two pictures
        // differ by more than the burst.
        Assert.True(with.ChangedShare(without, 100, 350, 440, 800) > 0.004, $"a burst in {with.Path}");
        Assert.True(with.ChangedShare(without, 0, 0, 540, 250) < 0.001, "nothing but the burst changed");
        var chips = with.Where(red ? IsBurstRed : IsBurstGreen, 100, 350, 440, 800);
        Assert.True(chips.Count > 150, $"{chips.Count} burst pixels in {with.Path}");
        // Within 70 pixels of the window's centre column, 270.
        Assert.InRange(chips.MeanX, 200, 340);
    }

    static bool IsChecker(RlColor c) => c.R < 70 && c.G < 70 && c.B < 80;

    [Fact]
    public void The_finish_arch_stands_across_the_track_beyond_the_fourth_row()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var gm = game.Manager;
        // Puts the spawn counter at its limit, and the two frames below let the game act on that
        // before the end tile is read. Number blocks and boosters are hidden to keep them out of
        // the scene.
        gm.counter = GlobalValues.SpwanLimit;
        gm.digits.SetActive(false);
        gm.boosters.SetActive(false);
        window.DrawFrames(game.Engine, 2);
        var finish = gm.endTile.Transform.Find("LevelEnd")!;
        // The token stands just short of the fourth row: the rows before it are shot away.
        for (int r = 0; r < 4; r++) gm.endObstices.GetChild(r).SetActive(false);
        // Centred on the track and 12 units short of the arch, so the banner should average near
        // column 270.
        gm.player.Transform.Position = new Vector3(0f, GameScene.TokenHeight, finish.Position.Z - 12f);
        window.DrawFrames(game.Engine, 3);
        var picture = window.Capture("player-finish");
        var banner = picture.Where(IsChecker, 0, 150, 540, 600);
        Assert.True(banner.Count > 3000, $"the checkered banner in {picture.Path} ({banner.Count})");
        Assert.InRange(banner.MeanX, 230, 310);
    }

    static bool IsConfettiPink(RlColor c) => c.R > 220 && c.G > 60 && c.G < 130 && c.B > 100 && c.B < 170;
    static bool IsConfettiBlue(RlColor c) => c.R > 40 && c.R < 120 && c.G > 130 && c.G < 200 && c.B > 215;

    [Fact]
    public void A_crash_into_the_end_zone_throws_confetti_over_the_tipped_token()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var gm = game.Manager;
        gm.counter = GlobalValues.SpwanLimit;
        gm.digits.SetActive(false);
        gm.boosters.SetActive(false);
        window.DrawFrames(game.Engine, 2);
        var obstacle = gm.endObstices.GetChild(0).GetChild(1);
        // Starts 1.2 units short of the second obstacle in the first row, so the 30 frames below
        // must cover the approach, the crash and the spread of the confetti.
        gm.player.Transform.Position = new Vector3(-0.55f, GameScene.TokenHeight, obstacle.Transform.Position.Z - 1.2f);
        gm.speed = 5f;
        GlobalValues.isStart = true;
        window.DrawFrames(game.Engine, 30);
        var player = game.Script<Player>();
        // The test set this to true itself, so false here means the game ended the run during
        // those frames.
        Assert.False(GlobalValues.isStart);
        Assert.True(player.endParticles!.IsPlaying);
        var with = window.Capture("player-crash");
        player.endParticles.Enabled = false;
        Redraw(window, game);
        var without = window.Capture("player-crash-off");
        Assert.True(with.ChangedShare(without, 0, 100, 540, 800) > 0.01, $"confetti in {with.Path}");
        var pink = with.Where(IsConfettiPink);
        var blue = with.Where(IsConfettiBlue);
        Assert.True(pink.Count > 100 && blue.Count > 100, $"pink ({pink.Count}) and blue ({blue.Count}) confetti in {with.Path}");
        // With the effect off no pink is left, so the pink counted above came from the confetti
        // and not from the scene.
        Assert.Equal(0, without.Where(IsConfettiPink).Count);
    }
}
