/*
 * Checks that cloning a scene object copies its renderer's material by value instead of sharing
 * it. The four look settings must match on a separate instance, and recolouring the copy must
 * leave the template green, which a shared material would fail.
 */
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

public class MaterialTests
{
    [Fact]
    public void A_clone_gets_its_own_material_with_the_same_look()
    {
        Engine.Start(new EngineOptions());
        var template = new SceneObject("Panel", Engine.Current.Scenes.Active);
        var r = template.AddComponent<MeshRenderer>();
        r.Material = new Material(Color.Green) { Opacity = 0.6f, Gloss = 0.7f, Unlit = true };
        var copy = SceneObject.Clone(template).GetComponent<MeshRenderer>()!;
        Assert.NotSame(r.Material, copy.Material);
        Assert.Equal((Color.Green, 0.6f, 0.7f, true), (copy.Material.Color, copy.Material.Opacity, copy.Material.Gloss, copy.Material.Unlit));
        copy.Material.Color = Color.Red;
        Assert.Equal(Color.Green, r.Material.Color);
    }
}
