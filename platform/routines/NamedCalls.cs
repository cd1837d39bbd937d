using System.Reflection;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Routines;

/// <summary>
/// Calls an operation of a scene object by its name, as tween completions, update calls and
/// delayed calls do. A name is resolved once per script and kept; an unknown name is a logged
/// error, never a crash.
/// </summary>
public sealed class NamedCalls
{
    readonly Engine engine;
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    static readonly MethodInfo MakeOneArgInfo = typeof(NamedCalls).GetMethod(nameof(MakeOneArg), BindingFlags.NonPublic | BindingFlags.Static)!;

    internal NamedCalls(Engine engine) => this.engine = engine;

    /// <summary>Calls <paramref name="operation"/> on every script of <paramref name="target"/> that has it. Returns whether any had it.</summary>
    public bool Invoke(SceneObject target, string operation, object? argument = null)
    {
        if (target.IsDestroyed) return false;
        bool found = false;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || s.destroyed) continue;
            var call = Resolve(s, operation);
            if (call is null) continue;
            found = true;
            try { call(argument); }
            catch (Exception ex)
            {
                // Only reflection's wrapper is peeled off; a script's own exception is reported as thrown.
                engine.ReportError($"'{operation}' on '{target.Path}' failed", ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
            }
        }
        if (!found) engine.ReportError($"no operation '{operation}' on '{target.Path}'");
        return found;
    }

    /// <summary>Whether some script of the object has that operation.</summary>
    public bool Has(SceneObject target, string operation)
    {
        foreach (var c in target.ComponentList)
            if (c is Script s && Resolve(s, operation) is not null) return true;
        return false;
    }

    static Action<object?>? Resolve(Script s, string operation)
    {
        var cache = s.namedCalls ??= new Dictionary<string, Action<object?>?>();
        if (cache.TryGetValue(operation, out var call)) return call;
        var mi = FindMethod(s.GetType(), operation);
        call = mi is null ? null : Bind(s, mi);
        cache[operation] = call;
        return call;
    }

    static MethodInfo? FindMethod(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var mi)) return mi;
            mi = null;
            for (var t = type; t is not null && mi is null; t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && IsCallable(m)) { mi = m; break; }
            Methods[(type, name)] = mi;
            return mi;
        }
    }

    /// <summary>No parameter or one plain one (not ref, out or a pointer), and not generic: what a call by name can pass.</summary>
    static bool IsCallable(MethodInfo m)
    {
        if (m.ContainsGenericParameters) return false;
        var ps = m.GetParameters();
        return ps.Length == 0 || (ps.Length == 1 && !ps[0].ParameterType.IsByRef && !ps[0].ParameterType.IsPointer && !ps[0].ParameterType.IsByRefLike);
    }

    static Action<object?> Bind(Script s, MethodInfo mi)
    {
        var ps = mi.GetParameters();
        if (mi.ReturnType == typeof(void) && ps.Length == 0)
        {
            var d = (Action)Delegate.CreateDelegate(typeof(Action), s, mi);
            return _ => d();
        }
        if (mi.ReturnType == typeof(void) && ps.Length == 1)
            return (Action<object?>)MakeOneArgInfo.MakeGenericMethod(ps[0].ParameterType).Invoke(null, new object[] { s, mi })!;
        var args = ps.Length == 0 ? Array.Empty<object?>() : new object?[1];
        return a => { if (args.Length == 1) args[0] = a; mi.Invoke(s, args); };
    }

    static Action<object?> MakeOneArg<T>(Script s, MethodInfo mi)
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), s, mi);
        return a => d(a is T t ? t : default!);
    }
}
