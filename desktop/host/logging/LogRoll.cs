using System.Globalization;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host.Logging;

/// <summary>
/// The log's files on disk: "NAME.log", then "NAME_001.log", "NAME_002.log", ... (the highest
/// number the newest). Lines are appended to the newest file; one that has reached the size cap
/// is closed and the next number begun, and then all but the newest few regular files go. Every
/// file is opened and removed by name inside the log folder, held open, through the safe opener:
/// a link, a pipe, a device or a folder at any of these names is never followed, opened or
/// removed — it stops the log instead, with the reason in <see cref="Problem"/>. A write that
/// fails (a full disk) stops the log the same way. Thread-safe: lines never interleave.
/// </summary>
internal sealed partial class LogRoll : IDisposable
{
    readonly object gate = new();
    readonly SafeOpen.Folder folder;
    readonly string stem, extension;
    readonly LogFileLimits limits;
    FileStream? stream;
    long size;
    int sequence;
    bool closed;

    LogRoll(SafeOpen.Folder folder, string fileName, LogFileLimits limits)
    {
        this.folder = folder;
        stem = Path.GetFileNameWithoutExtension(fileName);
        extension = Path.GetExtension(fileName);
        this.limits = limits;
    }

    /// <summary>Why the log stopped, or null while it writes.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// Opens the log folder (made when missing) and tries the newest file now, so that a log that
    /// cannot be written is known at start: an existing one is opened to append; a missing one is
    /// made and removed again (it is made for good with the first line).
    /// </summary>
    public static LogRoll Open(string path, LogFileLimits limits)
    {
        string full = Path.GetFullPath(path);
        var folder = SafeOpen.Folder.Open(Path.GetDirectoryName(full)!);
        var roll = new LogRoll(folder, Path.GetFileName(full), limits);
        try
        {
            roll.sequence = roll.Newest();
            string name = roll.NameOf(roll.sequence);
            bool existed = FileProbe.KindOf(Path.Combine(folder.Path, name)) != FileKind.Missing;
            roll.stream = folder.Append(name);
            roll.size = roll.stream.Length;
            if (!existed)
            {
                roll.stream.Dispose();
                roll.stream = null;
                folder.DeleteFile(name);
            }
            return roll;
        }
        catch
        {
            roll.Dispose();
            throw;
        }
    }

    /// <summary>Appends one whole line (or several lines of one message); dropped once the log has stopped.</summary>
    public void Write(byte[] bytes)
    {
        lock (gate)
        {
            if (closed || Problem is not null) return;
            try
            {
                if (stream is null) Begin(sequence);
                else if (size >= limits.SizeCapBytes) Roll();
                stream!.Write(bytes);
                size += bytes.Length;
            }
            catch (IOException ex)
            {
                Stop(ex.Message);
            }
            catch (UnauthorizedAccessException ex)
            {
                Stop(ex.Message);
            }
        }
    }

    void Begin(int number)
    {
        stream = folder.Append(NameOf(number));
        sequence = number;
        size = stream.Length;
        if (size >= limits.SizeCapBytes) Roll();
    }

    void Roll()
    {
        stream?.Dispose();
        stream = null;
        Begin(sequence + 1);
        Prune();
    }

    /// <summary>Removes the oldest regular files of the log's names, so that only the newest few stay (the one being written included).</summary>
    void Prune()
    {
        var numbers = new List<int>();
        foreach (var name in folder.Names())
            if (Sequence(name) is int n && n < sequence) numbers.Add(n);
        numbers.Sort();
        for (int i = 0; i < numbers.Count - (limits.KeptFiles - 1); i++) folder.DeleteFile(NameOf(numbers[i]));
    }

    void Stop(string reason)
    {
        Problem = $"the log file in '{folder.Path}' cannot be written: {reason.TrimEnd('.')}";
        stream?.Dispose();
        stream = null;
    }

    /// <summary>The highest number among the log's files there are (0 when none).</summary>
    int Newest()
    {
        int newest = 0;
        foreach (var name in folder.Names())
            if (Sequence(name) is int n && n > newest) newest = n;
        return newest;
    }

    string NameOf(int number) => number == 0 ? stem + extension : stem + "_" + number.ToString("D3", CultureInfo.InvariantCulture) + extension;

    int? Sequence(string name)
    {
        if (name == stem + extension) return 0;
        if (!name.StartsWith(stem + "_", StringComparison.Ordinal) || !name.EndsWith(extension, StringComparison.Ordinal)) return null;
        var digits = name.AsSpan(stem.Length + 1, name.Length - stem.Length - 1 - extension.Length);
        // Three to nine digits 0-9 (the parse below would take fewer or more).
        if (digits.Length is < 3 or > 9) return null;
        foreach (char c in digits) if (c is < '0' or > '9') return null;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            try { stream?.Dispose(); }
            catch (IOException) { /* the last bytes were already written line by line */ }
            stream = null;
            folder.Dispose();
        }
    }
}
