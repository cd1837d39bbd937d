using System.Numerics;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Entities;

/// <summary>Keeps an object at a target's world position plus an offset: the muzzle travels with the token this way, without being one of its children (those are the token's digits).</summary>
public sealed class FollowTransform : Script
{
    public Transform? target;
    public Vector3 offset;

    protected override void OnUpdate() => Follow();
    protected override void OnAfterUpdate() => Follow();

    void Follow()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        Transform.Position = target.Position + offset;
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        target = map.Ref(target);
    }
}
