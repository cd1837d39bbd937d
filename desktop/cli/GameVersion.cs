namespace Tallyshot.Desktop.Cli;

/// <summary>
/// The version this executable was built as: the one set for the whole build (the project's
/// Version property, which the build writes into <c>Built</c>), without any build metadata
/// after a '+'.
/// </summary>
public static partial class GameVersion
{
    /// <summary>The version, for example "0.9.0".</summary>
    public static string Text { get; } = Shorten(Built);

    static string Shorten(string version)
    {
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }
}
