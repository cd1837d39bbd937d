using System.Collections;
using System.Reflection;

namespace Tallyshot.Platform.Core;

/// <summary>
/// Deep copy of a template hierarchy: objects, components and their settings. A reference that
/// points inside the template (an object, a transform, a component) is remapped to its copy;
/// one that points outside stays as it is; per-clone settings (materials) are copied.
/// </summary>
internal sealed class ObjectCloner
{
    readonly Engine engine;
    static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();

    public ObjectCloner(Engine engine) => this.engine = engine;

    public SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot clone '{template.Name}': it has been destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        copy.SetActiveQuietly(true);
        foreach (var (src, dst) in EnumeratePairs(map))
            RemapFields(src, dst, map);
        foreach (var kv in map)
            if (kv.Value is Component c) c.OnAttached();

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

    SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, null, engine, null) { Tag = src.Tag };
        dst.SetActiveQuietly(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var comp in src.ComponentList)
        {
            var c = comp.ShallowCopy();
            c.ResetForClone();
            c.Attach(dst);
            dst.ComponentList.Add(c);
            map[comp] = c;
        }
        foreach (var child in src.Transform.ChildList)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            childCopy.Transform.SetParentForClone(dst.Transform);
        }
        return dst;
    }

    static IEnumerable<(Component, Component)> EnumeratePairs(Dictionary<object, object> map)
    {
        foreach (var kv in map)
            if (kv.Key is Component s) yield return (s, (Component)kv.Value);
    }

    static void RemapFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var value = f.GetValue(dst);
            if (value is null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(dst, mapped);
        }
    }

    static object MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case ICopiedPerClone per:
                return per.CopyForClone();
            // Lists and arrays are settings of their own: every copy gets its own, so one clone
            // filling or clearing its list never changes the template's or another clone's.
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (arr.Rank == 1 && !IsPlainElement(arr.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                return copy;
            }
            case IList list when IsList(value.GetType(), out var element):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool plain = IsPlainElement(element);
                foreach (var e in list) copy.Add(plain || e is null ? e : MapValue(e, map));
                return copy;
            }
            default:
                return value;
        }
    }

    static bool IsList(Type type, out Type element)
    {
        bool isList = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
        element = isList ? type.GetGenericArguments()[0] : typeof(object);
        return isList;
    }

    /// <summary>Elements copied as they are: values and text hold no references to remap.</summary>
    static bool IsPlainElement(Type element) => element.IsValueType || element == typeof(string);

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    // Read-only fields too: a readonly list is still a list each copy must own.
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
            fields = list.ToArray();
            FieldsByType[type] = fields;
            return fields;
        }
    }
}
