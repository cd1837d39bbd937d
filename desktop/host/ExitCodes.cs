namespace Tallyshot.Desktop.Host;

/// <summary>The executable's exit status.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run could not start or could not finish what was asked (no window, a file that could not be written).</summary>
    public const int Failed = 1;
    /// <summary>The command line was wrong.</summary>
    public const int BadOptions = 2;
}
