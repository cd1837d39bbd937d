/*
 * Checks what cloning an object tree copies, what it remaps and where the copy ends up. Most tests
 * start an engine, let Build make an inactive template with a Linker full of references, clone it
 * and compare the copy with the pieces Build returned. References to objects inside the cloned
 * tree must point to their counterparts in the copy, while references to objects outside stay as
 * they were. The placement test builds a smaller tree of its own. Engine.Start must come first,
 * because new objects go into the active scene of Engine.Current.
 */
using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class CloneTests
{
    /// <summary>
    /// Holds the template's own pieces by reference, so a test can tell a remapped reference from
    /// one that still leads back into the template.
    /// </summary>
    sealed record Template(SceneObject Root, SceneObject Body, SceneObject Cap, SceneObject Outside, Linker Linker, MeshRenderer Renderer, Recorder Partner);

    /// <summary>
    /// Adds Body before Cap, and the tests rely on that order when they read GetChild(0) and
    /// GetChild(1) of a copy.
    /// </summary>
    static Template Build(Journal j)
    {
        var outside = new SceneObject("Outside", Engine.Current.Scenes.Active);
        var root = new SceneObject("Block", Engine.Current.Scenes.Active) { Tag = "Enemy" };
        // The root is switched off before the Recorder is added below it, so the template's
        // partner gets no create call and the journal stays empty until an active copy exists.
        root.SetActive(false);
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var body = new SceneObject("Body", root);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Sphere;
        renderer.Material = new Material(Color.Red) { Gloss = 0.7f };
        var partner = Recorder.On(body, j, "partner");
        var cap = new SceneObject("Cap", root);
        cap.SetActive(false);

        var linker = root.AddComponent<Linker>();
        linker.Target = body;
        linker.Point = cap.Transform;
        linker.Partner = partner;
        // Outside is a separate root of the same scene and not a child of Block, which makes it
        // the one reference a clone must keep unchanged.
        linker.Outside = outside;
        linker.Self = linker;
        linker.Items.AddRange(new[] { body, outside, cap });
        // The array mixes the root's own transform, a child's and an outside one, so each case of
        // the remapping is met inside a single collection.
        linker.Points = new[] { root.Transform, body.Transform, outside.Transform };
        // The null entry checks that an empty slot survives cloning and keeps its index.
        linker.Renderers.AddRange(new[] { renderer, null });
        linker.Numbers.AddRange(new[] { 4, 5 });
        linker.Fixed.Add(cap);
        linker.Speed = 12;
        linker.Label = "twelve";
        linker.Paint = new Material(Color.Green);
        linker.Shape = Mesh.Cube;
        return new Template(root, body, cap, outside, linker, renderer, partner);
    }

    [Fact]
    public void A_clone_is_a_deep_copy_with_inside_references_remapped_and_outside_ones_kept()
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var t = Build(new Journal());

        var copy = SceneObject.Clone(t.Root);

        Assert.NotSame(t.Root, copy);
        // The template's root is inactive, yet its copy comes out active. Only the root is
        // switched on, as the inactive Cap shows below.
        Assert.True(copy.ActiveSelf);
        Assert.False(t.Root.ActiveSelf);
        Assert.Equal("Block", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(2, copy.ChildCount);
        var body = copy.GetChild(0);
        var cap = copy.GetChild(1);
        Assert.Equal(("Body", "Cap"), (body.Name, cap.Name));
        Assert.False(cap.ActiveSelf); // children keep their own active flags
        Assert.Equal(new Vector3(0, 1, 0), body.Transform.LocalPosition);
        Assert.Equal(t.Root.Transform.LocalScale, copy.Transform.LocalScale);
        // The template is a root and the copy has no parent, so the world positions agree without
        // any conversion.
        Assert.Equal(t.Root.Transform.Position, copy.Transform.Position);

        var l = copy.GetComponent<Linker>()!;
        Assert.NotSame(t.Linker, l);
        Assert.Same(body, l.Target);
        Assert.Same(cap.Transform, l.Point);
        // Body has a single Recorder, so looking it up on the copied body gives the exact instance
        // that Partner has to refer to.
        Assert.Same(body.GetComponent<Recorder>(), l.Partner);
        Assert.NotSame(t.Partner, l.Partner);
        Assert.Same(t.Outside, l.Outside);
        Assert.Same(l, l.Self);
        // Order matters here: the first and last entries are remapped to the copy, and the middle
        // one is still the template's outside object.
        Assert.Equal(new[] { body, t.Outside, cap }, l.Items);
        Assert.NotSame(t.Linker.Items, l.Items);
        Assert.Equal(new[] { copy.Transform, body.Transform, t.Outside.Transform }, l.Points);
        Assert.NotSame(t.Linker.Points, l.Points);
        Assert.Equal(new MeshRenderer?[] { body.GetComponent<MeshRenderer>(), null }, l.Renderers);
        Assert.Equal(new[] { cap }, l.Fixed);
        Assert.Equal(new[] { 4, 5 }, l.Numbers);
        Assert.Equal(12, l.Speed);
        Assert.Equal("twelve", l.Label);
        Assert.Same(Mesh.Cube, l.Shape);

        // The template's lists are untouched by the copy's use of its own.
        l.Numbers.Add(6);
        // Clearing the copy's list would empty the template's as well if both shared one list, and
        // the count of 3 below would fail.
        l.Items.Clear();
        Assert.Equal(new[] { 4, 5 }, t.Linker.Numbers);
        Assert.Equal(3, t.Linker.Items.Count);
        Assert.Equal(new[] { t.Body, t.Outside, t.Cap }, t.Linker.Items);
    }

    [Fact]
    public void Materials_are_per_clone_so_colouring_a_copy_leaves_the_template_alone()
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var t = Build(new Journal());
        var a = SceneObject.Clone(t.Root);
        // A second copy is needed to show that copies are separate from each other, not just from
        // the template.
        var b = SceneObject.Clone(t.Root);
        var ra = a.GetChild(0).GetComponent<MeshRenderer>()!;
        var rb = b.GetChild(0).GetComponent<MeshRenderer>()!;

        Assert.Same(Mesh.Sphere, ra.Mesh); // meshes are shared
        Assert.Equal(0.7f, ra.Material.Gloss);
        // If the material were shared, this one assignment would turn the template's renderer and
        // the second copy green too. Both must still be red.
        ra.Material.Color = Color.Green;
        Assert.Equal(Color.Red, t.Renderer.Material.Color);
        Assert.Equal(Color.Red, rb.Material.Color);
        Assert.NotSame(t.Linker.Paint, a.GetComponent<Linker>()!.Paint);
        // The Linker's renderer list has to name the renderer on this copy's body, the same
        // instance that was just coloured.
        Assert.Same(a.GetComponent<Linker>()!.Renderers[0], ra);
    }

    [Fact]
    public void Cloning_a_clone_and_cloning_a_part_of_a_template_remap_to_the_new_copy()
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var t = Build(new Journal());
        var first = SceneObject.Clone(t.Root);
        // The source is now a copy itself, so the second Linker must refer to the second copy's
        // body and not to that of the first copy or the template.
        var second = SceneObject.Clone(first);
        Assert.Same(second.GetChild(0), second.GetComponent<Linker>()!.Target);

        var body = SceneObject.Clone(t.Body); // the linker is outside this copy: nothing of it is copied
        Assert.Null(body.GetComponent<Linker>());
        // The copy has lost its parent but keeps the world place. Body's local (0, 1, 0) is
        // doubled by the root's scale and added to (1, 2, 3), which gives (1, 4, 3).
        Assert.Equal(t.Body.Transform.Position, body.Transform.Position);
        Assert.Null(body.Transform.Parent);
    }

    public static TheoryData<string, Vector3> Placements => new()
    {
        // how the copy is placed, and where its root ends up in the world
        { "no parent", new Vector3(11, 0, 0) },              // a deep template gives a root at its world place
        { "parent, local values kept", new Vector3(1, 5, 0) },
        { "parent, world place kept", new Vector3(11, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_clone_is_placed_in_the_world_as_asked(string how, Vector3 world)
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        var holder = new SceneObject("Holder", Engine.Current.Scenes.Active);
        holder.Transform.Position = new Vector3(10, 0, 0);
        // The template sits at local (1, 0, 0) under a holder at (10, 0, 0), so its world place is
        // (11, 0, 0). Under the target at (0, 5, 0), keeping the local values gives (1, 5, 0).
        var template = new SceneObject("T", holder);
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var target = new SceneObject("Target", Engine.Current.Scenes.Active);
        target.Transform.Position = new Vector3(0, 5, 0);

        var copy = how switch
        {
            "no parent" => SceneObject.Clone(template),
            "parent, local values kept" => SceneObject.Clone(template, target.Transform, worldPositionStays: false),
            _ => SceneObject.Clone(template, target.Transform, worldPositionStays: true),
        };
        AssertNear(world, copy.Transform.Position);
        // Without a parent argument the copy becomes a root. It does not join the holder that its
        // template stands under.
        Assert.Same(how == "no parent" ? null : target.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void A_clone_under_an_inactive_parent_waits_to_be_created()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var j = new Journal();
        var t = Build(j);
        var shelf = new SceneObject("Shelf", Engine.Current.Scenes.Active);
        shelf.SetActive(false);
        // The copy is active itself but its parent is not, so creation is put off until the shelf
        // is switched on.
        var copy = SceneObject.Clone(t.Root, shelf.Transform);
        Assert.True(copy.ActiveSelf);
        Assert.False(copy.ActiveInHierarchy);
        Assert.Empty(j.Lines);
        shelf.SetActive(true);
        // The template is still inactive at this point, so the single create line can only come
        // from the copy.
        Assert.Equal("partner.create", j.ToString());
        // The test makes eight objects itself: four in Build, the shelf, and three in the copy.
        // The check is a lower bound, not an exact count.
        Assert.True(e.LiveObjectCount >= 7);
    }

    /// <summary>
    /// Compares by distance, since converting between world and local space can leave small
    /// rounding differences.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
