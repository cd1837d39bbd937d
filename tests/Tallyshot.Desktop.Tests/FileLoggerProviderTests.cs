/*
 * Exercises the file logger on real files in a temporary folder: line format, parallel writers, a
 * failed open, writes after disposal and rollover. Open gives a provider, or null with a problem
 * text, and the loggers created from it write to its file. Tests dispose the provider before
 * reading with File.ReadAllLines; the one that reads while it is open goes through ReadShared.
 */
using Microsoft.Extensions.Logging;
using Tallyshot.Desktop.Host;
using Xunit;

namespace Tallyshot.Desktop.Tests;

public class FileLoggerProviderTests
{
    [Fact]
    public void Lines_carry_time_level_category_message_and_exception_and_are_on_disk_at_once()
    {
        using var temp = new TempFolder();
        var path = temp.File("logs", "tallyshot.log");
        using var provider = FileLoggerProvider.Open(path, LogLevel.Information, out var problem);
        Assert.Null(problem);
        var log = provider!.CreateLogger("Gate");
        log.LogDebug("below the level");
        log.LogWarning("gate {Name} hit", "x2");
        log.LogError(new InvalidOperationException("boom"), "it failed");

        // Read while the provider is still open: every line is flushed as written.
        var lines = ReadShared(path);
        Assert.DoesNotContain(lines, l => l.Contains("below the level", StringComparison.Ordinal));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} warn Gate: gate x2 hit$", lines[0]);
        Assert.EndsWith(" fail Gate: it failed", lines[1], StringComparison.Ordinal);
        // The exception starts a line of its own, without time or level. It was never thrown, so
        // its text is just type and message, with no stack lines after it.
        Assert.Equal("System.InvalidOperationException: boom", lines[2]);
    }

    [Fact]
    public void Many_threads_write_whole_lines()
    {
        using var temp = new TempFolder();
        var path = temp.File("t.log");
        using (var provider = FileLoggerProvider.Open(path, LogLevel.Trace, out _)!)
        {
            // 8 loggers times 200 lines gives the 1600 expected below; a torn or merged line would
            // break the count or the pattern.
            Parallel.For(0, 8, t =>
            {
                var log = provider.CreateLogger("T" + t);
                for (int i = 0; i < 200; i++) log.LogInformation("line {I}", i);
            });
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@" info T\d: line \d+$", l));
    }

    [Fact]
    public void A_log_that_cannot_be_opened_is_reported_and_one_that_is_closed_ignores_writes()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("blocker"), "");
        Assert.Null(FileLoggerProvider.Open(temp.File("blocker", "x.log"), LogLevel.Information, out var problem));
        Assert.Contains("could not open the log file", problem, StringComparison.Ordinal);

        var provider = FileLoggerProvider.Open(temp.File("y.log"), LogLevel.Information, out _)!;
        var log = provider.CreateLogger("Late");
        provider.Dispose();
        // A logger may outlive its provider: it then reports every level tried here as disabled,
        // and a write neither throws nor reaches the file.
        Assert.False(log.IsEnabled(LogLevel.Error));
        log.LogError("after the end");
        Assert.Empty(File.ReadAllLines(temp.File("y.log")));
    }

    [Fact]
    public void A_log_grown_too_large_is_moved_aside_at_start()
    {
        using var temp = new TempFolder();
        var path = temp.File("tallyshot.log");
        // One byte over the limit, the smallest size that must roll over.
        File.WriteAllBytes(path, new byte[FileLoggerProvider.RollOverBytes + 1]);
        using (var provider = FileLoggerProvider.Open(path, LogLevel.Information, out _)!)
            provider.CreateLogger("Host").LogInformation("fresh");
        Assert.Equal(FileLoggerProvider.RollOverBytes + 1, new FileInfo(temp.File("tallyshot.1.log")).Length);
        Assert.Single(File.ReadAllLines(path));
    }

    static string[] ReadShared(string path)
    {
        // Sharing for ReadWrite admits the provider's open write handle; sharing for reading alone
        // could be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
