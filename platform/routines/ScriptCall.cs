using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Routines;

/// <summary>
/// One operation of one script, bound where it is wired: the script, the operation as a delegate
/// that takes the script (<c>ScriptCall.To(gm, static g => g.DisplayWinPanel())</c>), and the
/// argument it is given, if any. Buttons, tween steps and ends, and delayed calls hold these, so
/// the compiler checks every operation they reach.
/// </summary>
/// <remarks>
/// A value: making one allocates nothing when the operation is a static lambda (the compiler makes
/// it once) and the argument a reference; an argument of a value type is boxed once, when the call
/// is made, so such calls are made with the scene. Two calls are equal when they reach the same
/// script through the same delegate with an equal argument: a call that is to be found again (a
/// delayed call asked about or cancelled) keeps its delegate in one place.
/// </remarks>
public readonly struct ScriptCall : IEquatable<ScriptCall>
{
    readonly ScriptBase? target;
    readonly Delegate? operation;
    readonly CallShape? shape;
    readonly object? argument;

    ScriptCall(ScriptBase target, Delegate operation, CallShape shape, object? argument)
    {
        this.target = target;
        this.operation = operation;
        this.shape = shape;
        this.argument = argument;
    }

    /// <summary>A call of <paramref name="operation"/> on <paramref name="target"/>.</summary>
    public static ScriptCall To<TScript>(TScript target, Action<TScript> operation) where TScript : ScriptBase
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(operation);
        return new ScriptCall(target, operation, NoArgument<TScript>.Shape, null);
    }

    /// <summary>A call of <paramref name="operation"/> on <paramref name="target"/> with <paramref name="argument"/>.</summary>
    public static ScriptCall To<TScript, TArgument>(TScript target, Action<TScript, TArgument> operation, TArgument argument) where TScript : ScriptBase
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(operation);
        return new ScriptCall(target, operation, OneArgument<TScript, TArgument>.Shape, argument);
    }

    /// <summary>The script the call reaches (null for no call).</summary>
    public ScriptBase? Target => target;

    /// <summary>No call at all (the default value): invoking it does nothing.</summary>
    public bool IsEmpty => operation is null;

    /// <summary>There is nothing to call: no call, or its script is destroyed or on a destroyed object.</summary>
    public bool IsGone => target is null || target.destroyed || target.IsGone;

    /// <summary>
    /// Calls the operation, unless there is nothing to call (<see cref="IsGone"/>): then returns
    /// false. An operation that throws is reported through the engine's error report with its
    /// exception, and the caller goes on as if it had returned.
    /// </summary>
    public bool Invoke()
    {
        if (IsGone) return false;
        var script = target!;
        // Taken first: an operation may destroy its own object.
        var owner = script.SceneObject;
        try { shape!.Run(script, operation!, argument); }
        catch (Exception ex)
        {
            owner.Engine.ReportError($"a call to {script.GetType().Name} on '{owner.Path}' failed", ex);
        }
        return true;
    }

    /// <summary>
    /// The call for a clone: a script of the copied template becomes its copy's, and so does an
    /// argument that is a piece of it; anything outside the template stays.
    /// </summary>
    public ScriptCall RemapForClone(CloneMap map) =>
        IsEmpty ? this : new ScriptCall(map.Ref(target!), operation!, shape!, map.Ref(argument));

    public bool Equals(ScriptCall other) =>
        ReferenceEquals(target, other.target) && Equals(operation, other.operation) && Equals(argument, other.argument);

    public override bool Equals(object? obj) => obj is ScriptCall other && Equals(other);

    public override int GetHashCode() =>
        HashCode.Combine(target is null ? 0 : RuntimeHelpers.GetHashCode(target), operation, argument);

    public static bool operator ==(ScriptCall left, ScriptCall right) => left.Equals(right);
    public static bool operator !=(ScriptCall left, ScriptCall right) => !left.Equals(right);

    public override string ToString() => target is null ? "(no call)" : $"a call to {target}";

    /// <summary>How a call's delegate is invoked: one shape per script type (and argument type), made once.</summary>
    abstract class CallShape
    {
        public abstract void Run(ScriptBase target, Delegate operation, object? argument);
    }

    sealed class NoArgument<TScript> : CallShape where TScript : ScriptBase
    {
        public static readonly NoArgument<TScript> Shape = new();
        public override void Run(ScriptBase target, Delegate operation, object? argument) => ((Action<TScript>)operation)((TScript)target);
    }

    sealed class OneArgument<TScript, TArgument> : CallShape where TScript : ScriptBase
    {
        public static readonly OneArgument<TScript, TArgument> Shape = new();
        public override void Run(ScriptBase target, Delegate operation, object? argument) =>
            ((Action<TScript, TArgument>)operation)((TScript)target, (TArgument)argument!);
    }
}
