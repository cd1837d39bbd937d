using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The game's copy in a folder of its own with one part missing or broken — the interface font,
/// the sound device, a graphics driver new enough — run in the window. Each gives one clear line
/// and a safe end: play on where the game can (without text, without sound), a plain exit where
/// it cannot (no window without OpenGL 3.3), and never a crash or a stack on the console.
/// Each run opens its window on a private display.
/// </summary>
public sealed class MissingPartsTests : IClassFixture<MissingPartsTests.GameCopy>
{
    static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    const string FontName = "Quicksand-Bold.ttf";

    /// <summary>The built game copied once for the class, its font restored before each case.</summary>
    public sealed class GameCopy : IDisposable
    {
        readonly TempFolder folder = new();
        public GameCopy()
        {
            foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(Game, Path.GetRelativePath(AppContext.BaseDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            Font = File.ReadAllBytes(FontPath);
        }

        public string Game => folder.File("game");
        public string FontPath => Path.Combine(Game, "assets", "fonts", FontName);
        public byte[] Font { get; }
        public string Work => folder.Path;
        public void Dispose() => folder.Dispose();
    }

    readonly GameCopy copy;
    public MissingPartsTests(GameCopy copy) => this.copy = copy;

    public static TheoryData<string, string> FontCases => new()
    {
        { "missing", "is not there" },
        { "empty", "the file is empty" },
        { "cut short", "the font is cut short" },
        { "not a font", "not a TrueType or OpenType font" },
        { "one byte changed", "does not match its checksum" },
    };

    [Theory]
    [MemberData(nameof(FontCases))]
    public void A_missing_or_broken_font_is_said_once_and_the_game_plays_on_without_text(string damage, string reason)
    {
        var font = (byte[])copy.Font.Clone();
        try
        {
            File.Delete(copy.FontPath);
            switch (damage)
            {
                case "missing": break;
                case "empty": File.WriteAllBytes(copy.FontPath, []); break;
                case "cut short": File.WriteAllBytes(copy.FontPath, font[..(font.Length / 3)]); break;
                case "not a font": new Random(14).NextBytes(font); File.WriteAllBytes(copy.FontPath, font); break;
                case "one byte changed": font[font.Length / 2] ^= 0xFF; File.WriteAllBytes(copy.FontPath, font); break;
                default: throw new ArgumentOutOfRangeException(nameof(damage));
            }

            var (exit, lines) = Run(null, "--autoplay", "--frames", "90");
            Assert.Equal(0, exit);
            var line = Assert.Single(lines);
            Assert.Contains("No interface font, so the game plays on without text", line, StringComparison.Ordinal);
            Assert.Contains(reason, line, StringComparison.Ordinal);
        }
        finally
        {
            File.WriteAllBytes(copy.FontPath, copy.Font);
        }
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_silently_and_the_log_says_so()
    {
        var env = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent/pulse", ["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf", ["JACK_NO_START_SERVER"] = "1" };
        string data = Path.Combine(copy.Work, "data-silent");
        var (exit, lines) = RunIn(env, data, "--autoplay", "--frames", "90");
        Assert.Equal(0, exit);
        Assert.Empty(lines);
        string log = string.Concat(Directory.GetFiles(Path.Combine(data, "logs")).Select(File.ReadAllText));
        Assert.Contains("no audio device: playing silently", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("2.1")]
    [InlineData("3.0")]
    public void A_graphics_driver_older_than_OpenGL_3_3_ends_plainly_with_one_line(string version)
    {
        var env = new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["MESA_GL_VERSION_OVERRIDE"] = version };
        var (exit, lines) = Run(env, "--frames", "30");
        Assert.Equal(1, exit);
        var line = Assert.Single(lines);
        Assert.Equal("tallyshot: could not open a window: the graphics driver offers no OpenGL 3.3, which the game draws with", line);
    }

    [Fact]
    public void A_driver_with_OpenGL_3_3_opens_the_window_as_before()
    {
        var env = new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["MESA_GL_VERSION_OVERRIDE"] = "3.3" };
        var (exit, lines) = Run(env, "--frames", "30");
        Assert.Equal(0, exit);
        Assert.Empty(lines);
    }

    (int Exit, string[] Lines) Run(IReadOnlyDictionary<string, string>? env, params string[] args) =>
        RunIn(env, Path.Combine(copy.Work, "data-" + Guid.NewGuid().ToString("N")), args);

    /// <summary>Runs the copy in the window; the console's lines (both streams), checked to hold no stack.</summary>
    (int Exit, string[] Lines) RunIn(IReadOnlyDictionary<string, string>? env, string data, params string[] args)
    {
        using var game = GameProcess.StartFrom(copy.Game, copy.Work, env, [.. args, "--ads", "none", "--data-dir", data]);
        Assert.True(game.WaitForExit(RunTimeout), "the game did not end in time");
        string console = game.Stdout + game.Stderr;
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", console);
        Assert.DoesNotContain("Exception", console, StringComparison.Ordinal);
        return (game.ExitCode, console.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
