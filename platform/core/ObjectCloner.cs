namespace Tallyshot.Platform.Core;

/// <summary>
/// Deep copy of a template hierarchy: objects, components and their settings. A reference that
/// points inside the template (an object, a transform, a component) is remapped to its copy;
/// one that points outside stays as it is; per-clone settings (materials) are copied.
/// </summary>
internal sealed class ObjectCloner
{
    readonly EngineCore engine;

    public ObjectCloner(EngineCore engine) => this.engine = engine;

    public SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot clone '{template.Name}': it has been destroyed");
        var map = new CloneMap();
        var copy = CopyTree(template, map);
        copy.SetActiveQuietly(true);
        foreach (var made in map.Copies)
            if (made is Component c) c.RemapForClone(map);
        foreach (var made in map.Copies)
            if (made is Component c) c.OnAttached();

        // The copy starts as a root. A template deep in the scene gives a copy at the template's
        // world place, turn and size; under a new parent that place is kept when asked for,
        // otherwise the template's local values are.
        if (template.Transform.Parent is not null && (parent is null || worldPositionStays))
        {
            copy.Transform.Position = template.Transform.Position;
            copy.Transform.Rotation = template.Transform.Rotation;
            copy.Transform.LocalScale = template.Transform.LossyScale;
        }
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);

        engine.ScriptsAddedByClone(copy);
        return copy;
    }

    SceneObject CopyTree(SceneObject src, CloneMap map)
    {
        var dst = new SceneObject(src.Name, null, engine, null) { Tag = src.Tag };
        dst.SetActiveQuietly(src.ActiveSelf);
        map.Add(src, dst);
        map.Add(src.Transform, dst.Transform);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var comp in src.ComponentList)
        {
            var c = comp.ShallowCopy();
            c.ResetForClone();
            c.Attach(dst);
            dst.ComponentList.Add(c);
            map.Add(comp, c);
        }
        foreach (var child in src.Transform.ChildList)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            childCopy.Transform.SetParentForClone(dst.Transform);
        }
        return dst;
    }
}
