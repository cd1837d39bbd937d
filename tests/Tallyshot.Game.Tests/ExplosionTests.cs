/*
 * Checks that an exploding object is replaced by 125 small physics pieces: where they start, how
 * they are thrown and where they come to rest. Two tests explode a bare box directly and examine
 * the pieces, first before any frame has run and again after several seconds of simulation. The
 * third brings on the finish of a real level and waits for its crate to burst. Pieces are found by
 * object name across the whole engine, so a test must have no other explosion in its scene.
 */
using Tallyshot.Platform;
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Scenes;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Game.Tests;

public class ExplosionTests
{
    static List<SceneObject> Pieces(GameDriver game)
    {
        var pieces = new List<SceneObject>();
        game.Engine.FindAll(static o => o.Name == "Piece", pieces);
        return pieces;
    }

    [Fact]
    public void Exploding_makes_a_grid_of_pieces_from_the_object_towards_plus_xyz_that_fall_and_settle()
    {
        using var game = GameDriver.Start();
        game.Frames(2);
        var box = new SceneObject("Box", Engine.Current.Scenes.Active);
        box.Transform.Position = new Vector3(6f, 3f, -30f);
        var explosion = box.AddComponent<Explosion>();
        explosion.Exploide();
        Assert.False(box.ActiveSelf);
        var pieces = Pieces(game);
        Assert.Equal(125, pieces.Count);
        var expected = new HashSet<Vector3>();
        // The object's position is the grid's corner, not its centre: offsets run from 0 to 0.8 on
        // each axis, 5 × 5 × 5 = 125 places.
        for (int x = 0; x < 5; x++) for (int y = 0; y < 5; y++) for (int z = 0; z < 5; z++)
            expected.Add(new Vector3(6f, 3f, -30f) + 0.2f * new Vector3(x, y, z));
        foreach (var p in pieces)
        {
            Assert.Contains(expected, e => Vector3.Distance(e, p.Transform.Position) < 1e-4f);
            Assert.Equal(new Vector3(0.2f), p.Transform.LocalScale);
            Assert.Equal(0.2f, p.GetComponent<Rigidbody>()!.Mass, 5);
        }
        game.Frames(60 * 5);
        foreach (var p in pieces)
        {
            var body = p.GetComponent<Rigidbody>()!;
            // A body that has not yet gone to sleep also counts as settled if it is slower than
            // 0.05.
            Assert.True(body.IsSleeping || body.Velocity.Length() < 0.05f, $"{p.Name} still moving at {body.Velocity}");
            Assert.InRange(p.Transform.Position.Y, 0.05f, 1.2f);
        }
    }

    [Fact]
    public void The_pieces_fly_out_of_the_middle_and_up_and_come_to_rest_over_a_wider_patch()
    {
        using var game = GameDriver.Start();
        game.Frames(2);
        var box = new SceneObject("Box", Engine.Current.Scenes.Active);
        box.Transform.Position = new Vector3(6f, 0.1f, -30f);
        box.AddComponent<Explosion>().Exploide();
        var pieces = Pieces(game);
        // The middle lies 0.4 from the corner on each axis: 6 + 0.4, 0.1 + 0.4 and -30 + 0.4.
        var middle = new Vector3(6.4f, 0.5f, -29.6f);
        foreach (var p in pieces)
        {
            var v = p.GetComponent<Rigidbody>()!.Velocity;
            var away = p.Transform.Position - middle;
            Assert.True(v.Y > 0f, "every piece is thrown up");
            // Pieces in the central layer have an offset of about 0 and so no outward direction to
            // compare. The other layers lie 0.2 or 0.4 away and pass the 0.1 threshold.
            if (MathF.Abs(away.X) > 0.1f) Assert.Equal(MathF.Sign(away.X), MathF.Sign(v.X));
            if (MathF.Abs(away.Z) > 0.1f) Assert.Equal(MathF.Sign(away.Z), MathF.Sign(v.Z));
        }
        game.Frames(60 * 6);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in pieces)
        {
            var c = p.Transform.Position;
            // A piece is 0.2 high, so lying flat its centre is 0.1 above the ground; the limit
            // leaves 0.01 for contact error.
            Assert.True(c.Y > 0.09f, $"a piece in the ground at {c}");
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
        }
        // Pieces that only fell would cover the block's own 0.8 × 0.8.
        Assert.True((maxX - minX) * (maxZ - minZ) > 4f * 0.8f * 0.8f, $"pieces cover {maxX - minX} × {maxZ - minZ}");
        Assert.Equal(0, game.Engine.ErrorCount);
    }

    [Fact]
    public void The_crate_at_the_finish_bursts_when_it_lands_on_the_ground()
    {
        using var game = GameDriver.Start();
        game.Frames(2);
        var gm = game.Manager;
        var crate = gm.endTile.Transform.Find("Crate")!.SceneObject;
        // With no pieces beforehand, the 125 counted at the end must come from the crate.
        Assert.Empty(Pieces(game));
        // Moving the token and filling the counter to its limit brings on the finish without
        // playing the level through.
        gm.player.Transform.Position = new Vector3(0, GameScene.TokenHeight, gm.spawningDistance);
        gm.counter = GlobalValues.SpwanLimit;
        Assert.True(game.RunUntil(() => !crate.ActiveSelf, 60 * 5), "the crate fell and broke");
        Assert.Equal(125, Pieces(game).Count);
        Assert.Equal(0, game.Engine.ErrorCount);
    }
}
