using System.Globalization;
using System.Numerics;
using System.Text;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Rendering;
using Xunit;
using Xunit.Abstractions;
using RlColor = Raylib_cs.Color;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>
/// The colour-blind-safe look measured on screenshots: the running level and the lose panel are
/// drawn twice from the same seed and frames, in the normal look and in the safe one. The pixels
/// that show plus (green) and minus (red) in the normal picture are found, and the same pixels of
/// both pictures are seen through each kind of dichromacy; how far apart plus and minus then look
/// is their CIEDE2000 difference (CIE76 reported beside it).
/// </summary>
public sealed class SafePaletteScreenshotTests(ITestOutputHelper output)
{
    static bool IsRed(RlColor c) => c.R > 130 && c.G < 70 && c.B < 70;
    static bool IsGreen(RlColor c) => c.G > 130 && c.R < 90 && c.B < 90;
    static bool IsTitleRed(RlColor c) => c.R > 230 && c.G > 80 && c.G < 135 && c.B > 80 && c.B < 135;
    static bool IsGo(RlColor c) => c.G > 180 && c.R > 40 && c.R < 100 && c.B > 60 && c.B < 130;

    /// <summary>
    /// The level running with the token held still: the near blocks alternate red and green and
    /// the first gate, just ahead, is red, so both signs fill a good part of the picture.
    /// </summary>
    static Picture RunningLevel(bool safe)
    {
        using var game = GameDriver.Start(seed: 4);
        GlobalValues.IsSafePalette = safe;
        using var window = new TestWindow(540, 960);
        window.DrawFrames(game.Engine, 2);
        Assert.True(game.PressStart());
        var gm = game.Manager;
        gm.speed = 0f;
        for (int i = 0; i < gm.digits.ChildCount; i++)
        {
            var block = gm.digits.GetChild(i);
            if (block.Transform.LocalPosition.Z < 30f) gm.NumberRespawner(12 + i, block.Transform, 2, isRed: i % 2 == 0);
        }
        var gate = gm.boosters.GetChild(0);
        gate.Transform.LocalPosition = new Vector3(0f, 0f, 14f);
        gate.GetChild(1).GetComponent<MeshRenderer>()!.Material.Color = Color.Red;
        window.DrawFrames(game.Engine, 40);
        return window.Capture("palette-running-" + (safe ? "safe" : "normal"));
    }

    static Picture LosePanel(bool safe)
    {
        using var game = GameDriver.Start(seed: 4);
        GlobalValues.IsSafePalette = safe;
        using var window = new TestWindow(540, 960);
        window.DrawFrames(game.Engine, 2);
        Assert.True(game.PressStart());
        game.Manager.DisplayLosePanel();
        window.DrawFrames(game.Engine, 90);
        return window.Capture("palette-lose-" + (safe ? "safe" : "normal"));
    }

    /// <summary>The positions of the normal picture's pixels that match, within rows y0 to y1.</summary>
    static List<int> Mask(Picture normal, Func<RlColor, bool> match, int y0, int y1)
    {
        var found = new List<int>();
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < normal.Width; x++)
                if (match(normal.At(x, y))) found.Add(y * normal.Width + x);
        return found;
    }

    /// <summary>The mean of those pixels of a picture as a viewer with that vision sees them, in linear RGB.</summary>
    static Vector3 Seen(Picture picture, List<int> mask, Vision vision)
    {
        var sum = Vector3.Zero;
        foreach (int i in mask) sum += ColourVision.Simulate(ColourVision.Linear(picture.At(i % picture.Width, i / picture.Width)), vision);
        return sum / mask.Count;
    }

    readonly record struct Distance(double E2000, double E76);

    static Distance Apart(Picture picture, List<int> minus, List<int> plus, Vision vision)
    {
        var a = ColourVision.Lab(Seen(picture, minus, vision));
        var b = ColourVision.Lab(Seen(picture, plus, vision));
        return new Distance(ColourVision.DeltaE2000(a, b), ColourVision.DeltaE76(a, b));
    }

    /// <summary>
    /// The figures for one scene, and the checks: in the safe look plus and minus are no longer
    /// green and red, and for every dichromat they stay far apart — at least 50 in CIEDE2000 (a
    /// difference of different colour names, where 2 is just noticeable), at least two thirds of
    /// what red and green are for a full-colour viewer, and clearly more (by 10) than the normal
    /// look gives a red-blind or green-blind viewer.
    /// </summary>
    void Measure(string scene, Picture normal, Picture safe, List<int> minus, List<int> plus)
    {
        Assert.True(minus.Count > 500 && plus.Count > 500, $"{scene}: both signs in {normal.Path} ({minus.Count} minus, {plus.Count} plus pixels)");
        var full = Apart(normal, minus, plus, Vision.Full);
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"{scene}: {minus.Count} minus and {plus.Count} plus pixels; red and green for a full-colour viewer: dE2000 {full.E2000:F1}, dE76 {full.E76:F1}");
        report.AppendLine(CultureInfo.InvariantCulture, $"{scene}: safe look for a full-colour viewer: dE2000 {Apart(safe, minus, plus, Vision.Full).E2000:F1}");
        foreach (var vision in ColourVision.Dichromats)
        {
            var before = Apart(normal, minus, plus, vision);
            var after = Apart(safe, minus, plus, vision);
            report.AppendLine(CultureInfo.InvariantCulture,
                $"{scene}: {vision}: normal dE2000 {before.E2000:F1} (dE76 {before.E76:F1}), safe dE2000 {after.E2000:F1} (dE76 {after.E76:F1})");
            Assert.True(after.E2000 >= 50 && after.E2000 >= full.E2000 * 2 / 3, $"{scene}, {vision}: safe plus and minus only {after.E2000:F1} apart\n{report}");
            if (vision != Vision.Tritanopia)
                Assert.True(after.E2000 >= before.E2000 + 10, $"{scene}, {vision}: the safe look ({after.E2000:F1}) is not well apart from the normal one ({before.E2000:F1})\n{report}");
        }
        output.WriteLine(report.ToString());
        File.AppendAllText(Path.Combine(Path.GetTempPath(), "tallyshot-render-tests", "palette-figures.txt"), report.ToString());

        // The safe picture shows blue where the normal one shows green, and orange where it shows red.
        var plusSeen = Seen(safe, plus, Vision.Full);
        var minusSeen = Seen(safe, minus, Vision.Full);
        Assert.True(plusSeen.Z > plusSeen.X && plusSeen.Z > plusSeen.Y, $"{scene}: plus is blue in {safe.Path} ({plusSeen})");
        Assert.True(minusSeen.X > minusSeen.Y && minusSeen.Y > minusSeen.Z, $"{scene}: minus is orange in {safe.Path} ({minusSeen})");
    }

    [Fact]
    public void On_the_running_level_plus_and_minus_stay_apart_for_every_kind_of_colour_blindness()
    {
        var normal = RunningLevel(safe: false);
        var safe = RunningLevel(safe: true);
        // The track and what stands on it, under the balance and its buttons.
        Measure("running level", normal, safe, Mask(normal, IsRed, 170, 900), Mask(normal, IsGreen, 170, 900));
    }

    /// <summary>A hurdle of two minus gates side by side just ahead, with nothing else on the track.</summary>
    static Picture Hurdle(bool safe)
    {
        using var game = GameDriver.Start(seed: 4);
        GlobalValues.IsSafePalette = safe;
        using var window = new TestWindow(540, 960);
        window.DrawFrames(game.Engine, 2);
        var gm = game.Manager;
        gm.digits.SetActive(false);
        gm.boosters.SetActive(false);
        game.Find("hurdles1").SetActive(false);
        var hurdle = game.Find("hurdles0/Hurdle");
        var script = hurdle.GetComponent<Tallyshot.Game.Entities.MoveHurdles>()!;
        script.ismoving = false;
        hurdle.Transform.Position = new Vector3(0f, 0f, 9f);
        script.operatr = ["-"];
        script.Choice(2);
        window.DrawFrames(game.Engine, 3);
        return window.Capture("palette-hurdle-" + (safe ? "safe" : "normal"));
    }

    static bool IsMarkWhite(RlColor c) => c.R > 245 && c.G > 245 && c.B > 245;

    [Fact]
    public void With_the_safe_look_each_gate_of_a_hurdle_carries_a_white_mark_on_an_orange_panel()
    {
        var normal = Hurdle(safe: false);
        var safe = Hurdle(safe: true);
        // The lower part of the two panels, under the kind labels; the panels, shaded and see-through, red or orange.
        foreach (var (x0, x1) in new[] { (60, 270), (270, 480) })
        {
            int before = normal.Where(IsMarkWhite, x0, 400, x1, 470).Count;
            int after = safe.Where(IsMarkWhite, x0, 400, x1, 470).Count;
            Assert.True(after > before + 150, $"a mark on the gate between x {x0} and {x1} in {safe.Path} ({before} -> {after} white pixels)");
        }
        static bool SeeThroughOrange(RlColor c) => c.R > 120 && c.G - c.B > 30 && c.R - c.G > 30 && c.B < 110;
        static bool SeeThroughRed(RlColor c) => c.R > 120 && c.R - c.G > 60 && Math.Abs(c.G - c.B) < 15;
        Assert.True(safe.Where(SeeThroughRed, 0, 250, 540, 650).Count < normal.Where(SeeThroughRed, 0, 250, 540, 650).Count / 10, $"red panels left in {safe.Path}");
        Assert.True(safe.Where(SeeThroughOrange, 0, 250, 540, 650).Count > 5000, $"orange panels in {safe.Path}");
    }

    static bool IsBurstRed(RlColor c) => c.R > 200 && c.G > 45 && c.G < 120 && c.B > 35 && c.B < 110;
    static bool IsBurstOrange(RlColor c) => c.R > 220 && c.G > 130 && c.G < 210 && c.B < 120;

    [Fact]
    public void With_the_safe_look_a_subtracting_block_bursts_in_orange_minus_chips()
    {
        using var game = GameDriver.Start(seed: 4);
        GlobalValues.IsSafePalette = true;
        using var window = new TestWindow(540, 960);
        window.DrawFrames(game.Engine, 2);
        var gm = game.Manager;
        var player = game.Script<Tallyshot.Game.Entities.Player>();
        player.playerValue = 40;
        var block = gm.digits.GetChild(0);
        gm.NumberRespawner(5, block.Transform, 2, isRed: true);
        var token = gm.player;
        var tokenBox = token.GetComponent<Tallyshot.Platform.Physics.BoxCollider>()!;
        var box = block.GetComponent<Tallyshot.Platform.Physics.BoxCollider>()!;
        var offset = Vector3.Transform(box.Center, block.Transform.WorldMatrix) - block.Transform.Position;
        block.Transform.Position = Vector3.Transform(tokenBox.Center, token.Transform.WorldMatrix) - offset;
        window.DrawFrames(game.Engine, 8);
        Assert.True(player.redParticles!.IsPlaying);
        var picture = window.Capture("palette-burst-minus");
        var chips = picture.Where(IsBurstOrange, 100, 350, 440, 800);
        Assert.True(chips.Count > 150, $"{chips.Count} orange chips in {picture.Path}");
        Assert.InRange(chips.MeanX, 200, 340);
        Assert.True(picture.Where(IsBurstRed, 100, 350, 440, 800).Count < 20, $"no red chips left in {picture.Path}");
    }

    [Fact]
    public void On_the_lose_panel_plus_and_minus_stay_apart_for_every_kind_of_colour_blindness()
    {
        var normal = LosePanel(safe: false);
        var safe = LosePanel(safe: true);
        // The red title at the top of the card, the green retry button at its foot.
        Measure("lose panel", normal, safe, Mask(normal, IsTitleRed, 200, 300), Mask(normal, IsGo, 600, 720));
    }
}
