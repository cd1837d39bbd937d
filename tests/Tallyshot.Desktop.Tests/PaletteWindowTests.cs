using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>--palette safe drawn in the window of a game process of its own, as a player starts it.</summary>
public sealed class PaletteWindowTests
{
    [Fact]
    public void A_window_run_with_the_safe_palette_draws_blue_and_orange_and_no_green_numbers()
    {
        using var data = new TempFolder();
        var shot = data.File("last.png");
        using var game = GameProcess.Start(data.Path, "--frames", "240", "--seed", "1", "--fps", "0", "--ads", "none",
            "--palette", "safe", "--screenshot", shot, "--data-dir", data.Path);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the run did not end: " + game.Stderr);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
        var picture = Picture.Load(shot);
        // The level waits at its start: numbers and the start button, which the normal look draws green.
        int green = picture.Where(c => c.G > 130 && c.R < 90 && c.B < 90).Count;
        int blue = picture.Where(c => c.B > 180 && c.R < 70 && c.G > 60 && c.G < 150).Count;
        int orange = picture.Where(c => c.R > 200 && c.G > 90 && c.G < 150 && c.B < 40).Count;
        Assert.True(green < 100, $"{green} green pixels left in {shot}");
        Assert.True(blue > 3000, $"{blue} blue pixels of plus in {shot}");
        Assert.True(orange > 50, $"{orange} orange pixels of minus in {shot}");
    }
}
