namespace Tallyshot.Platform.Storage;

/// <summary>
/// A file written as a run goes (a flight recorder's): made under the safe writer's rules — a new
/// hidden temp file beside the target, created exclusively, so no planted name or link is ever
/// opened — and added to while it grows. <see cref="Flush"/> puts what was added on the disk;
/// <see cref="Publish"/> renames the temp file over the target once it holds enough to be worth
/// keeping (a folder, device, pipe or socket there is refused, a link is replaced, never written
/// through), and later additions go on into the published file. A file never published is
/// removed when it is closed; a run cut off before that leaves a temp file that the next start
/// removes. Adding allocates nothing.
/// </summary>
public sealed class GrowingFile : IDisposable
{
    readonly FileStream stream;
    bool failed;

    internal GrowingFile(string path, string full, string temp, FileStream stream)
    {
        TargetPath = path;
        FullTarget = full;
        TempPath = temp;
        this.stream = stream;
    }

    /// <summary>The file's name as given.</summary>
    public string TargetPath { get; }
    internal string FullTarget { get; }
    /// <summary>Where the bytes are until the file is published.</summary>
    public string TempPath { get; }
    /// <summary>The temp file has been renamed over the target.</summary>
    public bool Published { get; private set; }
    /// <summary>Bytes added so far.</summary>
    public long Length { get; private set; }

    /// <summary>Adds bytes at the end. Throws <see cref="SafeFileException"/> when they cannot be written (a full disk).</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (failed) throw new SafeFileException($"cannot write '{TargetPath}': an earlier write failed");
        try { stream.Write(bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failed = true;
            throw new SafeFileException($"cannot write '{TargetPath}': {ex.Message.TrimEnd('.')}", ex);
        }
        Length += bytes.Length;
    }

    /// <summary>Puts everything added so far on the disk.</summary>
    public void Flush()
    {
        if (failed) throw new SafeFileException($"cannot write '{TargetPath}': an earlier write failed");
        try { stream.Flush(flushToDisk: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failed = true;
            throw new SafeFileException($"cannot write '{TargetPath}': {ex.Message.TrimEnd('.')}", ex);
        }
    }

    /// <summary>Flushes, then renames the temp file over the target (checked again just before). Throws <see cref="SafeFileException"/> when it cannot.</summary>
    public void Publish()
    {
        if (Published) return;
        Flush();
        SafeFile.ReplaceWithTemp(this);
        Published = true;
    }

    public void Dispose()
    {
        try { stream.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { failed = true; }
        if (!Published)
        {
            try { File.Delete(TempPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* a leftover the next start removes */ }
        }
    }
}
