/*
 * Tests how MoveHurdles lays out, labels, sways and recycles its two gates, using the small
 * HurdleRig scene. Some tests call Choice directly with a layout from 0 to 4; others let
 * RecycleWith push the camera past the hurdle with a seed found by SeedFor, so that both layouts
 * drawn in one recycling step are known. The both flag and the sway flag outlive the call that
 * sets them, and much of the file pins how a later layout behaves because of that. Fresh resets
 * them, since the rig's first frame has already drawn a layout.
 */
using System.Globalization;
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Tweening;
using Xunit;

namespace Tallyshot.Game.Tests;

public class HurdleTests
{
    const float Tol = 1e-3f;

    /// <summary>
    /// Used where a position comes from the sway formula or from parented transforms, whose
    /// rounding makes exact equality too strict.
    /// </summary>
    static void Near(float expected, float actual, float tol = Tol) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>A rig whose hurdle has the flags of a new one, gate 1 moved to another row.</summary>
    static HurdleRig Fresh(string[]? operators = null)
    {
        var rig = new HurdleRig(operators: operators);
        rig.Script.ismoving = false;
        rig.Script.bothChildSelected = false;
        rig.Script.theSelectedChild = 0;
        // All three coordinates differ from where the rig put the gate. A layout must replace the
        // 3 with its own X but keep 0.3 and 0.7, which proves that the row is taken from gate 1.
        rig.Gate1.Transform.Position = new Vector3(3f, 0.3f, 0.7f);
        return rig;
    }

    /// <summary>
    /// Reads "+7" as 7 and "-19" as -19. A label such as "x3" would throw, so it suits only hurdles
    /// with plus and minus operators.
    /// </summary>
    static int Number(string label) => int.Parse(label, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    // value, gate 0 shown, its x, gate 1 shown, its x, selected gate, both flag, sway flag
    [Theory]
    [InlineData(0, false, float.NaN, true, 1.2f, 1, false, false)]
    [InlineData(1, true, -1.2f, false, float.NaN, 0, false, false)]
    [InlineData(2, true, -1.2f, true, 1.2f, 1, true, false)]
    [InlineData(3, false, float.NaN, true, 0f, 1, false, false)]
    [InlineData(4, true, 0f, false, float.NaN, 0, false, true)]
    public void Each_layout_shows_its_gates_in_the_row_of_gate_1(int value, bool show0, float x0, bool show1, float x1, int selected, bool both, bool moving)
    {
        using var rig = Fresh();
        // A layout that names a gate sets it (so it starts as the other one); layout 2 leaves it as it was.
        rig.Script.theSelectedChild = value == 2 ? selected : 1 - selected;
        // Called directly, without a frame afterwards, so layout 4 is seen at its starting X of 0
        // before any sway moves it.
        rig.Script.Choice(value);

        Assert.Equal(show0, rig.Gate0.ActiveSelf);
        Assert.Equal(show1, rig.Gate1.ActiveSelf);
        // A hidden gate's position is skipped, which is why its column can hold NaN: NaN equals no
        // coordinate and would fail if it were compared with one.
        if (show0) Assert.Equal(new Vector3(x0, 0.3f, 0.7f), rig.Gate0.Transform.Position);
        if (show1) Assert.Equal(new Vector3(x1, 0.3f, 0.7f), rig.Gate1.Transform.Position);
        Assert.Equal(selected, rig.Script.theSelectedChild);
        Assert.Equal(both, rig.Script.bothChildSelected);
        Assert.Equal(moving, rig.Script.ismoving);
        var inUse = selected == 0 ? rig.Gate0 : rig.Gate1;
        Assert.Contains(HurdleRig.Kind(inUse), new[] { "RANGE", "FIRERATE", "Speed" });
        // The range runs from -19 to 19 because the sign is part of the label; only the numbers 2
        // to 19 are drawn.
        Assert.InRange(Number(HurdleRig.Value(inUse)), -19, 19);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void A_value_outside_0_to_4_changes_nothing(int value)
    {
        using var rig = Fresh();
        // Captured after Fresh, because the rig's first random layout decides which gates are
        // shown and labelled. The tuples compare by value, so any single difference fails the
        // test.
        var before = (rig.Gate0.ActiveSelf, rig.Gate1.ActiveSelf, rig.Gate0.Transform.Position, rig.Gate1.Transform.Position,
            HurdleRig.Value(rig.Gate0), HurdleRig.Value(rig.Gate1), HurdleRig.Kind(rig.Gate0), HurdleRig.Kind(rig.Gate1), rig.Script.theSelectedChild);
        // Reseeded right before the call, so that a single draw taken inside Choice would move the
        // engine's source ahead of the fresh one it is compared with below.
        rig.Engine.Random.Reseed(7);
        rig.Script.Choice(value);
        var after = (rig.Gate0.ActiveSelf, rig.Gate1.ActiveSelf, rig.Gate0.Transform.Position, rig.Gate1.Transform.Position,
            HurdleRig.Value(rig.Gate0), HurdleRig.Value(rig.Gate1), HurdleRig.Kind(rig.Gate0), HurdleRig.Kind(rig.Gate1), rig.Script.theSelectedChild);
        Assert.Equal(before, after);
        Assert.False(rig.Script.ismoving || rig.Script.bothChildSelected);
        // No draw was taken either: the source gives what a fresh one of the same seed gives first.
        Assert.Equal(new Rng(7).NextUInt(), rig.Engine.Random.NextUInt());
    }

    [Fact]
    public void A_first_draw_of_4_then_1_shows_gate_0_alone_and_swaying()
    {
        using var rig = Fresh();
        // The first draw of 4 turns the sway on. The second draw of 1 shows gate 0 alone at -1.2
        // but does not turn the sway off, so the gate swings although the layout on show is a
        // still one.
        var (seed, jump) = rig.SeedFor(4, 1);
        rig.RecycleWith(seed);

        Assert.True(rig.Script.ismoving);
        Assert.Equal(0, rig.Script.theSelectedChild);
        Assert.True(rig.Gate0.ActiveSelf);
        Assert.False(rig.Gate1.ActiveSelf);
        var p = rig.Gate0.Transform.Position;
        // The sway runs in the same frame as the recycling step and replaces the -1.2 that layout
        // 1 has just set.
        Near(rig.SwayX, p.X);
        Assert.NotEqual(-1.2f, p.X);
        // Gate 1 stands 0.7 off the hurdle's own row, yet the swaying gate has to be at the Z of
        // the hurdle itself.
        Near(rig.Hurdle.Transform.Position.Z, p.Z);
        // The distance starts at 85 and grows by the jump, so a jump of 8 gives 93. The hurdle's
        // local Z is then set to that total, not moved by the jump.
        Assert.Equal(85 + jump, rig.Script.spawningDistance);
        Assert.Equal(85f + jump, rig.Hurdle.Transform.LocalPosition.Z);

        rig.Frames(20); // it goes on swinging
        Near(rig.SwayX, rig.Gate0.Transform.Position.X);
    }

    [Fact]
    public void A_first_draw_of_4_then_2_sways_gate_0_with_gate_1_at_x_1_2()
    {
        using var rig = Fresh();
        // The second draw of 2 brings gate 1 in at 1.2 while the sway from the first draw stays on
        // for gate 0. The two gates are therefore out of step on purpose, and gate 1 must not
        // move.
        var (seed, _) = rig.SeedFor(4, 2);
        rig.RecycleWith(seed);

        Assert.True(rig.Script.ismoving);
        Assert.True(rig.Script.bothChildSelected);
        Assert.True(rig.Gate0.ActiveSelf && rig.Gate1.ActiveSelf);
        Near(1.2f, rig.Gate1.Transform.Position.X, 1e-5f);
        Near(rig.SwayX, rig.Gate0.Transform.Position.X);
        // Thirty frames are half a second of game time, enough for the swing to be somewhere else,
        // so a gate that had stopped would no longer match SwayX.
        rig.Frames(30);
        Near(rig.SwayX, rig.Gate0.Transform.Position.X);
        Near(1.2f, rig.Gate1.Transform.Position.X, 1e-5f);
    }

    // The sway flag is cleared before the first draw only: what the step leaves depends on both draws.
    [Theory]
    [InlineData(true, 1, 4, true)]
    [InlineData(true, 0, 1, false)] // swaying before: cleared, then no 4
    [InlineData(false, 3, 0, false)]
    [InlineData(false, 4, 3, true)]
    public void The_recycling_step_clears_the_sway_before_its_first_draw_only(bool swayingBefore, int first, int second, bool swayingAfter)
    {
        using var rig = Fresh();
        rig.Script.ismoving = swayingBefore;
        // Called after the flags are set, because SeedFor reads the both flag to know whether one
        // kind or two are drawn. A miscounted draw would shift the second layout.
        var (seed, _) = rig.SeedFor(first, second);
        rig.RecycleWith(seed);
        // In the last row the first draw of 4 sets the flag and the following 3 leaves it on. In
        // the second row the old sway is cleared and neither 0 nor 1 sets it again.
        Assert.Equal(swayingAfter, rig.Script.ismoving);
        // Of these rows, the one ending in layout 1 shows gate 0 without sway, so there it must
        // rest at its fixed place.
        if (!swayingAfter && rig.Gate0.ActiveSelf) Near(-1.2f, rig.Gate0.Transform.Position.X, 1e-5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void After_a_layout_2_a_later_0_or_3_labels_gate_1_with_n_plus_2_and_enables_both_colliders(int value)
    {
        using var rig = Fresh();
        // Layout 2 sets the both flag, which layouts 0 and 3 leave set. They show only gate 1 but
        // still label both gates as a pair.
        rig.Script.Choice(2);
        for (int round = 0; round < 20; round++)
        {
            // Switched off in every round, so finding both on afterwards can only be the work of
            // this call.
            HurdleRig.Box(rig.Gate0).Enabled = false;
            HurdleRig.Box(rig.Gate1).Enabled = false;
            rig.Script.Choice(value);
            Assert.False(rig.Gate0.ActiveSelf);
            string v0 = HurdleRig.Value(rig.Gate0), v1 = HurdleRig.Value(rig.Gate1);
            Assert.Equal(v0[0], v1[0]);
            // Gate 0 holds the drawn number and gate 1 that number plus 2, under the same
            // operator: a drawn 19 with minus gives "-19" and "-21". The comparison uses sizes
            // because with a minus the signed value falls by 2.
            Assert.Equal(Math.Abs(Number(v0)) + 2, Math.Abs(Number(v1)));
            Assert.InRange(Math.Abs(Number(v0)), 2, 19);
            Assert.True(HurdleRig.Box(rig.Gate0).Enabled && HurdleRig.Box(rig.Gate1).Enabled);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Without_a_layout_2_a_single_gate_layout_labels_and_enables_only_its_gate(int value)
    {
        using var rig = Fresh();
        HurdleRig.Box(rig.Gate0).Enabled = false;
        HurdleRig.Box(rig.Gate1).Enabled = false;
        // A marker no draw can produce, so it proves that gate 0 was not relabelled. With the both
        // flag cleared by Fresh, a layout touches only the gate it selects.
        rig.Gate0.GetChild(2).GetComponent<TextLabel3D>()!.Text = "old";
        rig.Script.Choice(value);
        Assert.Equal("old", HurdleRig.Value(rig.Gate0));
        Assert.InRange(Math.Abs(Number(HurdleRig.Value(rig.Gate1))), 2, 19);
        Assert.False(HurdleRig.Box(rig.Gate0).Enabled);
        Assert.True(HurdleRig.Box(rig.Gate1).Enabled);
    }

    [Theory]
    [InlineData("-", 0)]
    [InlineData("-", 1)]
    [InlineData("-", 2)]
    [InlineData("-", 3)]
    [InlineData("-", 4)]
    [InlineData("+", 0)]
    [InlineData("+", 4)]
    [InlineData("x", 1)] // any operator but "+" is a bad gate
    public void The_operator_colours_both_panels_shown_or_hidden(string op, int value)
    {
        // With a single operator in the list, every draw has to pick it, so the expected colour
        // does not depend on the seed.
        using var rig = Fresh([op]);
        rig.Script.Choice(value);
        var expected = op == "+" ? Color.Green : Color.Red;
        // Both panels are coloured even when one gate is hidden, so a gate shown by a later layout
        // does not carry an older colour from this call.
        Assert.Equal(expected, HurdleRig.Panel(rig.Gate0));
        Assert.Equal(expected, HurdleRig.Panel(rig.Gate1));
        var inUse = rig.Script.theSelectedChild == 0 ? rig.Gate0 : rig.Gate1;
        Assert.StartsWith(op, HurdleRig.Value(inUse), StringComparison.Ordinal);
    }

    [Fact]
    public void Draws_cover_numbers_2_to_19_every_kind_and_plus_two_times_in_three()
    {
        using var rig = Fresh();
        var numbers = new HashSet<int>();
        var kinds = new HashSet<string>();
        int plus = 0;
        const int Rounds = 3000;
        for (int i = 0; i < Rounds; i++)
        {
            // Layout 1 with the both flag off labels gate 0 alone, so each round reads exactly one
            // drawn number, kind and operator.
            rig.Script.Choice(1);
            var v = HurdleRig.Value(rig.Gate0);
            numbers.Add(Math.Abs(Number(v)));
            kinds.Add(HurdleRig.Kind(rig.Gate0));
            if (v[0] == '+') plus++;
        }
        // The second argument of Enumerable.Range is a count: 18 numbers from 2 end at 19.
        Assert.Equal(Enumerable.Range(2, 18), numbers.Order());
        Assert.Equal(new[] { "FIRERATE", "RANGE", "Speed" }, kinds.Order(StringComparer.Ordinal));
        // Two thirds of 3000 is 2000, and the band allows roughly 1860 to 2130. The rig's seed is
        // fixed, so the same draws come up in each run and the result does not flicker.
        Assert.InRange(plus / (double)Rounds, 0.62, 0.71);
    }

    [Fact]
    public void While_the_level_is_not_running_a_passed_hurdle_waits_but_gate_0_still_sways()
    {
        using var rig = Fresh();
        rig.Script.Choice(4);
        // The camera is put far beyond the hurdle at 0, so only the isStart flag holds the
        // recycling back.
        rig.Camera.Transform.Position = new Vector3(0f, 6f, 50f);
        GlobalValues.isStart = false;
        rig.Frames(30);
        Assert.Equal(0f, rig.Hurdle.Transform.Position.Z);
        Assert.Equal(85, rig.Script.spawningDistance);
        Near(rig.SwayX, rig.Gate0.Transform.Position.X);

        GlobalValues.isStart = true;
        // One frame is enough once the level runs: the pass is judged from the current positions,
        // not from a crossing that happened earlier. A jump of 8 to 11 added to 85 gives 93 to 96.
        rig.Frames(1);
        Assert.InRange(rig.Script.spawningDistance, 93, 96);
        Assert.Equal(rig.Script.spawningDistance, rig.Hurdle.Transform.LocalPosition.Z);
    }

    [Fact]
    public void A_hurdle_ahead_of_the_camera_is_not_moved_and_one_behind_jumps_once_per_pass()
    {
        using var rig = Fresh();
        GlobalValues.isStart = true;
        // The camera is still at -10, short of the hurdle at 0, so ten running frames must not
        // move it.
        rig.Frames(10);
        Assert.Equal(0f, rig.Hurdle.Transform.Position.Z);
        rig.Camera.Transform.Position = new Vector3(0f, 6f, 1f);
        // The first of these frames sends the hurdle to at least 93, far ahead of the camera at 1.
        // A second jump would add at least 8 more and leave the range checked below.
        rig.Frames(10);
        int first = rig.Script.spawningDistance;
        Assert.InRange(first, 93, 96);
        Assert.Equal((float)first, rig.Hurdle.Transform.Position.Z);
    }

    [Fact]
    public void Labelling_the_gates_restarts_the_idle_state_and_stands_a_knocked_gate_up()
    {
        using var rig = Fresh();
        // Forty frames are about 0.67 seconds, so the idle state has clearly advanced and a return
        // to zero can be noticed.
        rig.Frames(40);
        Assert.True(rig.Animator.StateTime > 0.5f);
        rig.Engine.Tweens.RotateAxisTo(rig.Gate0, Axis.X, -90f, new TweenArgs(0.25f));
        // Five frames are about 0.08 of the 0.25 seconds, so the fall is still running when the
        // gates are relabelled.
        rig.Frames(5); // halfway down
        rig.Script.SpawnBooster();
        Assert.Equal(MoveHurdles.IdleState, rig.Animator.CurrentState);
        // No frame has run since the relabelling, so the time must be exactly zero.
        Assert.Equal(0f, rig.Animator.StateTime);
        Assert.Equal(1, rig.Engine.Tweens.CountFor(rig.Gate0)); // relabelling alone leaves the gate as it is

        // Unlike SpawnBooster, Choice ends the fall and puts the gate upright. Without cancelling
        // the tween, the gate would be pulled down again in the next frames.
        rig.Script.Choice(1);
        Assert.Equal(0, rig.Engine.Tweens.CountFor(rig.Gate0));
        // A third of a second is longer than the whole fall, so a tween that had survived would
        // have finished by now and left the gate lying flat.
        rig.Frames(20);
        // Looks at where the gate's up direction points instead of its Euler angles, which can
        // describe one rotation in several ways. A dot product above 0.9999 means a lean of less
        // than one degree.
        var up = Vector3.Transform(Vector3.UnitY, rig.Gate0.Transform.Rotation);
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.9999f, $"gate 0 leans: up is {up}");
        Near(180f, rig.Gate0.Transform.EulerAngles.Y, 1e-2f);
    }

    [Fact]
    public void A_hurdle_with_fewer_than_two_gates_logs_once_and_does_nothing()
    {
        // The rig supplies the engine and the main camera; the object under test is the separate
        // one without children.
        using var rig = new HurdleRig();
        var lone = new SceneObject("Lone", rig.Engine.Scenes.Active);
        var script = lone.AddComponent<MoveHurdles>();
        GlobalValues.isStart = true;
        // The level runs and the camera is past the lone hurdle, so a working one would recycle.
        // The direct calls after the frames must be harmless as well.
        rig.Camera.Transform.Position = new Vector3(0f, 6f, 50f);
        rig.Frames(3);
        script.Choice(2);
        script.SpawnBooster();
        Assert.Equal(85, script.spawningDistance);
        Assert.True(rig.Engine.LogBook.Contains("the hurdle 'Lone' has 0 gates; it needs two and does nothing"));
        // The message is logged below error level, so a badly built hurdle does not count as an
        // engine error.
        Assert.Equal(0, rig.Engine.ErrorCount);
    }

    [Fact]
    public void Relabelling_a_hurdle_allocates_nothing()
    {
        using var rig = Fresh();
        // A warm-up through all five layouts, so that memory taken on first use is spent before
        // the measurement starts.
        for (int i = 0; i < 50; i++) rig.Script.Choice(i % 5);
        // Counts only this thread's allocations, so tests running in parallel do not disturb the
        // figure. The loop below must not allocate either, which is why it holds no assertions.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            rig.Script.Choice(i % 5);
            rig.Engine.RunFrame(HurdleRig.Dt);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// 21 is the largest number the hurdle itself can ask for, 19 plus 2 on the second gate. The
    /// row with 100 lies beyond that and shows that the label is not limited to two digits.
    /// </summary>
    [Theory]
    [InlineData("+", 7, "+7")]
    [InlineData("-", 19, "-19")]
    [InlineData("-", 21, "-21")]
    [InlineData("+", 100, "+100")]
    [InlineData("x", 3, "x3")]
    public void A_value_label_is_the_operator_followed_by_the_number(string op, int n, string expected) =>
        Assert.Equal(expected, MoveHurdles.ValueLabel(op, n));
}
