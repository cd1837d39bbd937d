/*
 * Builds small scenes of box colliders, runs whole frames and checks which contacts the probes
 * wrote down, for whom and in which frame. The tests cover when a contact is told and told again,
 * which shapes count as overlapping, and what scripts may do while contacts are being delivered.
 * Fresh comes first in a test, since Box puts its objects into the active scene of the current
 * engine. Expected frame numbers follow from the frames run so far: the first RunFrame after Fresh
 * is frame 1.
 */
using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// A probe records one side of a contact, so a new pair adds one entry to each object's list, or
/// two entries where both probes share a sink.
/// </summary>
public sealed class PhysicsContactTests
{
    /// <summary>
    /// The started engine becomes Engine.Current, so objects made by Box from here on belong to it
    /// and frame counting starts again.
    /// </summary>
    static Engine Fresh() => Engine.Start(new EngineOptions { Seed = 1 });

    /// <summary>
    /// Gives a box collider of the default unit size, reaching 0.5 from its centre on each axis;
    /// the distances in the tests rest on that. Position and yaw are local to the parent, if there
    /// is one. No probe is added, so the object's contacts go unrecorded until a test adds one.
    /// </summary>
    static SceneObject Box(string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name, Engine.Current.Scenes.Active) : new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        o.AddComponent<BoxCollider>();
        return o;
    }

    static void Frames(Engine e, int n)
    {
        for (int i = 0; i < n; i++) e.RunFrame();
    }

    /// <summary>
    /// The boxes overlap for all 30 frames, so a single entry per probe shows that a lasting
    /// overlap is told only when it begins.
    /// </summary>
    [Fact]
    public void A_first_overlap_is_told_once_to_both_objects_each_getting_the_others_collider()
    {
        var e = Fresh();
        var a = Box("a", Vector3.Zero);
        var b = Box("b", new Vector3(0.5f, 0f, 0.5f));
        var pa = PhysicsContactProbe.On(a);
        var pb = PhysicsContactProbe.On(b);

        Frames(e, 30);

        Assert.Single(pa.Sink);
        Assert.Single(pb.Sink);
        Assert.Same(b.GetComponent<BoxCollider>(), pa.Sink[0].Other);
        Assert.Same(a.GetComponent<BoxCollider>(), pb.Sink[0].Other);
        Assert.Equal(1, pa.Sink[0].Frame);
        Assert.Equal(1, e.Physics.OverlapCount);
        Assert.Equal(0, e.ErrorCount);
    }

    /// <summary>
    /// At a spacing of 0.8 the unit boxes overlap their neighbours by 0.2, while a and c stay 0.6
    /// apart.
    /// </summary>
    [Fact]
    public void Pairs_are_told_one_after_the_other_first_object_then_second()
    {
        var e = Fresh();
        var sink = new List<(SceneObject, Collider, int)>();
        var a = Box("a", new Vector3(0f, 0f, 0f));
        var b = Box("b", new Vector3(0f, 0f, 0.8f));
        var c = Box("c", new Vector3(0f, 0f, 1.6f));
        foreach (var o in new[] { a, b, c }) PhysicsContactProbe.On(o, sink);

        Frames(e, 3);

        // Two pairs (a-b, b-c), each told to both its objects in a row.
        Assert.Equal(4, sink.Count);
        // Entries i and i + 1 must be the two sides of one pair: each names the collider of the
        // object told in the other. Which pair comes first, and which side of it, is left open.
        for (int i = 0; i < 4; i += 2)
        {
            Assert.Same(sink[i + 1].Item1.GetComponent<BoxCollider>(), sink[i].Item2);
            Assert.Same(sink[i].Item1.GetComponent<BoxCollider>(), sink[i + 1].Item2);
        }
    }

    public enum Off { ColliderDisabled, ObjectInactive, ParentInactive, ObjectDestroyedAndReplaced }

    [Theory]
    [InlineData(Off.ColliderDisabled)]
    [InlineData(Off.ObjectInactive)]
    [InlineData(Off.ParentInactive)]
    public void A_switched_off_or_inactive_collider_touches_nothing_until_it_is_back(Off how)
    {
        var e = Fresh();
        var parent = new SceneObject("parent", Engine.Current.Scenes.Active);
        var a = Box("a", Vector3.Zero);
        var b = Box("b", new Vector3(0.3f, 0f, 0f), parent: parent.Transform);
        var pa = PhysicsContactProbe.On(a);
        var pb = PhysicsContactProbe.On(b);
        // Switched off before the first frame, so no overlap has ever begun and the later contact
        // is a first one.
        Set(how, b, parent, on: false);

        Frames(e, 10);
        Assert.Empty(pa.Sink);
        Assert.Empty(pb.Sink);
        Assert.Equal(0, e.Physics.OverlapCount);

        Set(how, b, parent, on: true);
        Frames(e, 10);
        Assert.Single(pa.Sink);
        // Ten frames passed while b was off, so the first step that can see it is that of frame
        // 11.
        Assert.Equal(11, pa.Sink[0].Frame);
        Assert.Single(pb.Sink);
    }

    /// <summary>
    /// Changes one switch and leaves the others alone, so the same value of how must be used to
    /// turn b back on. ObjectDestroyedAndReplaced has no case here, as a destroyed object cannot be
    /// switched back; the test that uses it does the replacing itself.
    /// </summary>
    static void Set(Off how, SceneObject b, SceneObject parent, bool on)
    {
        switch (how)
        {
            case Off.ColliderDisabled: b.GetComponent<BoxCollider>()!.Enabled = on; break;
            case Off.ObjectInactive: b.SetActive(on); break;
            case Off.ParentInactive: parent.SetActive(on); break;
        }
    }

    /// <summary>
    /// With backInSameFrame the collider goes off and on between two steps, so no step ever sees it
    /// off. The old overlap must still be forgotten and the pair told anew, in frame 6; with five
    /// frames off in between it is told in frame 11.
    /// </summary>
    [Theory]
    [InlineData(Off.ColliderDisabled, false)]
    [InlineData(Off.ColliderDisabled, true)]
    [InlineData(Off.ObjectInactive, false)]
    [InlineData(Off.ObjectInactive, true)]
    [InlineData(Off.ParentInactive, false)]
    [InlineData(Off.ParentInactive, true)]
    [InlineData(Off.ObjectDestroyedAndReplaced, false)]
    public void Switching_off_ends_an_overlap_silently_and_coming_back_while_overlapping_reports_again(Off how, bool backInSameFrame)
    {
        var e = Fresh();
        var parent = new SceneObject("parent", Engine.Current.Scenes.Active);
        var a = Box("a", Vector3.Zero);
        var b = Box("b", new Vector3(0.3f, 0f, 0f), parent: parent.Transform);
        var pa = PhysicsContactProbe.On(a);
        // Both probes write to one list, so one report of the pair adds two entries: 2 after the
        // first overlap, 4 after the second.
        PhysicsContactProbe.On(b, pa.Sink);
        Frames(e, 5);
        Assert.Equal(2, pa.Sink.Count);

        if (how == Off.ObjectDestroyedAndReplaced)
        {
            b.Destroy();
            Frames(e, 5);
            Assert.Equal(2, pa.Sink.Count);
            Assert.Equal(0, e.Physics.OverlapCount);
            var again = SceneObject.Clone(a);
            again.Transform.Position = new Vector3(0.3f, 0f, 0f);
            // The clone carries a probe of its own; pointing it at the shared list makes the new
            // pair add two entries, as in the other cases.
            again.GetComponent<PhysicsContactProbe>()!.Sink = pa.Sink;
        }
        else
        {
            Set(how, b, parent, on: false);
            if (!backInSameFrame) Frames(e, 5);
            Assert.Equal(2, pa.Sink.Count);
            Set(how, b, parent, on: true);
        }
        Frames(e, 5);

        Assert.Equal(4, pa.Sink.Count);
        // The first two entries are from frame 1 and the last two must share one later frame, so
        // the second report may not be spread over several steps.
        Assert.All(pa.Sink, c => Assert.True(c.Frame == 1 || c.Frame == pa.Sink[2].Frame));
    }

    /// <summary>
    /// The boxes part by moving alone, with nothing switched. After 5 frames together and 5 apart,
    /// the new overlap is told in frame 11, even though b now comes from the other side.
    /// </summary>
    [Fact]
    public void Coming_apart_and_overlapping_again_reports_again()
    {
        var e = Fresh();
        var a = Box("a", Vector3.Zero);
        var b = Box("b", new Vector3(0f, 0f, 0.5f));
        var pa = PhysicsContactProbe.On(a);
        var pb = PhysicsContactProbe.On(b);
        Frames(e, 5);

        b.Transform.Position = new Vector3(0f, 0f, 3f);
        Frames(e, 5);
        Assert.Single(pa.Sink);
        Assert.Equal(0, e.Physics.OverlapCount);

        b.Transform.Position = new Vector3(0f, 0f, -0.5f);
        Frames(e, 5);
        Assert.Equal(2, pa.Sink.Count);
        Assert.Equal(2, pb.Sink.Count);
        Assert.Equal(11, pa.Sink[1].Frame);
    }

    [Fact]
    public void Colliders_of_one_object_never_touch_but_parent_and_child_do()
    {
        var e = Fresh();
        var token = Box("token", Vector3.Zero);
        // The second collider lies wholly inside the first, so only the rule about sharing an
        // object keeps the two from being told.
        token.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var own = PhysicsContactProbe.On(token);
        Frames(e, 3);
        Assert.Empty(own.Sink);

        // The child spans x from -0.3 to 0.7, which meets both the unit collider (up to 0.5) and
        // the small one (up to 0.25). That makes two pairs, and each side hears both.
        var digit = Box("digit", new Vector3(0.2f, 0f, 0f), parent: token.Transform);
        var child = PhysicsContactProbe.On(digit);
        Frames(e, 3);
        // Both of the token's colliders overlap the child's.
        Assert.Equal(2, own.Sink.Count);
        Assert.Equal(2, child.Sink.Count);
        Assert.All(child.Sink, c => Assert.Same(token, c.Other.SceneObject));
    }

    /// <summary>
    /// Columns: holder position, holder yaw, holder scale, b's turn, b's scale, whether they
    /// overlap. A unit box turned 45° reaches 0.707 along x, so at 1.15 its corner comes to 0.443,
    /// inside a's face at 0.5. At (1.1, 1.1) the centres are 1.556 apart on the diagonal, more than
    /// 0.707 + 0.5 = 1.207, so they miss; at (0.8, 0.8) it is 1.131 and they overlap. Stretched by
    /// 2, the corner reaches 1.414: 1.85 overlaps and 1.95 does not.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3, bool> Shapes() => new()
    {
        // A unit box b (turned and scaled by its own scale) inside a holder (placed,
        // turned and scaled), next to the unit box a at the origin.
        { new Vector3(1.15f, 0f, 0f), 0f, V(1), Yaw(45), V(1), true },     // only the turned corner reaches in
        { new Vector3(1.15f, 0f, 0f), 0f, V(1), Yaw(0), V(1), false },
        { new Vector3(1.1f, 0f, 1.1f), 0f, V(1), Yaw(45), V(1), false },   // the bounds overlap, the boxes do not
        { new Vector3(0.8f, 0f, 0.8f), 0f, V(1), Yaw(45), V(1), true },
        { new Vector3(0.8f, 0.8f, 0f), 0f, V(1), Yaw(0), V(1), true },
        { new Vector3(1.0f, 0f, 0f), 0f, V(1), Yaw(0), V(1), false },      // faces touching do not overlap
        { new Vector3(0.99f, 0f, 0f), 0f, V(1), Yaw(0), V(1), true },
        { new Vector3(1.2f, 0f, 0f), 0f, V(1), Yaw(0), new Vector3(2f, 1f, 1f), true },   // long along x
        { new Vector3(1.2f, 0f, 0f), 0f, V(1), Yaw(90), new Vector3(2f, 1f, 1f), false }, // turned: long along z
        { new Vector3(1.2f, 0f, 0f), 90f, V(1), Yaw(0), new Vector3(2f, 1f, 1f), false }, // turned by the holder
        { new Vector3(1.2f, 0f, 0f), 0f, new Vector3(2f, 1f, 1f), Yaw(90), V(1), true },  // stretched by the holder after the turn
        { new Vector3(1.2f, 0f, 0f), 90f, new Vector3(1f, 1f, 2f), Yaw(0), V(1), true },  // the holder's long z turned onto x
        // A turned box in a stretched holder is a leaning box (a rhombus seen from above).
        { new Vector3(1.85f, 0f, 0f), 0f, new Vector3(2f, 1f, 1f), Yaw(45), V(1), true },
        { new Vector3(1.95f, 0f, 0f), 0f, new Vector3(2f, 1f, 1f), Yaw(45), V(1), false },
        { new Vector3(1.4f, 0f, 0.6f), 0f, new Vector3(2f, 1f, 1f), Yaw(45), V(1), true },
        { new Vector3(1.4f, 0f, 0.9f), 0f, new Vector3(2f, 1f, 1f), Yaw(45), V(1), false }, // bounds overlap, shapes do not
        // Tipped and turned inside a stretched holder: a box leaning in all three axes.
        { new Vector3(0.51f, -1.07f, 0.82f), 0f, new Vector3(2f, 1f, 1f), new Vector3(60f, 60f, 0f), V(1), false },
        { new Vector3(0.51f, -0.9f, 0.7f), 0f, new Vector3(2f, 1f, 1f), new Vector3(60f, 60f, 0f), V(1), true },
    };

    static Vector3 V(float s) => new(s);
    static Vector3 Yaw(float degrees) => new(0f, degrees, 0f);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Turned_and_scaled_boxes_overlap_by_their_true_shape(Vector3 holderAt, float holderYaw, Vector3 holderScale,
        Vector3 turn, Vector3 scale, bool overlaps)
    {
        var e = Fresh();
        var a = Box("a", Vector3.Zero);
        var holder = new SceneObject("holder", Engine.Current.Scenes.Active);
        holder.Transform.LocalPosition = holderAt;
        holder.Transform.LocalEulerAngles = new Vector3(0f, holderYaw, 0f);
        holder.Transform.LocalScale = holderScale;
        // b sits at the holder's origin, so the holder alone decides its place, and the holder's
        // scale acts on b after b's own turn and scale.
        var b = Box("b", Vector3.Zero, parent: holder.Transform);
        b.Transform.LocalEulerAngles = turn;
        b.Transform.LocalScale = scale;
        var pa = PhysicsContactProbe.On(a);
        var pb = PhysicsContactProbe.On(b);
        Frames(e, 2);
        Assert.Equal(overlaps ? 1 : 0, pa.Count);
        Assert.Equal(overlaps ? 1 : 0, pb.Count);

        // Turning the whole scene about y changes nothing.
        var e2 = Fresh();
        // Built in the second engine, which Fresh has just made current. Under this parent a is
        // turned by 30° as well, so it is no longer axis-aligned and the plain bounds cannot
        // settle the case, yet the answer must stay the same.
        var world = new SceneObject("world", Engine.Current.Scenes.Active);
        world.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var a2 = Box("a", Vector3.Zero, parent: world.Transform);
        var holder2 = new SceneObject("holder", world);
        holder2.Transform.LocalPosition = holderAt;
        holder2.Transform.LocalEulerAngles = new Vector3(0f, holderYaw, 0f);
        holder2.Transform.LocalScale = holderScale;
        var b2 = Box("b", Vector3.Zero, parent: holder2.Transform);
        b2.Transform.LocalEulerAngles = turn;
        b2.Transform.LocalScale = scale;
        var pa2 = PhysicsContactProbe.On(a2);
        Frames(e2, 2);
        Assert.Equal(overlaps ? 1 : 0, pa2.Count);
    }

    [Fact]
    public void Collider_centre_and_size_are_in_the_objects_space()
    {
        var e = Fresh();
        var a = Box("a", Vector3.Zero);
        var b = Box("b", new Vector3(0f, 0f, 3f), yaw: 90f);
        var box = b.GetComponent<BoxCollider>()!;
        // Turned 90° about y, the local +x centre offset points along world -z, back towards a.
        box.Center = new Vector3(2f, 0f, 0f);
        // The centre lands at z = 3 - 2 = 1 and the 2-long side lies along z, so the box spans 0
        // to 2 and meets a, which ends at 0.5.
        box.Size = new Vector3(2f, 1f, 1f);
        var pa = PhysicsContactProbe.On(a);
        Frames(e, 2);
        Assert.Equal(1, pa.Count);

        // Now the box spans z from 4 to 6 and is clear of a. Only the collider was changed and no
        // transform moved, so the step must notice a new Center by itself.
        box.Center = new Vector3(-2f, 0f, 0f);
        Frames(e, 2);
        Assert.Equal(0, e.Physics.OverlapCount);
    }

    [Fact]
    public void A_collider_switched_off_by_an_earlier_delivery_gets_no_contact_in_that_step()
    {
        var e = Fresh();
        var sink = new List<(SceneObject, Collider, int)>();
        // Along the track: bullet, block, third; the block overlaps both others, they do not touch.
        var bullet = Box("bullet", new Vector3(0f, 0f, 0f));
        var block = Box("block", new Vector3(0f, 0f, 0.5f));
        // Bullet ends at z = 0.5 exactly where third begins, and touching faces do not overlap, so
        // only the two pairs with the block exist.
        var third = Box("third", new Vector3(0f, 0f, 1.0f));
        var pBullet = PhysicsContactProbe.On(bullet, sink);
        PhysicsContactProbe.On(block, sink);
        PhysicsContactProbe.On(third, sink);
        // The bullet, told first, switches the block's collider off: neither the block's side of
        // that pair nor the block-third pair found in the same step is told.
        pBullet.Then = other => other.Enabled = false;
        Frames(e, 3);
        // Three frames ran, but the block stays off after the first delivery, so nothing is added
        // in frames 2 and 3 either.
        Assert.Single(sink);
        Assert.Same(bullet, sink[0].Item1);
        Assert.Same(block.GetComponent<BoxCollider>(), sink[0].Item2);
        Assert.Equal(0, e.Physics.OverlapCount);

        // Back on, it overlaps both again: both pairs are new.
        pBullet.Then = null;
        block.GetComponent<BoxCollider>()!.Enabled = true;
        Frames(e, 3);
        // The one entry from the first step, plus two pairs with two sides each. Frame 4 is the
        // first step after the block is back on.
        Assert.Equal(5, sink.Count);
        Assert.Contains(sink, c => c.Item1 == third && c.Item2.SceneObject == block && c.Item3 == 4);
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void Scripts_that_destroy_move_and_create_during_delivery_do_not_upset_the_step()
    {
        var e = Fresh();
        var sink = new List<(SceneObject, Collider, int)>();
        var hits = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var block = Box("block" + i, new Vector3(0f, 0f, i * 2f));
            PhysicsContactProbe.On(block, sink);
            hits.Add(block);
        }
        var bullet = Box("bullet", new Vector3(0f, 0f, 0f));
        // Centred at z = 5 and 12 long, the bullet spans -1 to 11 and so overlaps all six blocks,
        // which stand at 0, 2, 4 up to 10, within a single step.
        bullet.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 0.2f, 12f);
        bullet.Transform.Position = new Vector3(0f, 0f, 5f);
        var p = PhysicsContactProbe.On(bullet, sink);
        // Runs inside the delivery, while contacts of the same step are still waiting to be told.
        // It moves the object after destroying it, and adds a collider where the bullet stands, so
        // the step must cope with its colliders leaving, moving and joining while it delivers.
        p.Then = other =>
        {
            other.SceneObject.Destroy();
            other.Transform.Position += new Vector3(0f, 0f, 100f);
            Box("spawned", new Vector3(0f, 0f, 5f));
        };
        Frames(e, 3);

        Assert.Equal(0, e.ErrorCount);
        Assert.All(hits, h => Assert.True(h.IsDestroyed));
        // The bullet heard each block once; the boxes spawned under it were new in frame 2.
        Assert.Equal(6, sink.Count(c => c.Item1 == bullet && c.Item3 == 1));
        // In frame 2 a spawned box is destroyed and replaced in its turn by the same callback, so
        // only its presence is checked, not a count.
        Assert.Contains(sink, c => c.Item1 == bullet && c.Item3 == 2 && c.Item2.SceneObject.Name == "spawned");
    }
}
