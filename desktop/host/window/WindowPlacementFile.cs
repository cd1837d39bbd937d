using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// The window's place between runs: <c>window.json</c> in the data folder, written whole through
/// the safe writer when the window closes. Read back only from a regular file of at most a few
/// kilobytes; anything else — no JSON, a missing or mistyped field, a size or place out of all
/// reason, a folder or a pipe in its place — is ignored with one line in the log, and the window
/// opens as on a first run.
/// </summary>
internal static class WindowPlacementFile
{
    public const string FileName = "window.json";
    public const int Version = 1;
    const int MaxBytes = 4096;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The remembered placement, or null (first run, or a file that cannot be trusted: logged).</summary>
    public static WindowPlacement? Load(string path, ILogger log)
    {
        var kind = FileProbe.KindOf(path);
        if (kind == FileKind.Missing) return null;
        try
        {
            SafeFile.RemoveStaleTemps(Path.GetDirectoryName(Path.GetFullPath(path))!, FileName);
            var bytes = SafeFile.ReadBounded(path, MaxBytes, out bool tooLarge);
            if (tooLarge) return Ignore(log, path, $"it is larger than {MaxBytes} bytes");
            if (Parse(bytes, out string? problem) is { } placement) return placement;
            return Ignore(log, path, problem!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Ignore(log, path, ex.Message);
        }
    }

    /// <summary>Writes the placement; false (and a warning) when it cannot be saved.</summary>
    public static bool Save(string path, WindowPlacement placement, ILogger log)
    {
        try
        {
            SafeFile.Write(path, Serialize(placement));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.LogWarning("The window's place could not be saved to '{Path}': {Error}", path, ex.Message);
            return false;
        }
    }

    public static byte[] Serialize(WindowPlacement p) => Encoding.UTF8.GetBytes(string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{{\"version\": {Version}, \"x\": {p.X}, \"y\": {p.Y}, \"width\": {p.Width}, \"height\": {p.Height}, \"fullscreen\": {(p.Fullscreen ? "true" : "false")}, \"monitor\": {p.Monitor}}}\n"));

    /// <summary>The placement the bytes hold, or null and what is wrong with them.</summary>
    public static WindowPlacement? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "it is not a JSON object"; return null; }
            if (!Int(root, "version", 1, int.MaxValue, out int version, ref problem)) return null;
            if (version != Version) { problem = $"it is of version {version}, not {Version}"; return null; }
            const int max = WindowPlacement.MaxCoordinate;
            if (!Int(root, "x", -max, max, out int x, ref problem) || !Int(root, "y", -max, max, out int y, ref problem)
                || !Int(root, "width", 1, max, out int width, ref problem) || !Int(root, "height", 1, max, out int height, ref problem)
                || !Int(root, "monitor", 0, 64, out int monitor, ref problem))
                return null;
            if (!root.TryGetProperty("fullscreen", out var fs) || fs.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                problem = "'fullscreen' is missing or not true or false";
                return null;
            }
            return new WindowPlacement(x, y, width, height, fs.GetBoolean(), monitor);
        }
        catch (JsonException ex)
        {
            problem = "it is not valid JSON (" + ex.Message + ")";
            return null;
        }
    }

    static bool Int(JsonElement root, string name, int min, int max, out int value, ref string? problem)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out value))
        {
            problem = $"'{name}' is missing or not a whole number";
            return false;
        }
        if (value < min || value > max)
        {
            problem = $"'{name}' is {value}, outside {min} to {max}";
            return false;
        }
        return true;
    }

    static WindowPlacement? Ignore(ILogger log, string path, string problem)
    {
        log.LogWarning("The window's place in '{Path}' is ignored: {Problem}; the window opens as on a first run", path, problem);
        return null;
    }
}
