/*
 * Starts a program, gathers both its output streams while it runs, and returns exit code, text and
 * elapsed time as one record. The output handlers run on other threads, so they lock the buffers
 * they fill. A program that outlasts its timeout is killed with its child processes and reported
 * with code -1, not with an exception.
 */
using System.Diagnostics;
using System.Text;

namespace Tallyshot.Desktop.Tests;

/// <summary>A program run to its end with its output collected, killed when it overruns its time.</summary>
public static class ToolRun
{
    public sealed record Result(int Code, string Stdout, string Stderr, TimeSpan Elapsed)
    {
        public override string ToString() => $"exit {Code} after {Elapsed.TotalSeconds:0.0} s\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
    }

    /// <summary>
    /// Runs <paramref name="file"/> with <paramref name="args"/> in <paramref name="folder"/>. The
    /// environment is this process's, less the names <paramref name="drop"/> matches.
    /// </summary>
    public static Result Run(string file, IEnumerable<string> args, string folder, TimeSpan timeout, Func<string, bool>? drop = null)
    {
        var info = new ProcessStartInfo(file)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Each argument is passed on whole, so spaces in it need no quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        // The matching names are copied to a list first, so nothing is removed from the dictionary
        // while it is being enumerated.
        if (drop is not null)
            foreach (var name in info.Environment.Keys.Where(drop).ToList()) info.Environment.Remove(name);

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // A program that reads its input meets the end at once instead of waiting for the timeout.
        process.StandardInput.Close();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (stderr) stderr.AppendLine($"(killed: still running after {timeout.TotalSeconds:0} s)");
            return new Result(-1, stdout.ToString(), stderr.ToString(), clock.Elapsed);
        }
        // The wait with a timeout can return before the last lines have arrived; this one also
        // waits for both streams to end.
        process.WaitForExit();
        lock (stdout) lock (stderr) return new Result(process.ExitCode, stdout.ToString(), stderr.ToString(), clock.Elapsed);
    }
}
