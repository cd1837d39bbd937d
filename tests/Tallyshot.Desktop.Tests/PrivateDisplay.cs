using System.Diagnostics;
using System.Globalization;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A virtual X display of one test's own (Xvfb with the first free number), so the pointer an
/// X client moves and clicks reaches only the game window that test started, whatever other
/// windows are open on the display the tests run under. Drives the pointer with xdotool.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    readonly Process server;

    PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY (":N").</summary>
    public string Name { get; }

    /// <summary>Starts a 1280 × 1024 display; fails the test with a clear message where Xvfb or xdotool is missing.</summary>
    public static PrivateDisplay Start()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool" })
            if (!OnPath(tool))
                throw new InvalidOperationException($"{tool} is not installed (apt-get install xvfb xdotool; .ci/run installs both)");
        // -displayfd 1: the server picks a free number and writes it on its standard output once it listens.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is null || !int.TryParse(line.Result.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start a display");
        }
        return new PrivateDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The environment a program needs to open its windows here.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name, ["WAYLAND_DISPLAY"] = "" };

    /// <summary>Runs xdotool on this display; its standard output, trimmed.</summary>
    public string XDoTool(params string[] args)
    {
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
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var ids = XDoTool("search", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture));
            if (ids.Length > 0) return ids.Split('\n')[0];
            Thread.Sleep(100);
        }
        return null;
    }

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

    public void Dispose()
    {
        if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
        server.Dispose();
    }
}
