using System.Diagnostics.CodeAnalysis;

namespace Tallyshot.Platform.Core;

/// <summary>
/// What a clone has copied so far: each object, transform and component of the template and its
/// copy. A component's <see cref="Component.RemapForClone"/> passes each of its reference fields
/// through here, so a reference into the template ends up pointing at the copy.
/// </summary>
public sealed class CloneMap
{
    readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(object template, object copy) => copies[template] = copy;

    /// <summary>The copies made, in the order they were made.</summary>
    internal Dictionary<object, object>.ValueCollection Copies => copies.Values;

    /// <summary>
    /// A reference field's value for the copy: an object, transform or component inside the
    /// template becomes its copy, one outside stays; a per-clone setting (a material) is copied;
    /// a list or an array is copied with its elements passed through the same rules.
    /// </summary>
    [return: NotNullIfNotNull(nameof(value))]
    public T? Ref<T>(T? value) where T : class => value is null ? null : (T)Map(value);

    /// <summary>An array field's value for the copy: every copy owns its array, elements remapped.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public T[]? Array<T>(T[]? value) => value is null ? null : (T[])Map(value);

    /// <summary>A list field's value for the copy: every copy owns its list, elements remapped.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public List<T>? List<T>(List<T>? value)
    {
        // A list of a kind derived from List<T> is not a plain list setting: it stays shared.
        if (value is null || value.GetType() != typeof(List<T>)) return value;
        var copy = new List<T>(value.Count);
        bool plain = typeof(T).IsValueType || typeof(T) == typeof(string);
        foreach (var e in value) copy.Add(plain || e is null ? e : (T)Map(e));
        return copy;
    }

    object Map(object value)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                return copies.TryGetValue(value, out var m) ? m : value;
            case ICopiedPerClone per:
                return per.CopyForClone();
            // Lists and arrays are settings of their own: every copy gets its own, so one clone
            // filling or clearing its list never changes the template's or another clone's.
            // An array of references is an object[] (arrays are covariant); one of values holds
            // nothing to remap.
            case System.Array arr:
            {
                var copy = (System.Array)arr.Clone();
                if (arr.Rank == 1 && copy is object?[] items)
                    for (int i = 0; i < items.Length; i++)
                        if (items[i] is { } e) items[i] = Map(e);
                return copy;
            }
            // A list is copied through its own type (List above); one reached only as an element
            // or through an interface field cannot be, and sharing it silently would be a fault.
            case System.Collections.IList:
                throw new NotSupportedException($"a {value.GetType().Name} behind an element or an interface cannot be copied for a clone: give the field its list type");
            default:
                return value;
        }
    }
}
