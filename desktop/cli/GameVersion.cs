using System.Reflection;

namespace Tallyshot.Desktop.Cli;

/// <summary>
/// The version this executable was built as: the one set for the whole build (the project's
/// Version property), without the source revision the build may add after a '+'.
/// </summary>
public static class GameVersion
{
    /// <summary>The version, for example "0.9.0".</summary>
    public static string Text { get; } = Read();

    static string Read()
    {
        var assembly = typeof(GameVersion).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }
}
