
namespace Tallyshot.Platform.Storage;

/// <summary>
/// The one way the game writes a whole file (preferences, pictures, the scene dump). The bytes go
/// to a new temp file in the target's folder — a hidden name with an unpredictable part, created
/// exclusively, so an existing file or a link planted under a guessed name is never opened —
/// flushed to disk and renamed over the target, so a reader sees the old file or the new one,
/// never half of one. The target must be a regular file or absent: a folder, device, pipe or
/// socket there is refused with a message that says so, and a link there is replaced by the file
/// (the rename never follows it), so nothing outside the game's own name is ever written.
/// Reading is the mirror: only a regular file is opened, and never more than a limit is read.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Temp files left by an interrupted write older than this are removed at start; younger ones may be another run's work in progress.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>Longest file name the file systems the game runs on take (bytes of the name, not the path).</summary>
    public const int MaxNameBytes = 255;

    const string TempSuffix = ".tmp";
    const int RandomChars = 12;
    const string Alphabet = "abcdefghijklmnopqrstuvwxyz234567";
    /// <summary>Room the temp name needs beside the target's own name: a dot, a tilde, the random part and the suffix.</summary>
    const int TempExtraBytes = 2 + RandomChars + 4;

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>. Throws <see cref="SafeFileException"/> with a plain reason when it cannot.</summary>
    public static void Write(string path, byte[] bytes) => Write(path, bytes, null);

    /// <param name="beforeRename">Called with the temp file's path between the flush and the rename (a test hook: a crash there must leave the target whole).</param>
    internal static void Write(string path, byte[] bytes, Action<string>? beforeRename)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes), beforeRename);
    }

    /// <summary>Writes what <paramref name="fill"/> puts in the stream as the whole of <paramref name="path"/>, creating its folder. Throws <see cref="SafeFileException"/> with a plain reason when it cannot.</summary>
    public static void Write(string path, Action<Stream> fill) => Write(path, fill, null);

    /// <summary>
    /// What every write checks before its temp file is made: the target's full path, its folder
    /// (made if missing) and its name; throws <see cref="SafeFileException"/> when the name or
    /// what stands at the target is not one the game writes.
    /// </summary>
    static (string Full, string Folder, string Name) Prepare(string path)
    {
        string full = FullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        CheckName(path, name);
        MakeFolder(path, folder);
        CheckTarget(path, full);
        return (full, folder, name);
    }

    internal static void Write(string path, Action<Stream> fill, Action<string>? beforeRename)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var (full, folder, name) = Prepare(path);
        string temp = CreateTemp(path, folder, name, out var stream);
        bool renamed = false;
        try
        {
            using (stream)
            {
                Guard(() => fill(stream), path);
                Guard(() => stream.Flush(flushToDisk: true), path);
            }
            beforeRename?.Invoke(temp);
            // Checked again just before the rename: what stands there may have changed while the bytes were written.
            CheckTarget(path, full);
            Guard(() => File.Move(temp, full, overwrite: true), path);
            renamed = true;
        }
        finally
        {
            if (!renamed) TryDelete(temp);
        }
    }

    /// <summary>
    /// Checks, before any work is done, that <paramref name="path"/> can be written: the folder is
    /// made if missing, a temp file is created in it and removed again, and the target must be a
    /// regular file, a link or absent. Null when all is well, else the reason in plain words.
    /// </summary>
    public static string? Problem(string path)
    {
        try
        {
            string full = FullPath(path);
            string folder = Path.GetDirectoryName(full)!;
            CheckName(path, Path.GetFileName(full));
            MakeFolder(path, folder);
            CheckTarget(path, full);
            string temp = CreateTemp(path, folder, Path.GetFileName(full), out var stream);
            stream.Dispose();
            TryDelete(temp);
            return null;
        }
        catch (SafeFileException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Opens <paramref name="path"/> to add to its end (a log of lines): it must be a regular file or absent; a link, pipe, device or folder is refused, by what the open itself found (<see cref="SafeOpen"/>).</summary>
    public static FileStream OpenAppend(string path)
    {
        string full = FullPath(path);
        string name = Path.GetFileName(full);
        CheckName(path, name);
        MakeFolder(path, Path.GetDirectoryName(full)!);
        return SafeOpen.Append(full);
    }

    /// <summary>
    /// Reads at most <paramref name="limit"/> bytes of a regular file (a link is followed only to a
    /// regular file). <paramref name="tooLarge"/> is set when there is more, whatever size the
    /// system reported (a device or a file under /proc reports 0). Throws
    /// <see cref="SafeFileException"/> for anything that is not a regular file.
    /// </summary>
    public static byte[] ReadBounded(string path, int limit, out bool tooLarge)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        var kind = FileProbe.KindBehind(path);
        if (kind != FileKind.Regular)
            throw new SafeFileException(kind == FileKind.Missing ? $"'{path}' is not there" : $"'{path}' is {FileProbe.Describe(kind)}, not a regular file");
        // What is read is what the open found: a pipe swapped in since the look above is refused, not waited on.
        using var fs = SafeOpen.Read(path);
        byte[] buffer = new byte[(int)Math.Min(limit + 1L, 4096)];
        int read = 0;
        bool over = false;
        Guard(() =>
        {
            // The size the system reports is not trusted: the read itself stops one byte past the limit.
            while (true)
            {
                if (read == buffer.Length)
                {
                    if (buffer.Length > limit) break;
                    Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
                }
                int n = fs.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            over = read > limit;
        }, path, "read");
        tooLarge = over;
        if (over) read = limit;
        if (read < buffer.Length) Array.Resize(ref buffer, read);
        return buffer;
    }

    /// <summary>
    /// Removes temp files this writer left in <paramref name="folder"/> when a run was cut off
    /// mid-write (only for targets named <paramref name="name"/>, when given). Only regular files
    /// and links of the writer's own name pattern go; a link is removed itself, never what it
    /// points to. Returns how many went. Never throws.
    /// </summary>
    public static int RemoveStaleTemps(string folder, string? name = null) =>
        RemoveStaleTemps(folder, name is null ? static _ => true : target => target == name);

    /// <summary>
    /// Removes the temp files this writer left for the targets <paramref name="isTarget"/> accepts
    /// (by the target's file name): only what the game itself may have made goes, so a stranger's
    /// file that happens to look like a temp name of another file stays.
    /// </summary>
    public static int RemoveStaleTemps(string folder, Func<string, bool> isTarget)
    {
        ArgumentNullException.ThrowIfNull(isTarget);
        int removed = 0;
        try
        {
            if (FileProbe.KindOf(folder) != FileKind.Folder) return 0;
            var now = DateTime.UtcNow;
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*" + TempSuffix))
            {
                if (TargetOfTemp(Path.GetFileName(entry)) is not { } target || !isTarget(target)) continue;
                var kind = FileProbe.KindOf(entry);
                if (kind == FileKind.Regular && now - File.GetLastWriteTimeUtc(entry) < StaleAfter) continue;
                if (kind is not (FileKind.Regular or FileKind.Link)) continue;
                if (TryDelete(entry)) removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A folder that cannot be listed keeps its leftovers; writing there will say what is wrong.
        }
        return removed;
    }

    /// <summary>Whether <paramref name="fileName"/> has the pattern of this writer's temp files.</summary>
    public static bool IsTempName(string fileName) => TargetOfTemp(fileName) is not null;

    /// <summary>
    /// The target's file name in a temp file's name — "." + target + "~" + 12 letters of a-z and
    /// 2-7 + ".tmp", the target one line of at least one character — or null for any other name.
    /// (Matched by hand rather than by a pattern: the start then loads no pattern engine.)
    /// </summary>
    static string? TargetOfTemp(string fileName)
    {
        const int randomLength = 12;
        int tail = 1 + randomLength + TempSuffix.Length; // "~", the random part, ".tmp"
        if (fileName.Length < 1 + 1 + tail || fileName[0] != '.' || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return null;
        int tilde = fileName.Length - tail;
        if (fileName[tilde] != '~') return null;
        foreach (char c in fileName.AsSpan(tilde + 1, randomLength))
            if (c is not ((>= 'a' and <= 'z') or (>= '2' and <= '7'))) return null;
        var target = fileName.AsSpan(1, tilde - 1);
        return target.Contains('\n') ? null : target.ToString();
    }

    static string CreateTemp(string path, string folder, string name, out FileStream stream)
    {
        for (int attempt = 0; ; attempt++)
        {
            string temp = Path.Combine(folder, "." + name + "~" + RandomPart() + TempSuffix);
            try
            {
                // CreateNew is O_CREAT|O_EXCL: it fails on any existing name, a link included, and never follows one.
                stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
                return temp;
            }
            catch (IOException) when (attempt < 8 && FileProbe.KindOf(temp) != FileKind.Missing)
            {
                // Someone else's name (one in 32^12): draw another.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                string why = ex switch
                {
                    UnauthorizedAccessException => "permission denied",
                    FileNotFoundException or DirectoryNotFoundException => "it takes no new files",
                    _ => Plain(ex).Replace(temp, folder, StringComparison.Ordinal),
                };
                throw new SafeFileException($"'{path}' cannot be written: no file can be made in '{folder}' ({why})", ex);
            }
        }
    }

    static void CheckTarget(string path, string full)
    {
        var kind = FileProbe.KindOf(full);
        if (kind is FileKind.Regular or FileKind.Missing or FileKind.Link) return;
        throw new SafeFileException($"'{path}' is {FileProbe.Describe(kind)}, not a regular file, so it is not replaced");
    }

    static void CheckName(string path, string name)
    {
        if (name.Length == 0) throw new SafeFileException($"'{path}' names a folder, not a file");
        if (System.Text.Encoding.UTF8.GetByteCount(name) + TempExtraBytes > MaxNameBytes)
            throw new SafeFileException($"the file name of '{path}' is too long (at most {MaxNameBytes - TempExtraBytes} bytes)");
    }

    static string FullPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try { return Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SafeFileException($"'{path}' is not a usable path: {Plain(ex)}", ex);
        }
    }

    static string RandomPart()
    {
        // A new GUID's random bytes come from the system's secure random source, without loading
        // the cryptography library (and the TLS library under it, megabytes held for the rest of
        // the run) for a dozen letters. Bytes 7 and 8 carry its version and variant: skipped.
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        Span<char> chars = stackalloc char[RandomChars];
        int at = 0;
        for (int i = 0; i < bytes.Length && at < chars.Length; i++)
            if (i is not (7 or 8)) chars[at++] = Alphabet[bytes[i] % Alphabet.Length];
        return new string(chars);
    }

    /// <summary>Runs a file operation; a failure becomes a <see cref="SafeFileException"/> that names the file and the reason.</summary>
    static void Guard(Action action, string path, string verb = "write")
    {
        try { action(); }
        catch (SafeFileException) { throw; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            throw new SafeFileException($"cannot {verb} '{path}': {Plain(ex)}", ex);
        }
    }

    /// <summary>Makes the target's folder; a file standing where a folder of the path should be is named plainly.</summary>
    static void MakeFolder(string path, string folder)
    {
        for (string? up = folder; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            var kind = FileProbe.KindBehind(up);
            if (kind == FileKind.Missing) continue;
            if (kind != FileKind.Folder)
                throw new SafeFileException($"'{path}' cannot be written: '{up}' is {FileProbe.Describe(kind)}, not a folder");
            break;
        }
        Guard(() => Directory.CreateDirectory(folder), path);
    }

    static string Plain(Exception ex) => ex.Message.TrimEnd('.');

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
