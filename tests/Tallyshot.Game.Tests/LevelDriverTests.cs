/*
 * Drives a whole game through GameDriver, frame by frame, and checks what a player or the engine
 * would see: steering and camera, track recycling, the end tile, stored progress and scene
 * loading. The level tests open a level, set GlobalValues or manager fields, feed pointer input,
 * run frames and then read positions back. GlobalValues is static, so the running game sees a
 * value set there without any wiring. Time is counted in frames, 60 to the second, so expected
 * distances are per-frame steps added up. The last two classes go below or before the level: one
 * builds the engine by hand, the other starts in the loading scene.
 */
using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Scenes;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Xunit;

namespace Tallyshot.Game.Tests;

public class LevelDriverTests
{
    /// <summary>
    /// Where the finger goes down. The drags are written as offsets from this point, so the
    /// expected steering depends on the distance moved and not on the place pressed.
    /// </summary>
    static readonly Vector2 Pad = new(540, 700);

    static GameDriver Level() => TestLevel.Open();

    static float X(GameDriver g) => g.Manager.player.Transform.Position.X;
    static float Z(GameDriver g) => g.Manager.player.Transform.Position.Z;

    [Fact]
    public void Before_the_start_a_drag_moves_nothing_and_the_camera_still_sits_behind_the_token()
    {
        using var game = Level();
        var gm = game.Manager;
        game.PointerDown(Pad);
        // The drag adds up to 300 to the right over 20 frames, far more than the 50 that visibly
        // steers a started run below, so an unmoved token means the input was ignored.
        for (int i = 1; i <= 20; i++) { game.PointerMove(Pad + new Vector2(15 * i, 0)); game.Frame(); }
        Assert.Equal(Vector3.Zero with { Y = GameScene.TokenHeight }, gm.player.Transform.Position);
        Assert.Equal(7.5f, gm.cameraOffset, 3);
        Assert.Equal(Z(game) - gm.cameraOffset, game.Camera.Transform.Position.Z, 3);
    }

    [Fact]
    public void Once_started_the_token_runs_at_its_speed_and_the_camera_follows()
    {
        using var game = Level();
        GlobalValues.isStart = true;
        game.Frames(60);
        // 60 frames are one second, so the distance run equals the speed. One decimal is compared
        // because the sum of 60 float steps is not exact.
        Assert.Equal(5f, Z(game), 1);
        Assert.Equal(Z(game) - game.Manager.cameraOffset, game.Camera.Transform.Position.Z, 3);
    }

    [Fact]
    public void The_side_limit_is_applied_before_the_steering_so_a_frame_can_end_beyond_it()
    {
        using var game = Level();
        var gm = game.Manager;
        GlobalValues.isStart = true;
        // Without forward speed the steering is the only thing that changes the position, and the
        // token starts exactly on the limit of 1.9.
        gm.speed = 0f;
        gm.player.Transform.Position = new Vector3(1.9f, GameScene.TokenHeight, 0f);
        game.PointerDown(Pad);
        game.Frame();
        game.PointerMove(Pad + new Vector2(50, 0));
        // Stops on the first frame in which the steering shows, three frames at the latest.
        // Running on would let the limit pull the token back before it is measured.
        Assert.True(game.RunUntil(() => X(game) > 1.9f, 3));
        // A move of 50 gives 50 * 0.6 / 60 = 0.5, so the frame ends at 2.4. The next frame has no
        // new movement and starts by clamping, which brings X back to 1.9.
        Assert.Equal(1.9f + 50 * 0.6f / 60f, X(game), 3);
        game.Frame();
        Assert.Equal(1.9f, X(game), 4);
    }

    [Fact]
    public void With_speed_zero_only_the_steering_moves_the_token()
    {
        using var game = Level();
        GlobalValues.isStart = true;
        game.Manager.speed = 0f;
        game.PointerDown(Pad);
        game.Frame();
        // Ten moves of 6 to the left make 60 in all, so X should end at -0.6. The two frames
        // afterwards let the last move arrive and show that a resting finger adds nothing.
        for (int i = 1; i <= 10; i++) { game.PointerMove(Pad - new Vector2(6 * i, 0)); game.Frame(); }
        game.Frames(2);
        Assert.Equal(0f, Z(game), 5);
        Assert.Equal(-60 * 0.6f / 60f, X(game), 3);
    }

    [Fact]
    public void The_end_tile_appears_at_130_in_the_frame_the_spawn_allowance_is_used_up()
    {
        using var game = Level();
        var gm = game.Manager;
        Assert.False(gm.endTile.ActiveSelf);
        // One below the allowance of 4 must leave the tile hidden; the next value brings it out
        // within a single frame.
        gm.counter = 3;
        game.Frame();
        Assert.False(gm.endTile.ActiveSelf);
        gm.counter = 4;
        game.Frame();
        Assert.True(gm.endTile.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 130), gm.endTile.Transform.Position);
    }

    [Theory]
    [InlineData(64.9f, false)]
    [InlineData(65.1f, true)]
    public void A_tile_moves_ahead_only_once_it_lies_more_than_50_behind_the_recycle_line(float tokenZ, bool recycled)
    {
        using var game = Level();
        var gm = game.Manager;
        var first = gm.path.GetChild(0);
        Assert.Equal(0f, first.Transform.Position.Z);
        for (int i = 1; i < gm.path.ChildCount; i++)
            Assert.Equal(100f * i, gm.path.GetChild(i).Transform.Position.Z);
        // The first tile lies at 0, so the changeover sits at a token Z of about 65. The two cases
        // stand 0.1 on either side of it.
        gm.player.Transform.Position = new Vector3(0, GameScene.TokenHeight, tokenZ);
        game.Frames(2);
        Assert.Equal(recycled, gm.path.GetChild(0) != first);
        if (recycled)
        {
            // The tiles start at 0, 100, 200 and so on, so the first free place is TrackTiles *
            // 100. The moved tile must also become the last child, because the next one to recycle
            // is looked for at the front.
            Assert.Equal(GameScene.TrackTiles * 100f, first.Transform.Position.Z);
            Assert.Equal(first, gm.path.GetChild(gm.path.ChildCount - 1));
            Assert.Equal(GameScene.TrackTiles + 1, gm.pathLength);
        }
    }

    [Fact]
    public void The_first_frame_draws_the_payout_and_copies_the_ending_position()
    {
        using var game = Level();
        var gm = game.Manager;
        // The payout is random, so only its range can be checked, both ends included. Tests that
        // need an exact amount overwrite coins.
        Assert.InRange(gm.coins, 15, 29);
        Assert.Equal(100, gm.spawningDistance);
        Assert.Equal("1", gm.levelNo!.Text);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_stored_level_shows_on_the_label_and_a_damaged_store_starts_from_level_one()
    {
        var dir = Directory.CreateTempSubdirectory("tallyshot-level-").FullName;
        try
        {
            // The file has to be in place before the driver starts, since the label is read only
            // two frames into the run.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"version\":1,\"ints\":{\"level\":7},\"floats\":{}}");
            using (var game = GameDriver.Start(dir))
            {
                game.Frames(2);
                Assert.Equal("7", game.Manager.levelNo!.Text);
            }
            // This text is not valid JSON. The game must still open, log one error that names the
            // file, and keep the damaged contents under a .corrupt name.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "\u0001garbage{{");
            using (var game = GameDriver.Start(dir))
            {
                game.Frames(2);
                Assert.Equal("1", game.Manager.levelNo!.Text);
                Assert.Single(game.Log, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("prefs.json", StringComparison.Ordinal));
                Assert.True(File.Exists(Path.Combine(dir, "prefs.json.corrupt")));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class LevelDriverServiceTests
{
    [Fact]
    public void Every_load_of_the_game_scene_starts_the_analytics_service()
    {
        // The engine is built by hand here so that the recording service is in place before the
        // first scene load, which is the load that has to be counted.
        var engine = Tallyshot.Platform.Engine.Start(new Tallyshot.Platform.EngineOptions());
        var analytics = new Tallyshot.Platform.Services.Analytics.RecordingAnalytics();
        engine.Services.Set<Tallyshot.Platform.Services.Analytics.IAnalytics>(analytics);
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(SceneIndex.Game);
        engine.RunFrame();
        // Load, unlike LoadNow, is given frames to take effect. The count of 2 is one start for
        // each of the two loads.
        engine.Scenes.Load(SceneIndex.Game);
        engine.RunFrame();
        engine.RunFrame();
        Assert.Equal(2, analytics.InitializeCount);
    }
}

public class SceneWiringTests
{
    [Fact]
    public void From_the_loading_scene_the_game_opens_with_one_ad_object_a_toast_and_a_sound_controller()
    {
        using var game = GameDriver.Start(gameScene: false);
        Assert.True(game.RunUntil(() => game.Scene.Index == SceneIndex.Game, 120));
        // A second load of the game scene is what would show a duplicate: an ad object that
        // outlives its scene must not be joined by another one.
        game.Engine.Scenes.Load(SceneIndex.Game);
        game.Frames(3);
        var ads = new List<Tallyshot.Platform.Core.SceneObject>();
        game.Engine.FindAll(static o => o.Name == "Ads", ads);
        Assert.Single(ads);
        Assert.Same(ads[0].GetComponent<Ads_Script>(), Ads_Script.current);
        Assert.NotNull(Toast.instance);
        // The static reference alone proves little, as it could still point at an object destroyed
        // with the previous scene.
        Assert.False(Toast.instance!.SceneObject.IsDestroyed);
        Assert.NotNull(SoundController.instance);
        Assert.False(SoundController.instance!.SceneObject.IsDestroyed);
        Assert.Equal(0, game.Engine.ErrorCount);
    }
}
