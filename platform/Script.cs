using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Routines;

namespace Tallyshot.Platform;

/// <summary>
/// Base of every scene script. The engine calls <see cref="ScriptBase.OnCreate"/> when the object first
/// becomes active in a live scene, <see cref="ScriptBase.OnStart"/> before the script's first frame,
/// then <see cref="ScriptBase.OnUpdate"/> and <see cref="ScriptBase.OnAfterUpdate"/> every frame while
/// enabled and active, and <see cref="OnContact"/> when its object's collider starts to overlap another.
/// </summary>
public abstract class Script : ScriptBase, IContactReceiver
{
    ILogger? log;

    protected internal virtual void OnContact(Collider other) { }

    void IContactReceiver.OnContact(Collider other) => OnContact(other);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        log = null;
    }

    /// <summary>The engine that runs the script, with every room it wires (tweens, scenes, services, ...).</summary>
    public new Engine Engine => (Engine)base.Engine;

    public GameTime Time => Engine.Time;
    public Rng Random => Engine.Random;
    public InputState Input => Engine.Input;

    /// <summary>The log of this script's kind; lines carry the script's type name.</summary>
    public ILogger Log => log ??= Engine.CreateLogger(GetType().Name);

    /// <summary>
    /// Starts a timed routine, under <paramref name="name"/> if given (a label to stop it or ask
    /// about it by); it ends when it finishes, is stopped, or this object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine, string? name = null) => Engine.Routines.Start(this, routine, name);

    /// <summary>Stops every routine of this script started under that name.</summary>
    public void StopRoutine(string name) => Engine.Routines.Stop(this, name);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Makes <paramref name="call"/> after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(ScriptCall call, float seconds) => Engine.DelayedCalls.Schedule(call, seconds);

    /// <summary>Cancels every waiting call equal to <paramref name="call"/>.</summary>
    public void CancelCall(ScriptCall call) => Engine.DelayedCalls.Cancel(call);

    public static void Destroy(SceneObject obj, float delay = 0f) => obj.Destroy(delay);

    public SceneObject? MainCamera => Engine.MainCameraObject;

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected internal override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        log = map.Ref(log);
    }
}
