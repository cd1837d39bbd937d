using Microsoft.Win32.SafeHandles;

namespace Tallyshot.Platform.Storage;

/// <summary>
/// A file written as a run goes (a flight recorder's): made under the safe writer's rules — a new
/// hidden temp file beside the target, created exclusively, so no planted name or link is ever
/// opened — and added to while it grows. <see cref="Flush"/> puts what was added on the disk, and
/// may run on another thread while more is added (the additions are positioned writes, with no
/// buffer between them and the system); <see cref="Publish"/> renames the temp file over the
/// target once it holds enough to be worth keeping (a folder, device, pipe or socket there is
/// refused, a link is replaced, never written through), and later additions go on into the
/// published file. A file never published is removed when it is closed; a run cut off before that
/// leaves a temp file that the next start removes. Adding allocates nothing.
/// </summary>
public sealed class GrowingFile : IDisposable
{
    readonly SafeFileHandle handle;
    volatile bool failed;
    volatile bool published;

    internal GrowingFile(string path, string full, string temp, SafeFileHandle handle)
    {
        TargetPath = path;
        FullTarget = full;
        TempPath = temp;
        this.handle = handle;
    }

    /// <summary>The file's name as given.</summary>
    public string TargetPath { get; }
    internal string FullTarget { get; }
    /// <summary>Where the bytes are until the file is published.</summary>
    public string TempPath { get; }
    /// <summary>The temp file has been renamed over the target.</summary>
    public bool Published => published;
    /// <summary>Bytes added so far (by the thread that adds them).</summary>
    public long Length { get; private set; }

    /// <summary>Adds bytes at the end (one thread adds). Throws <see cref="SafeFileException"/> when they cannot be written (a full disk).</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (failed) throw new SafeFileException($"cannot write '{TargetPath}': an earlier write failed");
        try { RandomAccess.Write(handle, bytes, Length); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failed = true;
            throw new SafeFileException($"cannot write '{TargetPath}': {ex.Message.TrimEnd('.')}", ex);
        }
        Length += bytes.Length;
    }

    /// <summary>Puts everything added so far on the disk (from any thread).</summary>
    public void Flush()
    {
        if (failed) throw new SafeFileException($"cannot write '{TargetPath}': an earlier write failed");
        try { RandomAccess.FlushToDisk(handle); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failed = true;
            throw new SafeFileException($"cannot write '{TargetPath}': {ex.Message.TrimEnd('.')}", ex);
        }
    }

    /// <summary>Flushes, then renames the temp file over the target (checked again just before). Throws <see cref="SafeFileException"/> when it cannot.</summary>
    public void Publish()
    {
        if (published) return;
        Flush();
        SafeFile.ReplaceWithTemp(this);
        published = true;
    }

    public void Dispose()
    {
        handle.Dispose();
        if (!published)
        {
            try { File.Delete(TempPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* a leftover the next start removes */ }
        }
    }
}
