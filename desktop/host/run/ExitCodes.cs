namespace Tallyshot.Desktop.Host.Run;

/// <summary>The executable's exit status.</summary>
public static class ExitCodes
{
    /// <summary>Done: the run went to its end (or stopped on request) and everything was saved.</summary>
    public const int Ok = 0;
    /// <summary>The run could not start or could not finish what was asked (no window, a file that could not be written at the end).</summary>
    public const int Failed = 1;
    /// <summary>The command line was wrong, or a file it names cannot be written (found before the first frame).</summary>
    public const int BadOptions = 2;
    /// <summary>The game played, but something could not be saved (the data folder or a save failed): the summary names it.</summary>
    public const int NotSaved = 3;
}
