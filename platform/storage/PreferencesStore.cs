using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tallyshot.Platform.Storage;

/// <summary>
/// Integers and floats by key: the player's progress and settings. Values live in memory (a set
/// is seen by the next get) and are written to <c>prefs.json</c> in the data folder at the end of
/// a frame in which something changed, and at exit, through <see cref="SafeFile"/>: a crash
/// mid-save leaves the old file whole, and a link or a stranger's file is never written through.
/// A damaged file never stops the game: it is kept beside the new one as
/// <c>prefs.json.corrupt</c>, one error is logged, and play goes on with the values that could be
/// read. Only a regular file is read, never more than <see cref="MaxFileBytes"/>; a pipe, device,
/// folder or link to one in its place is moved aside like a damaged file. A folder that cannot be
/// written keeps the values in memory with one logged error, and the next change tries again.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    public const string CorruptSuffix = ".corrupt";
    /// <summary>The temp name earlier versions wrote through (<c>prefs.json.tmp</c>); a leftover one is removed, never read.</summary>
    public const string LegacyTempSuffix = ".tmp";
    public const int FormatVersion = 1;

    /// <summary>Files larger than this are not preferences (the real file is a few hundred bytes).</summary>
    internal const int MaxFileBytes = 1 << 20;
    /// <summary>
    /// The most a save writes: well below what a start reads, so that no save ever leaves a file
    /// the next start would refuse (numbers are written in their shortest form, which may be
    /// longer than a hand-written one: "1e5" is saved as "100000").
    /// </summary>
    internal const int MaxSaveBytes = MaxFileBytes / 2;
    const int MaxProblemsNamed = 4;

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly ILogger log;
    bool dirty;
    bool saveFailing;
    bool waitForChange;
    /// <summary>The file as read at start, kept until the game's value limits have been checked (a value out of range makes it a damaged file to keep aside).</summary>
    byte[]? loadedBytes;
    bool keptAside;
    /// <summary>A damaged file that could not be kept aside: it stays as it is, so no save goes over it.</summary>
    bool damagedInPlace;

    public PreferencesStore(string? folder, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        Folder = string.IsNullOrEmpty(folder) ? null : folder;
        FilePath = Folder is null ? null : Path.Combine(Folder, FileName);
        if (FilePath is not null) Load(FilePath);
    }

    /// <summary>The data folder; none keeps the values in memory only.</summary>
    public string? Folder { get; }
    /// <summary>Where the preferences are saved, or none for a store in memory only.</summary>
    public string? FilePath { get; }
    public string? CorruptPath => FilePath is null ? null : FilePath + CorruptSuffix;

    /// <summary>Something changed since the last successful save.</summary>
    public bool IsDirty => dirty;
    /// <summary>The last save failed (the values are only in memory until a save succeeds).</summary>
    public bool SaveFailing => saveFailing;
    public int Count => ints.Count + floats.Count;

    /// <summary>
    /// The keys the game itself keeps. When a save would pass <see cref="MaxSaveBytes"/>, every
    /// other key (a stranger's, or a hand-edited file's) is dropped first, with one line; none
    /// given, nothing is dropped and such a save is refused instead.
    /// </summary>
    public IReadOnlyCollection<string>? KnownKeys { get; set; }

    /// <summary>A test hook between writing the temp file and renaming it over the old file (a crash there must leave the old file whole).</summary>
    internal Action<string>? BeforeRename { get; set; }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);

    /// <summary>Stores a whole number under the key (a float under the same key is replaced).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool hadFloat = floats.Remove(key);
        if (!hadFloat && ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        Changed();
    }

    /// <summary>Stores a fraction under the key (a whole number under the same key is replaced). A value that is not a finite number is kept for this run but not saved.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool hadInt = ints.Remove(key);
        if (!hadInt && floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        if (!float.IsFinite(value))
            log.LogWarning("Preference '{Key}' set to {Value}, which is not a finite number: it is kept for this run but not saved", key, value);
        floats[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.Remove(key) | floats.Remove(key)) Changed();
    }

    void Changed()
    {
        dirty = true;
        // A folder that failed to take the last save is tried again on the next change, not every frame.
        waitForChange = false;
    }

    /// <summary>End of frame: saves when something changed since the last save (and the last attempt did not fail with nothing new since).</summary>
    public void SaveIfDirty()
    {
        if (!dirty || waitForChange) return;
        Save();
    }

    /// <summary>Saves now. Returns whether the values are on disk (always true for a store in memory only). Never throws.</summary>
    public bool Save()
    {
        if (FilePath is null) { dirty = false; return true; }
        try
        {
            if (damagedInPlace)
                throw new SafeFileException($"the damaged '{FilePath}' could not be kept aside, so it is not saved over");
            var bytes = Serialize();
            if (bytes.Length > MaxSaveBytes && DropUnknownKeys()) bytes = Serialize();
            if (bytes.Length > MaxSaveBytes)
                throw new SafeFileException($"the values would take {bytes.Length} bytes, more than the {MaxSaveBytes} a save may write (a start reads at most {MaxFileBytes})");
            SafeFile.Write(FilePath, bytes, BeforeRename);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException)
        {
            waitForChange = true;
            if (!saveFailing)
            {
                saveFailing = true;
                log.LogError("Preferences could not be saved to '{Path}': {Problem}. Play goes on with the values in memory; the next change tries again", FilePath, ex.Message);
            }
            return false;
        }
        dirty = false;
        waitForChange = false;
        if (saveFailing)
        {
            saveFailing = false;
            log.LogInformation("Preferences saved to '{Path}' again", FilePath);
        }
        return true;
    }

    /// <summary>Drops every key the game does not keep (one warning names how many); whether any went.</summary>
    bool DropUnknownKeys()
    {
        if (KnownKeys is null) return false;
        var known = KnownKeys as ISet<string> ?? new HashSet<string>(KnownKeys, StringComparer.Ordinal);
        var dropped = new List<string>();
        foreach (var key in SortedKeys(ints)) if (!known.Contains(key)) { ints.Remove(key); dropped.Add($"'{key}'"); }
        foreach (var key in SortedKeys(floats)) if (!known.Contains(key)) { floats.Remove(key); dropped.Add($"'{key}'"); }
        if (dropped.Count == 0) return false;
        log.LogWarning("Preferences hold {Count} key(s) the game does not keep ({Keys}), which would make '{Path}' larger than the {Limit} bytes a save may write: they are dropped, the game's own values are saved",
            dropped.Count, Describe(dropped), FilePath, MaxSaveBytes);
        return true;
    }

    /// <summary>The file's bytes: {"version":1,"ints":{...},"floats":{...}}, keys in ordinal order so the file is stable.</summary>
    internal byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var key in SortedKeys(ints)) w.WriteNumber(key, ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var key in SortedKeys(floats))
            {
                float v = floats[key];
                if (float.IsFinite(v)) w.WriteNumber(key, v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static string[] SortedKeys<T>(Dictionary<string, T> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    // ---- loading ----------------------------------------------------------------------------

    void Load(string path)
    {
        RemoveLeftovers(path);
        var problems = new List<string>();
        var kind = FileProbe.KindOf(path);
        var behind = kind == FileKind.Link ? FileProbe.KindBehind(path) : kind;
        byte[]? bytes = null;
        switch (behind)
        {
            case FileKind.Missing:
                return; // never saved yet (or a link to nothing, which the first save replaces): defaults
            case FileKind.Regular:
                try
                {
                    bytes = SafeFile.ReadBounded(path, MaxFileBytes, out bool tooLarge);
                    if (tooLarge) { problems.Add($"it is larger than {MaxFileBytes} bytes"); bytes = null; }
                }
                catch (IOException ex) { problems.Add("it cannot be read (" + ex.Message + ")"); }
                catch (Exception ex) when (ex is UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
                {
                    problems.Add("it cannot be read (" + ex.Message + ")");
                }
                break;
            case FileKind.Folder when kind == FileKind.Folder:
                problems.Add("a folder is in its place");
                break;
            default:
                problems.Add(kind == FileKind.Link
                    ? $"it is a link to {FileProbe.Describe(behind)}, not to a regular file"
                    : $"it is {FileProbe.Describe(behind)}, not a regular file");
                break;
        }

        if (bytes is not null) Parse(bytes, problems, path);
        loadedBytes = bytes;
        if (problems.Count == 0) return;

        string? kept = KeepDamagedFile(path, bytes);
        // The damaged file is kept aside, so write a clean one with what could be read. One that
        // could not be kept aside stays where it is, as the log says: no save replaces it.
        if (kept is not null) dirty = true;
        else if (FileProbe.KindOf(path) != FileKind.Missing) damagedInPlace = true;
        log.LogError("Preferences file '{Path}' is damaged: {Problems}. {Kept} value(s) kept, the rest start from defaults; {Backup}",
            path, Describe(problems), Count, kept is null
                ? $"the damaged file could not be moved or copied aside and is left alone: nothing is saved over it this run (move '{Path.GetFileName(CorruptPath)}' away to let the game save)"
                : "the damaged file is kept as '" + kept + "'");
    }

    /// <summary>Removes what an interrupted save left: this writer's temp files for the file and its copy aside, and the temp name earlier versions used (a file or a link, never what a link points to).</summary>
    static void RemoveLeftovers(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        SafeFile.RemoveStaleTemps(folder, FileName);
        SafeFile.RemoveStaleTemps(folder, FileName + CorruptSuffix);
        string legacy = path + LegacyTempSuffix;
        if (FileProbe.KindOf(legacy) is FileKind.Regular or FileKind.Link)
        {
            try { File.Delete(legacy); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* left for the next start */ }
        }
    }

    /// <summary>
    /// Checks the stored whole numbers against the least value play can produce for each key. A
    /// value below it counts as a damaged key: the key is dropped (its default is used), one error
    /// names every such key, and the file is kept aside like a damaged one and rewritten clean.
    /// </summary>
    public void RequireAtLeast(IReadOnlyList<(string Key, int Least)> limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var within = new (string, int, int)[limits.Count];
        for (int i = 0; i < within.Length; i++) within[i] = (limits[i].Key, limits[i].Least, int.MaxValue);
        RequireWithin(within);
    }

    /// <summary>
    /// As <see cref="RequireAtLeast"/>, with a most value too: a stored value below the least or
    /// above the most that play can produce counts as a damaged key.
    /// </summary>
    public void RequireWithin(IReadOnlyList<(string Key, int Least, int Most)> limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        List<string>? bad = null;
        foreach (var (key, least, most) in limits)
        {
            if (!ints.TryGetValue(key, out int v) || (v >= least && v <= most)) continue;
            (bad ??= new()).Add(v < least ? $"'{key}' is {v}, below {least}" : $"'{key}' is {v}, above {most}");
            ints.Remove(key);
        }
        if (bad is null) return;
        dirty = true;
        string? kept = FilePath is null || keptAside ? null : KeepDamagedFile(FilePath, loadedBytes);
        log.LogError("Preferences file '{Path}' holds values play cannot produce: {Problems}. Their defaults are used{Backup}",
            FilePath ?? "(in memory)", Describe(bad), kept is null ? "" : "; the file is kept as '" + kept + "'");
    }
    static string Describe(List<string> problems)
    {
        if (problems.Count <= MaxProblemsNamed) return string.Join("; ", problems);
        return string.Join("; ", problems.GetRange(0, MaxProblemsNamed)) + $"; and {problems.Count - MaxProblemsNamed} more";
    }

    /// <summary>
    /// Keeps the damaged file as prefs.json.corrupt, replacing an older copy (a file or link the game put there; anything else there stays, and the damaged file is not kept). A file that was read
    /// is copied from the bytes read (so the copy is never larger than the size limit) and stays in
    /// place until a clean one replaces it; anything else — too large, unreadable, a folder, a
    /// pipe, a device, a link to one — is moved aside by name, which reads nothing. Returns the
    /// copy's path, or none when it could not be kept.
    /// </summary>
    string? KeepDamagedFile(string path, byte[]? bytes)
    {
        string corrupt = path + CorruptSuffix;
        try
        {
            var there = FileProbe.KindOf(corrupt);
            // Only an earlier copy (a file, or a link moved aside) is replaced: a folder, a pipe or
            // a device of that name is not the game's, and stays as it is.
            if (there is not (FileKind.Missing or FileKind.Regular or FileKind.Link))
                throw new SafeFileException($"'{corrupt}' is {FileProbe.Describe(there)}, not a copy the game made");
            if (bytes is not null) SafeFile.Write(corrupt, bytes);
            else
            {
                if (there != FileKind.Missing) File.Delete(corrupt);
                // A rename: it moves a folder, a link or a pipe itself, and never opens it. The
                // folder must go, or no save could ever take its place. (A link to a folder is
                // moved as a folder is, since .NET takes it for one.)
                if (FileProbe.KindBehind(path) == FileKind.Folder) Directory.Move(path, corrupt);
                else File.Move(path, corrupt, overwrite: true);
            }
            keptAside = true;
            return corrupt;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the file's values. Problems are collected, not thrown: a value of the wrong type drops
    /// only its key; a file cut short keeps the values read completely before the cut; a file of an
    /// unknown version is not trusted at all.
    /// </summary>
    void Parse(byte[] bytes, List<string> problems, string path)
    {
        ReadOnlySpan<byte> data = bytes;
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        if (IsBlank(data)) { problems.Add("it is empty"); return; }

        var parsedInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var parsedFloats = new Dictionary<string, float>(StringComparer.Ordinal);
        int? version = null;
        bool badVersion = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var repeated = new List<string>();
        var reader = new Utf8JsonReader(data, ReaderOptions);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("it is not a JSON object");
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                if (!seen.Add(name)) repeated.Add($"'{name}'");
                reader.Read();
                switch (name)
                {
                    case "version":
                        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v)) version = v;
                        else { badVersion = true; reader.Skip(); }
                        break;
                    case "ints":
                        ReadSection(ref reader, data, "ints", problems, repeated, parsedInts, null);
                        break;
                    case "floats":
                        ReadSection(ref reader, data, "floats", problems, repeated, null, parsedFloats);
                        break;
                    default:
                        reader.Skip(); // a field this version does not know: ignored
                        break;
                }
            }
            // Anything after the closing brace is an error the reader raises here.
            while (reader.Read()) { }
        }
        catch (JsonException ex)
        {
            problems.Add("it is not valid JSON (" + FirstSentence(ex.Message) + ")");
        }
        catch (InvalidOperationException ex)
        {
            problems.Add("it is not valid JSON (" + FirstSentence(ex.Message) + ")");
        }

        // A repeated name is no damage (the last one is used, as a JSON reader does), but it is
        // named, since it usually means the file was edited by hand or two writers met.
        if (repeated.Count > 0)
            log.LogWarning("Preferences file '{Path}' names {Names} more than once; the last value of each is used", path, Describe(repeated));
        if (badVersion || (version is int ver && ver != FormatVersion))
        {
            problems.Add(badVersion ? "its version is not a whole number" : $"its version {version} is not {FormatVersion}");
            return; // a format this game does not know: nothing in it is trusted
        }
        if (version is null && problems.Count == 0) problems.Add("it has no version");
        foreach (var kv in parsedInts) ints[kv.Key] = kv.Value;
        foreach (var kv in parsedFloats) floats[kv.Key] = kv.Value;
    }

    /// <summary>
    /// Reads one section ("ints" or "floats"). A number is taken only when a comma, a closing
    /// brace or a comment follows it, so a number cut off by the end of a truncated file is
    /// never taken for a smaller one.
    /// </summary>
    static void ReadSection(ref Utf8JsonReader reader, ReadOnlySpan<byte> data, string section, List<string> problems, List<string> repeated, Dictionary<string, int>? intsInto, Dictionary<string, float>? floatsInto)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            problems.Add($"'{section}' is not an object");
            reader.Skip();
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            if (!seen.Add(key)) repeated.Add($"'{key}' in {section}");
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number)
            {
                if (intsInto is not null)
                {
                    if (reader.TryGetInt32(out int i)) { if (IsComplete(data, reader.BytesConsumed)) intsInto[key] = i; }
                    else problems.Add($"'{key}' in ints is not a whole number that fits");
                }
                else
                {
                    if (reader.TryGetSingle(out float f) && float.IsFinite(f)) { if (IsComplete(data, reader.BytesConsumed)) floatsInto![key] = f; }
                    else problems.Add($"'{key}' in floats is not a number that fits");
                }
            }
            else
            {
                problems.Add($"'{key}' in {section} is {Describe(reader.TokenType)}, not a number");
                reader.Skip();
            }
        }
    }

    /// <summary>Whether something that ends a value follows the number that ends at <paramref name="end"/>.</summary>
    static bool IsComplete(ReadOnlySpan<byte> data, long end)
    {
        for (int i = (int)end; i < data.Length; i++)
        {
            byte b = data[i];
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b is (byte)',' or (byte)'}' or (byte)'/';
        }
        return false;
    }

    static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.String => "text",
        JsonTokenType.True or JsonTokenType.False => "true/false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        _ => t.ToString(),
    };

    static bool IsBlank(ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }
}
