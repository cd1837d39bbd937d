namespace Tallyshot.Platform.Services.Sharing;

/// <summary>
/// Writes a picture file so that it appears whole or not at all: the bytes go to a new temporary
/// file beside it (created exclusively, under a name nobody can guess), are flushed, and the
/// temporary file is then renamed onto the target. A reader that waits for the file never sees
/// half a picture.
/// </summary>
public static class PictureFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder", nameof(path));
        if (Directory.Exists(full)) throw new IOException($"'{full}' is a folder");
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
