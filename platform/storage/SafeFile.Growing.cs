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
        string full = FullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        CheckName(path, name);
        MakeFolder(path, folder);
        CheckTarget(path, full);
        string temp = CreateTemp(path, folder, name, out var stream);
        return new GrowingFile(path, full, temp, stream);
    }

    /// <summary>Renames a growing file's temp over its target, which is checked once more first.</summary>
    internal static void ReplaceWithTemp(GrowingFile file)
    {
        CheckTarget(file.TargetPath, file.FullTarget);
        Guard(() => File.Move(file.TempPath, file.FullTarget, overwrite: true), file.TargetPath);
    }
}
