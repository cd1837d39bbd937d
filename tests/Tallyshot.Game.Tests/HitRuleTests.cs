/*
 * Covers what a bullet hit does to number blocks, end obstacles and gates. Each test opens a
 * level, builds or finds a target, and lets Hit place pooled bullets inside its collider and run
 * one frame in which the contacts are resolved. The results are then read from object names,
 * labels, colours and the pool of fired bullets. Targets are addressed by child index, so the
 * order of children in the prefabs matters to these tests.
 */
using Tallyshot.Platform;
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

public class HitRuleTests
{
    static GameDriver Level() => TestLevel.Open();

    /// <summary>Sends bullets from the reserve into a target's collider; the hits land in the next frame.</summary>
    static void Hit(GameDriver game, SceneObject target, int bullets = 1)
    {
        var pool = game.Script<Bullets>();
        var box = target.GetComponent<BoxCollider>()!;
        // The box centre is in the target's local space, so the world matrix is needed to find
        // where the collider really is once the target is moved, rotated or scaled.
        var at = Vector3.Transform(box.Center, target.Transform.WorldMatrix);
        for (int i = 0; i < bullets; i++)
        {
            // Child 0 is a different bullet each time round, because reparenting takes the
            // previous one out of the reserve. The reserve must hold at least as many bullets as
            // are asked for.
            var b = pool.bulletsReserve.GetChild(0);
            b.SetParent(pool.poolFiredBullets, true);
            b.Position = at;
            b.SceneObject.SetActive(true);
        }
        game.Frame();
    }

    /// <summary>
    /// The returned holder's name carries the state, as in "Add_True_4" for a red 4, so tests can
    /// follow a block through its name alone.
    /// </summary>
    static SceneObject Block(GameDriver game, int value, bool red)
    {
        var parent = new SceneObject("TestBlocks", Engine.Current.Scenes.Active);
        parent.Transform.Position = new Vector3(0, 0.55f, -60f);
        var holder = SceneObject.Clone(game.Manager.digitPrefab, parent.Transform);
        game.Manager.DigitSpawner(value, holder.Transform, red);
        return holder;
    }

    /// <summary>
    /// Child 2 is the number that hits change and child 1 the coloured panel. The kind label is
    /// left as the prefab has it.
    /// </summary>
    static SceneObject Gate(GameDriver game, string label, Color colour)
    {
        var gate = SceneObject.Clone(game.Manager.boosterPrefab);
        gate.Transform.Position = new Vector3(0, 0, -60f);
        gate.GetChild(2).GetComponent<TextLabel3D>()!.Text = label;
        gate.GetChild(1).GetComponent<MeshRenderer>()!.Material.Color = colour;
        return gate;
    }

    static string Text(SceneObject o) => o.GetComponent<TextLabel3D>()!.Text;

    /// <summary>
    /// Zero still counts as red: a red 1 goes to Add_True_0, and the next hit makes it Add_False_1,
    /// so no green zero appears between them.
    /// </summary>
    [Theory]
    [InlineData(1, true, new[] { "Add_True_0", "Add_False_1", "Add_False_2" })]
    [InlineData(5, false, new[] { "Add_False_6", "Add_False_7" })]
    [InlineData(3, true, new[] { "Add_True_2", "Add_True_1", "Add_True_0", "Add_False_1" })]
    public void Each_hit_steps_a_block_red_down_to_zero_then_green_and_up(int value, bool red, string[] names)
    {
        using var game = Level();
        var block = Block(game, value, red);
        foreach (var expected in names)
        {
            Hit(game, block);
            Assert.Equal(expected, block.Name);
        }
        var colour = block.GetChild(0).GetChild(0).GetComponent<MeshRenderer>()!.Material.Color;
        Assert.Equal(names[^1].Contains("True", StringComparison.Ordinal) ? Color.Red : Color.Green, colour);
        var bullets = game.Script<Bullets>();
        // A bullet that hits a block must leave the fired pool, otherwise it would remain there
        // and could strike again.
        Assert.Equal(0, bullets.poolFiredBullets.ChildCount);
    }

    [Fact]
    public void Two_bullets_on_one_block_in_one_frame_apply_two_steps()
    {
        using var game = Level();
        var block = Block(game, 4, true);
        // Both bullets overlap the block in the same frame, so 4 must become 2. A rule that
        // handled one contact per frame would leave 3.
        Hit(game, block, bullets: 2);
        Assert.Equal("Add_True_2", block.Name);
    }

    [Theory]
    [InlineData("1", "0")]
    [InlineData("0", "-1")]
    public void An_obstacle_at_one_or_zero_vanishes_at_the_first_hit_and_drops_its_bundle(string label, string shown)
    {
        using var game = Level();
        var gm = game.Manager;
        // Setting the counter to the spawn limit and running a frame comes before the obstacles
        // are fetched, so the level has reacted to the counter by then.
        gm.counter = GlobalValues.SpwanLimit;
        game.Frame();
        var obstacle = gm.endObstices.GetChild(0).GetChild(1);
        obstacle.GetChild(0).GetComponent<TextLabel3D>()!.Text = label;
        // The hit subtracts one first, and a result of zero or less removes the obstacle. That is
        // why a label of 0 ends at -1 and not at 0, even though the label is hidden straight
        // afterwards.
        Hit(game, obstacle);
        Assert.Equal(shown, Text(obstacle.GetChild(0)));
        Assert.False(obstacle.GetChild(0).ActiveSelf);
        Assert.False(obstacle.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(obstacle.GetComponent<BoxCollider>()!.Enabled);
        // The bundle needs some frames to fall, so its height of 0.1 is checked only after twenty.
        game.Frames(20);
        Assert.Equal(0.1f, obstacle.GetChild(1).Transform.Position.Y, 3);
    }

    [Fact]
    public void A_standing_obstacle_counts_down_one_per_hit()
    {
        using var game = Level();
        var gm = game.Manager;
        gm.counter = GlobalValues.SpwanLimit;
        game.Frame();
        var obstacle = gm.endObstices.GetChild(1).GetChild(0);
        Hit(game, obstacle);
        Hit(game, obstacle);
        // Two hits leave 13, so the obstacle in this place starts at 15. Its collider stays on
        // because the count is still above zero.
        Assert.Equal("13", Text(obstacle.GetChild(0)));
        Assert.True(obstacle.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_red_gate_at_9_turns_green_after_8_hits_and_then_counts_up()
    {
        using var game = Level();
        var gate = Gate(game, "9", Color.Red);
        var panel = gate.GetChild(1).GetComponent<MeshRenderer>()!;
        // Seven hits take 9 to 2, which is still red. The eighth reaches 1 and turns the panel
        // green, and from there the same hit adds instead of subtracting.
        for (int i = 0; i < 7; i++) Hit(game, gate);
        Assert.Equal("2", Text(gate.GetChild(2)));
        Assert.Equal(Color.Red, panel.Material.Color);
        Hit(game, gate);
        Assert.Equal("1", Text(gate.GetChild(2)));
        Assert.Equal(Color.Green, panel.Material.Color);
        Hit(game, gate);
        Assert.Equal("2", Text(gate.GetChild(2)));
    }

    /// <summary>
    /// The sign is parsed as part of the number, and no plus is written back. A red -5 drops to -6,
    /// which lies below the turning point of 1, so it becomes green at once; a red 6 does not.
    /// </summary>
    [Theory]
    [InlineData("-5", "red", "-6", "green")]
    [InlineData("+7", "red", "6", "red")]
    [InlineData("+7", "green", "8", "green")]
    public void Signed_gate_labels_lose_their_sign_at_the_first_hit(string label, string colour, string shown, string after)
    {
        using var game = Level();
        var gate = Gate(game, label, colour == "red" ? Color.Red : Color.Green);
        Hit(game, gate);
        Assert.Equal(shown, Text(gate.GetChild(2)));
        Assert.Equal(after == "red" ? Color.Red : Color.Green, gate.GetChild(1).GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void A_bullet_flies_on_through_anything_without_a_target_tag()
    {
        using var game = Level();
        var thing = new SceneObject("Post", Engine.Current.Scenes.Active);
        thing.Transform.Position = new Vector3(0, 1, -60);
        thing.AddComponent<BoxCollider>();
        var bullets = game.Script<Bullets>();
        Hit(game, thing);
        // The post has a collider but no tag. The bullet must remain active in the fired pool
        // instead of being returned as if it had hit a target.
        Assert.Equal(1, bullets.poolFiredBullets.ChildCount);
        Assert.True(bullets.poolFiredBullets.GetChild(0).SceneObject.ActiveSelf);
    }
}
