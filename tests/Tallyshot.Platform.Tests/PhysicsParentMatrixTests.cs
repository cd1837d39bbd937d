using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// The parent's world matrix the contact pass keeps for the colliders under one parent: it is
/// the very matrix worked out afresh, and a change anywhere up the parent's chain (its place,
/// turn, size or parent, or those of an ancestor) is seen at once.
/// </summary>
public sealed class PhysicsParentMatrixTests
{
    public static TheoryData<string> Changes => new() { "place", "turn", "size", "new parent", "grandparent moves", "other parent", "sibling with the same latest change" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_kept_matrix_is_the_one_worked_out_afresh_after_any_change_up_the_chain(string change)
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var scene = e.Scenes.Active;
        var grand = new SceneObject("grand", scene).Transform;
        grand.LocalPosition = new Vector3(1f, 2f, 3f);
        var parent = new SceneObject("parent", grand).Transform;
        parent.LocalPosition = new Vector3(0.5f, 0f, -2f);
        parent.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var sibling = new SceneObject("sibling", grand).Transform;
        sibling.LocalPosition = new Vector3(-0.5f, 0f, 2f);
        var other = new SceneObject("other", scene).Transform;
        other.LocalScale = new Vector3(2f, 1f, 0.5f);
        var kept = new ParentMatrix();
        var before = PhysicsMath.WorldMatrix(parent);
        Assert.Equal(before, kept.Of(parent));

        var asked = parent;
        switch (change)
        {
            case "place": parent.LocalPosition += new Vector3(0f, 0f, 0.25f); break;
            case "turn": parent.LocalEulerAngles = new Vector3(0f, 31f, 0f); break;
            case "size": parent.LocalScale = new Vector3(1f, 1.5f, 1f); break;
            case "new parent": parent.SetParent(other, true); break;
            case "grandparent moves": grand.LocalPosition += new Vector3(0.125f, 0f, 0f); break;
            case "other parent": asked = other; break;
            case "sibling with the same latest change":
                // The grandparent's move is the latest change on both chains: only who is asked for tells them apart.
                grand.LocalPosition += new Vector3(0.125f, 0f, 0f);
                Assert.Equal(PhysicsMath.WorldMatrix(parent), kept.Of(parent));
                Assert.Equal(parent.ChainStamp(), sibling.ChainStamp());
                asked = sibling;
                break;
        }

        var now = PhysicsMath.WorldMatrix(asked);
        // The change did change the matrix, so a kept one that missed it would not pass.
        Assert.NotEqual(before, now);
        Assert.Equal(now, kept.Of(asked));
    }
}
