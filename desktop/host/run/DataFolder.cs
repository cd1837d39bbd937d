using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>
/// Where the game keeps its preferences, analytics, logs and pictures: --data-dir when given,
/// else the platform's usual place for application data.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder to use: <paramref name="dataDir"/>, or the platform default (null when the platform has no home to put it in).</summary>
    public static string? Locate(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        if (OperatingSystem.IsWindows())
            return Under(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tallyshot");
        if (OperatingSystem.IsMacOS())
            return Under(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Tallyshot");
        return XdgLocation(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>
    /// The freedesktop place: $XDG_DATA_HOME/tallyshot, else ~/.local/share/tallyshot. A relative
    /// $XDG_DATA_HOME is ignored, as the freedesktop rules say.
    /// </summary>
    public static string? XdgLocation(string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "tallyshot");
        return Under(home, ".local", "share", "tallyshot");
    }

    /// <summary>
    /// Creates the folder, checks that a file can be written in it, and removes the temp files an
    /// interrupted run left there. Returns the folder, or null when it cannot be made (the game
    /// then runs with nothing saved). <paramref name="problem"/> says why nothing can be saved:
    /// set with a null folder, and also with a folder that exists but cannot be written (it is
    /// still returned, so the progress in it is read).
    /// </summary>
    public static string? Prepare(string? folder, out string? problem)
    {
        problem = null;
        if (folder is null)
        {
            problem = "there is no home folder to keep the game's data in";
            return null;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"could not create the data folder '{folder}': {ex.Message}";
            return null;
        }
        if (FileProbe.KindBehind(folder) != FileKind.Folder)
        {
            problem = $"the data folder '{folder}' is not a folder";
            return null;
        }
        // Only the leftovers of files the game writes here (the preferences and the window's place
        // clean up their own as they load): a player's file that looks like a temp name stays.
        SafeFile.RemoveStaleTemps(folder, IsOwnFile);
        if (SafeFile.Problem(Path.Combine(folder, WriteCheckName)) is { } unwritable)
        {
            // The check's own file name says nothing to the player: keep the reason only.
            const string lead = "cannot be written: ";
            int at = unwritable.IndexOf(lead, StringComparison.Ordinal);
            problem = $"the data folder '{folder}' cannot be written: {(at >= 0 ? unwritable[(at + lead.Length)..] : unwritable)}";
        }
        return folder;
    }

    /// <summary>Whether a file of this name in the data folder is one the game writes there through the safe writer: the write check and the pictures.</summary>
    static bool IsOwnFile(string name) => name == WriteCheckName || name.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>The name the write check makes a temp file for (nothing of that name is ever left).</summary>
    const string WriteCheckName = "write-check";

    static string? Under(string? root, params string[] parts) =>
        string.IsNullOrEmpty(root) || !Path.IsPathRooted(root) ? null : Path.Combine([root, .. parts]);
}
