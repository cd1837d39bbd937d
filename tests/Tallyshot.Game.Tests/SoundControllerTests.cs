/*
 * Tests how SoundController turns game calls and the player's settings into audio and haptic
 * calls. The constructor puts a recording audio backend and a recording haptics service into a
 * fresh engine, Build creates a controller in the current engine's active scene, and the tests
 * then read back what was recorded. Settings go through the static GlobalValues, so a test sets
 * them before the call that reads them. Building a controller with music on already plays the
 * background, which is why many tests clear the recording before the step they measure.
 */
using Microsoft.Extensions.Logging;
using Tallyshot.Game.Content.Sounds;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services;
using Xunit;

namespace Tallyshot.Game.Tests;

public sealed class SoundControllerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// engine and empty recorders. Field initializers run before the constructor, which needs all
    /// three.
    /// </summary>
    readonly Engine engine = Engine.Start(new EngineOptions { Seed = 1 });
    readonly RecordingAudioBackend audio = new();
    readonly RecordingHaptics haptics = new();

    public SoundControllerTests()
    {
        engine.Audio.SetBackend(audio);
        engine.Services.Set<IHaptics>(haptics);
    }

    /// <summary>
    /// Uses Engine.Current and not the engine field, so after another Engine.Start the controller
    /// is built in that newer engine.
    /// </summary>
    SoundController Build(string name = "SoundController") => SoundController.Build(new SceneObject(name, Engine.Current.Scenes.Active));

    /// <summary>
    /// The order matters: the test of the source names compares against a list in this same order.
    /// </summary>
    static AudioSource[] Sources(SoundController c) =>
        new[] { c.clickSound!, c.bgSound!, c.TileHit!, c.coinSound!, c.green!, c.red!, c.bullet!, c.errorHit! };

    /// <summary>
    /// The cases use nameof while the theory rows hold plain text, so a row left behind by a
    /// renamed method ends in the throw instead of passing unnoticed.
    /// </summary>
    static void Call(SoundController c, string operation)
    {
        switch (operation)
        {
            case nameof(SoundController.ClickSound): c.ClickSound(); break;
            case nameof(SoundController.CoinSound): c.CoinSound(); break;
            case nameof(SoundController.ErrorHit): c.ErrorHit(); break;
            case nameof(SoundController.GreeenPick): c.GreeenPick(); break;
            case nameof(SoundController.RedPick): c.RedPick(); break;
            case nameof(SoundController.Bullet): c.Bullet(); break;
            case nameof(SoundController.TileSound): c.TileSound(); break;
            case nameof(SoundController.Play_music): c.Play_music(); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }

    static AudioSource SourceOf(SoundController c, string field) => field switch
    {
        "clickSound" => c.clickSound!,
        "bgSound" => c.bgSound!,
        "TileHit" => c.TileHit!,
        "coinSound" => c.coinSound!,
        "green" => c.green!,
        "red" => c.red!,
        "bullet" => c.bullet!,
        "errorHit" => c.errorHit!,
        _ => throw new ArgumentOutOfRangeException(nameof(field), field, null),
    };

    /// <summary>The operation's own gate is set as given and every other setting the opposite way, so only the gate can decide.</summary>
    [Theory]
    [InlineData("ClickSound", "clickSound", "sound")]
    [InlineData("CoinSound", "coinSound", "sound")]
    [InlineData("ErrorHit", "errorHit", "sound")]
    [InlineData("GreeenPick", "green", "sound")]
    [InlineData("RedPick", "red", "sound")]
    [InlineData("Bullet", "bullet", "sound")]
    [InlineData("TileSound", "TileHit", "sound")]
    [InlineData("Play_music", "bgSound", "music")]
    public void Each_operation_plays_its_own_source_only_while_its_setting_is_on(string operation, string field, string gate)
    {
        var c = Build();
        // An index inside the tile clips, so the TileSound row has a clip to play.
        GlobalValues.soundValue = 3;
        // On, off, then on again shows that a call made while the setting is off does not block
        // later ones.
        foreach (bool on in new[] { true, false, true })
        {
            // For a "sound" row with on true, sound is on while music and vibration are off; with
            // on false the three swap over.
            GlobalValues.IsSoundOn = gate == "sound" ? on : !on;
            GlobalValues.IsMusicOn = gate == "music" ? on : !on;
            GlobalValues.IsVibrationOn = !on;
            // Drops the music start recorded by Build and the calls of the previous round, so the
            // counts below belong to one operation.
            audio.Clear();

            Call(c, operation);

            var own = SourceOf(c, field);
            Assert.Equal(on ? 1 : 0, audio.CountOf(AudioCallKind.Play, own));
            // Together with the count for the own source, this total shows that no other source
            // played. The loop below goes further and allows the others no call of any kind, not
            // even a pause.
            Assert.Equal(on ? 1 : 0, audio.CountOf(AudioCallKind.Play));
            foreach (var other in Sources(c))
                if (other != own) Assert.DoesNotContain(audio.Calls, x => x.Source == other);
        }
        Assert.Empty(haptics.Pulses);
    }

    [Fact]
    public void The_tile_sound_plays_the_clip_chosen_by_the_sound_value()
    {
        var c = Build();
        Assert.True(c.tileCollide.Length >= 4);
        for (int i = 0; i < c.tileCollide.Length; i++)
        {
            // No setting is touched here: the test relies on sound being on in a fresh engine.
            GlobalValues.soundValue = i;
            c.TileSound();
            Assert.Same(c.tileCollide[i], audio.LastClipPlayed(c.TileHit!));
            Assert.Same(c.tileCollide[i], c.TileHit!.Clip);
        }
    }

    /// <summary>
    /// The rows are the nearest values on either side of the valid range 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_tile_sound_value_outside_the_clips_is_logged_and_plays_nothing(int value)
    {
        var c = Build();
        audio.Clear();
        GlobalValues.soundValue = value;
        c.TileSound();
        Assert.Empty(audio.Calls);
        // The bad value shows up as an Error line in the log book, yet it must neither throw nor
        // raise the engine's own error count.
        Assert.True(engine.LogBook.Contains($"tile sound {value} has no clip: the tile clips hold 4", LogLevel.Error));
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void Turning_sound_off_cuts_the_tile_sound_at_its_next_call_while_other_effects_finish()
    {
        var c = Build();
        GlobalValues.soundValue = 3;
        c.TileSound();
        c.GreeenPick();
        c.CoinSound();
        // One frame passes so that the sounds are under way. The three clips last 0.3 s or more,
        // so they are still playing when the setting changes.
        engine.RunFrame();
        GlobalValues.IsSoundOn = false;
        audio.Clear();

        c.TileSound();

        Assert.Equal(1, audio.CountOf(AudioCallKind.Pause, c.TileHit!));
        Assert.False(c.TileHit!.IsPlaying);
        // The pause is the sole audio call: turning sound off reaches the tile source through
        // TileSound, and the green and coin sources are left to run out.
        var cut = Assert.Single(audio.Calls);
        Assert.Equal(AudioCallKind.Pause, cut.Kind);
        Assert.True(c.green!.IsPlaying && c.coinSound!.IsPlaying);
    }

    [Fact]
    public void The_music_toggle_pauses_and_plays_at_once()
    {
        var c = Build();
        var bg = c.bgSound!;
        Assert.True(bg.Loop);
        Assert.True(bg.IsPlaying);
        // Removes the play made by Build, so the pause below can be asserted as the single call.
        audio.Clear();

        GlobalValues.IsMusicOn = false;
        c.Play_music();
        Assert.False(bg.IsPlaying);
        Assert.Equal(AudioCallKind.Pause, Assert.Single(audio.Calls).Kind);

        GlobalValues.IsMusicOn = true;
        c.Play_music();
        Assert.True(bg.IsPlaying);
        Assert.Equal(AudioCallKind.Play, audio.Calls[^1].Kind);
        Assert.Same(SoundBank.Background, audio.LastClipPlayed(bg));
    }

    [Fact]
    public void Created_with_music_off_the_music_stays_silent()
    {
        // Must come before Build, which reads the setting when it decides whether to start the
        // music.
        GlobalValues.IsMusicOn = false;
        var c = Build();
        Assert.False(c.bgSound!.IsPlaying);
        Assert.Equal(0, audio.CountOf(AudioCallKind.Play));
    }

    [Fact]
    public void A_haptic_is_one_light_pulse_when_vibration_is_on_and_no_call_at_all_when_off()
    {
        var c = Build();
        c.Haptics();
        // The pulse is compared by value with all its arguments, including the controller itself
        // as host.
        Assert.Equal(new HapticPulse(0.35f, 0.01f, false, c, -1), Assert.Single(haptics.Pulses));

        GlobalValues.IsVibrationOn = false;
        c.Haptics();
        c.Haptics();
        // Still the one pulse from before, after two more calls with vibration off.
        Assert.Single(haptics.Pulses);
        // The play of the music by Build is the one audio call allowed here, so Haptics itself
        // must make none.
        Assert.DoesNotContain(audio.Calls, x => x.Kind != AudioCallKind.Play || x.Source != c.bgSound);
    }

    [Fact]
    public void Haptics_without_a_service_or_with_a_failing_one_do_no_harm()
    {
        // Starting a second engine makes it the current one, and Build follows it. The recorder
        // was registered with the first engine, so this one has no haptics service until the
        // failing one is set.
        var bare = Engine.Start(new EngineOptions { Seed = 1 });
        var c = Build();
        c.Haptics();
        bare.Services.Set<IHaptics>(new FailingHaptics());
        c.Haptics();
        // The exception from the service is caught and its message ends up in the log line; the
        // engine does not count it as an error of its own.
        Assert.True(bare.LogBook.Contains("haptic pulse failed: no motor", LogLevel.Error));
        Assert.Equal(0, bare.ErrorCount);
    }

    [Fact]
    public void A_second_controller_leaves_the_live_one_registered_but_still_starts_its_own_music()
    {
        var first = Build("first");
        Assert.Same(first, SoundController.instance);
        audio.Clear();

        var second = Build("second");

        Assert.Same(first, SoundController.instance);
        Assert.Equal(1, audio.CountOf(AudioCallKind.Play, second.bgSound!));
        // The total is one as well, so the music of the first controller is not started again.
        Assert.Equal(1, audio.CountOf(AudioCallKind.Play));
    }

    [Fact]
    public void A_destroyed_registered_controller_is_replaced_and_its_sources_are_released()
    {
        var first = Build("first");
        first.SceneObject.Destroy();
        // The destruction is carried through by running a frame, so the release is counted after
        // it.
        engine.RunFrame();
        Assert.Equal(1, audio.CountOf(AudioCallKind.Release, first.bgSound!));

        var second = Build("second");
        Assert.Same(second, SoundController.instance);

        // The registered controller belongs to an engine: a new engine must start with none, even
        // though the second controller was never destroyed.
        Engine.Start(new EngineOptions { Seed = 1 });
        Assert.Null(SoundController.instance);
    }

    [Fact]
    public void Each_load_of_a_scene_registers_its_new_controller_and_restarts_the_music()
    {
        // The scene builder places the controller in the scene it is given, not in the active one
        // that Build above uses.
        engine.Scenes.Register(1, "game", s => SoundController.Build(new SceneObject("SoundController", s)));
        engine.Scenes.LoadNow(1);
        var first = SoundController.instance!;
        engine.Scenes.LoadNow(1);
        var second = SoundController.instance!;

        Assert.NotSame(first, second);
        // The second load must let go of the first controller's source before or while the new one
        // starts, or two copies of the music would sound.
        Assert.Equal(1, audio.CountOf(AudioCallKind.Release, first.bgSound!));
        Assert.Equal(1, audio.CountOf(AudioCallKind.Play, second.bgSound!));
        Assert.True(second.bgSound!.IsPlaying);
    }

    [Fact]
    public void Build_names_each_source_object_after_its_field()
    {
        var c = Build();
        var names = Sources(c).Select(s => s.SceneObject.Name).ToArray();
        Assert.Equal(new[] { "clickSound", "bgSound", "TileHit", "coinSound", "green", "red", "bullet", "errorHit" }, names);
        // Each source sits on its own object directly below the controller's object.
        Assert.All(Sources(c), s => Assert.Same(c.SceneObject, s.SceneObject.Transform.Parent!.SceneObject));
        // The tile source has no clip until TileSound picks one by the sound value, while the
        // click source gets its clip when built.
        Assert.Null(c.TileHit!.Clip);
        Assert.Same(SoundBank.Click, c.clickSound!.Clip);
    }

    /// <summary>
    /// Its message is the text the test expects at the end of the logged line.
    /// </summary>
    sealed class FailingHaptics : IHaptics
    {
        public void PlayTransient(float intensity, float sharpness, bool gamepadRumble, object? host, int controllerId) =>
            throw new InvalidOperationException("no motor");
    }
}
