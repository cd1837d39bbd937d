using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// Keeps the input of the last two runs in the data folder's <c>replays/</c>, so that a player
/// who met a fault can send the run that showed it: <c>last.tsreplay</c> is the newest and
/// <c>previous.tsreplay</c> the one before; an older one is dropped when a new run is kept. Each
/// file is bounded by the recorder's limit, so the folder never holds much more than 20 MiB.
/// Only these two names are touched; a folder, link or device in their place is left alone and
/// named in the log.
/// </summary>
internal static class ReplayKeeper
{
    public const string FolderName = "replays";
    public const string LastName = "last.tsreplay";
    public const string PreviousName = "previous.tsreplay";

    public static string LastPath(string dataFolder) => Path.Combine(dataFolder, FolderName, LastName);

    /// <summary>Moves the last run's file to the previous place and writes this run's; false (logged) when it could not be kept.</summary>
    public static bool Keep(string dataFolder, byte[] replay, ILogger log)
    {
        string folder = Path.Combine(dataFolder, FolderName);
        string last = Path.Combine(folder, LastName), previous = Path.Combine(folder, PreviousName);
        try
        {
            // A real folder of the game's own: a link in its place is refused, never followed.
            using (SafeOpen.Folder.Open(folder)) { }
            SafeFile.RemoveStaleTemps(folder, name => name is LastName or PreviousName);
            if (SafeFile.Problem(last) is { } lastProblem) { log.LogWarning("this run's input is not kept: {Problem}", lastProblem); return false; }
            if (File.Exists(last))
            {
                if (SafeFile.Problem(previous) is { } previousProblem) log.LogWarning("the run before is not kept: {Problem}", previousProblem);
                else File.Move(last, previous, overwrite: true);
            }
            SafeFile.Write(last, replay);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogWarning(ex, "this run's input could not be kept in {Folder}", folder);
            return false;
        }
    }
}
