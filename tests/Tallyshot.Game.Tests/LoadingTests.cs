/*
 * Checks two pieces of work that are spread over time. The first test runs the loading scene frame
 * by frame until the game scene is active, then compares the progress numbers it logged with the
 * bar. The second builds the background music chord by chord in one buffer and expects the same
 * samples as Generate gives in one go.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Tallyshot.Game.Content.Sounds;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Scenes;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Game.Tests;

public sealed class LoadingTests
{
    [Fact]
    public void Each_loading_frame_logs_one_bare_number_and_the_bar_keeps_the_last_one_before_the_game_scene()
    {
        var e = Engine.Start(new EngineOptions { Seed = 3 });
        GameScenes.Register(e);
        e.Scenes.LoadNow(SceneIndex.Loading);
        var slider = e.Find("ProgressBar")!.GetComponent<Slider>()!;
        int frames = 0;
        // The cap of 200 frames keeps a load that never ends from hanging the test; the scene
        // check below then fails instead.
        while (e.Scenes.Active.Index == SceneIndex.Loading && frames < 200) { e.RunFrame(); frames++; }

        Assert.Equal(SceneIndex.Game, e.Scenes.Active.Index);
        var logged = new List<float>();
        foreach (var line in e.LogBook.Snapshot())
            if (line.Category == nameof(Loading) && line.Level == LogLevel.Error)
                logged.Add(float.Parse(line.Message, NumberStyles.Float, CultureInfo.InvariantCulture));
        Assert.Equal(frames, logged.Count);
        Assert.Equal(0f, logged[0]);
        Assert.Equal(logged[^1], slider.Value); // the bar as the loading scene last showed it
        Assert.True(logged[^1] < 1f);
        // The bar moves with the work: it does not climb by one fixed step a frame.
        var steps = new HashSet<float>();
        // Rounding to four decimals keeps float noise from passing as a different step.
        for (int i = 1; i < logged.Count; i++) steps.Add(MathF.Round(logged[i] - logged[i - 1], 4));
        Assert.True(steps.Count > 2, "the progress rose by the same amount every frame");
    }

    [Fact]
    public void The_music_written_a_chord_at_a_time_is_the_music_written_at_once()
    {
        var whole = BackgroundTrack.Generate().Samples.ToArray();
        var draft = BackgroundTrack.NewBuffer();
        for (int c = 0; c < BackgroundTrack.ChordCount; c++) BackgroundTrack.AddChord(draft, c);
        Assert.Equal(whole, BackgroundTrack.Finish(draft).Samples.ToArray());
    }
}
