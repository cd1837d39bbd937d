/*
 * Poses the real game scene and judges the drawn picture by counting pixels of an expected colour
 * inside a rectangle. Each test starts the game from the same seed, writes the state it wants
 * straight into the manager, the scene objects or the static GlobalValues, draws enough frames for
 * it to show, then captures. Counts prove that something is there, and the mean X proves where it
 * stands in the 540-pixel-wide window, whose centre is 270. Rectangles are left, top, right,
 * bottom with y running down, so they depend on the 540 × 960 size.
 */
using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Scenes;
using Tallyshot.Game.Shared;
using Xunit;
using RlColor = Raylib_cs.Color;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>The real game scene drawn in a window: what a player sees at the start, while running, in the end zone and with a toast.</summary>
public class GameScreenshotTests
{
    /// <summary>A window showing the game past its first frame (the level set up, the start prompt up).</summary>
    static TestWindow OpenOn(GameDriver game)
    {
        var window = new TestWindow(540, 960);
        window.DrawFrames(game.Engine, 2);
        // The caller owns the window and must dispose it. Declared after the game, it is disposed
        // before the game it draws.
        return window;
    }

    static bool IsRed(RlColor c) => c.R > 130 && c.G < 70 && c.B < 70;
    static bool IsGreen(RlColor c) => c.G > 130 && c.R < 90 && c.B < 90;
    /// <summary>
    /// The upper limit on blue keeps white labels out. The range overlaps IsStar: (240, 210, 100)
    /// passes both, so the two only tell things apart in scenes that don't show both.
    /// </summary>
    static bool IsBullet(RlColor c) => c.R > 220 && c.G > 200 && c.B < 170 && c.B > 60;
    static bool IsBrick(RlColor c) => c.R > 170 && c.G > 70 && c.G < 150 && c.B < 90;
    static bool IsWhite(RlColor c) => c.R > 235 && c.G > 235 && c.B > 235;

    /// <summary>
    /// Looser than IsRed in green and blue but stricter in red: (220, 100, 100) is an off mark and
    /// not a red number.
    /// </summary>
    static bool IsOffMark(RlColor c) => c.R > 200 && c.G < 110 && c.B < 110;
    static bool IsStar(RlColor c) => c.R > 230 && c.G > 170 && c.G < 225 && c.B < 110;

    [Fact]
    public void The_menu_shows_the_settings_panel_with_its_three_toggles_when_opened()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var menu = game.Camera.GetComponent<Tallyshot.Game.Menus.MainMenu>()!;
        GlobalValues.IsSoundOn = false;
        menu.toggleOffSprites[1]!.SetActive(true);
        menu.OnClickSettingsBtn();
        // Twenty frames give the panel time to open. The scale is then compared with exactly 1, so
        // a panel still growing fails.
        window.DrawFrames(game.Engine, 20);
        var picture = window.Capture("menu-settings");
        Assert.Equal(1f, menu.silder!.Transform.LocalScale.Y);
        // The panel hangs below the gear at the top left: dark, with the red off mark of sound.
        Assert.True(picture.Where(IsOffMark, 0, 120, 140, 420).Count > 200, $"the sound toggle's off mark in {picture.Path}");
        Assert.True(picture.Where(IsGreen, 100, 600, 440, 900).Count > 4000, "the start button");
    }

    [Fact]
    public void The_rate_us_panel_shows_its_window_and_five_grown_stars()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var menu = game.Camera.GetComponent<Tallyshot.Game.Menus.MainMenu>()!;
        menu.RateUsPanel();
        window.DrawFrames(game.Engine, 120);
        var picture = window.Capture("menu-rate-us");
        var stars = picture.Where(IsStar, 40, 300, 500, 560);
        Assert.True(stars.Count > 3000, $"five gold stars in {picture.Path}");
        // Evenly spaced stars average to the centre, 270. Losing an end star would shift the mean
        // by half the spacing between stars, which the count alone might not reveal.
        Assert.InRange(stars.MeanX, 230, 310);
        Assert.True(picture.Where(IsWhite, 40, 250, 500, 640).Count > 20000, "the light window");
    }

    [Fact]
    public void A_started_level_shows_red_and_green_numbers_and_bullets_in_flight()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        // Speed goes to zero before the start flag is set, so no frame is drawn with the level
        // started at its normal speed.
        game.Manager.speed = 0f;
        GlobalValues.isStart = true;
        // Bullets fly through empty track in front of the token: clear the first row's blocks away from the middle.
        for (int i = 0; i < game.Manager.digits.ChildCount; i++)
        {
            var b = game.Manager.digits.GetChild(i).Transform;
            // Only X changes, so a block keeps its row and height. A block at exactly X = 0 goes
            // to the right, and rows from Z = 1 onwards stay where they are.
            if (b.LocalPosition.Z < 1f) b.LocalPosition = b.LocalPosition with { X = b.LocalPosition.X < 0 ? -2.2f : 2.2f };
        }
        window.DrawFrames(game.Engine, 40);
        var picture = window.Capture("game-running");
        Assert.True(picture.Where(IsGreen).Count > 2000, $"green numbers in {picture.Path}");
        Assert.True(picture.Where(IsRed).Count > 150, $"red numbers in {picture.Path}");
        Assert.True(picture.Where(IsBullet, 0, 300, 540, 900).Count > 20, $"bullets in {picture.Path}");
        Assert.True(picture.Where(IsWhite, 0, 0, 540, 200).Count > 200, "the level and coin labels at the top");
    }

    [Fact]
    public void The_end_zone_shows_its_labelled_brick_wall()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var gm = game.Manager;
        // The token's place and the full counter are both set before the next frame, which brings
        // up the end zone without playing the level through.
        gm.player.Transform.Position = new Vector3(0, GameScene.TokenHeight, gm.spawningDistance + 20);
        gm.counter = GlobalValues.SpwanLimit;
        window.DrawFrames(game.Engine, 30);
        var picture = window.Capture("game-endzone");
        var bricks = picture.Where(IsBrick, 0, 200, 540, 800);
        Assert.True(bricks.Count > 8000, $"bricks in {picture.Path}");
        Assert.InRange(bricks.MeanX, 200, 340);
        // Starting at row 250 leaves out the white level and coin labels at the top, which would
        // otherwise count as obstacle labels.
        Assert.True(picture.Where(IsWhite, 0, 250, 540, 800).Count > 300, "the obstacles' number labels");
    }

    [Fact]
    public void The_crate_at_the_finish_bursts_into_tumbling_pieces_that_scatter_and_pile()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var gm = game.Manager;
        gm.speed = 0f;
        gm.player.Transform.Position = new Vector3(0, GameScene.TokenHeight, gm.spawningDistance + 22);
        gm.counter = GlobalValues.SpwanLimit;
        var crate = gm.endTile.Transform.Find("Crate")!.SceneObject;
        // One frame at a time, so that the captures below are timed from the burst itself. The
        // loop gives up after 300 frames, and the assertion after it tells a burst from a timeout.
        int frames = 0;
        while (crate.ActiveSelf && frames++ < 300) window.DrawFrames(game.Engine, 1);
        Assert.False(crate.ActiveSelf, "the crate fell and burst");
        window.DrawFrames(game.Engine, 12);
        var flying = window.Capture("game-crate-burst");
        window.DrawFrames(game.Engine, 150);
        var piled = window.Capture("game-crate-pile");
        // A block of pieces that only fell where the crate burst covers about eight bands, early
        // and late alike; pieces that fly apart spread wider as they land.
        int early = CrateBands(flying), late = CrateBands(piled);
        // Both conditions matter: from 8 early bands the pile needs 11, because 8 + 2 is below the
        // floor, while from 10 early bands it needs 12.
        Assert.True(late >= 11 && late >= early + 2, $"pieces scattered over the ground: {early} bands in {flying.Path}, {late} in {piled.Path}");
    }

    /// <summary>The crate's wood, lit or shaded (more yellow than the end zone's bricks).</summary>
    static bool IsCrate(RlColor c) => c.R > 90 && c.G > 0.58f * c.R && c.G < 0.8f * c.R && c.B > 0.2f * c.R && c.B < 0.55f * c.R;

    /// <summary>How many 20-pixel-wide bands of the picture show crate pieces.</summary>
    static int CrateBands(Picture picture)
    {
        int bands = 0;
        // A width of 540 gives 27 bands, the last starting at 520. A remainder narrower than 20
        // pixels would be left out. More than six pixels are needed, so a few stray ones don't
        // make a band.
        for (int x = 0; x + 20 <= picture.Width; x += 20)
            if (picture.Where(IsCrate, x, 0, x + 20, picture.Height).Count > 6) bands++;
        return bands;
    }

    [Fact]
    public void A_gate_shows_its_see_through_panel_with_its_value_and_kind_in_white()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var gm = game.Manager;
        // Number blocks and the other gates are hidden, so the red and white counted below can't
        // come from them.
        gm.digits.SetActive(false);
        var gate = gm.boosters.GetChild(0);
        for (int i = 1; i < gm.boosters.ChildCount; i++) gm.boosters.GetChild(i).SetActive(false);
        gate.Transform.LocalPosition = new Vector3(0f, 0f, 8f);
        // The gate's parts are reached by child index: 1 is the panel, 2 the value label, 3 the
        // kind label. Reordering the children breaks this test.
        gate.GetChild(1).GetComponent<Tallyshot.Platform.Rendering.MeshRenderer>()!.Material.Color = Tallyshot.Platform.Rendering.Color.Red;
        gate.GetChild(2).GetComponent<Tallyshot.Platform.Rendering.TextLabel3D>()!.Text = "7";
        gate.GetChild(3).GetComponent<Tallyshot.Platform.Rendering.TextLabel3D>()!.Text = "FIRERATE";
        window.DrawFrames(game.Engine, 3);
        var picture = window.Capture("game-gate");
        // The panel: red over the track, lighter than pure red because the track shows through.
        var panel = picture.Where(c => c.R > 200 && c.G > 60 && c.G < 170 && c.B > 60 && c.B < 170, 0, 250, 540, 650);
        Assert.True(panel.Count > 5000, $"a see-through red panel in {picture.Path} ({panel.Count})");
        Assert.InRange(panel.MeanX, 240, 300);
        Assert.True(picture.Where(IsWhite, 150, 250, 390, 650).Count > 800, "white value and kind labels on the panel");
    }

    static bool IsHurdleOrange(RlColor c) => c.R > 220 && c.G > 120 && c.G < 200 && c.B < 90;

    [Fact]
    public void A_hurdle_with_a_minus_shows_two_red_gates_side_by_side_in_orange_frames()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var gm = game.Manager;
        gm.digits.SetActive(false);
        gm.boosters.SetActive(false);
        game.Find("hurdles1").SetActive(false);
        var hurdle = game.Find("hurdles0/Hurdle");
        var script = hurdle.GetComponent<Tallyshot.Game.Entities.MoveHurdles>()!;
        script.ismoving = false;
        hurdle.Transform.Position = new Vector3(0f, 0f, 9f);
        // The operator list must be cut down to the minus before Choice runs, so that it holds no
        // other operator to choose.
        script.operatr = ["-"];
        script.Choice(2);
        window.DrawFrames(game.Engine, 3);
        var picture = window.Capture("game-hurdle");
        // Two see-through red panels, one each side of the middle, the track showing through them.
        static bool SeeThroughRed(RlColor c) => c.R > 200 && c.G > 60 && c.G < 170 && c.B > 60 && c.B < 170;
        var left = picture.Where(SeeThroughRed, 0, 250, 270, 650);
        var right = picture.Where(SeeThroughRed, 270, 250, 540, 650);
        Assert.True(left.Count > 2500 && right.Count > 2500, $"two red panels in {picture.Path} ({left.Count}, {right.Count})");
        // The two ranges mirror each other about the centre: 540 - 250 = 290 and 540 - 100 = 440.
        Assert.InRange(left.MeanX, 100, 250);
        Assert.InRange(right.MeanX, 290, 440);
        Assert.True(picture.Where(IsHurdleOrange, 0, 200, 540, 700).Count > 1500, "the hurdle's orange frames");
        Assert.True(picture.Where(IsWhite, 60, 250, 480, 650).Count > 800, "white value and kind labels");
    }

    [Theory]
    [InlineData(1.6f)]
    [InlineData(-1.6f)]
    public void The_token_is_drawn_on_the_side_of_the_track_it_stands_on(float x)
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        GlobalValues.isStart = true;
        game.Manager.speed = 0f;
        game.Manager.player.Transform.Position = new Vector3(x, GameScene.TokenHeight, 0f);
        window.DrawFrames(game.Engine, 3);
        var picture = window.Capture("game-token-" + (x > 0 ? "right" : "left"));
        // The token's green number stands on it, in the band of the screen nearest the camera.
        var digits = picture.Where(IsGreen, 0, 560, 540, 700);
        Assert.True(digits.Count > 1500, $"the token's number in {picture.Path}");
        // Each limit lies 60 pixels from the centre, so a token drawn in the middle or on the
        // mirrored side fails.
        if (x > 0) Assert.True(digits.MeanX > 330, $"right of centre: {digits.MeanX}");
        else Assert.True(digits.MeanX < 210, $"left of centre: {digits.MeanX}");
    }

    static bool IsGoButton(RlColor c) => c.G > 190 && c.R > 40 && c.R < 90 && c.B > 60 && c.B < 120;

    [Fact]
    public void The_start_prompt_shows_at_the_lower_middle_while_it_pulses()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = new TestWindow(540, 960);
        // The steps add up in one window: the captures come after 5, 20 and 40 frames. This test
        // skips OpenOn, whose two extra frames would shift those moments, and the prompt must keep
        // its size and place at all three.
        foreach (int frames in new[] { 5, 15, 20 })
        {
            window.DrawFrames(game.Engine, frames);
            var picture = window.Capture("game-start-" + frames);
            var button = picture.Where(IsGoButton, 0, 600, 540, 850);
            Assert.True(button.Count > 15000, $"the start prompt in {picture.Path} ({button.Count} pixels)");
            Assert.InRange(button.MeanX, 250, 290);
        }
    }

    [Fact]
    public void A_toast_is_a_pill_under_the_top_bar_with_its_text()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        var before = window.Capture("game-before-toast");
        Toast.Show("Ad not Available !", 2);
        window.DrawFrames(game.Engine, 30);
        var picture = window.Capture("game-toast");
        // The toast must change over 3% of its band, about 510 of 17,000 pixels. The bar above is
        // allowed under 2%, so small movements there don't fail the test.
        Assert.True(picture.ChangedShare(before, 100, 100, 440, 150) > 0.03, $"a toast in {picture.Path}");
        Assert.True(picture.ChangedShare(before, 0, 0, 540, 90) < 0.02, "the top bar above it is as it was");
    }
}
