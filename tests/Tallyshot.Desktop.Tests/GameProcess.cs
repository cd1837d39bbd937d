using System.Diagnostics;
using System.Text;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The built game run as a process of its own (dotnet Tallyshot.Desktop.dll from the test's
/// output folder), so a hang, a signal or the exit status are what a player's shell would see.
/// A window run gets a private display of its own unless the test gives one (or an empty
/// DISPLAY, to see a start without one): windows of tests that run side by side never share a
/// display, so none takes another's focus.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly PrivateDisplay? ownDisplay;
    readonly StringBuilder stdout = new();
    readonly StringBuilder stderr = new();
    readonly Stopwatch clock = Stopwatch.StartNew();

    GameProcess(Process process, PrivateDisplay? ownDisplay)
    {
        this.process = process;
        this.ownDisplay = ownDisplay;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static GameProcess Start(string workingFolder, params string[] args) => Start(workingFolder, null, args);

    /// <summary>Starts the game with some environment variables set for it (a display of its own, say).</summary>
    public static GameProcess Start(string workingFolder, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        StartFrom(AppContext.BaseDirectory, workingFolder, environment, args);

    /// <summary>Starts the game installed in <paramref name="gameFolder"/> (a copy with some of its files changed, say).</summary>
    public static GameProcess StartFrom(string gameFolder, string workingFolder, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        StartFrom([], gameFolder, workingFolder, environment, args);

    /// <summary>Starts the game under a program that sets up its world first and then runs the command it is given (a private mount, say).</summary>
    public static GameProcess StartWrapped(string[] wrapper, string workingFolder, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        StartFrom(wrapper, AppContext.BaseDirectory, workingFolder, environment, args);

    static GameProcess StartFrom(string[] wrapper, string gameFolder, string workingFolder, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var info = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : "dotnet")
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var w in wrapper.Skip(1)) info.ArgumentList.Add(w);
        if (wrapper.Length > 0) info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(Path.Combine(gameFolder, "Tallyshot.Desktop.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        PrivateDisplay? own = null;
        bool window = !args.Contains("--headless") && !args.Contains("--help") && !args.Contains("--version");
        if (window && environment?.ContainsKey("DISPLAY") != true)
        {
            own = PrivateDisplay.Start();
            foreach (var (name, value) in own.Environment) info.Environment[name] = value;
        }
        info.Environment["LP_NUM_THREADS"] = PrivateDisplay.RasterThreads;
        if (environment is not null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        try
        {
            return new GameProcess(Process.Start(info)!, own);
        }
        catch
        {
            own?.Dispose();
            throw;
        }
    }

    /// <summary>Starts a headless game through another command (the game's own command line at its end, as <c>timeout</c> takes it).</summary>
    public static GameProcess StartCommand(string workingFolder, IReadOnlyDictionary<string, string>? environment, string[] command)
    {
        var info = new ProcessStartInfo(command[0])
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        return new GameProcess(Process.Start(info)!, null);
    }

    public int Id => process.Id;
    public TimeSpan Elapsed => clock.Elapsed;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;
    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Waits for the end; false (and the process killed) when it did not end in time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (process.WaitForExit(timeout))
        {
            process.WaitForExit(); // the output readers finish
            return true;
        }
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return false;
    }

    /// <summary>Waits up to <paramref name="timeout"/>; true when it ended (the process is left alone when it did not).</summary>
    public bool WaitForExitQuietly(TimeSpan timeout) => process.WaitForExit(timeout);

    /// <summary>Sends a signal by name (HUP, TERM, QUIT) with the system's kill command.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>Kills the game itself at once (SIGKILL on Linux): no handler runs, nothing is flushed or saved.</summary>
    public void Kill() => process.Kill(entireProcessTree: false);

    /// <summary>Whether the process has a handler of its own for the signal now (it has come far enough in its start to stop in order).</summary>
    public bool Catches(int signalNumber) => SignalMask("SigCgt:", signalNumber);

    /// <summary>Whether the process ignores the signal (inherited from whoever started the tests: a shell's background job ignores QUIT and INT, nohup ignores HUP).</summary>
    public bool Ignores(int signalNumber) => SignalMask("SigIgn:", signalNumber);

    bool SignalMask(string field, int signalNumber)
    {
        string[] lines;
        try { lines = File.ReadAllLines($"/proc/{Id}/status"); }
        catch (IOException) { return false; } // the process has gone
        var status = lines.FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal));
        if (status is null) return false;
        ulong mask = Convert.ToUInt64(status[field.Length..].Trim(), 16);
        return (mask & (1UL << (signalNumber - 1))) != 0;
    }

    public void Dispose()
    {
        if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(); }
        process.Dispose();
        ownDisplay?.Dispose();
    }
}
