/*
 * Checks how numbers become blocks of digit objects and how those blocks are recycled as the level
 * moves. Most tests open a level and call the manager's DigitSpawner or NumberRespawner on a
 * holder, then look at its name, children, place and colour; the longer ones run frames and watch
 * the spawn counter or the number of live objects. Digits taken off a holder wait under
 * garbageCollector for reuse. The second class covers the text side alone: the names that carry a
 * block's colour and value, and the bytes kept for such texts.
 */
using System.Numerics;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

public class NumberBlockTests
{
    static GameDriver Level() => TestLevel.Open();

    static string[] DigitNames(SceneObject holder)
    {
        var names = new string[holder.ChildCount];
        for (int i = 0; i < names.Length; i++) names[i] = holder.GetChild(i).Name;
        return names;
    }

    /// <summary>
    /// The clone hangs under the manager's digits, so it adds one to that child count, but it
    /// starts with no digit of its own.
    /// </summary>
    static SceneObject EmptyHolder(GameDriver game)
    {
        var holder = SceneObject.Clone(game.Manager.digitPrefab, game.Manager.digits.Transform);
        return holder;
    }

    [Theory]
    [InlineData(0, new[] { "0" })]
    [InlineData(9, new[] { "9" })]
    [InlineData(10, new[] { "1", "0" })]
    [InlineData(105, new[] { "1", "0", "5" })]
    public void A_number_is_built_from_its_digits_most_significant_first(int number, string[] expected)
    {
        using var game = Level();
        var holder = EmptyHolder(game);
        game.Manager.DigitSpawner(number, holder.Transform, isRed: true);
        Assert.Equal(expected, DigitNames(holder));
        Assert.Equal("Add_True_" + number, holder.Name);
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var digit = holder.GetChild(i);
            Assert.Equal(Color.Red, digit.GetChild(0).GetComponent<MeshRenderer>()!.Material.Color);
            Assert.Equal(new Vector3(0.1f), digit.Transform.LocalScale);
            // The angles come back as floats, so they are rounded to whole degrees before the
            // comparison.
            Assert.Equal(new Vector3(270, 180, 0), Round(digit.Transform.LocalEulerAngles));
        }
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    [Fact]
    public void Relabelling_returns_the_digits_to_the_pool_and_reuses_a_pooled_one()
    {
        using var game = Level();
        var gm = game.Manager;
        var holder = EmptyHolder(game);
        gm.DigitSpawner(7, holder.Transform, false);
        // Kept to prove by identity, further down, that the pooled object itself comes back and
        // not a new "7".
        var seven = holder.GetChild(0);
        // With 2 as the third argument the holder is relabelled where it stands; the recycling
        // tests below pass 0.
        gm.NumberRespawner(12, holder.Transform, 2, false);
        Assert.Equal(seven.Transform.Parent, gm.garbageCollector.Transform);
        var one = holder.GetChild(0); var two = holder.GetChild(1);
        Assert.Equal("Add_False_12", holder.Name);

        gm.NumberRespawner(7, holder.Transform, 2, true);
        Assert.Equal(new[] { "7" }, DigitNames(holder));
        Assert.Same(seven, holder.GetChild(0));
        // Going from 12 to 7 needs one digit, so both old ones must end up in the pool.
        Assert.Equal(gm.garbageCollector.Transform, one.Transform.Parent);
        Assert.Equal(gm.garbageCollector.Transform, two.Transform.Parent);
        Assert.Equal("Add_True_7", holder.Name);
        Assert.Equal(Color.Red, seven.GetChild(0).GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void Digits_are_centred_on_their_holder_by_the_sibling_offset()
    {
        using var game = Level();
        var gm = game.Manager;
        gm.siblingOffset = 1f;
        var holder = EmptyHolder(game);
        gm.DigitSpawner(345, holder.Transform, false);
        // With an offset of 1, three digits sit at -1, 0 and 1, so their middle falls on the
        // holder.
        Assert.Equal(new[] { -1f, 0f, 1f }, new[] { 0, 1, 2 }.Select(i => holder.GetChild(i).Transform.LocalPosition.X));
    }

    [Fact]
    public void At_the_spawn_limit_recycling_leaves_an_empty_holder_in_place()
    {
        using var game = Level();
        var gm = game.Manager;
        // Puts the counter at its limit, so no allowance is left for a new row.
        gm.counter = GlobalValues.SpwanLimit;
        var block = gm.digits.GetChild(0);
        int blocks = gm.digits.ChildCount;
        gm.NumberRespawner(9, block.Transform, 0, false);
        // The digits are gone but the holder keeps its parent, and neither the child count nor the
        // counter changes.
        Assert.Equal(0, block.ChildCount);
        Assert.Equal(gm.digits.Transform, block.Transform.Parent);
        Assert.Equal(blocks, gm.digits.ChildCount);
        Assert.Equal(GlobalValues.SpwanLimit, gm.counter);
    }

    [Fact]
    public void Below_the_limit_a_recycled_block_comes_back_ahead_as_the_first_block_of_a_new_row()
    {
        using var game = Level();
        var gm = game.Manager;
        var block = gm.digits.GetChild(0);
        // Read before the call, since the block must land at the offset as it stood then.
        float ahead = gm.digitsOffset;
        gm.NumberRespawner(13, block.Transform, 0, true);
        Assert.Equal(1, gm.counter);
        Assert.Equal(ahead, block.Transform.LocalPosition.Z);
        Assert.Equal("Add_True_13", block.Name);
        // A row has one or two blocks, so the recycled one is the last child or the last but one.
        // With 12 children its index is 11, or 10 when a side block follows it.
        Assert.Contains(gm.digits.ChildCount - 1, new[] { block.Transform.SiblingIndex, block.Transform.SiblingIndex + 1 });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rows_are_8_to_11_apart_with_one_central_block_or_two_side_blocks(long seed)
    {
        using var game = GameDriver.Start(seed: seed);
        game.Frames(2);
        var gm = game.Manager;
        var rows = new SortedDictionary<float, List<float>>();
        for (int i = 0; i < gm.digits.ChildCount; i++)
        {
            var p = gm.digits.GetChild(i).Transform.LocalPosition;
            // Blocks are grouped by exact Z, so two blocks count as one row only if their
            // positions are equal to the last bit.
            if (!rows.TryGetValue(p.Z, out var xs)) rows[p.Z] = xs = new List<float>();
            xs.Add(p.X);
        }
        Assert.Equal(8, rows.Count);
        var zs = rows.Keys.ToArray();
        Assert.Equal(0f, zs[0]);
        for (int i = 1; i < zs.Length; i++) Assert.InRange(zs[i] - zs[i - 1], 8f, 11f);
        foreach (var xs in rows.Values)
        {
            if (xs.Count == 1) Assert.InRange(xs[0], -0.7f, 0.7f);
            else
            {
                Assert.Equal(2, xs.Count);
                // In a pair the block on the positive X side comes first among the children, the
                // one on the negative side second.
                Assert.InRange(xs[0], 1.05f, 2.45f);
                Assert.InRange(xs[1], -2.55f, -0.95f);
            }
        }
    }

    [Fact]
    public void The_token_shows_its_own_number_in_green()
    {
        using var game = Level();
        var token = game.Manager.player;
        Assert.Equal(new[] { "0" }, DigitNames(token));
        Assert.Equal(Color.Green, token.GetChild(0).GetChild(0).GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void Blocks_behind_the_camera_come_back_ahead_one_a_frame_until_the_allowance_is_used()
    {
        using var game = Level();
        var gm = game.Manager;
        GlobalValues.isStart = true;
        // A high speed takes the blocks past the camera fast enough to use up the whole allowance
        // within 240 frames.
        gm.speed = 60f;
        int maxPerFrame = 0;
        for (int f = 0; f < 240; f++)
        {
            int before = gm.counter;
            game.Frame();
            maxPerFrame = Math.Max(maxPerFrame, gm.counter - before);
        }
        Assert.Equal(GlobalValues.SpwanLimit, gm.counter);
        // The limit is 2 and not 1 because a gate raises the same counter as a block.
        Assert.True(maxPerFrame <= 2, "at most one block and one gate come back in a frame");
    }

    [Fact]
    public void Over_a_long_run_the_number_of_live_objects_stops_growing_once_the_pools_have_filled()
    {
        // A late level: a long run of recycling, then the endless ladder of the end zone.
        using var game = Level();
        // Raised before the run starts, for a longer stretch of recycling ahead of the end zone.
        GlobalValues.SpwanLimit = 40;
        GlobalValues.isStart = true;
        game.Manager.speed = 10f;
        var counts = new List<int>();
        for (int f = 0; f < 20000; f++)
        {
            game.Frame();
            // Samples after 1,000, 2,000 and so on up to 20,000 frames, which gives 20 counts.
            if (f % 1000 == 999) counts.Add(game.Engine.LiveObjectCount);
        }
        Assert.Equal(40, game.Manager.counter);
        Assert.True(game.Manager.endObstices.ActiveSelf, "the run reached the end zone");
        // The eleventh sample, taken after 11,000 frames, is the settled size; from there on a
        // single extra live object fails the test.
        int settled = counts[10];
        Assert.All(counts.Skip(10), c => Assert.Equal(settled, c));
        Assert.Equal(0, game.Engine.ErrorCount);
    }
}

/// <summary>
/// Block names store whether the block is red, while reading one gives whether it is green, so the
/// flag turns over on the way: "Add_False_12" reads as green with value 12. A word other than True
/// or False still reads, as not green, and text after the number is ignored.
/// </summary>
public class BlockNameTests
{
    [Theory]
    [InlineData("Add_False_12", true, true, 12)]
    [InlineData("Add_True_7", true, false, 7)]
    [InlineData("Add_Maybe_3", true, false, 3)]
    [InlineData("Add_False_200", true, true, 200)]
    [InlineData("Add_False_12_extra", true, true, 12)]
    [InlineData("Add_False_", false, true, 0)]
    [InlineData("Add_False_x", false, true, 0)]
    [InlineData("Number", false, false, 0)]
    public void A_block_name_gives_its_colour_and_value_and_a_bad_one_is_refused(string name, bool ok, bool green, int value)
    {
        Assert.Equal(ok, NumberNames.TryReadBlockName(name, out bool g, out int v));
        // For a refused name the colour and value are not compared.
        if (!ok) return;
        Assert.Equal((green, value), (g, v));
    }

    [Theory]
    [InlineData(true, 7, "Add_True_7")]
    [InlineData(false, 12, "Add_False_12")]
    [InlineData(false, 1000, "Add_False_1000")]
    [InlineData(true, -1, "Add_True_-1")]
    public void A_block_is_named_after_its_colour_and_number(bool red, int n, string name) =>
        Assert.Equal(name, NumberNames.BlockName(red, n));

    [Theory]
    [InlineData(false, 64_001)]
    [InlineData(true, 64_002)]
    public void A_number_text_kept_on_first_use_is_counted_once_in_the_kept_bytes(bool name, int n)
    {
        string Make() => name ? NumberNames.BlockName(false, n) : NumberNames.NumberText(n);
        // This call also stores the text for n, so the reading below already includes it and the
        // two calls after it must add nothing.
        Make(); // the table exists
        long before = NumberNames.KeptBytes();
        string first = Make(), again = Make();
        Assert.Same(first, again);
        Assert.Equal(before, NumberNames.KeptBytes());
        long withNext = NumberNames.KeptBytes();
        // A number 100 higher has no text kept yet, so it must add its own bytes. For 64,101 the
        // text has 5 characters and the growth must lie between 32 and 40 bytes.
        string next = name ? NumberNames.BlockName(false, n + 100) : NumberNames.NumberText(n + 100);
        long grown = NumberNames.KeptBytes() - withNext;
        Assert.InRange(grown, 22 + 2 * next.Length, 22 + 2 * next.Length + 8);
    }
}
