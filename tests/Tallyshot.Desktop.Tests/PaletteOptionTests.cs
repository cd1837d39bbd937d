/*
 * Follows the palette option from the command line to the stored preference and on to a played
 * game. The parser is called directly for good values, while bad values, storage and play go
 * through CommandLineTests.RunProgram, which gives back exit code, stdout and stderr. Storage is
 * checked by reading prefs.json between runs that share a data folder. The last test instead gives
 * each look a folder of its own and compares what the two runs report.
 */
using System.Text.Json;
using Tallyshot.Desktop.Cli;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>--palette: read, refused when wrong, kept as the menu's setting, and drawn in the window.</summary>
[Collection(InProcessCollection.Name)]
public class PaletteOptionTests
{
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--palette", "safe" }, PaletteLook.Safe)]
    [InlineData(new[] { "--palette=normal" }, PaletteLook.Normal)]
    public void The_option_is_read_and_left_out_keeps_the_stored_setting(string[] args, PaletteLook? look)
    {
        // With no arguments the parsed palette is null rather than Normal; this is how a run can
        // tell "not given" from "set back to normal".
        var result = CommandLine.Parse(args);
        Assert.Null(result.Error);
        Assert.Equal(look, result.Options!.Palette);
        Assert.Contains("--palette normal|safe", CommandLine.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names are matched with their case, so SAFE is refused. The row with "--palette=" splits at
    /// the space into an empty value and a separate --headless, so the empty value is reported and
    /// the next option is not taken for it.
    /// </summary>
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

    /// <summary>
    /// Gives 1 for safe, 0 for normal and -1 when no number is stored under the key, so a setting
    /// that was never written can't pass for normal.
    /// </summary>
    static int StoredLook(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        return FindInt(doc.RootElement, "isSafePalette") ?? -1;
    }

    /// <summary>The stored integer under a key, wherever the preferences file keeps it.</summary>
    static int? FindInt(JsonElement e, string key)
    {
        // Searches depth first and returns the first match. Only objects are entered; an array or
        // a plain value ends that branch with null.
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
        // A run without the option must leave the stored 1 alone; falling back to a default here
        // would lose the player's choice.
        Assert.Equal(0, CommandLineTests.RunProgram(Run()).Code);
        Assert.Equal(1, StoredLook(data.Path));
        Assert.Equal(0, CommandLineTests.RunProgram(Run("--palette", "normal")).Code);
        Assert.Equal(0, StoredLook(data.Path));
    }

    /// <summary>The look is not read by the rules: a played run gives the same summary and the same scene in either look, but for the look's own marks.</summary>
    [Fact]
    public void An_autoplayed_run_plays_the_same_in_either_look()
    {
        var summaries = new List<JsonElement>();
        var scenes = new List<List<string>>();
        foreach (var look in new[] { "normal", "safe" })
        {
            // A fresh folder for each look keeps the first run's stored progress and settings out
            // of the second.
            using var data = new TempFolder();
            var dump = data.File("dump.json");
            var (code, stdout, stderr) = CommandLineTests.RunProgram("--headless", "--autoplay", "--seed", "7", "--frames", "2400", "--ads", "none",
                "--palette", look, "--summary", "--dump", dump, "--data-dir", data.Path);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            // The clone outlives the document, whose elements can't be read once it is disposed.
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
        // Two empty lists would be equal as well, so this makes sure that a real scene was
        // compared.
        Assert.True(scenes[0].Count > 100);
        Assert.Equal(scenes[0], scenes[1]);
    }
}
