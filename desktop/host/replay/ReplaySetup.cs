using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host.Replay;

/// <summary>
/// The files around a replay: the progress a recorded run starts from (read before the game
/// starts, as the game itself will read it), and the folder of its own a replay plays in.
/// </summary>
internal static class ReplaySetup
{
    /// <summary>The progress file in the data folder as it is now; empty when there is none or it cannot be kept (not a regular file, too large).</summary>
    public static byte[] ReadPrefs(string? dataFolder)
    {
        if (dataFolder is null) return [];
        try
        {
            var bytes = SafeFile.ReadBounded(Path.Combine(dataFolder, PreferencesStore.FileName), ReplayFormat.MaxPrefsBytes, out bool tooLarge);
            return tooLarge ? [] : bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Makes a fresh folder under the system's temp folder holding the recorded progress file.</summary>
    public static string MakeFolder(byte[] prefs)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tallyshot-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (prefs.Length > 0) SafeFile.Write(Path.Combine(folder, PreferencesStore.FileName), prefs);
        return folder;
    }

    public static void RemoveFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* left in the temp folder, which the system clears */ }
    }
}
