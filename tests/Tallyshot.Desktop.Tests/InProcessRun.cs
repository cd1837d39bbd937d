using System.Globalization;
using System.Text.Json.Nodes;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host;
using Tallyshot.Desktop.Host.Run;
using Tallyshot.Platform;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The executable's run inside the test process: its entry point, or the host with a hook before each frame.</summary>
internal static class InProcessRun
{
    /// <summary>Runs the program's entry point with these arguments; its exit status and what it wrote.</summary>
    public static (int Code, string Stdout, string Stderr) Program(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code = Tallyshot.Desktop.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Runs the host with these arguments, calling <paramref name="beforeFrame"/> before each frame.</summary>
    public static (int Code, string Stdout, string Stderr) Host(string[] args, Action<Engine>? beforeFrame = null)
    {
        var parsed = CommandLine.Parse(args);
        Assert.True(parsed.Error is null, parsed.Error);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        using var stop = new StopSignal();
        int code = new DesktopHost(parsed.Options!, stdout, stderr, stop) { BeforeFrame = beforeFrame }.Run();
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>The summary line without the managed bytes the frame loop allocated, which depend on the machine's runtime, not on the game.</summary>
    public static string GameSummary(string line)
    {
        var node = JsonNode.Parse(line)!.AsObject();
        node.Remove("allocatedBytes");
        return node.ToJsonString();
    }

    /// <summary>Records a headless autoplay run with a flaky ad network; returns its summary and dump.</summary>
    public static (string Summary, string Dump) Record(TempFolder data, string replay, int frames, long seed = 7)
    {
        var dump = data.File("recorded.json");
        string I(long n) => n.ToString(CultureInfo.InvariantCulture);
        var (code, stdout, stderr) = Host(["--headless", "--autoplay", "--ads", "flaky", "--seed", I(seed), "--frames", I(frames),
            "--data-dir", data.Path, "--record", replay, "--dump", dump, "--summary"]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        return (stdout.Trim(), File.ReadAllText(dump));
    }
}
