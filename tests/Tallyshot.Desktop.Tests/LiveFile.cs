namespace Tallyshot.Desktop.Tests;

/// <summary>Reads a file a running game is still writing (its log, its analytics), without getting in its way.</summary>
internal static class LiveFile
{
    /// <summary>The file's text so far; empty while it does not exist or cannot be read.</summary>
    public static string Read(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            return r.ReadToEnd();
        }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
