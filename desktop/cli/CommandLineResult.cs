namespace Tallyshot.Desktop.Cli;

/// <summary>The outcome of reading the command line: options to run with, a request for the usage or the version, or what is wrong.</summary>
public sealed record CommandLineResult(HostOptions? Options, bool ShowHelp, string? Error)
{
    /// <summary>Print the version and stop.</summary>
    public bool ShowVersion { get; init; }

    public static CommandLineResult Run(HostOptions options) => new(options, false, null);
    public static CommandLineResult Help() => new(null, true, null);
    public static CommandLineResult Version() => new(null, false, null) { ShowVersion = true };
    public static CommandLineResult Fail(string error) => new(null, false, error);
}
