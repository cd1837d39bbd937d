// Calls by name find their method at run time, which the build bans in the product. This file is
// the one home of that look-up until the calls it serves are bound as typed delegates; nothing
// new is to be reached through it.
#pragma warning disable RS0030
using System.Reflection;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Routines;

/// <summary>
/// Calls an operation of a scene object by its name, as tween completions, update calls and
/// delayed calls do. A name is resolved once per kind of script and kept for the whole process
/// (new objects of that kind call it without looking it up again); an unknown name is a logged
/// error, never a crash.
/// </summary>
public sealed class NamedCalls
{
    readonly EngineCore engine;
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    /// <summary>The calls bound so far, by kind of script and name (null: that kind has no such operation).</summary>
    static readonly Dictionary<(Type, string), Action<ScriptBase, object?>?> Bound = new();
    static readonly MethodInfo MakeNoArgInfo = typeof(NamedCalls).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo MakeOneArgInfo = typeof(NamedCalls).GetMethod(nameof(MakeOneArg), BindingFlags.NonPublic | BindingFlags.Static)!;

    internal NamedCalls(EngineCore engine) => this.engine = engine;

    /// <summary>The calls by name of the engine a component belongs to.</summary>
    internal static NamedCalls Of(EngineCore engine) => ((INamedCallEngine)engine).Calls;

    /// <summary>Calls <paramref name="operation"/> on every script of <paramref name="target"/> that has it. Returns whether any had it.</summary>
    public bool Invoke(SceneObject target, string operation, object? argument = null)
    {
        if (target.IsDestroyed) return false;
        bool found = false;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ScriptBase s || s.destroyed) continue;
            var call = Resolve(s, operation);
            if (call is null) continue;
            found = true;
            try { call(s, argument); }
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
            if (c is ScriptBase s && Resolve(s, operation) is not null) return true;
        return false;
    }

    static Action<ScriptBase, object?>? Resolve(ScriptBase s, string operation)
    {
        var key = (s.GetType(), operation);
        lock (Bound)
        {
            if (Bound.TryGetValue(key, out var call)) return call;
        }
        var mi = FindMethod(key.Item1, operation);
        var made = mi is null ? null : Bind(key.Item1, mi);
        lock (Bound)
        {
            // Another thread may have bound it meanwhile: the first binding stays.
            if (Bound.TryGetValue(key, out var call)) return call;
            Bound[key] = made;
            return made;
        }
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

    /// <summary>A call for any script of <paramref name="type"/>: plain delegates for void operations, reflection for the rest.</summary>
    static Action<ScriptBase, object?> Bind(Type type, MethodInfo mi)
    {
        var ps = mi.GetParameters();
        if (mi.ReturnType == typeof(void) && ps.Length == 0)
            return (Action<ScriptBase, object?>)MakeNoArgInfo.MakeGenericMethod(type).Invoke(null, [mi])!;
        if (mi.ReturnType == typeof(void) && ps.Length == 1)
            return (Action<ScriptBase, object?>)MakeOneArgInfo.MakeGenericMethod(type, ps[0].ParameterType).Invoke(null, [mi])!;
        if (ps.Length == 0) return (s, _) => mi.Invoke(s, null);
        return (s, a) => mi.Invoke(s, [a]);
    }

    static Action<ScriptBase, object?> MakeNoArg<TScript>(MethodInfo mi) where TScript : ScriptBase
    {
        var d = (Action<TScript>)Delegate.CreateDelegate(typeof(Action<TScript>), mi);
        return (s, _) => d((TScript)s);
    }

    static Action<ScriptBase, object?> MakeOneArg<TScript, T>(MethodInfo mi) where TScript : ScriptBase
    {
        var d = (Action<TScript, T>)Delegate.CreateDelegate(typeof(Action<TScript, T>), mi);
        return (s, a) => d((TScript)s, a is T t ? t : default!);
    }
}

/// <summary>An engine that calls operations by name: what a button needs of the engine it belongs to.</summary>
internal interface INamedCallEngine
{
    NamedCalls Calls { get; }
}
