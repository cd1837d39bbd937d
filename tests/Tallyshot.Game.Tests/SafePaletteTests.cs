/*
 * Runs the whole game on a temporary data folder and switches GlobalValues.IsSafePalette to see
 * what changes and what must not. Tests call Launch first, since the game, the menu and the scene
 * helpers depend on it. Some tests look at the setting and the marks it shows. Others check that
 * materials keep pure red and green, which the gates' behaviour is tested against, and that
 * SignShades maps those shades to safe ones.
 */
using System.Numerics;
using Tallyshot.Game.Content;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>The colour-blind-safe look: its setting, its toggle, its marks, and that the rules never see it.</summary>
public sealed class SafePaletteTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("tallyshot-palette-").FullName;
    /// <summary>
    /// One recorder serves each launch of a test, so its counts run on across restarts and are
    /// compared with an earlier reading.
    /// </summary>
    readonly RecordingAudioBackend audio = new();
    /// <summary>
    /// Stays null until Launch runs, which is why Dispose and the first Launch use a null check.
    /// </summary>
    GameDriver game = null!;

    public void Dispose()
    {
        game?.Dispose();
        // A file still held open must not turn a passed test into a failed one.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>A new run of the app on this test's data folder, in the game scene, past its first frame.</summary>
    MainMenu Launch()
    {
        // The previous run ends before the next one opens the same data folder. The folder itself
        // is kept, so stored settings carry over.
        game?.Dispose();
        game = GameDriver.Start(data, seed: 5);
        // Each run has a new engine, so the recorder has to be attached again.
        game.Engine.Audio.SetBackend(audio);
        game.Frames(2);
        return game.Camera.GetComponent<MainMenu>()!;
    }

    /// <summary>Every object of the game scene that matches, in hierarchy order.</summary>
    List<SceneObject> All(Func<SceneObject, bool> match)
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            // A parent is tested before its children, and the walk goes on below an object that
            // matched, so nested matches are found too.
            if (match(o)) found.Add(o);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        foreach (var root in game.Scene.Roots) Walk(root);
        return found;
    }

    int Clicks => audio.CountOf(AudioCallKind.Play, SoundController.instance!.clickSound!);

    [Fact]
    public void The_toggle_switches_the_look_stores_it_for_the_next_run_and_clicks()
    {
        var menu = Launch();
        Assert.False(GlobalValues.IsSafePalette);
        Assert.True(menu.paletteOffMark!.ActiveSelf);
        Assert.Equal("PaletteToggle", menu.paletteOffMark.Transform.Parent!.SceneObject.Name);
        int clicks = Clicks;

        menu.OnClickPaletteBtn();
        Assert.True(GlobalValues.IsSafePalette);
        Assert.False(menu.paletteOffMark.ActiveSelf);
        Assert.Equal(clicks + 1, Clicks);
        Assert.Equal(1, game.Engine.Prefs.GetInt("isSafePalette"));
        game.Frame();
        // Writes the setting to disk now, because the next Launch can only learn of it from the
        // data folder.
        game.Engine.Prefs.SaveIfDirty();

        menu = Launch();
        Assert.True(GlobalValues.IsSafePalette);
        Assert.False(menu.paletteOffMark!.ActiveSelf);
        // Switching back in the second run shows that the toggle starts from the loaded value and
        // not from a fixed one.
        menu.OnClickPaletteBtn();
        Assert.False(GlobalValues.IsSafePalette);
        Assert.True(menu.paletteOffMark.ActiveSelf);
    }

    [Fact]
    public void The_upgrade_prices_carry_a_minus_mark_exactly_while_the_look_is_on()
    {
        Launch();
        var prices = new List<SceneObject>();
        foreach (var pill in All(o => o.Name == "Price")) prices.Add(pill);
        // Two in the menu's boosters group, two on the lose panel.
        Assert.Equal(4, prices.Count);
        Assert.All(prices, p => Assert.False(p.GetChild(0).ActiveSelf));
        GlobalValues.IsSafePalette = true;
        // The lose panel's prices follow once the panel shows.
        game.Manager.levelEndPanel!.SetActive(true);
        game.Manager.losePanel!.SetActive(true);
        game.Frame();
        // The list was gathered before the panels were shown, so this checks the same four objects
        // in both states.
        Assert.All(prices, p =>
        {
            var mark = p.GetChild(0);
            Assert.Equal("SignMark", mark.Name);
            Assert.True(mark.ActiveSelf);
            Assert.Equal(Tallyshot.Platform.UI.UIIcon.Minus, mark.GetComponent<Tallyshot.Platform.UI.Image>()!.Icon);
        });
        GlobalValues.IsSafePalette = false;
        game.Frame();
        Assert.All(prices, p => Assert.False(p.GetChild(0).ActiveSelf));
    }

    /// <summary>Sends one bullet from the reserve into a target's collider; the hit lands in the next frame.</summary>
    void Hit(SceneObject target)
    {
        var pool = game.Script<Bullets>();
        var box = target.GetComponent<BoxCollider>()!;
        var b = pool.bulletsReserve.GetChild(0);
        // The bullet leaves the reserve for the group of fired ones before it is placed and
        // activated, so the pool sees it as a shot in flight.
        b.SetParent(pool.poolFiredBullets, true);
        // The collider's centre is in the target's own space; the world matrix turns it into the
        // point where the bullet must stand.
        b.Position = Vector3.Transform(box.Center, target.Transform.WorldMatrix);
        b.SceneObject.SetActive(true);
        game.Frame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_red_gate_turned_green_by_a_bullet_is_pure_green_and_counts_as_green_in_either_look(bool safe)
    {
        Launch();
        GlobalValues.IsSafePalette = safe;
        var gate = SceneObject.Clone(game.Manager.boosterPrefab);
        gate.Transform.Position = new Vector3(0, 0, -60f);
        // With 2 on a red gate, a single hit brings the label to 1 and turns the panel green.
        gate.GetChild(2).GetComponent<TextLabel3D>()!.Text = "2";
        gate.GetChild(3).GetComponent<TextLabel3D>()!.Text = "RANGE";
        var panel = gate.GetChild(1).GetComponent<MeshRenderer>()!;
        panel.Material.Color = Color.Red;
        Hit(gate);
        Assert.Equal("1", gate.GetChild(2).GetComponent<TextLabel3D>()!.Text);
        // Pure green is expected with the safe look on as well: the material keeps the rule's
        // colour, whatever shade is displayed.
        Assert.Equal(Color.Green, panel.Material.Color);

        // The token runs through it: a green range gate, one more unit of range.
        float range = Bullets.fireRange;
        var token = game.Script<Player>().SceneObject;
        var tokenBox = token.GetComponent<BoxCollider>()!;
        var gateBox = gate.GetComponent<BoxCollider>()!;
        // The distance from the gate's position to its collider's centre. Moving the gate does not
        // change it, so subtracting it from the token's collider centre makes the two centres
        // meet.
        var offset = Vector3.Transform(gateBox.Center, gate.Transform.WorldMatrix) - gate.Transform.Position;
        gate.Transform.Position = Vector3.Transform(tokenBox.Center, token.Transform.WorldMatrix) - offset;
        game.Frame();
        // The range was read after the bullet's hit, so the gain of one comes from the gate alone.
        Assert.Equal(range + 1f, Bullets.fireRange, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blocks_gates_and_hurdles_are_laid_out_in_the_pure_colours_in_either_look(bool safe)
    {
        Launch();
        GlobalValues.IsSafePalette = safe;
        // Launch has already laid out a track under the previous setting, so the scene is loaded
        // again to have one built with the look under test.
        game.Engine.Scenes.Load(SceneIndex.Game);
        game.Frames(2);
        var gm = game.Manager;
        int red = 0, green = 0;
        for (int i = 0; i < gm.digits.ChildCount; i++)
        {
            var block = gm.digits.GetChild(i);
            // The second part of a block's name, between underscores, says whether it is red:
            // "True" or anything else.
            bool isRed = block.Name.Split('_')[1] == "True";
            // Each child of a block is a digit whose first child carries the mesh, so a number of
            // several digits is checked digit by digit.
            for (int d = 0; d < block.ChildCount; d++)
                Assert.Equal(isRed ? Color.Red : Color.Green, block.GetChild(d).GetChild(0).GetComponent<MeshRenderer>()!.Material.Color);
            if (isRed) red++; else green++;
        }
        // Without both colours present the loop above would pass while proving only half of the
        // rule.
        Assert.True(red > 0 && green > 0, $"both colours on the track ({red} red, {green} green)");
        foreach (var gate in All(o => o.Tag == "Portal"))
        {
            var c = gate.GetChild(1).GetComponent<MeshRenderer>()!.Material.Color;
            Assert.True(c == Color.Red || c == Color.Green, $"{gate.Name}: {c}");
        }
    }

    [Fact]
    public void The_scene_marks_every_number_block_and_gate_for_the_safe_look_and_nothing_else()
    {
        Launch();
        var blocks = All(o => o.Tag == "Number");
        var gates = All(o => o.Tag == "Portal");
        // The templates, the blocks on the track, the booster gates and the gates of the hurdles.
        Assert.True(blocks.Count > 2, $"{blocks.Count} number blocks");
        Assert.Contains(gates, g => g.Path.StartsWith("boosters/", StringComparison.Ordinal));
        Assert.Contains(gates, g => g.Path.StartsWith("hurdles0/", StringComparison.Ordinal));

        // An object without a mark yields null here, which differs from the expected place, so a
        // missing mark fails as a wrong one does.
        foreach (var block in blocks) Assert.Equal(SignMarkPlace.BeforeDigits, block.GetComponent<SignMark>()?.Place);
        foreach (var gate in gates) Assert.Equal(SignMarkPlace.OnPanel, gate.GetComponent<SignMark>()?.Place);
        // Each block and gate is known to carry a mark by now, so equal totals mean that no other
        // object has one.
        Assert.Equal(blocks.Count + gates.Count, All(o => o.GetComponent<SignMark>() is not null).Count);
    }

    [Fact]
    public void Every_sign_shade_has_a_safe_shade_of_its_own_family_and_other_colours_stay()
    {
        Assert.Equal(1, SignShades.SignOf(Color.Green));
        Assert.Equal(-1, SignShades.SignOf(Color.Red));
        // The sign depends on the colour without its alpha, so a translucent panel still counts as
        // red.
        Assert.Equal(-1, SignShades.SignOf(Color.Red with { A = 0.62f }));
        Assert.Equal(0, SignShades.SignOf(Palette.MoneyGreen));
        Assert.Equal(0, SignShades.SignOf(Color.White));
        // A colour that is not a sign shade comes back unchanged.
        Assert.Equal(Palette.Brick, SignShades.Safe(Palette.Brick));
        Assert.Equal(0.62f, SignShades.Safe(Color.Green with { A = 0.62f }).A);
        for (int i = 0; i < SignShades.Count; i++)
        {
            var (shade, safe, sign) = SignShades.At(i);
            Assert.Equal(safe, SignShades.Safe(shade));
            // A safe shade is not a sign shade itself, so converting a colour twice gives the same
            // result as converting it once.
            Assert.Equal(0, SignShades.SignOf(safe));
            // Plus shades become blues (blue the largest part), minus shades oranges (red above green above blue).
            if (sign > 0) Assert.True(safe.B > safe.R && safe.B > safe.G, $"plus {shade} -> {safe}");
            else Assert.True(safe.R > safe.G && safe.G > safe.B, $"minus {shade} -> {safe}");
        }
    }
}
