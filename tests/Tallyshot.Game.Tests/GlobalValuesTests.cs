/*
 * Checks the saved progress and switches behind GlobalValues, and the flags it holds only in
 * memory. The simple tests start a bare Engine and compare GlobalValues with the integers in its
 * Prefs; the restart and bad-data tests start a GameDriver on a temporary folder instead.
 * GlobalValues is static and works against the engine started last, so every test starts one
 * before touching it. Values written in one test would otherwise be visible to the next.
 */
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Xunit;

namespace Tallyshot.Game.Tests;

public class GlobalValuesTests
{
    [Fact]
    public void A_first_run_reads_every_default()
    {
        Engine.Start(new EngineOptions());
        Assert.Equal((1, 0, 4, 100), (GlobalValues.Level, GlobalValues.StartScore, GlobalValues.SpwanLimit, GlobalValues.EndingPosition));
        Assert.True(GlobalValues.IsMusicOn && GlobalValues.IsSoundOn && GlobalValues.IsVibrationOn);
        Assert.False(GlobalValues.IsRated);
        Assert.False(GlobalValues.isStart);
        Assert.Equal(AdUnitSettings.DefaultRewardedVideo, GlobalValues.videoID);
    }

    /// <summary>
    /// The keys are the literal names in the preferences store, so renaming one would lose what
    /// players have saved, and these rows would fail.
    /// </summary>
    [Theory]
    [InlineData("isSoundOn")]
    [InlineData("isMusicOn")]
    [InlineData("isVibrationOn")]
    [InlineData("isRated")]
    public void A_switch_stored_as_any_non_zero_integer_reads_on_and_a_set_stores_one_or_zero(string key)
    {
        var engine = Engine.Start(new EngineOptions());
        // Five is neither 0 nor 1, so it tells a test for non-zero from a test for exactly one.
        engine.Prefs.SetInt(key, 5);
        Assert.True(Read(key));
        Write(key, false);
        // The fallback of -1 tells a stored 0 from a key that is missing.
        Assert.Equal(0, engine.Prefs.GetInt(key, -1));
        Assert.False(Read(key));
        Write(key, true);
        Assert.Equal(1, engine.Prefs.GetInt(key, -1));
    }

    /// <summary>
    /// The last arm takes any other key, so a switch added to the theory needs an arm of its own
    /// here and in Write; without it the test would exercise IsRated again.
    /// </summary>
    static bool Read(string key) => key switch
    {
        "isSoundOn" => GlobalValues.IsSoundOn,
        "isMusicOn" => GlobalValues.IsMusicOn,
        "isVibrationOn" => GlobalValues.IsVibrationOn,
        _ => GlobalValues.IsRated,
    };

    static void Write(string key, bool value)
    {
        switch (key)
        {
            case "isSoundOn": GlobalValues.IsSoundOn = value; break;
            case "isMusicOn": GlobalValues.IsMusicOn = value; break;
            case "isVibrationOn": GlobalValues.IsVibrationOn = value; break;
            default: GlobalValues.IsRated = value; break;
        }
    }

    [Fact]
    public void A_value_written_is_what_the_next_read_sees_and_it_is_under_its_own_key()
    {
        var engine = Engine.Start(new EngineOptions());
        GlobalValues.StartScore = 23;
        GlobalValues.SpwanLimit = 9;
        GlobalValues.EndingPosition = 108;
        GlobalValues.Level = 3;
        // Four different numbers are used, so two properties sharing a key, or a pair swapped,
        // would show up. The next line reads the same numbers by their raw keys.
        Assert.Equal((23, 9, 108, 3), (GlobalValues.StartScore, GlobalValues.SpwanLimit, GlobalValues.EndingPosition, GlobalValues.Level));
        Assert.Equal((23, 9, 108, 3), (engine.Prefs.GetInt("score"), engine.Prefs.GetInt("spwanLimit"), engine.Prefs.GetInt("EndingPosition"), engine.Prefs.GetInt("level")));
    }

    [Fact]
    public void Shared_flags_start_afresh_in_a_new_process_but_survive_a_scene_reload()
    {
        using var game = GameDriver.Start();
        game.Frames(2);
        GlobalValues.isStart = true;
        GlobalValues.soundValue = 3;
        // Reloading the scene rebuilds its objects inside the same engine, so the static flags
        // have to keep their values across it.
        game.Engine.Scenes.Load(SceneIndex.Game);
        game.Frames(2);
        Assert.True(GlobalValues.isStart);
        Assert.Equal(3, GlobalValues.soundValue);
        // A second start stands for a new process and must reset the flags, although the first
        // driver is disposed only when the test ends.
        using var next = GameDriver.Start();
        Assert.False(GlobalValues.isStart);
        Assert.Equal(0, GlobalValues.soundValue);
    }

    [Fact]
    public void Progress_survives_a_restart_through_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("tallyshot-gv-").FullName;
        try
        {
            // The inner block disposes the first driver before the second one starts on the same
            // folder, so 7 and 40 can reach the second only through what was saved.
            using (var game = GameDriver.Start(dir))
            {
                GlobalValues.Level = 7;
                GlobalValues.StartScore = 40;
                game.Frames(1);
            }
            // Declared inside the try, so it is disposed before the finally block deletes its
            // folder.
            using var again = GameDriver.Start(dir);
            Assert.Equal((7, 40), (GlobalValues.Level, GlobalValues.StartScore));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The sum stops at the limit instead of wrapping: int.MaxValue - 2 plus 5 would otherwise come
    /// out as a large negative balance. Negative coins are allowed and stop at int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 15)]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -30, 70)]
    [InlineData(int.MinValue + 1, -5, int.MinValue)]
    public void Coins_added_to_the_balance_stop_at_the_integer_limits(int balance, int coins, int expected)
    {
        Engine.Start(new EngineOptions());
        GlobalValues.StartScore = balance;
        GlobalValues.AddToScore(coins);
        Assert.Equal(expected, GlobalValues.StartScore);
    }

    [Fact]
    public void A_won_level_raises_the_progression_and_it_stops_at_the_integer_limit_or_the_bound()
    {
        Engine.Start(new EngineOptions());
        // From the defaults 1, 4 and 100, one win adds 1 to the level, 1 to the spawn limit and 8
        // to the ending position.
        GlobalValues.AdvanceLevel();
        Assert.Equal((2, 5, 108), (GlobalValues.Level, GlobalValues.SpwanLimit, GlobalValues.EndingPosition));

        GlobalValues.Level = int.MaxValue;
        GlobalValues.SpwanLimit = GlobalValues.MostSpwanLimit;
        // Three below the bound is less than one step of 8, so the result has to be cut to the
        // bound, not refused and left where it was.
        GlobalValues.EndingPosition = GlobalValues.MostEndingPosition - 3;
        GlobalValues.AdvanceLevel();
        Assert.Equal((int.MaxValue, GlobalValues.MostSpwanLimit, GlobalValues.MostEndingPosition), (GlobalValues.Level, GlobalValues.SpwanLimit, GlobalValues.EndingPosition));

        // A value already past its bound (set in memory, never loaded so) is neither lowered nor raised by a win.
        GlobalValues.SpwanLimit = int.MaxValue - 1;
        GlobalValues.AdvanceLevel();
        Assert.Equal(int.MaxValue - 1, GlobalValues.SpwanLimit);
    }

    [Fact]
    public void Stored_progress_below_what_play_can_produce_starts_from_its_defaults_with_one_error()
    {
        var dir = Directory.CreateTempSubdirectory("tallyshot-gv-").FullName;
        try
        {
            // Each of the four progress values is one below its default, the smallest amount that
            // must be rejected. The file is written before the driver starts, since that is when
            // it is read.
            File.WriteAllText(Path.Combine(dir, "prefs.json"),
                """{"version":1,"ints":{"EndingPosition":99,"level":0,"score":-1,"spwanLimit":3,"isMusicOn":0},"floats":{}}""");
            using var game = GameDriver.Start(dir);
            Assert.Equal((1, 0, 4, 100), (GlobalValues.Level, GlobalValues.StartScore, GlobalValues.SpwanLimit, GlobalValues.EndingPosition));
            Assert.False(GlobalValues.IsMusicOn); // a value in range is kept
            // Assert.Single demands one error for all four bad values together, and the loop then
            // looks for each key and its value in that one message.
            var error = Assert.Single(game.Engine.LogBook.Snapshot(), l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("play cannot produce", StringComparison.Ordinal));
            foreach (var key in new[] { "'level' is 0", "'score' is -1", "'spwanLimit' is 3", "'EndingPosition' is 99" })
                Assert.Contains(key, error.Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }
}
