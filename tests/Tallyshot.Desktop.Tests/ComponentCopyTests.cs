using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tallyshot.Game.Level;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// Every component type of the engine, the game and the desktop copies all of its fields for a
/// clone, each by the cloner's rule: a reference to an object, transform or component of the
/// template points at its copy, one outside stays, a list or array becomes the copy's own with
/// its elements taken by the same rule, a per-clone setting (a material) is copied, and a typed
/// call (a button's) has its script and its argument taken by the same rule. Each
/// type lists its reference fields by hand, so a field added and not listed fails here: every
/// field is filled with a value that the rule changes, then the typed copy is held against the
/// rule read off the fields themselves.
/// </summary>
public class ComponentCopyTests
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags Hidden = BindingFlags.Instance | BindingFlags.NonPublic;

    static readonly Assembly[] Product =
        [typeof(Component).Assembly, typeof(_GameManager).Assembly, typeof(Tallyshot.Desktop.Program).Assembly];

    static IEnumerable<Type> ProductTypes() => Product.SelectMany(a => a.GetTypes());

    static IEnumerable<Type> Components() =>
        ProductTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).OrderBy(t => t.FullName);

    public static TheoryData<string> ComponentTypes()
    {
        var data = new TheoryData<string>();
        foreach (var t in Components()) data.Add(t.AssemblyQualifiedName!);
        return data;
    }

    [Fact]
    public void The_product_has_components_in_each_project()
    {
        foreach (var assembly in Product)
            Assert.Contains(Components(), t => t.Assembly == assembly);
    }

    [Theory]
    [MemberData(nameof(ComponentTypes))]
    public void A_copy_takes_every_field_by_the_cloners_rule(string typeName)
    {
        var type = Type.GetType(typeName, throwOnError: true)!;
        var fill = new Filler();
        var template = (Component)RuntimeHelpers.GetUninitializedObject(type);
        foreach (var f in FieldsOf(type)) f.SetValue(template, fill.ValueFor(f.FieldType));

        var typed = CopyForClone(template, fill);
        typed.GetType().GetMethod("RemapForClone", Hidden)!.Invoke(typed, [fill.Map]);
        var byRule = CopyForClone(template, fill);
        foreach (var f in FieldsOf(type)) ByRule.Remap(byRule, f, fill);

        foreach (var f in FieldsOf(type))
            Match($"{type.Name}.{f.Name}", f.GetValue(template), f.GetValue(byRule), f.GetValue(typed), fill);
    }

    /// <summary>The first steps of a clone: a field-for-field copy with the engine's bookkeeping reset.</summary>
    static Component CopyForClone(Component template, Filler fill)
    {
        var copy = (Component)typeof(Component).GetMethod("ShallowCopy", Hidden)!.Invoke(template, null)!;
        typeof(Component).GetMethod("ResetForClone", Hidden)!.Invoke(copy, null);
        return copy;
    }

    /// <summary>Every field a component type adds to <see cref="Component"/> (its own and its bases').</summary>
    static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t != typeof(Component); t = t.BaseType!)
            foreach (var f in t.GetFields(Fields)) yield return f;
    }

    static void Match(string where, object? template, object? expected, object? actual, Filler fill)
    {
        if (expected is null) { Assert.True(actual is null, $"{where}: expected null, the copy holds {actual}"); return; }
        Assert.True(actual is not null, $"{where}: the copy lost its value");
        if (expected.GetType().IsValueType) { Assert.True(expected.Equals(actual), $"{where}: expected {expected}, the copy holds {actual}"); return; }
        if (ReferenceEquals(expected, template)) { Assert.True(ReferenceEquals(template, actual), $"{where}: the template's value was to be kept"); return; }
        if (fill.IsCopy(expected)) { Assert.True(ReferenceEquals(expected, actual), $"{where}: was to point at the copy of what the template points at"); return; }
        // A value of the copy's own: a list, an array or a per-clone setting, never the template's.
        Assert.Equal(expected.GetType(), actual!.GetType());
        Assert.False(ReferenceEquals(template, actual), $"{where}: the copy shares the template's {actual.GetType().Name}");
        if (expected is IList e)
        {
            var a = (IList)actual;
            var t = template as IList;
            Assert.Equal(e.Count, a.Count);
            for (int i = 0; i < e.Count; i++)
                Match($"{where}[{i}]", t is not null && i < t.Count ? t[i] : null, e[i], a[i], fill);
        }
    }

    /// <summary>The cloner's rule, read off a field at run time.</summary>
    static class ByRule
    {
        public static void Remap(Component copy, FieldInfo f, Filler fill)
        {
            if (IsPlain(f.FieldType)) return;
            if (f.GetValue(copy) is { } value) f.SetValue(copy, Map(value, fill));
        }

        static object Map(object value, Filler fill)
        {
            switch (value)
            {
                case SceneObject or Transform or Component:
                    return fill.CopyOf(value) ?? value;
                case ScriptCall:
                {
                    // A value holding references: each of its reference fields by the rule.
                    object copy = value;
                    foreach (var f in typeof(ScriptCall).GetFields(Fields))
                        if (f.GetValue(copy) is { } held && !f.FieldType.IsValueType) f.SetValue(copy, Map(held, fill));
                    return copy;
                }
                case ICopiedPerClone per:
                    return per.CopyForClone();
                case Array arr:
                {
                    var copy = (Array)arr.Clone();
                    if (!IsPlain(arr.GetType().GetElementType()!))
                        for (int i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is { } e) copy.SetValue(Map(e, fill), i);
                    return copy;
                }
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    bool plain = IsPlain(value.GetType().GetGenericArguments()[0]);
                    foreach (var e in list) copy.Add(plain || e is null ? e : Map(e, fill));
                    return copy;
                }
                default:
                    return value;
            }
        }

        static bool IsPlain(Type element) => (element.IsValueType && element != typeof(ScriptCall)) || element == typeof(string);
    }

    /// <summary>
    /// Makes a value of any field type that the rule does not leave alone where it can: objects,
    /// transforms and components (and interfaces a component has) come as template pieces with
    /// copies in the map, lists and arrays hold such pieces, numbers are not zero.
    /// </summary>
    sealed class Filler
    {
        readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);
        public CloneMap Map { get; } = new();

        public bool IsCopy(object value) => copies.Values.Any(v => ReferenceEquals(v, value));
        public object? CopyOf(object template) => copies.TryGetValue(template, out var c) ? c : null;

        public object? ValueFor(Type t, int depth = 0)
        {
            if (Nullable.GetUnderlyingType(t) is { } inner) return ValueFor(inner, depth);
            if (t == typeof(string)) return "filled";
            // A call to a script of the template, with a piece of the template as its argument.
            if (t == typeof(ScriptCall))
                return ScriptCall.To((Script)Piece(typeof(Script)), static (Script _, object? _) => { }, Piece(typeof(SceneObject)));
            if (t == typeof(bool)) return true;
            if (t == typeof(char)) return 'c';
            if (t.IsEnum) return Enum.ToObject(t, 1);
            if (t.IsPrimitive || t == typeof(decimal)) return Convert.ChangeType(3, t, System.Globalization.CultureInfo.InvariantCulture);
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(t.GetElementType()!, 2);
                for (int i = 0; i < arr.Length; i++) arr.SetValue(ValueFor(t.GetElementType()!, depth + 1), i);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(t)!;
                for (int i = 0; i < 2; i++) list.Add(ValueFor(t.GetGenericArguments()[0], depth + 1));
                return list;
            }
            if (typeof(Delegate).IsAssignableFrom(t))
            {
                var invoke = t.GetMethod("Invoke")!;
                var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
                return Expression.Lambda(t, Expression.Default(invoke.ReturnType), args).Compile();
            }
            if (t.IsValueType) return depth > 3 ? Activator.CreateInstance(t) : Filled(t, depth);
            if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface || t.IsAbstract || t == typeof(object))
                return Piece(t);
            // A per-clone setting needs its settings to copy them; any other object is kept as it is.
            return typeof(ICopiedPerClone).IsAssignableFrom(t) && depth < 3 ? Filled(t, depth) : RuntimeHelpers.GetUninitializedObject(t);
        }

        /// <summary>A piece of the template (and its copy in the map) of that type, a component when one fits.</summary>
        object Piece(Type t)
        {
            Type? concrete = t == typeof(SceneObject) || t == typeof(Transform) ? t
                : t == typeof(object) ? typeof(SceneObject)
                : !t.IsAbstract && !t.IsInterface ? t
                : ProductTypes().FirstOrDefault(c => !c.IsAbstract && !c.IsInterface && t.IsAssignableFrom(c) && typeof(Component).IsAssignableFrom(c))
                  ?? AppDomain.CurrentDomain.GetAssemblies().SelectMany(SafeTypes)
                      .FirstOrDefault(c => !c.IsAbstract && !c.IsInterface && !c.ContainsGenericParameters && t.IsAssignableFrom(c));
            Assert.True(concrete is not null, $"no type to fill a {t.Name} field with");
            var template = RuntimeHelpers.GetUninitializedObject(concrete!);
            bool remapped = template is SceneObject or Transform or Component;
            if (!remapped) return template;
            var copy = RuntimeHelpers.GetUninitializedObject(concrete!);
            copies[template] = copy;
            typeof(CloneMap).GetMethod("Add", Hidden)!.Invoke(Map, [template, copy]);
            return template;
        }

        object Filled(Type t, int depth)
        {
            var value = RuntimeHelpers.GetUninitializedObject(t);
            for (var b = t; b is not null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
                foreach (var f in b.GetFields(Fields))
                    f.SetValue(value, ValueFor(f.FieldType, depth + 1));
            return value;
        }

        static IEnumerable<Type> SafeTypes(Assembly a)
        {
            try { return a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
        }
    }
}
