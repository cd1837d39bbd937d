/*
 * Holds the level to its promise of making no objects in play, by comparing the engine's
 * ObjectsMade counter before and after digits are spawned, rows are run through, a crate bursts or
 * bullets are topped up. The counter is read after the setup and just before the step under test,
 * so objects cloned by the test itself do not count. The reload test compares meshes instead, by
 * identity.
 */
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Scenes;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>
/// What a level makes with it so that nothing is made while it runs: spare digits that take the
/// shape of the numeral asked for, the crate's pieces, a top-up of bullets; and a reload that
/// builds the next level with the geometry the last one had.
/// </summary>
public class LevelPoolTests
{
    static GameDriver Level() => TestLevel.Open();

    /// <summary>
    /// The visible numeral is the mesh on the digit's first child, so its name shows the shape
    /// whatever the digit object itself is called.
    /// </summary>
    static string MeshOf(SceneObject digit) => digit.GetChild(0).GetComponent<MeshRenderer>()!.Mesh.Name;

    [Theory]
    [InlineData(7, 3)]
    [InlineData(0, 9)]
    [InlineData(45, 1)]
    public void With_no_spare_of_a_numeral_a_spare_of_another_takes_its_name_and_shape(int number, int spare)
    {
        using var game = Level();
        var gm = game.Manager;
        var pool = gm.garbageCollector.Transform;
        // Only spares of one numeral are left in the pool.
        for (int i = pool.ChildCount - 1; i >= 0; i--)
            if (pool.GetChild(i).Name != spare.ToString(System.Globalization.CultureInfo.InvariantCulture)) pool.GetChild(i).SceneObject.Destroy();
        // Destroyed spares leave the pool with the frame, so the count below is right only after
        // it.
        game.Frame();
        // The longest number in the cases, 45, needs two digits; with fewer spares a new object
        // would have to be made.
        Assert.True(pool.ChildCount >= 2, "spares of one numeral are left");
        // Cloning the holder makes objects too, so it happens before the counter is read.
        var holder = SceneObject.Clone(gm.digitPrefab, gm.digits.Transform);
        long made = game.Engine.ObjectsMade;

        gm.DigitSpawner(number, holder.Transform, isRed: false);

        Assert.Equal(made, game.Engine.ObjectsMade);
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(text.Length, holder.ChildCount);
        for (int i = 0; i < text.Length; i++)
        {
            var digit = holder.GetChild(i);
            // Subtracting '0' turns the character into its index in numbersPrefabs: for 45 the
            // digits are 4 and then 5.
            int d = text[i] - '0';
            Assert.Equal(text[i].ToString(), digit.Name);
            // Name and mesh are checked apart, since a spare that was only renamed would still
            // show its old numeral.
            Assert.Equal(MeshOf(gm.numbersPrefabs[d]), MeshOf(digit));
        }
    }

    [Fact]
    public void A_level_starts_with_spare_blocks_and_digits_and_running_it_to_the_end_zone_makes_none()
    {
        using var game = Level();
        var gm = game.Manager;
        Assert.True(gm.garbageCollector2.ChildCount > 0 && gm.garbageCollector.ChildCount > 0, "spare holders and digits wait in their pools");
        GlobalValues.isStart = true;
        long made = game.Engine.ObjectsMade;
        // The token runs through every row (it touches them all) up to the end zone.
        Assert.True(game.RunUntil(() => gm.endObstices.ActiveSelf, 60 * 90), "the end zone was reached");
        // Shows that the full allowance of rows was spawned, so the unchanged counter covers a
        // whole level and not a short stretch.
        Assert.True(gm.counter >= GlobalValues.SpwanLimit);
        Assert.Equal(made, game.Engine.ObjectsMade);
    }

    [Fact]
    public void The_crate_bursts_into_pieces_made_with_the_level()
    {
        using var game = Level();
        var gm = game.Manager;
        var crate = gm.endTile.Transform.Find("Crate")!.SceneObject;
        // The token is moved up to the end zone, so the crate can fall without a whole level being
        // run first.
        gm.player.Transform.Position = new System.Numerics.Vector3(0, GameScene.TokenHeight, gm.spawningDistance);
        gm.counter = GlobalValues.SpwanLimit;
        // Read before the frame that brings the end zone out, so pieces made at that moment would
        // be noticed as well as ones made at the burst.
        long made = game.Engine.ObjectsMade;
        Assert.True(game.RunUntil(() => !crate.ActiveSelf, 60 * 5), "the crate fell and broke");
        Assert.Equal(made, game.Engine.ObjectsMade);
        var pieces = new List<SceneObject>();
        // Only active pieces are counted, because they exist from the start of the level and a
        // search by name alone would not show that the burst brought them out.
        game.Engine.FindAll(static o => o.Name == Explosion.PieceName && o.ActiveInHierarchy, pieces);
        Assert.Equal(125, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(SceneColors.Crate, p.GetComponent<MeshRenderer>()!.Material.Color));
    }

    [Fact]
    public void A_top_up_of_the_bullet_reserve_takes_the_spares_before_making_any()
    {
        using var game = Level();
        var bullets = game.Script<Bullets>();
        int pooled = bullets.pooledObjects.Count;
        long made = game.Engine.ObjectsMade;
        // The spares cover exactly this one top-up: the counter stays put although the pool grows
        // by amountToPool.
        bullets.PoolBullets();
        Assert.Equal(made, game.Engine.ObjectsMade);
        Assert.Equal(pooled + bullets.amountToPool, bullets.pooledObjects.Count);
        // Every pooled bullet hangs under one of these two parents, so the sum shows that none was
        // listed without being placed.
        Assert.Equal(pooled + bullets.amountToPool, bullets.bulletsReserve.ChildCount + bullets.poolFiredBullets.ChildCount);
        // Spares used up, the next top-up makes its bullets.
        bullets.PoolBullets();
        Assert.True(game.Engine.ObjectsMade > made);
        Assert.Equal(pooled + 2 * bullets.amountToPool, bullets.pooledObjects.Count);
    }

    [Fact]
    public void A_reload_builds_the_next_level_with_the_meshes_the_last_one_drew()
    {
        using var game = Level();
        var before = Meshes(game);
        // The load needs frames to take effect, so the first set has to be collected before it.
        game.Engine.Scenes.Load(SceneIndex.Game);
        game.Frames(2);
        var after = Meshes(game);
        Assert.NotEmpty(after);
        // Checked in one direction only: the next level may draw fewer meshes than the last, but
        // none that is new.
        Assert.All(after, m => Assert.Contains(m, before));
    }

    static HashSet<Mesh> Meshes(GameDriver game)
    {
        var objects = new List<SceneObject>();
        game.Engine.FindAll(static o => o.GetComponent<MeshRenderer>() is not null, objects);
        // Meshes are compared by reference, so one rebuilt with the same contents counts as new;
        // that is the waste this test looks for.
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var o in objects) meshes.Add(o.GetComponent<MeshRenderer>()!.Mesh);
        return meshes;
    }
}
