namespace Tallyshot.Platform.Core;

/// <summary>
/// The one registered instance of a script kind for the whole process (the steering pad, the
/// sound controller, the toast, ...): the instance registers itself, and starting a new engine
/// drops it, as if the process began again.
/// </summary>
public sealed class ProcessInstance<T> where T : class
{
    T? value;

    /// <param name="key">The name the reset is registered under: the script kind's name.</param>
    public ProcessInstance(string key) => ProcessState.RegisterReset(key, Clear);

    /// <summary>The registered instance, or null before one registers in this process.</summary>
    public T? Value => value;

    public void Set(T instance) => value = instance;

    void Clear() => value = null;
}
