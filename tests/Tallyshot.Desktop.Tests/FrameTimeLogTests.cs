using System.Globalization;
using Tallyshot.Desktop.Host.Window;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The window's frame-time log: a line a frame, which frames were in play, and the one frame whose draws are captured.</summary>
[Collection(InProcessCollection.Name)]
public sealed class FrameTimeLogTests
{
    [Fact]
    public void Frames_in_play_are_marked_and_one_frame_after_the_play_time_is_asked_for()
    {
        using var data = new TempFolder();
        var path = Path.Combine(data.Path, "frames.tsv");
        using var game = GameDriver.Start(new EngineOptions { Seed = 7 }, SceneIndex.Game);
        var engine = game.Engine;
        var player = new Autoplayer();
        const int Frames = 240;
        const double DrawListAt = 1.0;
        var log = FrameTimeLog.Create(path, Frames, "draws.txt", DrawListAt);
        int asked = 0, askedAtPlayFrame = -1, playFrames = 0;
        for (int f = 0; f < Frames; f++)
        {
            log.FrameStart(engine, 1f / 60f);
            bool playing = GameStatus.Read(engine).State == "running";
            if (playing) playFrames++;
            if (log.DrawListNow is not null)
            {
                asked++;
                askedAtPlayFrame = playFrames;
                log.DrawListDone();
            }
            player.BeforeFrame(engine);
            game.Frame();
        }
        Assert.Null(log.Write());

        var lines = File.ReadAllLines(path);
        Assert.Equal("frame\tms\tplay\tloads", lines[0]);
        // The last frame is still open when the log is written.
        Assert.Equal(Frames - 1, lines.Length - 1);
        var play = lines.Skip(1).Select(l => l.Split('\t')).ToList();
        Assert.All(play, p => Assert.True(float.Parse(p[1], CultureInfo.InvariantCulture) >= 0f));
        int logged = play.Count(p => p[2] == "1");
        Assert.InRange(logged, playFrames - 1, playFrames);
        Assert.True(playFrames > 120, $"only {playFrames} frames in play");
        // Once, on the first frame with a second of play behind it.
        Assert.Equal(1, asked);
        Assert.Equal(60, askedAtPlayFrame);
        Assert.Equal(0, engine.ErrorCount);
    }
}
