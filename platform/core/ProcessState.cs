namespace Tallyshot.Platform.Core;

/// <summary>
/// Process-wide state outside the engine (the game's statics and singletons) registers a reset
/// here, so that starting a new engine is like starting a new process.
/// </summary>
public static class ProcessState
{
    static readonly Dictionary<string, Action> Resets = new();

    /// <summary>Registers (or replaces) the reset of one piece of process state under a key.</summary>
    public static void RegisterReset(string key, Action reset)
    {
        lock (Resets) Resets[key] = reset;
    }

    /// <summary>Runs every reset; one that throws does not stop the others. Returns the failures.</summary>
    internal static List<(string Key, Exception Error)> ResetAll()
    {
        KeyValuePair<string, Action>[] all;
        lock (Resets) all = Resets.ToArray();
        var failures = new List<(string, Exception)>();
        foreach (var (key, reset) in all)
        {
            try { reset(); }
            catch (Exception ex) { failures.Add((key, ex)); }
        }
        return failures;
    }
}
