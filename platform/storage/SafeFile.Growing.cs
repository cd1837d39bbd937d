namespace Tallyshot.Platform.Storage;

public static partial class SafeFile
{
    /// <summary>
    /// Starts a file that grows as a run goes (see <see cref="GrowingFile"/>): the target must be a
    /// regular file, a link or absent, and its folder is made if missing. Throws
    /// <see cref="SafeFileException"/> with a plain reason when it cannot.
    /// </summary>
    public static GrowingFile BeginGrowing(string path)
    {
        var (full, folder, name) = Prepare(path);
        string temp = CreateGrowingTemp(path, folder, name, out var handle);
        return new GrowingFile(path, full, temp, handle);
    }

    /// <summary>As the whole-file writer's temp file, but open to readers: the file is read while it grows (and, once published, as the target).</summary>
    static string CreateGrowingTemp(string path, string folder, string name, out Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        for (int attempt = 0; ; attempt++)
        {
            string temp = Path.Combine(folder, "." + name + "~" + RandomPart() + TempSuffix);
            try
            {
                // CreateNew is O_CREAT|O_EXCL: it fails on any existing name, a link included, and never follows one.
                handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
                return temp;
            }
            catch (IOException) when (attempt < 8 && FileProbe.KindOf(temp) != FileKind.Missing)
            {
                // Someone else's name (one in 32^12): draw another.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                string why = ex is UnauthorizedAccessException ? "permission denied" : Plain(ex);
                throw new SafeFileException($"'{path}' cannot be written: no file can be made in '{folder}' ({why})", ex);
            }
        }
    }

    /// <summary>Renames a growing file's temp over its target, which is checked once more first.</summary>
    internal static void ReplaceWithTemp(GrowingFile file)
    {
        CheckTarget(file.TargetPath, file.FullTarget);
        Guard(() => File.Move(file.TempPath, file.FullTarget, overwrite: true), file.TargetPath);
    }
}
