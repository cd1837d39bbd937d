/*
 * Checks when shots leave, how long they fly and how bullets move between the reserve and the
 * fired pool. A bullet's parent tells its state: under bulletsReserve it waits, under
 * poolFiredBullets it flies. The "Shots" routine keeps its cadence the whole time, and
 * GlobalValues.isStart decides whether a shot leaves. Fire rate, speed and range are static on
 * Bullets, so tests set them on the class. Counts of frames assume 60 a second.
 */
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Game.Tests;

public class BulletTests
{
    static GameDriver Level() => TestLevel.Open();

    static int InFlight(Bullets b) => b.poolFiredBullets.ChildCount;

    [Fact]
    public void With_the_defaults_a_shot_leaves_every_quarter_second_and_flies_its_range_in_about_0_82_s()
    {
        using var game = Level();
        var bullets = game.Script<Bullets>();
        // The muzzle is read only after the run and compared with where the first shot began,
        // which works because the player stands still.
        game.Manager.speed = 0f;
        GlobalValues.isStart = true;
        var shotFrames = new List<int>();
        int maxInFlight = 0;
        Transform? first = null;
        float startZ = 0f;
        int firstShot = -1, firstBack = -1;
        int lastFired = 0;
        for (int f = 0; f < 60 * 30; f++)
        {
            game.Frame();
            int fired = bullets.poolFiredBullets.ChildCount;
            maxInFlight = Math.Max(maxInFlight, fired);
            // Follows one bullet from the frame it is first seen in flight to the frame it is back
            // under the reserve; the difference is its flight time.
            if (first is null && fired > 0)
            {
                first = bullets.poolFiredBullets.GetChild(0);
                startZ = first.Position.Z;
                firstShot = f;
            }
            else if (first is not null && firstBack < 0 && first.Parent == bullets.bulletsReserve) firstBack = f;
            // A shot shows as a rise in the count. That works because returns fall in other frames
            // than shots: a flight lasts about 49 frames and a shot leaves every 15.
            if (fired > lastFired) shotFrames.Add(f);
            lastFired = fired;
        }
        var muzzle = bullets.bulletsRespawn.Position;
        Assert.Equal(muzzle.Z + 0.2f, startZ, 2);
        Assert.InRange((firstBack - firstShot) / 60f, 0.78f, 0.87f);
        var gaps = shotFrames.Zip(shotFrames.Skip(1), (a, b) => b - a).Where(g => g > 2).ToArray();
        // A quarter second is 15 frames, with one allowed either way for rounding to whole frames.
        Assert.All(gaps, g => Assert.InRange(g, 14, 16));
        // A flight of 49 frames at one shot per 15 gives 3.3 bullets in the air, so 3 or 4 at the
        // peak.
        Assert.InRange(maxInFlight, 3, 4);
        Assert.Equal(20, bullets.pooledObjects.Count);
        // The two parents together must still hold the whole pool, so no bullet is lost or added.
        Assert.Equal(20, bullets.bulletsReserve.ChildCount + InFlight(bullets));
    }

    [Fact]
    public void No_shot_is_fired_before_the_start_or_after_the_run_ends_while_the_cadence_goes_on()
    {
        using var game = Level();
        var bullets = game.Script<Bullets>();
        game.Frames(120);
        Assert.Equal(0, InFlight(bullets));
        Assert.True(game.Engine.Routines.IsRunning(bullets, "Shots"));
        GlobalValues.isStart = true;
        game.Frames(30);
        Assert.True(InFlight(bullets) > 0);
        GlobalValues.isStart = false;
        // Ninety frames outlast a flight of about 49, so shots already in the air have landed and
        // any bullet still there would have been fired after the end.
        game.Frames(90);
        Assert.Equal(0, InFlight(bullets));
        Assert.True(game.Engine.Routines.IsRunning(bullets, "Shots"));
    }

    [Fact]
    public void A_bullet_returned_early_does_not_reappear_at_the_end_of_its_old_flight()
    {
        using var game = Level();
        var bullets = game.Script<Bullets>();
        game.Manager.speed = 0f;
        GlobalValues.isStart = true;
        game.RunUntil(() => InFlight(bullets) > 0);
        var bullet = bullets.poolFiredBullets.GetChild(0);
        // Twenty frames is well before the normal end of the flight, so the tween is still running
        // when the bullet is sent back.
        game.Frames(20);
        // Firing stops first, or the returned bullet could be taken and shot again during the wait
        // below.
        GlobalValues.isStart = false;
        bullets.ResetPosition(bullet);
        float z = bullet.Position.Z;
        Assert.False(bullet.SceneObject.ActiveSelf);
        Assert.Equal(bullets.bulletsReserve, bullet.Parent);
        // Longer than what was left of the old flight. A tween still alive would move the bullet
        // or act on it at its end.
        game.Frames(60);
        Assert.Equal(z, bullet.Position.Z);
        Assert.False(bullet.SceneObject.ActiveSelf);
        Assert.Equal(0, game.Engine.Tweens.CountFor(bullet.SceneObject));
    }

    [Fact]
    public void A_new_fire_rate_shows_only_after_the_current_wait()
    {
        using var game = Level();
        var bullets = game.Script<Bullets>();
        game.Manager.speed = 0f;
        // Long flights, and nothing on the track for them to hit, so every shot stays in flight.
        Bullets.fireRange = 100f;
        game.Manager.digits.SetActive(false);
        game.Manager.boosters.SetActive(false);
        GlobalValues.isStart = true;
        // Counted from this first shot, the second comes at frame 15 and the third at 15 + 60 =
        // 75. The checks fall at frames 17, 57 and 82.
        game.RunUntil(() => InFlight(bullets) == 1);
        Bullets.fireRate = 1f;
        // The wait already begun still lasts a quarter second; the next ones a whole second.
        game.Frames(17);
        Assert.Equal(2, InFlight(bullets));
        game.Frames(40);
        Assert.Equal(2, InFlight(bullets));
        game.Frames(25);
        Assert.Equal(3, InFlight(bullets));
    }

    [Fact]
    public void An_empty_reserve_skips_the_shot_with_an_error_line()
    {
        using var game = GameDriver.Start();
        var bullets = game.Script<Bullets>();
        // Set before the first frame is run here, so that the pool is built with no bullets in it.
        bullets.amountToPool = 0;
        game.Frames(2);
        GlobalValues.isStart = true;
        game.Frames(40);
        // Forty frames hold at least two shot attempts. The line is logged at error level, yet
        // ErrorCount stays at zero, so the two are separate measures.
        Assert.True(game.Engine.LogBook.CountOf("Out Of Bullets", Microsoft.Extensions.Logging.LogLevel.Error) >= 2);
        Assert.Equal(0, InFlight(bullets));
        Assert.Equal(0, game.Engine.ErrorCount);
    }

    /// <summary>
    /// Gates can take the bullet speed or the range to nothing or below. Such a shot has no
    /// flight: it is not fired, no tween starts, nothing is logged as a failure, and the settings
    /// stay as the gates left them; a flight just long enough still goes.
    /// </summary>
    [Theory]
    [InlineData(0f, 15f, false)]
    [InlineData(-3f, 15f, false)]
    [InlineData(float.NaN, 15f, false)]
    [InlineData(18f, 0.2f, false)]
    [InlineData(18f, 0f, false)]
    [InlineData(18f, -5.5f, false)]
    [InlineData(0.01f, 15f, true)]
    [InlineData(18f, 1f, true)]
    public void A_shot_with_no_speed_or_no_distance_is_skipped_and_the_settings_keep_their_values(float speed, float range, bool flies)
    {
        using var game = Level();
        var bullets = game.Script<Bullets>();
        game.Manager.speed = 0f;
        game.Manager.digits.SetActive(false);
        game.Manager.boosters.SetActive(false);
        // A shot starts 0.2 ahead of the muzzle, so a range of 0.2 leaves no distance at all. NaN
        // compares false with every number, so a plain test for zero or below would let it
        // through.
        Bullets.fireSpeed = speed;
        Bullets.fireRange = range;
        int reserve = bullets.bulletsReserve.ChildCount;
        var first = bullets.bulletsReserve.GetChild(0);
        var places = bullets.pooledObjects.Select(b => b.Transform.Position).ToArray();
        GlobalValues.isStart = true;
        int mostInFlight = 0;
        for (int f = 0; f < 20; f++)
        {
            game.Frame();
            // The peak is kept, not the last count: with range 1 and speed 18 the flight is 0.8 /
            // 18 s, under three frames, and is over before the loop ends. Twenty frames include at
            // least one shot attempt.
            mostInFlight = Math.Max(mostInFlight, InFlight(bullets));
        }
        GlobalValues.isStart = false;

        Assert.Equal(flies, mostInFlight > 0);
        if (!flies)
        {
            // No bullet was taken, placed at the muzzle or sent back: the reserve is as it was.
            Assert.Same(first, bullets.bulletsReserve.GetChild(0));
            Assert.Equal(places, bullets.pooledObjects.Select(b => b.Transform.Position).ToArray());
            Assert.Equal(reserve, bullets.bulletsReserve.ChildCount);
            Assert.All(bullets.pooledObjects, b => Assert.Equal(0, game.Engine.Tweens.CountFor(b)));
        }
        Assert.Equal(speed, Bullets.fireSpeed);
        Assert.Equal(range, Bullets.fireRange);
        Assert.Equal(0, game.Engine.ErrorCount);
        // Dividing a distance by a speed of zero or NaN would give a position that is not finite,
        // and this would catch it in any bullet.
        foreach (var b in bullets.pooledObjects)
            Assert.True(float.IsFinite(b.Transform.Position.Z));
    }
}
