using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Tallyshot.Desktop.Host.Logging;

/// <summary>
/// Sends the window library's own messages to the game's log instead of standard output, so
/// standard output stays clean for the --summary line. Its chatty information lines become
/// debug lines; its warnings and errors (a display that cannot be opened, say) stay what they are.
/// </summary>
internal static unsafe class RaylibLog
{
    static ILogger? target;
    static volatile string? lastProblem;

    /// <summary>The library's latest warning or error since routing began (GLFW's own words when a window cannot open), or null.</summary>
    public static string? LastProblem => lastProblem;

    /// <summary>Routes the library's messages to <paramref name="log"/> from now on (call before opening the window).</summary>
    public static void RouteTo(ILogger log)
    {
        target = log;
        lastProblem = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Stops routing (after the window has closed); later messages are dropped.</summary>
    public static void Stop() => target = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code: a failure here only loses the one message.
        try
        {
            var log = target;
            if (log is null) return;
            var logLevel = Map(level);
            // Warnings are always read: the latest one is kept to say why a window did not open.
            if (logLevel < LogLevel.Warning && !log.IsEnabled(LogLevel.Information)) return;
            string message = Raylib_cs.Logging.GetLogMessage((nint)text, (nint)args);
            // A missing sound device is the audio backend's to report ("playing silently", once).
            if (logLevel == LogLevel.Warning && message.StartsWith("AUDIO:", StringComparison.Ordinal)) logLevel = LogLevel.Information;
            if (logLevel >= LogLevel.Warning) lastProblem = message;
            if (!log.IsEnabled(logLevel)) return;
            log.Log(logLevel, "{Message}", message);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Formatting the native message failed (an unknown C library); keep going without it.
        }
    }

    static LogLevel Map(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => LogLevel.Trace,
        TraceLogLevel.Debug or TraceLogLevel.Info => LogLevel.Debug,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error => LogLevel.Error,
        _ => LogLevel.Critical,
    };
}
