/*
 * Runs the menu of the game scene through a GameDriver and checks its panels, toggles and start
 * button by their effects: active objects, scales, stored settings, and the calls caught by
 * recording audio, haptics and link services. Launch comes first in each test, since it creates
 * the driver and puts the recorders in place. Calling it again stands for a restart of the app on
 * the same data folder, while ReloadShowsRateUs loads the scene again within one run. The
 * recorders outlive a restart, so tests compare counts before and after or clear them first.
 */
using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Services;
using Tallyshot.Platform.Services.Links;
using Xunit;

namespace Tallyshot.Game.Tests;

public sealed class MainMenuTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("tallyshot-menu-").FullName;
    readonly RecordingAudioBackend audio = new();
    readonly RecordingHaptics haptics = new();
    /// <summary>
    /// Null until Launch runs, so Dispose and Launch itself use a null-conditional call.
    /// </summary>
    GameDriver game = null!;

    public void Dispose()
    {
        // The run ends before its data folder is deleted.
        game?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>A new run of the app on this test's data folder, in the game scene, past its first frame.</summary>
    MainMenu Launch()
    {
        // The earlier run is closed before the next one opens the same folder, which is how
        // settings carry over from one launch to the next.
        game?.Dispose();
        game = GameDriver.Start(data, seed: 5);
        game.Engine.Audio.SetBackend(audio);
        game.Engine.Services.Set<IHaptics>(haptics);
        game.Frames(2);
        return Menu;
    }

    /// <summary>
    /// Looked up anew on each use, because loading the scene again makes a new menu and a kept
    /// reference would point to the old one.
    /// </summary>
    MainMenu Menu => game.Camera.GetComponent<MainMenu>()!;

    /// <summary>The game scene loads again, as after a level end; returns whether the new menu opened the rate-us panel.</summary>
    bool ReloadShowsRateUs()
    {
        game.Engine.Scenes.Load(SceneIndex.Game);
        game.Frames(2);
        return Menu.rateUsPanel!.ActiveSelf;
    }

    /// <summary>
    /// Counts plays over the whole recording, so callers take the difference from an earlier
    /// reading.
    /// </summary>
    int Clicks => audio.CountOf(AudioCallKind.Play, SoundController.instance!.clickSound!);

    [Fact]
    public void The_rate_us_panel_opens_on_the_third_start_of_a_run_only_and_comes_back_next_run_until_rated()
    {
        // Launch is the first start of the run, the reloads are the second, third and fourth; the
        // panel must open on the third alone.
        var menu = Launch();
        Assert.False(menu.rateUsPanel!.ActiveSelf);
        Assert.False(ReloadShowsRateUs());
        Assert.True(ReloadShowsRateUs());
        Assert.False(ReloadShowsRateUs());

        // Closing stores nothing: the next run offers it again at its third start.
        Launch();
        Assert.False(ReloadShowsRateUs());
        Assert.True(ReloadShowsRateUs());
        Menu.CloseRateUsPanel();
        Assert.False(Menu.rateUsPanel!.ActiveSelf);
        Launch();
        // This second start is not asserted; it only brings the run to the third.
        ReloadShowsRateUs();
        Assert.True(ReloadShowsRateUs());
        Menu.OnClickRateUsButton();
        Assert.True(GlobalValues.IsRated);

        // The rating was stored by the run before, so even the third start, the second reload
        // here, must leave the panel closed.
        Launch();
        Assert.False(ReloadShowsRateUs());
        Assert.False(ReloadShowsRateUs());
        Assert.False(ReloadShowsRateUs());
    }

    [Fact]
    public void The_rate_button_stores_the_rating_closes_the_panel_and_opens_the_store_page_once()
    {
        var menu = Launch();
        var opener = new RecordingLinkOpener();
        // Replaces the link service before the click, so the address is recorded for the checks
        // below.
        game.Engine.Services.Set<ILinkOpener>(opener);
        menu.RateUsPanel();
        menu.OnClickRateUsButton();
        Assert.False(menu.rateUsPanel!.ActiveSelf);
        Assert.True(GlobalValues.IsRated);
        Assert.Equal([MostUsedMethod.Instance.getRateUsLink()], opener.Opened);
        Assert.StartsWith("https://", opener.Opened[0]);
    }

    [Fact]
    public void The_share_button_asks_for_a_picture_with_the_store_link()
    {
        Launch();
        var share = game.Find("Canvas/ShareButton").GetComponent<Tallyshot.Platform.UI.Button>()!;
        Assert.True(share.Click());
        game.Frames(1);
        Assert.Equal(MostUsedMethod.Instance.getRateUsLink(), Sharing.sharing!.Url);
    }

    [Fact]
    public void The_window_grows_in_then_the_stars_one_after_another_and_a_second_call_grows_no_star()
    {
        var menu = Launch();
        menu.RateUsPanel();
        var window = menu.rateUsPanel!.GetChild(0);
        var stars = menu.starPanel!;
        game.Frames(15);
        // After 15 frames the window is still part way through its growth, and the first star must
        // not have begun.
        Assert.InRange(window.Transform.LocalScale.X, 0.31f, 0.99f);
        Assert.Equal(Vector3.Zero, stars.GetChild(0).GetChild(0).LocalScale);
        // Another 85 frames bring the total to 100, enough for the window and the whole row of
        // stars to finish.
        game.Frames(30 + 5 * 9 + 10);
        Assert.Equal(Vector3.One, window.Transform.LocalScale);
        for (int s = 0; s < stars.ChildCount; s++) Assert.Equal(Vector3.One, stars.GetChild(s).GetChild(0).LocalScale);
        // The counter i goes one past the number of stars, because the step that finds no star
        // left counts too; an empty row therefore ends at 1.
        Assert.Equal(stars.ChildCount + 1, menu.i);

        // Shrinking the first star makes a second growth visible. As i is already past the row,
        // the second call must leave the star at zero and raise i by just one.
        stars.GetChild(0).GetChild(0).LocalScale = Vector3.Zero;
        menu.RateUsPanel();
        game.Frames(60);
        Assert.Equal(Vector3.Zero, stars.GetChild(0).GetChild(0).LocalScale);
        Assert.Equal(stars.ChildCount + 2, menu.i);
    }

    [Fact]
    public void An_empty_star_row_ends_the_chain_at_once()
    {
        var menu = Launch();
        // Goes from the last star to the first, so the indexes still to be visited stay valid
        // whether or not a destroyed child leaves the row at once.
        for (int s = menu.starPanel!.ChildCount - 1; s >= 0; s--) menu.starPanel.GetChild(s).SceneObject.Destroy();
        game.Frames(1);
        Assert.Equal(0, menu.starPanel.ChildCount);
        menu.RateUsPanel();
        game.Frames(40);
        Assert.Equal(1, menu.i);
    }

    [Theory]
    [InlineData(true, 0, 0)]  // sound on -> off: no click
    [InlineData(false, 1, 0)] // sound off -> on: one click
    public void The_sound_toggle_clicks_only_when_it_turns_sound_on(bool soundOn, int clicks, int pulses)
    {
        var menu = Launch();
        GlobalValues.IsSoundOn = soundOn;
        // Vibration is on, so a count of zero pulses shows that the sound toggle sends none, not
        // that pulses were switched off.
        GlobalValues.IsVibrationOn = true;
        int before = Clicks;
        haptics.Clear();
        menu.OnClickSoundBtn();
        Assert.Equal(!soundOn, GlobalValues.IsSoundOn);
        // The off mark is the opposite of the new setting: sound that was on is now off, so the
        // mark shows.
        Assert.Equal(soundOn, menu.toggleOffSprites[1]!.ActiveSelf);
        Assert.Equal(clicks, Clicks - before);
        Assert.Equal(pulses, haptics.Pulses.Count);
    }

    [Theory]
    [InlineData(true, 0)]  // vibration on -> off: nothing felt
    [InlineData(false, 1)] // off -> on: one pulse
    public void The_vibration_toggle_pulses_only_when_it_turns_vibration_on_and_never_clicks(bool vibrationOn, int pulses)
    {
        var menu = Launch();
        // Sound is on so that a click would be recorded if this toggle made one.
        GlobalValues.IsSoundOn = true;
        GlobalValues.IsVibrationOn = vibrationOn;
        int before = Clicks;
        haptics.Clear();
        menu.OnClickVibrateBtn();
        Assert.Equal(vibrationOn, menu.toggleOffSprites[2]!.ActiveSelf);
        Assert.Equal(pulses, haptics.Pulses.Count);
        Assert.Equal(0, Clicks - before);
    }

    [Fact]
    public void The_music_toggle_pauses_and_resumes_the_music_without_click_or_pulse()
    {
        var menu = Launch();
        GlobalValues.IsSoundOn = true;
        GlobalValues.IsVibrationOn = true;
        var music = SoundController.instance!.bgSound!;
        int clicks = Clicks;
        haptics.Clear();
        menu.OnClickMusicBtn();
        Assert.False(GlobalValues.IsMusicOn);
        Assert.True(menu.toggleOffSprites[0]!.ActiveSelf);
        // The latest recorded call must be the pause; after the second press it must be a play of
        // the same music source.
        Assert.Equal(AudioCallKind.Pause, audio.Calls[^1].Kind);
        menu.OnClickMusicBtn();
        Assert.Equal(AudioCallKind.Play, audio.Calls[^1].Kind);
        Assert.Same(music, audio.Calls[^1].Source);
        Assert.Equal(clicks, Clicks);
        Assert.Empty(haptics.Pulses);
    }

    [Fact]
    public void The_off_marks_of_a_new_run_match_the_settings_stored_in_an_earlier_one()
    {
        Launch();
        GlobalValues.IsMusicOn = false;
        GlobalValues.IsVibrationOn = false;
        game.Frames(2);
        var menu = Launch();
        Assert.True(menu.toggleOffSprites[0]!.ActiveSelf);
        // Sound was left alone in the earlier run, so its mark stays hidden between the two that
        // show.
        Assert.False(menu.toggleOffSprites[1]!.ActiveSelf);
        Assert.True(menu.toggleOffSprites[2]!.ActiveSelf);
    }

    [Fact]
    public void Only_a_fully_closed_settings_panel_opens_and_a_press_while_it_grows_closes_it()
    {
        var menu = Launch();
        var panel = menu.silder!;
        menu.OnClickSettingsBtn();
        game.Frames(3);
        float growing = panel.Transform.LocalScale.Y;
        // Three frames in, the panel is part way open. It grows in Y alone, with X staying at 1.
        Assert.InRange(growing, 0.01f, 0.99f);
        Assert.Equal(1f, panel.Transform.LocalScale.X);
        // The scale is neither 0 nor 1 here, so this press must turn the growth round and bring
        // the panel back to 0 instead of opening it further.
        menu.OnClickSettingsBtn();
        game.Frames(12);
        Assert.Equal(0f, panel.Transform.LocalScale.Y);
        menu.OnClickSettingsBtn();
        game.Frames(12);
        Assert.Equal(1f, panel.Transform.LocalScale.Y);
    }

    [Fact]
    public void The_start_button_opens_the_run_and_hides_itself_the_level_label_and_the_boosters()
    {
        var menu = Launch();
        GlobalValues.IsSoundOn = true;
        GlobalValues.IsVibrationOn = true;
        haptics.Clear();
        int clicks = Clicks;
        Assert.True(game.PressStart());
        game.Frames(1);
        Assert.True(GlobalValues.isStart);
        Assert.False(menu.startButton!.ActiveSelf);
        Assert.False(menu.levelNo!.ActiveSelf);
        Assert.False(menu.boosters!.ActiveSelf);
        // One press gives exactly one click and one pulse, measured from the readings taken before
        // it.
        Assert.Equal(1, Clicks - clicks);
        Assert.Single(haptics.Pulses);
    }
}
