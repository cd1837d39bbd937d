using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Xunit;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>
/// The display of the windows that open inside the test process (the renderer's and the
/// in-process runs' windows). Where no display is set, the test process starts a private Xvfb of
/// its own as it loads, so plain <c>dotnet test</c> works wherever Xvfb is installed; where Xvfb is
/// missing, every test that needs a window fails with the line that says how to install it.
/// </summary>
/// <remarks>
/// The window library and the GL driver read DISPLAY and LP_NUM_THREADS from the C library's
/// environment, which the runtime's own copy does not reach; both are set there too. That happens
/// once, as the test assembly loads and before any test runs, because changing the C library's
/// environment while other threads read it is not safe.
/// </remarks>
internal static partial class TestProcessDisplay
{
    static PrivateDisplay? own;

    /// <summary>Rasteriser threads of the software GL driver for the one window open here at a time (a game process's window gets fewer).</summary>
    const string RasterThreads = "4";

    /// <summary>Why no window can open in this process, or null.</summary>
    public static string? Problem { get; private set; }

    /// <summary>What the display's server said lately (empty when the display is not this process's own).</summary>
    public static string ServerMessages => own?.ServerMessages ?? "";

    /// <summary>Fails the test with the reason when no window can open in this process.</summary>
    public static void Require()
    {
        if (Problem is { } problem) Assert.Fail(problem);
    }

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The C library's environment must be set before any test thread reads it.")]
    internal static void SetUp()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The software driver starts one rasteriser thread per core for every window by default.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS"))) Set("LP_NUM_THREADS", RasterThreads);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            own = PrivateDisplay.Start();
        }
        catch (InvalidOperationException ex)
        {
            Problem = ex.Message;
            return;
        }
        Set("DISPLAY", own.Name);
        Set("WAYLAND_DISPLAY", "");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => own.Dispose();
    }

    static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value.Length == 0 ? null : value);
        if (value.Length == 0) _ = UnsetEnv(name);
        else _ = SetEnv(name, value, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
