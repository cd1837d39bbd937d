/*
 * Plays a 1,500-frame level from a fixed seed with scripted input and turns the final scene into
 * one string, so comparing two runs comes down to comparing two strings. The test plays seed 21
 * twice and seed 22 once, each in its own driver.
 */
using System.Numerics;
using System.Text;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

public class DeterminismTests
{
    /// <summary>Plays a level with a weaving finger and writes down every object's name, place and colour.</summary>
    static string Play(long seed)
    {
        using var game = GameDriver.Start(seed: seed);
        game.Frames(2);
        GlobalValues.isStart = true;
        var start = new Vector2(540, 700);
        game.PointerDown(start);
        for (int f = 0; f < 1500; f++)
        {
            // The finger's place comes from the frame index, not a clock, so each run gets
            // identical input. It sways between x 240 and 840, about six full swings in 1,500
            // frames.
            game.PointerMove(start + new Vector2(300f * MathF.Sin(f / 40f), 0));
            game.Frame();
        }
        var all = new List<SceneObject>();
        game.Engine.FindAll(static _ => true, all);
        var sb = new StringBuilder();
        foreach (var o in all)
        {
            var p = o.Transform.Position;
            // Round-trip formatting lets even a last-bit difference in a coordinate change the
            // text.
            sb.Append(o.Path).Append(' ').Append(o.ActiveSelf).Append(' ')
              .Append(p.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Z.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            if (o.GetComponent<MeshRenderer>() is { } r) sb.Append(' ').Append(r.Material.Color);
            if (o.GetComponent<TextLabel3D>() is { } l) sb.Append(' ').Append(l.Text);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_game_and_another_seed_another()
    {
        var a = Play(21);
        Assert.Equal(a, Play(21));
        Assert.NotEqual(a, Play(22));
    }
}
