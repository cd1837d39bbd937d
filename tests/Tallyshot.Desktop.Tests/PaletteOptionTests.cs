using System.Text.Json;
using Raylib_cs;
using Tallyshot.Desktop.Cli;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>--palette: read, refused when wrong, kept as the menu's setting, and drawn in the window.</summary>
public class PaletteOptionTests
{
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--palette", "safe" }, PaletteLook.Safe)]
    [InlineData(new[] { "--palette=normal" }, PaletteLook.Normal)]
    public void The_option_is_read_and_left_out_keeps_the_stored_setting(string[] args, PaletteLook? look)
    {
        var result = CommandLine.Parse(args);
        Assert.Null(result.Error);
        Assert.Equal(look, result.Options!.Palette);
        Assert.Contains("--palette normal|safe", CommandLine.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--palette", "--palette needs a value")]
    [InlineData("--palette SAFE", "--palette: 'SAFE' is not one of normal, safe")]
    [InlineData("--palette colour-blind", "--palette: 'colour-blind' is not one of normal, safe")]
    [InlineData("--palette= --headless", "--palette: '' is not one of normal, safe")]
    [InlineData("--palette safe --palette normal", "--palette is given more than once")]
    public void A_bad_palette_exits_2_naming_the_problem(string line, string problem)
    {
        var (code, stdout, stderr) = CommandLineTests.RunProgram(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(problem, stderr, StringComparison.Ordinal);
        Assert.Contains("Usage:", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
    }

    static int StoredLook(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        return FindInt(doc.RootElement, "isSafePalette") ?? -1;
    }

    /// <summary>The stored integer under a key, wherever the preferences file keeps it.</summary>
    static int? FindInt(JsonElement e, string key)
    {
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == key && p.Value.ValueKind == JsonValueKind.Number) return p.Value.GetInt32();
                if (FindInt(p.Value, key) is { } found) return found;
            }
        return null;
    }

    [Fact]
    public void The_option_is_stored_as_the_setting_and_later_runs_keep_it_until_changed()
    {
        using var data = new TempFolder();
        string[] Run(params string[] more) => ["--headless", "--frames", "5", "--seed", "1", "--ads", "none", "--data-dir", data.Path, .. more];
        Assert.Equal(0, CommandLineTests.RunProgram(Run("--palette", "safe")).Code);
        Assert.Equal(1, StoredLook(data.Path));
        Assert.Equal(0, CommandLineTests.RunProgram(Run()).Code);
        Assert.Equal(1, StoredLook(data.Path));
        Assert.Equal(0, CommandLineTests.RunProgram(Run("--palette", "normal")).Code);
        Assert.Equal(0, StoredLook(data.Path));
    }

    [Fact]
    public void A_window_run_with_the_safe_palette_draws_blue_and_orange_and_no_green_numbers()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "the window tests need a display: run them under Xvfb, e.g. xvfb-run -a dotnet test tests/Tallyshot.Desktop.Tests");
        using var data = new TempFolder();
        var shot = data.File("last.png");
        // A process of its own, as a player starts it: the window's native libraries stay out of the test host.
        using var game = GameProcess.Start(data.Path, "--frames", "240", "--seed", "1", "--fps", "0", "--ads", "none",
            "--palette", "safe", "--screenshot", shot, "--data-dir", data.Path);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the run did not end: " + game.Stderr);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The level waits at its start: numbers and the start button, which the normal look draws green.
            int green = 0, blue = 0, orange = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.G > 130 && c.R < 90 && c.B < 90) green++;
                    if (c.B > 180 && c.R < 70 && c.G > 60 && c.G < 150) blue++;
                    if (c.R > 200 && c.G > 90 && c.G < 150 && c.B < 40) orange++;
                }
            Assert.True(green < 100, $"{green} green pixels left in {shot}");
            Assert.True(blue > 3000, $"{blue} blue pixels of plus in {shot}");
            Assert.True(orange > 50, $"{orange} orange pixels of minus in {shot}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The look is not read by the rules: a played run gives the same summary and the same scene in either look, but for the look's own marks.</summary>
    [Fact]
    public void An_autoplayed_run_plays_the_same_in_either_look()
    {
        var summaries = new List<JsonElement>();
        var scenes = new List<List<string>>();
        foreach (var look in new[] { "normal", "safe" })
        {
            using var data = new TempFolder();
            var dump = data.File("dump.json");
            var (code, stdout, stderr) = CommandLineTests.RunProgram("--headless", "--autoplay", "--seed", "7", "--frames", "2400", "--ads", "none",
                "--palette", look, "--summary", "--dump", dump, "--data-dir", data.Path);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            using (var doc = JsonDocument.Parse(stdout)) summaries.Add(doc.RootElement.Clone());
            using var scene = JsonDocument.Parse(File.ReadAllText(dump));
            var objects = new List<string>();
            foreach (var o in scene.RootElement.GetProperty("objects").EnumerateArray())
            {
                string path = o.GetProperty("path").GetString()!;
                // The look's own pieces: the price marks and the toggle's off mark.
                if (path.EndsWith("/SignMark", StringComparison.Ordinal) || path.EndsWith("PaletteToggle/Off", StringComparison.Ordinal)) continue;
                objects.Add(o.GetRawText());
            }
            scenes.Add(objects);
        }
        foreach (var field in new[] { "frames", "level", "score", "playerValue", "state", "levelsWon", "levelsLost", "objects", "errors" })
            Assert.Equal(summaries[0].GetProperty(field).GetRawText(), summaries[1].GetProperty(field).GetRawText());
        Assert.True(scenes[0].Count > 100);
        Assert.Equal(scenes[0], scenes[1]);
    }
}
