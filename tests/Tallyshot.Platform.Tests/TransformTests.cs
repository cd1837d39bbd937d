/*
 * Checks an object's place in the scene tree and its position, turn and scale, both in its own
 * frame and in the world. Tests that build objects start an engine first, because new objects go
 * into the active scene of Engine.Current; the two that only call EulerMath need none. Expected
 * numbers are worked out by hand from small poses, and the theories take them from the TheoryData
 * table above them. Vectors are compared by distance through Near. Turns are compared by the
 * absolute dot product of their quaternions, because q and -q are the same turn.
 */
using System.Numerics;
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// The tolerance bounds the straight-line distance, not each component. A NaN in either vector
    /// makes the comparison false, so it fails the test and does not slip through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Joins the child names in sibling order, so a whole order can be compared as one string. It
    /// is unambiguous here because the names are single letters.
    /// </summary>
    static string Order(Transform parent)
    {
        var names = new string[parent.ChildCount];
        for (int i = 0; i < names.Length; i++) names[i] = parent.GetChild(i).Name;
        return string.Concat(names);
    }

    /// <summary>
    /// An index means the place in the finished order: moving "a" to 2 takes it out, leaving "bcd",
    /// and puts it back as "bcad". Indexes outside the range are clamped, so 99 lands last and -5
    /// lands first. The index column is read by the "index" rows and ignored by the others.
    /// </summary>
    public static TheoryData<string, string, int, string> SiblingMoves => new()
    {
        // child moved, how, index, order after (from "abcd")
        { "c", "first", 0, "cabd" },
        { "a", "first", 0, "abcd" },
        { "a", "last", 0, "bcda" },
        { "d", "last", 0, "abcd" },
        { "a", "index", 2, "bcad" },
        { "d", "index", 1, "adbc" },
        { "b", "index", 99, "acdb" },
        { "c", "index", -5, "cabd" },
        { "b", "reparent", 0, "acdb" },  // SetParent to the same parent moves it last
    };

    [Theory]
    [MemberData(nameof(SiblingMoves))]
    public void Children_move_to_first_last_or_an_index(string child, string how, int index, string order)
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("P", Engine.Current.Scenes.Active);
        // Children are appended in the order they are made, which gives the starting order "abcd".
        foreach (var n in new[] { "a", "b", "c", "d" }) _ = new SceneObject(n, parent);
        var t = parent.Transform.Find(child)!;
        switch (how)
        {
            case "first": t.SetAsFirstSibling(); break;
            case "last": t.SetAsLastSibling(); break;
            case "index": t.SetSiblingIndex(index); break;
            // Takes the "reparent" row, and would also take a misspelt word in the table.
            default: t.SetParent(parent.Transform); break;
        }
        Assert.Equal(order, Order(parent.Transform));
        // With one-letter names, the letter's position in the expected string is also the sibling
        // index the moved child must report.
        Assert.Equal(order.IndexOf(child, StringComparison.Ordinal), t.SiblingIndex);
    }

    [Fact]
    public void Root_objects_move_among_the_roots_of_their_scene()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var a = new SceneObject("a", Engine.Current.Scenes.Active); var b = new SceneObject("b", Engine.Current.Scenes.Active); var c = new SceneObject("c", Engine.Current.Scenes.Active);
        // The roots go from a, b, c to c, a, b. Asking for index 1 then finds a already there, so
        // that second call must change nothing, and b is left at 2.
        c.Transform.SetAsFirstSibling();
        a.Transform.SetSiblingIndex(1);
        Assert.Equal(new[] { c, a, b }, e.Scenes.Active.Roots);
        Assert.Equal(2, b.Transform.SiblingIndex);
    }

    [Fact]
    public void World_and_local_values_follow_a_moved_turned_and_scaled_parent()
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("P", Engine.Current.Scenes.Active);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(10, 0, -2), child.Transform.Position); // scaled to 2, turned a quarter about y: +x goes to -z
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting a world position must undo the parent's pose: the offset from the parent is (0,
        // 4, 0), the turn about y leaves it alone, and halving for the scale gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // The parent already supplies 90 of the 180 degrees about y, so 90 remain as the local
        // turn.
        child.Transform.EulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(0, 90, 0), child.Transform.LocalEulerAngles);

        var grandchild = new SceneObject("G", child);
        grandchild.Transform.LocalPosition = new Vector3(0, 0, 1);
        var m = grandchild.Transform.WorldMatrix;
        // Carrying the zero vector through the matrix leaves its translation, which ties
        // WorldMatrix to Position two levels down.
        Near(grandchild.Transform.Position, Vector3.Transform(Vector3.Zero, m));
        Near(new Vector3(10, 4, -2), grandchild.Transform.Position); // child faces -z in the world, scaled 2
    }

    /// <summary>
    /// Zero parents covers the case where world and local values coincide. One and two parents make
    /// the conversion go through turned and unevenly scaled ancestors.
    /// </summary>
    public static TheoryData<string, int> PoseChains => new()
    {
        // case, how many parents above the object (each moved, turned and scaled)
        { "a root object", 0 },
        { "under one parent", 1 },
        { "under a parent under a parent", 2 },
    };

    /// <summary>The physics writes a body back with one call; it must land where setting the turn and then the place would.</summary>
    [Theory]
    [MemberData(nameof(PoseChains))]
    public void Setting_the_world_pose_at_once_gives_the_local_values_of_setting_turn_then_place(string name, int parents)
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        SceneObject? above = null;
        // Builds the chain from the top down, each object under the one before. For i = 0 the pose
        // is position (3, -1, 0), angles (0, 35, -20) and scale (1.5, 0.5, 2). The uneven scales
        // matter: with equal ones, a mistake in the order of turning and scaling would not show.
        for (int i = 0; i < parents; i++)
        {
            var p = above is null ? new SceneObject("P" + i, Engine.Current.Scenes.Active) : new SceneObject("P" + i, above);
            p.Transform.LocalPosition = new Vector3(3f + i, -1f, 2f * i);
            p.Transform.LocalEulerAngles = new Vector3(10f * i, 35f, -20f);
            p.Transform.LocalScale = new Vector3(1.5f, 0.5f + i, 2f);
            above = p;
        }
        // Reads the variable as the loop left it, so both objects get the same lowest parent, or
        // the scene itself when there is none, and their local values can be compared directly.
        SceneObject Make(string n) => above is null ? new SceneObject(n, Engine.Current.Scenes.Active) : new SceneObject(n, above);
        var bySetters = Make("setters");
        var atOnce = Make("at once");
        var place = new Vector3(-4f, 7f, 12f);
        // The squares of the four numbers add up to 1.02, so they must be normalized to make a
        // pure turn.
        var turn = Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.2f, 0.8f));
        bySetters.Transform.Rotation = turn;
        bySetters.Transform.Position = place;
        // Read right before the call under test, so that the creation of the object cannot account
        // for a higher stamp afterwards.
        long before = atOnce.Transform.Stamp;
        atOnce.Transform.SetWorldPose(place, turn);

        Near(bySetters.Transform.LocalPosition, atOnce.Transform.LocalPosition);
        var q = bySetters.Transform.LocalRotation;
        var r = atOnce.Transform.LocalRotation;
        // The margin of 1e-5 on the dot product lets through a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, r)) > 1f - 1e-5f, $"{name}: turned {r}, not {q}");
        // Reading the world place back runs through the whole chain again and gathers rounding,
        // hence a tolerance ten times wider than the default.
        Near(place, atOnce.Transform.Position, 1e-3f);
        Assert.True(atOnce.Transform.Stamp > before, $"{name}: the change was not stamped");
    }

    /// <summary>
    /// Keeping the world place: the offset (-5, 1, 0) from the parent, turned back by 180 about z,
    /// is (5, -1, 0), and halved it is (2.5, -0.5, 0). Keeping the local values: (5, 1, 0) doubled
    /// and turned is (-10, -2, 0), and added to the parent's (10, 0, 0) it is (0, -2, 0).
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Reparenting => new()
    {
        // world position stays?, local position after, world position after
        { true, new Vector3(2.5f, -0.5f, 0), new Vector3(5, 1, 0) },
        { false, new Vector3(5, 1, 0), new Vector3(0, -2, 0) },
    };

    [Theory]
    [MemberData(nameof(Reparenting))]
    public void SetParent_keeps_the_world_place_or_the_local_values(bool worldStays, Vector3 local, Vector3 world)
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("O", Engine.Current.Scenes.Active);
        obj.Transform.Position = new Vector3(5, 1, 0);
        obj.Transform.EulerAngles = new Vector3(0, 30, 0);
        var parent = new SceneObject("P", Engine.Current.Scenes.Active);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.EulerAngles = new Vector3(0, 0, 180); // upside down: local x and y flip

        obj.Transform.SetParent(parent.Transform, worldStays);

        Near(local, obj.Transform.LocalPosition);
        Near(world, obj.Transform.Position);
        // Scale and turn must be compensated too: a world scale of 1 under a parent scaled to 2
        // needs a local scale of 0.5. When local values are kept, the place checks above are
        // enough.
        if (worldStays)
        {
            Near(new Vector3(0.5f, 0.5f, 0.5f), obj.Transform.LocalScale);
            Near(new Vector3(1, 1, 1), obj.Transform.LossyScale);
            Assert.True(MathF.Abs(Quaternion.Dot(EulerMath.ToQuaternion(new Vector3(0, 30, 0)), obj.Transform.Rotation)) > 0.9999f);
        }
        Assert.Same(parent.Transform, obj.Transform.Parent);
        // An object with a parent must leave the scene's root list, or it would be found in two
        // places in the tree.
        Assert.DoesNotContain(obj, parent.Scene.Roots);

        // A null parent makes the object a root again. World values are kept in both rows here, so
        // the expected place is the same one as before the call.
        obj.Transform.SetParent(null, true);
        Near(world, obj.Transform.Position);
        Assert.Contains(obj, parent.Scene.Roots);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var a = new SceneObject("A", Engine.Current.Scenes.Active);
        var b = new SceneObject("B", a);
        // Allowing this would close a loop, and a walk up the parents would not end. The check
        // after it shows that the refused call leaves the existing link in place.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    /// <summary>
    /// Whole turns drop out, so (10, 380, 725) reads as (10, 20, 5). Pitch reads back between
    /// straight down and straight up, which is why 100 about x comes back as 80 with the other two
    /// axes turned by 180. The rows near 90 press on the point where heading and roll become hard
    /// to tell apart.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerRoundTrips => new()
    {
        // set, read back (degrees, in [0, 360))
        { new(0, 0, 0), new(0, 0, 0) },
        { new(30, 45, 60), new(30, 45, 60) },
        { new(0, -90, 0), new(0, 270, 0) },
        { new(-90, 0, 0), new(270, 0, 0) },
        { new(0, 0, -45), new(0, 0, 315) },
        { new(-30, -60, -10), new(330, 300, 350) },
        { new(10, 380, 725), new(10, 20, 5) },
        { new(80, 10, 20), new(80, 10, 20) },
        { new(89.5f, 30, 20), new(89.5f, 30, 20) },
        { new(89.9f, 30, 20), new(89.9f, 30, 20) },
        { new(-89.9f, 30, 20), new(270.1f, 30, 20) },
        { new(90, 30, 0), new(90, 30, 0) },
        { new(100, 0, 0), new(80, 180, 180) },       // past straight up reads as the same turn the short way
        { new(180, 0, 0), new(0, 180, 180) },
        { new(0, 180, 0), new(0, 180, 0) },
        { new(0, 0, 359.9999f), new(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void Euler_angles_read_back_in_0_to_360(Vector3 set, Vector3 expected)
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var t = new SceneObject("O", Engine.Current.Scenes.Active).Transform;
        t.LocalEulerAngles = set;
        var back = t.LocalEulerAngles;
        for (int i = 0; i < 3; i++)
        {
            float got = i == 0 ? back.X : i == 1 ? back.Y : back.Z;
            float want = i == 0 ? expected.X : i == 1 ? expected.Y : expected.Z;
            Assert.InRange(got, 0f, 360f - 1e-6f);
            // The difference is wrapped before it is measured, so that angles on either side of
            // the seam, such as 359.9999 and 0, count as close and not as a full turn apart.
            Assert.True(MathF.Abs(EulerMath.Wrap180(got - want)) < 0.01f, $"{set} read back as {back}, expected {expected}");
        }
        // The read-back angles are the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(EulerMath.ToQuaternion(set), EulerMath.ToQuaternion(back))) > 0.99999f);
    }

    [Fact]
    public void Euler_angles_read_back_exactly_across_the_sphere_short_of_straight_up()
    {
        // The pitches stop short of 90 either way because inside that range a turn has one set of
        // angles, apart from whole turns. That allows all three to be compared with what was put
        // in, over 7 x 6 x 6 = 252 combinations.
        float[] pitches = { -89.8f, -60f, -12.5f, 0f, 33f, 75f, 89.8f };
        float[] turns = { 0f, 17f, 135f, 180f, 250f, 359f };
        foreach (float x in pitches)
            foreach (float y in turns)
                foreach (float z in turns)
                {
                    var back = EulerMath.FromQuaternion(EulerMath.ToQuaternion(new Vector3(x, y, z)));
                    // Wrapping makes -60 and 300 agree: their difference of 360 becomes 0.
                    float dx = EulerMath.Wrap180(back.X - x), dy = EulerMath.Wrap180(back.Y - y), dz = EulerMath.Wrap180(back.Z - z);
                    Assert.True(MathF.Abs(dx) < 0.01f && MathF.Abs(dy) < 0.01f && MathF.Abs(dz) < 0.01f, $"({x}, {y}, {z}) read back as {back}");
                }
    }

    [Fact]
    public void Straight_up_folds_the_roll_into_the_heading_and_keeps_the_turn()
    {
        // At a pitch of 90 either way, heading and roll turn about the same line, so only their
        // combination survives. The roll must read exactly 0 and the heading takes up the rest:
        // (90, 30, 20) is the same turn as (90, 10, 0), and (-90, 30, 20) the same as (-90, 50,
        // 0).
        foreach (var set in new[] { new Vector3(90, 30, 20), new Vector3(-90, 30, 20), new Vector3(90, 0, 45) })
        {
            var back = EulerMath.FromQuaternion(EulerMath.ToQuaternion(set));
            Assert.Equal(0f, back.Z);
            Assert.True(MathF.Abs(Quaternion.Dot(EulerMath.ToQuaternion(set), EulerMath.ToQuaternion(back))) > 0.99999f, $"{set} read back as {back}");
        }
    }

    /// <summary>
    /// The first three rows each fail if one pair of axes is swapped. In the first, z takes +x to
    /// +y and then x takes +y to +z; with x before z the result would be (0, 1, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> TurnOrder => new()
    {
        // euler angles, a vector, where it goes: z is applied first, then x, then y
        { new(90, 0, 90), new(1, 0, 0), new(0, 0, 1) },
        { new(90, 90, 0), new(0, 1, 0), new(1, 0, 0) },
        { new(0, 90, 90), new(1, 0, 0), new(0, 1, 0) },
        { new(0, 90, 0), new(0, 0, 1), new(1, 0, 0) },   // a quarter turn right about y: forward becomes +x
        { new(90, 0, 0), new(0, 0, 1), new(0, -1, 0) },  // pitched down 90: forward points down
    };

    [Theory]
    [MemberData(nameof(TurnOrder))]
    public void Euler_angles_turn_about_z_then_x_then_y(Vector3 euler, Vector3 v, Vector3 expected)
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var t = new SceneObject("O", Engine.Current.Scenes.Active).Transform;
        t.EulerAngles = euler;
        Near(expected, Vector3.Transform(v, t.Rotation));
        // The object sits unscaled at the root, so the direction part of its matrix must be the
        // same turn as its rotation. TransformNormal leaves the translation out.
        Near(expected, Vector3.TransformNormal(v, t.WorldMatrix));
    }

    [Fact]
    public void A_parent_shrunk_to_nothing_leaves_its_children_with_finite_values()
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var panel = new SceneObject("Panel", Engine.Current.Scenes.Active);
        panel.Transform.Position = new Vector3(3, 0, 0);
        panel.Transform.LocalScale = Vector3.Zero; // a shrink tween at its end
        var child = new SceneObject("Label", panel);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);

        // Finding a local place normally means dividing by the parent's scale, which is zero here.
        // The result must stay finite, or the child would be lost for good once the panel grows
        // again.
        child.Transform.Position = new Vector3(5, 2, 0);
        Assert.True(float.IsFinite(child.Transform.LocalPosition.X) && float.IsFinite(child.Transform.LocalPosition.Y));
        var loose = new SceneObject("Loose", Engine.Current.Scenes.Active);
        loose.Transform.Position = new Vector3(4, 4, 4);
        // Keeping the world place while reparenting needs the same division, this time for scale
        // as well as position. A single infinite or NaN component would make the length not
        // finite.
        loose.Transform.SetParent(panel.Transform, worldPositionStays: true);
        Assert.True(float.IsFinite(loose.Transform.LocalPosition.Length()), $"{loose.Transform.LocalPosition}");

        panel.Transform.LocalScale = Vector3.One;
        // At full size the child must be 2 right and 2 up from the panel at x = 3, so the local
        // place stored while the scale was zero has to be the plain offset (2, 2, 0).
        Near(new Vector3(5, 2, 0), child.Transform.Position); // where it was put, once the panel is full size again
    }

    /// <summary>
    /// Three inputs with no usable direction, each sent through a different setter: local rotation,
    /// world rotation and world Euler angles.
    /// </summary>
    public static TheoryData<string> BadTurns => new() { "zero", "not a number", "infinite euler" };

    [Theory]
    [MemberData(nameof(BadTurns))]
    public void A_turn_that_is_not_a_rotation_is_ignored(string kind)
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var t = new SceneObject("O", Engine.Current.Scenes.Active).Transform;
        t.LocalEulerAngles = new Vector3(0, 45, 0);
        var before = t.LocalRotation;
        switch (kind)
        {
            // The default quaternion has four zeros and so no length; normalizing it would divide
            // by zero.
            case "zero": t.LocalRotation = default; break;
            case "not a number": t.Rotation = new Quaternion(float.NaN, 0, 0, 1); break;
            default: t.EulerAngles = new Vector3(float.PositiveInfinity, 0, 0); break;
        }
        // Exact equality, since an ignored call must leave the stored turn untouched and not write
        // back a recomputed one.
        Assert.Equal(before, t.LocalRotation);
        Near(new Vector3(0, 45, 0), t.EulerAngles);
    }
}
