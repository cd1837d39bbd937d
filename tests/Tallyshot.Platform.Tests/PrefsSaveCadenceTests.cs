/*
 * Drives one engine frame by frame against a temporary data folder and reads the preferences file
 * back, so the tests judge when a value reached the disk and not what the engine holds in memory.
 * xUnit creates a new instance of the class for each test, so the constructor and Dispose give
 * each one its own folder and engine. A test sets values between BeginFrame and EndFrame, then
 * asks OnDisk what was written.
 */
using System.Text.Json;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Storage;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>When the engine writes the preferences: a lone change at once, a value changing every frame a few times a second, a scene load and the exit at once.</summary>
public sealed class PrefsSaveCadenceTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tallyshot-cadence-" + Guid.NewGuid().ToString("N"));
    readonly Engine engine;

    public PrefsSaveCadenceTests()
    {
        Directory.CreateDirectory(folder);
        engine = Engine.Start(new EngineOptions { Seed = 1, DataFolder = folder });
        engine.Scenes.Register(0, "Only", s => new SceneObject("Thing", s));
        engine.Scenes.LoadNow(0);
        engine.RunFrame();
    }

    public void Dispose()
    {
        engine.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives -1 both when there is no file yet and when the key is missing, so the tests store only
    /// values of zero or more.
    /// </summary>
    int OnDisk(string key)
    {
        var path = Path.Combine(folder, PreferencesStore.FileName);
        if (!File.Exists(path)) return -1;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : -1;
    }

    [Fact]
    public void A_lone_change_is_on_disk_at_the_end_of_its_frame()
    {
        engine.BeginFrame(1f / 60f);
        engine.Prefs.SetInt("isSoundOn", 0);
        engine.EndFrame();
        Assert.Equal(0, OnDisk("isSoundOn"));
    }

    [Fact]
    public void A_value_set_every_frame_is_saved_a_few_times_a_second_and_its_last_value_within_the_interval()
    {
        int saves = 0, last = -1;
        for (int frame = 1; frame <= 120; frame++) // two seconds of a count-up
        {
            engine.BeginFrame(1f / 60f);
            engine.Prefs.SetInt("score", frame);
            engine.EndFrame();
            int now = OnDisk("score");
            if (now != last) { saves++; last = now; }
        }
        // Two seconds hold eight quarter seconds; one save either way allows for where the frames
        // fall against the interval.
        Assert.InRange(saves, 7, 9); // once each quarter second, not 120 times
        Assert.True(engine.Prefs.IsDirty);

        int quietFrames = 0;
        // A quarter second is 15 frames of 1/60 s, so the pending 120 must land by then with no
        // further change to trigger it.
        while (OnDisk("score") != 120)
        {
            engine.RunFrame();
            quietFrames++;
            Assert.True(quietFrames <= 15, "the last value did not reach the disk within a quarter second");
        }
        Assert.False(engine.Prefs.IsDirty);
    }

    [Fact]
    public void A_scene_load_and_the_exit_save_at_once()
    {
        engine.BeginFrame(1f / 60f);
        engine.Prefs.SetInt("score", 1);
        engine.EndFrame();
        engine.BeginFrame(1f / 60f);
        engine.Prefs.SetInt("score", 2);
        // The save of 1 came just one frame earlier, so without this load the 2 would still be
        // waiting for the interval to pass.
        engine.Scenes.Load(0);
        engine.EndFrame();
        Assert.Equal(2, OnDisk("score"));

        engine.BeginFrame(1f / 60f);
        engine.Prefs.SetInt("score", 3);
        engine.EndFrame();
        Assert.Equal(2, OnDisk("score"));
        engine.Shutdown();
        Assert.Equal(3, OnDisk("score"));
    }
}
