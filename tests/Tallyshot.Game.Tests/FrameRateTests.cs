/*
 * Runs steering, firing, button pops and the toast at several frame rates and checks that the
 * results depend on elapsed time, not on the number of frames. RunningLevel supplies a started
 * level whose token does not advance, and each test then steps it with its own frame length. A
 * timed event can only be seen at the end of a frame, so the allowed window runs from the nominal
 * time to one frame later, widened by Slack for rounding.
 */
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Tweening;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>The level played at 30, 60 and 144 frames a second: the same drag steers the same way, and every timed rule keeps its time to within a frame.</summary>
public class FrameRateTests
{
    static readonly Vector2 Pad = new(540, 700);
    const double Slack = 1e-4;

    public static TheoryData<int> Rates => new() { 30, 60, 144 };

    static float X(GameDriver g) => g.Manager.player.Transform.Position.X;

    /// <summary>A level under way with the token held in place (speed 0), so only the steering and the clocks move anything.</summary>
    static GameDriver RunningLevel()
    {
        var game = TestLevel.Open();
        GlobalValues.isStart = true;
        game.Manager.speed = 0f;
        return game;
    }

    /// <summary>
    /// Each row expects drag × 0.6 / 60, so 120 gives 1.2 and -120 gives -1.2. At 30 frames a
    /// second that is 15 moves of 8, at 144 it is 72 smaller ones, with the same sum.
    /// </summary>
    [Theory]
    [InlineData(30, 120f)]
    [InlineData(60, 120f)]
    [InlineData(144, 120f)]
    [InlineData(144, -120f)]
    [InlineData(30, -120f)]
    public void The_same_drag_over_half_a_second_moves_the_token_the_same_distance(int fps, float drag)
    {
        using var game = RunningLevel();
        float dt = 1f / fps;
        game.PointerDown(Pad);
        game.Frame(dt);
        int frames = fps / 2;
        for (int i = 1; i <= frames; i++) { game.PointerMove(Pad + new Vector2(drag * i / frames, 0)); game.Frame(dt); }
        // The finger rests during these frames, so they also show that a held but still pointer
        // adds no movement.
        game.Frames(2);
        Assert.Equal(drag * 0.6f / 60f, X(game), 4);
    }

    [Fact]
    public void At_sixty_frames_a_second_a_frame_steers_by_its_drag_times_the_gain_and_the_frame_time()
    {
        using var game = RunningLevel();
        game.PointerDown(Pad);
        game.Frame();
        game.PointerMove(Pad + new Vector2(37, 0));
        game.Frame();
        Assert.Equal(37f * game.Manager.moveSpeed * GameDriver.FrameSeconds, X(game));
    }

    [Fact]
    public void With_the_clock_stopped_a_drag_does_not_steer()
    {
        using var game = RunningLevel();
        game.PointerDown(Pad);
        game.Frame();
        game.Engine.Time.TimeScale = 0f;
        game.PointerMove(Pad + new Vector2(80, 0));
        game.Frame();
        Assert.Equal(0f, X(game));
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void Shots_follow_the_fire_rate_to_within_a_frame(int fps)
    {
        using var game = RunningLevel();
        float dt = 1f / fps;
        var bullets = game.Script<Bullets>();
        var shotTimes = new List<double>();
        // One slot for each pooled bullet; a pool of more than 200 would run past the end of this
        // array.
        var wasActive = new bool[200];
        // A comparison with NaN is false, so until the gate is set no shot counts as coming after
        // it.
        double gate = double.NaN;
        for (int f = 0; f < 4 * fps; f++)
        {
            if (f == 2 * fps) { Bullets.fireRate = 0.2f; gate = game.Engine.Time.Time; } // a fire-rate gate halfway through
            game.Frame(dt);
            bool shot = false;
            for (int i = 0; i < bullets.pooledObjects.Count; i++)
            {
                bool active = bullets.pooledObjects[i].ActiveSelf;
                // A shot is a pooled bullet that was inactive after the previous frame and is
                // active now.
                if (active && !wasActive[i]) shot = true;
                wasActive[i] = active;
            }
            if (shot) shotTimes.Add(game.Engine.Time.Time);
        }
        // Ideal timing gives 2 / 0.25 + 2 / 0.2 = 18 shots. The lower limit allows for waits that
        // stretch to the next frame.
        Assert.True(shotTimes.Count >= 16, $"{shotTimes.Count} shots in four seconds");
        for (int i = 1; i < shotTimes.Count; i++)
        {
            double gap = shotTimes[i] - shotTimes[i - 1];
            // The wait after a shot reads the rate as it stands then: 0.25 s up to the gate, 0.2 s after it.
            double rate = shotTimes[i - 1] > gate ? 0.2 : 0.25;
            // At 60 frames a second a 0.25 s wait may measure from 0.25 to about 0.267 s.
            Assert.InRange(gap, rate - Slack, rate + dt + Slack);
        }
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_popped_button_reaches_its_size_after_its_delay_and_time_to_within_a_frame(int fps)
    {
        using var game = RunningLevel();
        float dt = 1f / fps;
        var button = new SceneObject("Button", Engine.Current.Scenes.Active);
        button.Transform.LocalScale = new Vector3(0.5f);
        button.SetActive(false);
        double start = game.Engine.Time.Time;
        game.Camera.GetComponent<Animations>()!.ScaleButton(button, 0.7f, new Vector3(0.9f), 0.5f, EaseKind.Linear);
        double? moved = null, done = null;
        for (int f = 0; f < 2 * fps && done is null; f++)
        {
            game.Frame(dt);
            float s = button.Transform.LocalScale.X;
            if (moved is null && s != 0.5f) moved = game.Engine.Time.Time - start;
            // The comparison is exact, so the tween must finish on the target value itself and not
            // just near it.
            if (s == 0.9f) done = game.Engine.Time.Time - start;
        }
        Assert.NotNull(moved);
        Assert.NotNull(done);
        Assert.InRange(moved!.Value, 0.7 - Slack, 0.7 + dt + Slack);
        // The delay and the tween add up to 0.7 + 0.5 = 1.2 s. They share one allowance of a
        // single frame, so the tween may not lose a second frame when it takes over from the
        // delay.
        Assert.InRange(done!.Value, 1.2 - Slack, 1.2 + dt + Slack);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_toast_fades_a_step_per_hundredth_and_holds_its_two_seconds_to_within_a_frame(int fps)
    {
        using var game = RunningLevel();
        float dt = 1f / fps;
        var toast = game.Script<Toast>();
        var group = toast.canvasGroup!;
        Toast.Show(_GameManager.NoAdMessage, 2);
        var steps = new List<double>();
        double? full = null, fading = null, gone = null;
        float last = group.Alpha;
        for (int f = 0; f < 5 * fps && gone is null; f++)
        {
            game.Frame(dt);
            // The toast is timed on the engine's RealTime, whereas the shot and button tests read
            // its Time.
            double now = game.Engine.Time.RealTime;
            float a = group.Alpha;
            // A rise in alpha marks a fade-in step, the first value of 1 or more marks full, and
            // the first drop after that marks the start of the fade-out. The order of these checks
            // matters, since each relies on the one before.
            if (a > last) steps.Add(now);
            if (full is null && a >= 1f) full = now;
            if (full is not null && fading is null && a < last) fading = now;
            if (fading is not null && a <= 0f) gone = now;
            last = a;
        }
        Assert.NotNull(full);
        Assert.NotNull(fading);
        Assert.NotNull(gone);
        for (int i = 1; i < steps.Count; i++)
            Assert.InRange(steps[i] - steps[i - 1], Toast.FadeStepSeconds - Slack, Toast.FadeStepSeconds + dt + Slack);
        // After the last fade-in step: one more step's wait finds the panel full, then the two-second hold; each ends at the first frame past its time.
        Assert.InRange(fading!.Value - full!.Value, 2.0 + Toast.FadeStepSeconds - Slack, 2.0 + Toast.FadeStepSeconds + 2 * dt + Slack);
    }
}
