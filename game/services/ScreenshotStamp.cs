using System.Globalization;

namespace Tallyshot.Game.Services;

/// <summary>
/// The date stamp in front of a saved screenshot's name: "dd-MM-yyyy_HH:mm:ss" of the local time,
/// the parts of the time joined by the locale's time separator. Where that separator cannot be
/// part of a file name — ":" on Windows, or anything a file name may not hold — "-" joins them instead.
/// </summary>
public static class ScreenshotStamp
{
    public const string FallbackSeparator = "-";

    /// <summary>The stamp for this machine: the current culture's separator, and Windows' file-name rules on Windows.</summary>
    public static string For(DateTime localTime) => Format(localTime, CultureInfo.CurrentCulture.DateTimeFormat.TimeSeparator, OperatingSystem.IsWindows());

    public static string Format(DateTime localTime, string timeSeparator, bool windowsFileNames)
    {
        string sep = FileSafe(timeSeparator, windowsFileNames) ? timeSeparator : FallbackSeparator;
        var t = localTime;
        return string.Create(CultureInfo.InvariantCulture, $"{t.Day:00}-{t.Month:00}-{t.Year:0000}_{t.Hour:00}{sep}{t.Minute:00}{sep}{t.Second:00}");
    }

    /// <summary>Whether the separator may stand in a file name: not empty, and none of the characters the file system forbids.</summary>
    public static bool FileSafe(string? separator, bool windowsFileNames)
    {
        if (string.IsNullOrEmpty(separator)) return false;
        foreach (char c in separator)
        {
            if (c == '/' || c == '\0' || char.IsControl(c)) return false;
            if (windowsFileNames && (c is ':' or '\\' or '*' or '?' or '"' or '<' or '>' or '|')) return false;
        }
        return true;
    }
}
