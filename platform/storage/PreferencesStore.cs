using Microsoft.Extensions.Logging;

namespace Tallyshot.Platform;

/// <summary>Integers and floats by key, kept in memory. (Persistence is completed separately.)</summary>
public sealed class PreferencesStore
{
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, float> floats = new();

    public PreferencesStore(string? folder, ILogger log) { Folder = folder; _ = log; }

    public string? Folder { get; }
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { ints[key] = value; IsDirty = true; }
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetFloat(string key, float value) { floats[key] = value; IsDirty = true; }
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);
    public void SaveIfDirty() { IsDirty = false; }
}
