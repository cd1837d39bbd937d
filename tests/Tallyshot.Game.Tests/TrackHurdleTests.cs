/*
 * Loads the real game scene and checks its hurdles and spinning props, both as laid out and while
 * the game runs. The layout tests use TestLevel.Open, which has already run two frames; the long
 * run starts its own driver because it changes the level's values before any frame. Hurdles and
 * Collect gather the components to check, and Tilt measures how far a prop leans. GlobalValues is
 * static state through which the test steers the run and learns whether it is still going.
 */
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Scenes;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>The hurdles and spinning props as the game scene lays them out.</summary>
public class TrackHurdleTests
{
    static List<MoveHurdles> Hurdles(Engine engine)
    {
        var all = new List<SceneObject>();
        // Finds the owning objects first and then maps them to their components; the predicate has
        // already ruled out null.
        engine.FindAll(static o => o.GetComponent<MoveHurdles>() is not null, all);
        return all.ConvertAll(static o => o.GetComponent<MoveHurdles>()!);
    }

    [Fact]
    public void The_game_scene_has_hurdles_of_two_booster_gates_that_fit_side_by_side()
    {
        using var game = TestLevel.Open();
        var hurdles = Hurdles(game.Engine);
        // Without a minimum count the loop below could pass on an empty list.
        Assert.True(hurdles.Count >= 2, $"{hurdles.Count} hurdles");
        Assert.Contains(typeof(MoveHurdles), GameScene.UpdateOrder);
        Assert.Contains(typeof(Rotate), GameScene.UpdateOrder);
        foreach (var h in hurdles)
        {
            var hurdle = h.SceneObject;
            Assert.Equal(2, hurdle.ChildCount);
            Assert.True(hurdle.GetComponent<Animator>()!.HasState("Idle"));
            Assert.Same(game.Camera.Transform, h.cam);
            Assert.Same(game.Manager, h.gameManager);
            Assert.Same(game.Camera.GetComponent<Tallyshot.Game.Menus.MainMenu>(), h.mainMenue);
            Assert.NotNull(h.mainMenue);
            Assert.True(hurdle.Transform.Position.Z > game.Manager.player.Transform.Position.Z + 20f, "a hurdle starts well ahead of the token");
            for (int g = 0; g < 2; g++)
            {
                var gate = hurdle.GetChild(g);
                Assert.Equal("Portal", gate.Tag);
                var box = gate.GetComponent<BoxCollider>()!;
                // Local size times world scale gives the gate's width in the world. Two equal
                // gates centred 2 * SideX apart stay clear of each other while one is no wider
                // than that distance.
                Assert.True(box.Size.X * gate.Transform.LossyScale.X <= 2f * MoveHurdles.SideX, "two gates side by side overlap");
                // Gates are read by child index, so the order of their children matters: mesh at
                // 1, labels at 2 and 3.
                Assert.NotNull(gate.GetChild(1).GetComponent<MeshRenderer>());
                Assert.NotNull(gate.GetChild(2).GetComponent<TextLabel3D>());
                Assert.Contains(gate.GetChild(3).GetComponent<TextLabel3D>()!.Text, new[] { "RANGE", "FIRERATE", "Speed" });
                Assert.Equal(1f, gate.Transform.LossyScale.Z, 1e-5f); // the slot stretch is undone on the hurdle
            }
        }
    }

    [Fact]
    public void In_a_long_run_every_hurdle_jumps_well_ahead_of_the_token_and_two_never_share_a_place()
    {
        using var game = GameDriver.Start(seed: 3);
        // A long level the token cannot lose: the end zone stays far off and no red block takes its number below 0.
        GlobalValues.SpwanLimit = 100_000;
        game.Script<Player>().playerValue = 1_000_000;
        game.Frames(2);
        var hurdles = Hurdles(game.Engine);
        // The last known Z of each hurdle, under the same index as in hurdles.
        var last = hurdles.ConvertAll(static h => h.Transform.Position.Z);
        var token = game.Manager.player.Transform;
        // Starts the run; the flag turning false again is how the loop notices that it ended.
        GlobalValues.isStart = true;
        int jumps = 0;
        // 5400 frames, or 90 seconds at 60 frames a second.
        for (int f = 0; f < 60 * 90; f++)
        {
            game.Frame();
            Assert.True(GlobalValues.isStart, "the run ended");
            for (int i = 0; i < hurdles.Count; i++)
            {
                float z = hurdles[i].Transform.Position.Z;
                // The exact comparison is intended: a hurdle that has not jumped keeps the very
                // same Z, so any change counts as a jump.
                if (z != last[i])
                {
                    jumps++;
                    // Measured after the frame, when the token has moved too.
                    float ahead = z - token.Position.Z;
                    Assert.InRange(ahead, 30f, 60f);
                    last[i] = z;
                }
                // Checks each pair once. Places must lie at least half a slot apart, with a little
                // room for rounding.
                for (int j = 0; j < i; j++)
                    Assert.True(MathF.Abs(z - hurdles[j].Transform.Position.Z) >= GameScene.HurdleSlot * 0.5f - 1e-3f, "two hurdles share a place");
            }
        }
        // Keeps the test from passing on a run in which hurdles hardly moved and the range check
        // was rarely reached.
        Assert.True(jumps >= 10, $"{jumps} jumps in 90 s");
    }

    [Fact]
    public void Spinning_props_stand_beside_the_track_on_every_tile_and_keep_their_tilt()
    {
        using var game = TestLevel.Open();
        var path = game.Manager.path;
        var tilts = new List<(Transform T, float Tilt)>();
        for (int t = 0; t < path.ChildCount; t++)
        {
            var spinners = new List<Rotate>();
            Collect(path.GetChild(t), spinners);
            Assert.True(spinners.Count >= 3, $"tile {t} has {spinners.Count} props");
            foreach (var s in spinners)
            {
                Assert.True(MathF.Abs(s.Transform.Position.X) > 3.2f, "a prop stands on the road");
                // The tilt is taken before the props turn, as the value to compare with after the
                // 45 frames.
                tilts.Add((s.Transform, Tilt(s.Transform)));
            }
        }
        // If every prop stood upright, keeping the tilt would prove little, so at least one has to
        // lean by more than 5 degrees.
        Assert.Contains(tilts, static t => t.Tilt > 5f);
        float y0 = tilts[0].T.EulerAngles.Y;
        game.Frames(45);
        Assert.NotEqual(y0, tilts[0].T.EulerAngles.Y);
        foreach (var (t, tilt) in tilts) Assert.Equal(tilt, Tilt(t), 0.05f);
    }

    /// <summary>
    /// Angle in degrees, 0 to 180, between the object's own up axis and the world's. Turning about
    /// either axis leaves it unchanged. A lean of 30 degrees gives a cross length of 0.5 and a dot
    /// of 0.866, and Atan2 stays accurate near 0, where an arc cosine would not.
    /// </summary>
    static float Tilt(Transform t)
    {
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        return MathF.Atan2(Vector3.Cross(up, Vector3.UnitY).Length(), Vector3.Dot(up, Vector3.UnitY)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Depth first, starting with the object itself; appends to the caller's list.
    /// </summary>
    static void Collect(SceneObject o, List<Rotate> into)
    {
        if (o.GetComponent<Rotate>() is { } r) into.Add(r);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }
}
