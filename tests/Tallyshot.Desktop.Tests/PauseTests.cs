/*
 * Tests the window's pause at two levels. The first test plays a level end twice through PauseRun,
 * once straight through and once with a pause at a chosen moment, and compares the traces line by
 * line. The others drive GamePause.Frame directly, one call per window frame: its arguments are
 * Esc, P, focus, pointer position, button down and button up, and it returns true when the game
 * may run that frame. Settings and sounds are static state of the game, so the tests share the
 * in-process collection.
 */
using Tallyshot.Desktop.Cli;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A pause holds the game where it stands: paused for real seconds during a count-up of coins, a
/// toast or a sponsor's countdown and then resumed, the game runs every frame as it would have
/// without the pause — the balance, the toast's fade and hold, the reward and the music.
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class PauseTests
{
    public enum Moment { CountUp, Toast, Sponsor }

    /// <summary>
    /// Picks the condition that PauseRun checks before each frame once the level is won; the pause
    /// comes at the first frame where it holds. PauseRun sets the balance to 5 at the win, so a
    /// balance above 5 means coins have begun to arrive.
    /// </summary>
    static Func<GameDriver, bool> When(Moment moment) => moment switch
    {
        // The first step of the count-up has reached the balance.
        Moment.CountUp => _ => GlobalValues.StartScore > 5,
        // The toast is fully shown and holding.
        Moment.Toast => _ => Toast.instance?.canvasGroup is { Alpha: >= 1f },
        // Half-way through the sponsor's countdown.
        Moment.Sponsor => d => d.Engine.Services.TryGet<Tallyshot.Platform.Services.Ads.IAdNetwork>() is Tallyshot.Desktop.Ads.SponsorNetwork { Overlay: { IsShowing: true, SecondsLeft: > 0f and < 2.5f } },
        _ => throw new ArgumentOutOfRangeException(nameof(moment)),
    };

    /// <summary>
    /// The toast needs a run without ads, since it is the answer to a reward press that finds none,
    /// and the countdown needs a filled one. The count-up is reached both ways: through the
    /// sponsor's reward and through the plain payout.
    /// </summary>
    [Theory]
    [InlineData(Moment.CountUp, AdsFill.Fill, false)]
    [InlineData(Moment.CountUp, AdsFill.None, true)]
    [InlineData(Moment.Toast, AdsFill.None, false)]
    [InlineData(Moment.Sponsor, AdsFill.Fill, false)]
    [InlineData(Moment.Sponsor, AdsFill.Fill, true)]
    public void Paused_for_seconds_and_resumed_the_game_runs_every_frame_as_without_the_pause(Moment moment, AdsFill ads, bool resumeWithButton)
    {
        var plain = new PauseRun { Ads = ads }.Play();
        var paused = new PauseRun { Ads = ads, PauseWhen = When(moment), ResumeWithButton = resumeWithButton }.Play();

        Assert.True(paused.PausedOnce, $"the moment to pause ({moment}) never came");
        // The pause lasts two seconds with a sleep of 15 ms per tick, so about 130 ticks at best.
        // More than 60 also means the focus, which changes every 20 ticks, was lost and came back
        // at least once.
        Assert.True(paused.PausedTicks > 60, $"only {paused.PausedTicks} paused frames");
        Assert.Equal((1, 1), (paused.SoundHolds, paused.SoundReleases));
        Assert.Equal(plain.Trace.Count, paused.Trace.Count);
        // Each line holds the game's clocks at full precision, so even a small time step leaking
        // in from the pause shows up as a difference.
        for (int i = 0; i < plain.Trace.Count; i++) Assert.Equal(plain.Trace[i], paused.Trace[i]);
        Assert.Equal(plain.FinalBalance, paused.FinalBalance);
        // What was being paused really happened: the whole payout (and the reward's extra) arrived once.
        Assert.True(paused.FinalBalance > 5 + 18 - 1, $"balance {paused.FinalBalance}");
        // The two numbers are the overlay's count of rewards and the network's count of rewards
        // raised: one each, so the pause neither lost nor doubled the reward.
        if (ads == AdsFill.Fill) Assert.Contains(paused.Trace, l => l.Contains("/1/1 toast", StringComparison.Ordinal));
        if (moment == Moment.Toast) Assert.Contains(paused.Trace, l => l.Contains("toast'Ad not Available !'1 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_changed_on_the_card_are_stored_at_once_and_reach_the_menu_and_the_music_on_resume()
    {
        using var d = GameDriver.Start(seed: 3);
        d.Frames(3);
        var menu = d.Script<Tallyshot.Game.Menus.MainMenu>();
        var music = SoundController.instance!.bgSound!;
        Assert.True(music.IsPlaying);
        var pause = new Tallyshot.Desktop.Host.Window.GamePause(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        pause.Pause("test");
        Assert.True((pause.Card.MusicOn, pause.Card.SoundOn, pause.Card.VibrationOn) == (true, true, true));

        // A click takes two frames, down and then up at the same point, and the game stays held in
        // both.
        void Click(System.Numerics.Vector2 at)
        {
            Assert.False(pause.Frame(false, false, true, at, true, false));
            Assert.False(pause.Frame(false, false, true, at, false, true));
        }
        Click(Tallyshot.Desktop.Render.Overlays.PauseCardLayout.Settings.Center);
        Assert.Equal(Tallyshot.Desktop.Render.Overlays.PausePage.Settings, pause.Card.Page);
        Click(Tallyshot.Desktop.Render.Overlays.PauseCardLayout.MusicRow.Center);
        // Two clicks turn vibration off and on again, so it ends as it began while music and sound
        // end switched off.
        Click(Tallyshot.Desktop.Render.Overlays.PauseCardLayout.VibrationRow.Center);
        Click(Tallyshot.Desktop.Render.Overlays.PauseCardLayout.VibrationRow.Center);
        Click(Tallyshot.Desktop.Render.Overlays.PauseCardLayout.SoundRow.Center);
        Click(Tallyshot.Desktop.Render.Overlays.PauseCardLayout.PaletteRow.Center);
        // A press on one row released on another flips neither.
        Assert.False(pause.Frame(false, false, true, Tallyshot.Desktop.Render.Overlays.PauseCardLayout.MusicRow.Center, true, false));
        Assert.False(pause.Frame(false, false, true, Tallyshot.Desktop.Render.Overlays.PauseCardLayout.SoundRow.Center, false, true));

        Assert.Equal((false, false, true), (GlobalValues.IsMusicOn, GlobalValues.IsSoundOn, GlobalValues.IsVibrationOn));
        Assert.Equal((false, false, true), (pause.Card.MusicOn, pause.Card.SoundOn, pause.Card.VibrationOn));
        // The look changes at once (the window draws it from the stored setting), the menu's mark on resume.
        Assert.True(GlobalValues.IsSafePalette && pause.Card.SafePaletteOn);
        Assert.True(menu.paletteOffMark!.ActiveSelf);
        // Nothing of the game ran while paused: the menu's marks still show the old settings.
        Assert.False(menu.toggleOffSprites[0]!.ActiveSelf);
        Assert.True(music.IsPlaying);

        // Resuming brings the menu and the music up to date within this one call; no game frame
        // runs before the checks below.
        Assert.True(pause.Frame(false, true, true, default, false, false), "P resumes");
        Assert.Equal((true, true, false), (menu.toggleOffSprites[0]!.ActiveSelf, menu.toggleOffSprites[1]!.ActiveSelf, menu.toggleOffSprites[2]!.ActiveSelf));
        Assert.False(menu.paletteOffMark!.ActiveSelf);
        Assert.True(music.IsPaused, "the music stops as the menu's toggle stops it");
        // The pause ended on the settings page, yet the card is back on its main page for the next
        // one.
        Assert.Equal(Tallyshot.Desktop.Render.Overlays.PausePage.Main, pause.Card.Page);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Esc_or_P_pause_and_resume_and_losing_the_focus_pauses_until_the_player_resumes(bool escape, bool pauseKey, bool focused)
    {
        using var d = GameDriver.Start(seed: 3);
        var pause = new Tallyshot.Desktop.Host.Window.GamePause(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // This focused frame is needed for the focus row: a window that has not yet had the focus
        // can't lose it, and the next call would not pause.
        Assert.True(pause.Frame(false, false, true, default, false, false));
        Assert.False(pause.Frame(escape, pauseKey, focused, default, false, false));
        Assert.True(pause.IsPaused);
        // Focus back, and the card's empty parts clicked: still paused.
        Assert.False(pause.Frame(false, false, true, default, false, false));
        Assert.False(pause.Frame(false, false, true, Tallyshot.Desktop.Render.Overlays.PauseCardLayout.Card.Center, true, false));
        Assert.False(pause.Frame(false, false, true, Tallyshot.Desktop.Render.Overlays.PauseCardLayout.Card.Center, false, true));
        Assert.True(pause.IsPaused);
        // Each key row resumes with its own key. The focus row has neither, so the expression
        // gives it Esc: (false, false) becomes (true, false).
        Assert.True(pause.Frame(escape || !pauseKey, pauseKey, true, default, false, false));
        Assert.False(pause.IsPaused);
        Assert.False(pause.QuitRequested);
        Assert.False(pause.Frame(true, false, true, default, false, false));
        Assert.False(pause.Frame(false, false, true, Tallyshot.Desktop.Render.Overlays.PauseCardLayout.Quit.Center, true, false));
        // Quitting still returns false, so the game gets no further frame while the window acts on
        // the request.
        Assert.False(pause.Frame(false, false, true, Tallyshot.Desktop.Render.Overlays.PauseCardLayout.Quit.Center, false, true));
        Assert.True(pause.QuitRequested);
        // One pause from the row's own trigger and one from the later Esc; the frames spent paused
        // add none.
        Assert.Equal(2, pause.PauseCount);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_plays_on_until_it_gets_it_and_loses_it()
    {
        using var d = GameDriver.Start(seed: 3);
        var pause = new Tallyshot.Desktop.Host.Window.GamePause(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // Without focus from the start the game keeps running. Only the change from focused to
        // unfocused, two calls further on, counts as a loss and pauses once.
        for (int i = 0; i < 5; i++) Assert.True(pause.Frame(false, false, false, default, false, false));
        Assert.True(pause.Frame(false, false, true, default, false, false));
        Assert.False(pause.Frame(false, false, false, default, false, false));
        Assert.Equal(1, pause.PauseCount);
    }
}
