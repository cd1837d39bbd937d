/*
 * Checks the game's timed animations by running counted frames, at 60 a second, and reading scale,
 * position, text or score just before and just after each one should end. The tests take the
 * Animations script from the camera of an opened level and call it directly on objects they build
 * themselves. Some animations are tweens, counted per object through the engine, and others are
 * routines that stop with the script that runs them. GlobalValues is shared static state, so the
 * tests set the score or the running flag before they start a routine.
 */
using Tallyshot.Platform;
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Tweening;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Game.Tests;

public class AnimationTests
{
    /// <summary>
    /// The fields are null only until Panels fills them, which it does before handing the object
    /// out.
    /// </summary>
    sealed class EndPanels
    {
        public SceneObject End = null!, Inner = null!, Win = null!, Decoration = null!, Bar = null!, Pointer = null!, FarEnd = null!;
    }

    /// <summary>A level-end panel laid out as the game lays it out: child 0 the inner panel, child 1 the reward slider.</summary>
    static EndPanels Panels(GameDriver game, bool won)
    {
        var canvas = Canvas.Create(Engine.Current.Scenes.Active, "TestCanvas");
        var p = new EndPanels
        {
            End = new SceneObject("levelEndPanel", canvas),
            Win = new SceneObject("winPanel", canvas),
        };
        // Both the panel and its inner panel start at zero scale, so any growth a test sees comes
        // from the animation.
        p.End.Transform.LocalScale = Vector3.Zero;
        p.Inner = new SceneObject("Inner", p.End);
        p.Inner.Transform.LocalScale = Vector3.Zero;
        var slider = new SceneObject("Slider", p.End);
        p.Decoration = new SceneObject("Decoration", slider);
        p.Bar = new SceneObject("Bar", slider);
        p.Pointer = new SceneObject("Pointer", p.Bar);
        // The pointer starts at -300, in the band that pays 10, and the far end lies at 300, in
        // the band that pays 60, so a full sweep crosses every band.
        p.Pointer.Transform.LocalPosition = new Vector3(-300, 0, 0);
        p.FarEnd = new SceneObject("FarEnd", p.Bar);
        p.FarEnd.Transform.LocalPosition = new Vector3(300, 0, 0);
        p.Win.SetActive(won);
        var gm = game.Manager;
        // Each slider step writes the reward to this label through the manager, so both fields
        // must be set before the animation starts.
        gm.sliderPanel = p.Bar;
        gm.endVideoRewardText = new SceneObject("Reward", canvas).AddComponent<Label>();
        return p;
    }

    static GameDriver Level() => TestLevel.Open();

    static Animations Anim(GameDriver g) => g.Camera.GetComponent<Animations>()!;

    [Fact]
    public void A_won_panel_grows_in_then_starts_the_reward_slider_once_whose_every_step_sets_the_reward()
    {
        using var game = Level();
        var p = Panels(game, won: true);
        Anim(game).ScaleEndPanel(p.End, p.Win, p.Bar);
        // After 35 frames the panel is still growing and after 37 it is done. The slider may start
        // only between the two, never along with the growth.
        game.Frames(35);
        Assert.Equal(0, game.Engine.Tweens.CountFor(p.Pointer));
        game.Frames(2);
        Assert.Equal(Vector3.One, p.End.Transform.LocalScale);
        Assert.Equal(1, game.Engine.Tweens.CountFor(p.Pointer));
        Assert.Equal(1, game.Engine.Tweens.CountFor(p.Decoration));
        var gm = game.Manager;
        // Two seconds are enough for the pointer to visit all the bands. The set gathers the
        // distinct rewards, while the loop compares each frame's coins and text with the pointer's
        // place in that same frame.
        var seen = new HashSet<int>();
        for (int f = 0; f < 120; f++)
        {
            game.Frame();
            Assert.Equal(_GameManager.RewardForPointer(p.Pointer.Transform.LocalPosition.X), gm.addCoins);
            Assert.Equal(NumberNames.NumberText(gm.addCoins), gm.endVideoRewardText!.Text);
            seen.Add(gm.addCoins);
        }
        Assert.Equal(new[] { 10, 20, 30, 40, 50, 60 }, seen.Order());
        // Still a single tween after the sweep, so its steps did not start the slider again.
        Assert.Equal(1, game.Engine.Tweens.CountFor(p.Pointer));
        Assert.Equal(0, game.Engine.ErrorCount);
    }

    [Fact]
    public void A_lost_panel_pops_its_inner_panel_in_after_the_panel_has_grown()
    {
        using var game = Level();
        var p = Panels(game, won: false);
        Anim(game).ScaleEndPanel(p.End, p.Win, p.Bar);
        // The inner panel waits for the outer one: nothing at frame 36, visible by 42, full size
        // by 72. The win panel is inactive here, so the reward slider must not start.
        game.Frames(36);
        Assert.Equal(Vector3.Zero, p.Inner.Transform.LocalScale);
        game.Frames(6);
        Assert.True(p.Inner.Transform.LocalScale.X > 0f);
        game.Frames(30);
        Assert.Equal(Vector3.One, p.Inner.Transform.LocalScale);
        Assert.Equal(0, game.Engine.Tweens.CountFor(p.Pointer));
    }

    /// <summary>
    /// The pairs -121 and -120, 29.9 and 30, 219 and 220 sit on either side of a bound, and the
    /// value on the bound takes the higher reward: -120 pays 30 where -121 pays 20.
    /// </summary>
    [Theory]
    [InlineData(-300f, 10)]
    [InlineData(-234f, 20)]
    [InlineData(-121f, 20)]
    [InlineData(-120f, 30)]
    [InlineData(-3f, 40)]
    [InlineData(29.9f, 40)]
    [InlineData(30f, 50)]
    [InlineData(219f, 50)]
    [InlineData(220f, 60)]
    public void The_slider_bands_include_their_lower_bound(float x, int reward) =>
        Assert.Equal(reward, _GameManager.RewardForPointer(x));

    [Fact]
    public void The_coin_count_up_adds_exactly_five_over_six_frames_and_stops_when_its_runner_is_deactivated()
    {
        using var game = Level();
        var label = new SceneObject("Score", Engine.Current.Scenes.Active).AddComponent<Label>();
        GlobalValues.StartScore = 10;
        // The routine runs on the player's script and not on Animations, so deactivating the
        // player is what stops it below.
        var token = game.Manager.player.GetComponent<Player>()!;
        token.StartRoutine(Anim(game).increaseScore(label));
        var seen = new List<int>();
        for (int f = 0; f < 8; f++) { game.Frame(); seen.Add(GlobalValues.StartScore); }
        // The first frame adds nothing and each of the next five adds one, which takes 10 to 15;
        // the last two frames show that it has stopped.
        Assert.Equal(new[] { 10, 11, 12, 13, 14, 15, 15, 15 }, seen);
        Assert.Equal("15", label.Text);

        token.StartRoutine(Anim(game).increaseScore(label));
        // From 15, two frames give 15 and then 16. Deactivating the player there leaves the score
        // at 16 instead of 20.
        game.Frames(2);
        game.Manager.player.SetActive(false);
        game.Frames(6);
        Assert.Equal(16, GlobalValues.StartScore);
    }

    [Fact]
    public void A_popped_button_shows_at_once_and_scales_only_after_its_delay()
    {
        using var game = Level();
        var button = new SceneObject("Button", Engine.Current.Scenes.Active);
        button.Transform.LocalScale = new Vector3(0.5f);
        button.SetActive(false);
        Anim(game).ScaleButton(button, 1f, new Vector3(0.9f), 0.5f, EaseKind.EaseOutBack);
        Assert.True(button.ActiveSelf);
        // The delay of one second is 60 frames and the scaling of half a second 30 more. Frame 55
        // is still inside the delay and frame 95 is past both.
        game.Frames(55);
        Assert.Equal(new Vector3(0.5f), button.Transform.LocalScale);
        game.Frames(40);
        Assert.Equal(0.9f, button.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_label_counts_down_to_zero_after_a_short_wait_and_stops_once_the_run_has_ended()
    {
        using var game = Level();
        var anim = Anim(game);
        var label = new SceneObject("Count", Engine.Current.Scenes.Active).AddComponent<TextLabel3D>();
        label.Text = "1x";
        anim.StartRoutine(anim.DecreasePlayerValue(label));
        game.Frames(5);
        Assert.Equal("1x", label.Text);
        game.Frames(6);
        Assert.Equal("0x", label.Text);

        var endPanel = new SceneObject("levelEndPanel", Engine.Current.Scenes.Active);
        anim.levelEndPanel = endPanel;
        label.Text = "40x";
        // With the end panel set and the running flag off, the routine must leave the text alone,
        // however long it is given.
        GlobalValues.isStart = false;
        anim.StartRoutine(anim.DecreasePlayerValue(label));
        game.Frames(20);
        Assert.Equal("40x", label.Text);

        label.Text = "40x";
        GlobalValues.isStart = true;
        anim.StartRoutine(anim.DecreasePlayerValue(label));
        // One step a frame would leave 38x after two frames, so the expected 1x shows that a large
        // value falls much faster than that.
        game.Frames(2);
        Assert.Equal("1x", label.Text);
    }

    [Fact]
    public void Bundles_drop_to_the_track_and_rise_back_and_the_camera_shakes_back_to_its_place()
    {
        using var game = Level();
        var anim = Anim(game);
        var bundle = new SceneObject("MoneyBundle", Engine.Current.Scenes.Active);
        bundle.Transform.Position = new Vector3(1, 2.3f, 50);
        anim.MoveMoneyDown(bundle);
        // Only the height changes, from 2.3 to 0.1 and back. Thirteen frames cover each move, so
        // the exact end position can be compared.
        game.Frames(13);
        Assert.Equal(new Vector3(1, 0.1f, 50), bundle.Transform.Position);
        anim.MoveMoneyUp(bundle);
        game.Frames(13);
        Assert.Equal(new Vector3(1, 2.3f, 50), bundle.Transform.Position);

        // The resting place is read before the shake. After 50 frames the camera must be back on
        // it with no tween left to push it off again.
        float x = game.Camera.Transform.Position.X;
        anim.ShakeCamera();
        game.Frames(10);
        game.Frames(40);
        Assert.Equal(x, game.Camera.Transform.Position.X, 4);
        Assert.Equal(0, game.Engine.Tweens.CountFor(game.Camera));
    }
}
