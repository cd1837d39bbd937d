using System.Diagnostics;
using System.Globalization;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A virtual X display of one test's own (Xvfb with the first free number), so a game window
/// keeps its focus and the pointer an X client moves and clicks reaches only the window that
/// test started, whatever other tests run beside it. Drives the pointer with xdotool.
/// </summary>
/// <remarks>
/// The server runs under a small shell that holds the read end of a pipe from this process and
/// stops the server when the pipe closes: when the display is disposed, and just as well when
/// the test process dies without disposing it, so no server outlives the tests that started it.
/// </remarks>
internal sealed class PrivateDisplay : IDisposable
{
    /// <summary>Rasteriser threads of the software GL driver for each window a test opens: parallel windows share the cores instead of each starting one thread per core.</summary>
    public const string RasterThreads = "2";

    /// <summary>The line a test fails with where Xvfb is not installed.</summary>
    public const string XvfbMissing = "Xvfb is not installed, and this test needs a display: apt-get install xvfb xdotool (bash .ci/run installs what the tests need)";

    // -noreset: by default an X server resets itself whenever its last client leaves, and drops
    // a client that connects during the reset (the X library then fails with "connection reset
    // by peer", which GLFW reports as "Failed to open display"). A display whose one window
    // closes and another opens at once, as in-process window tests do, races that reset, more
    // often the busier the machine. The server is also given its number: left to pick one
    // (-displayfd alone), servers starting at the same moment try the same numbers, and one that
    // loses the race removes the socket file of the one that won. Tests claim a number first (an
    // exclusive lock on a file of their own, across test processes), then start the server on
    // it; -displayfd still says when it listens.
    const string Watchdog = "Xvfb \"$1\" -noreset -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp & x=$!; cat >/dev/null; kill $x 2>/dev/null; wait $x 2>/dev/null";
    const int FirstNumber = 40, Numbers = 400;
    static readonly string ClaimFolder = Path.Combine(Path.GetTempPath(), "tallyshot-test-displays");

    readonly Process guard;
    readonly StringWriterLines serverErrors;
    readonly FileStream claim;

    PrivateDisplay(Process guard, string name, StringWriterLines serverErrors, FileStream claim)
    {
        this.guard = guard;
        this.serverErrors = serverErrors;
        this.claim = claim;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY (":N").</summary>
    public string Name { get; }

    /// <summary>Whether Xvfb can be started here.</summary>
    public static bool XvfbInstalled => OnPath("Xvfb");

    /// <summary>Starts a 1280 × 1024 display; fails with a clear message where Xvfb is missing or does not start.</summary>
    public static PrivateDisplay Start()
    {
        if (!XvfbInstalled) throw new InvalidOperationException(XvfbMissing);
        Directory.CreateDirectory(ClaimFolder);
        var refusals = new List<string>();
        for (int number = FirstNumber; number < FirstNumber + Numbers; number++)
        {
            // A number another server holds, or one another test has claimed, is passed over.
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            FileStream claim;
            try { claim = new FileStream(Path.Combine(ClaimFolder, $"{number}.claim"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            var display = TryStart(number, claim, out string? refusal);
            if (display is not null) return display;
            claim.Dispose();
            refusals.Add($":{number}: {refusal}");
            if (refusals.Count >= 5) break;
        }
        throw new InvalidOperationException("Xvfb did not start a display: " + string.Join("; ", refusals));
    }

    static PrivateDisplay? TryStart(int number, FileStream claim, out string? refusal)
    {
        var info = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(Watchdog);
        info.ArgumentList.Add("display");
        info.ArgumentList.Add(":" + number.ToString(CultureInfo.InvariantCulture));
        var guard = Process.Start(info)!;
        var errors = new StringWriterLines();
        guard.ErrorDataReceived += (_, e) => errors.Add(e.Data);
        guard.BeginErrorReadLine();
        var line = guard.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result?.Trim() != number.ToString(CultureInfo.InvariantCulture))
        {
            Stop(guard);
            refusal = errors.ToString().Replace('\n', ' ');
            return null;
        }
        refusal = null;
        return new PrivateDisplay(guard, ":" + number.ToString(CultureInfo.InvariantCulture), errors, claim);
    }

    /// <summary>The environment a program needs to open its windows here (and no more than its share of the cores to draw them).</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["DISPLAY"] = Name,
        ["WAYLAND_DISPLAY"] = "",
        ["XAUTHORITY"] = "",
        ["LP_NUM_THREADS"] = RasterThreads,
    };

    /// <summary>What the server said on its standard error so far (for a failure message).</summary>
    public string ServerMessages => serverErrors.ToString();

    /// <summary>Runs xdotool on this display; its standard output, trimmed.</summary>
    public string XDoTool(params string[] args)
    {
        if (!OnPath("xdotool")) throw new InvalidOperationException("xdotool is not installed: apt-get install xdotool (bash .ci/run installs what the tests need)");
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = Name;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not end"); }
        return output.Result.Trim();
    }

    /// <summary>The first window of the process, waiting for it up to <paramref name="timeout"/>; null when none appeared.</summary>
    public string? WindowOf(int processId, TimeSpan timeout)
    {
        string? found = null;
        WaitFor(() =>
        {
            var ids = XDoTool("search", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture));
            if (ids.Length > 0) found = ids.Split('\n')[0];
            return found is not null;
        }, timeout, pause: 100);
        return found;
    }

    /// <summary>The window that has the keyboard focus now ("" when none does).</summary>
    public string FocusedWindow() => XDoTool("getwindowfocus", "-f");

    /// <summary>The display's root window: focusing it takes the focus from every window.</summary>
    public string Root() => XDoTool("search", "--maxdepth", "0", "--name", "").Split('\n')[0].Trim();

    /// <summary>Waits up to <paramref name="timeout"/> for a condition, looking every <paramref name="pause"/> ms; whether it held.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan timeout, int pause = 50)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(pause);
        }
        return condition();
    }

    static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static void Stop(Process guard)
    {
        try
        {
            // Closing the pipe lets the shell stop the server and wait for it.
            guard.StandardInput.Close();
            if (!guard.WaitForExit(10_000)) guard.Kill(entireProcessTree: true);
            guard.WaitForExit();
        }
        catch (InvalidOperationException) { /* already gone */ }
        guard.Dispose();
    }

    public void Dispose()
    {
        Stop(guard);
        claim.Dispose();
    }

    /// <summary>Lines collected from another thread, read back as one text.</summary>
    sealed class StringWriterLines
    {
        readonly List<string> lines = new();
        public void Add(string? line)
        {
            if (line is null) return;
            lock (lines)
            {
                if (lines.Count == 200) lines.RemoveAt(0);
                lines.Add(line);
            }
        }
        public override string ToString() { lock (lines) return string.Join("\n", lines); }
    }
}
