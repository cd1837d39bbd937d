namespace Tallyshot.Desktop.Host.Replay;

/// <summary>
/// Where the input of the last two runs is kept in the data folder's <c>replays/</c>, so that a
/// player who met a fault can send the run that showed it: <c>last.tsreplay</c> is the newest and
/// <c>previous.tsreplay</c> the one before; an older one is dropped when a new run is kept. Each
/// file is bounded by the recorder's limit, so the folder never holds much more than 20 MiB.
/// Only these two names are touched; a folder, device or pipe in their place is left alone and
/// named in the log. <see cref="ReplayFlight"/> writes them as the run goes.
/// </summary>
internal static class ReplayKeeper
{
    public const string FolderName = "replays";
    public const string LastName = "last.tsreplay";
    public const string PreviousName = "previous.tsreplay";

    public static string LastPath(string dataFolder) => Path.Combine(dataFolder, FolderName, LastName);
}
