using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// On Linux the sound library (ALSA) prints a screenful of errors to standard error when the
/// machine has no sound card (a server, Xvfb), before the game can say "playing silently" once.
/// This points ALSA's error printer at the game's debug log instead. Without ALSA it does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    static ILogger? target;
    static bool installed;

    public static void Install(ILogger log)
    {
        target = log;
        if (installed || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint alsa)) return;
        // The library stays loaded: the sound device opens it again, and the handler must outlive this call.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler)) return;
        _ = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnError);
        installed = true;
    }

    /// <summary>
    /// ALSA's handler is variadic; the fixed arguments come first in registers or on the stack as
    /// for any call, so a handler that ignores the rest reads them safely. The message keeps its
    /// unfilled format (its arguments are not read), which is enough for a debug line.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            var log = target;
            if (log is null || !log.IsEnabled(LogLevel.Debug)) return;
            log.LogDebug("ALSA {Function} ({Error}): {Format}", new string(function), error, new string(format));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Nothing may escape into native code; the line is lost.
        }
        _ = file; _ = line;
    }
}
