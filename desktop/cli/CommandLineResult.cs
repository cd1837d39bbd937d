namespace Tallyshot.Desktop.Cli;

/// <summary>The outcome of reading the command line: options to run with, a request for the usage, or what is wrong.</summary>
public sealed record CommandLineResult(HostOptions? Options, bool ShowHelp, string? Error)
{
    public static CommandLineResult Run(HostOptions options) => new(options, false, null);
    public static CommandLineResult Help() => new(null, true, null);
    public static CommandLineResult Fail(string error) => new(null, false, error);
}
