/*
 * Exercises the log file against a real disk: line format, concurrent writers, rolling at a size
 * cap, closing, and paths that must be refused. The tests work in a temporary folder, open the log
 * through LogFile.Open, write through loggers it creates, then read the files back. Opening
 * reports failure by returning null with a problem text, while a failure during a roll shows up in
 * the open log's Problem and in IsEnabled turning false. Steps that could block on a pipe run on
 * another task with a five-second limit, so a hang fails the test.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Tallyshot.Desktop.Host.Logging;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class LogFileTests
{
    [Fact]
    public void Lines_carry_time_level_category_message_and_exception_and_are_on_disk_at_once()
    {
        // Declared before the log file, so it is disposed after it: the log closes before its
        // folder is cleaned up.
        using var temp = new TempFolder();
        var path = temp.File("logs", "tallyshot.log");
        using var file = LogFile.Open(path, LogLevel.Information, LogFileLimits.Default, out var problem);
        Assert.Null(problem);
        var log = file!.CreateLogger("Gate");
        log.LogDebug("below the level");
        log.LogWarning("gate {Name} hit", "x2");
        // The exception has really been thrown, so it carries a stack trace; one merely
        // constructed would give no "at" lines to check below.
        log.LogError(Thrown(), "it failed");
        log.LogCritical("value {Value:0.00} at {Count} calls", 1.5, 3);

        // Read while the log is still open: every line is on disk as it is written.
        var lines = ReadShared(path);
        Assert.DoesNotContain(lines, l => l.Contains("below the level", StringComparison.Ordinal));
        // The debug line was dropped, so the warning comes first. The exception's text then
        // follows its message on lines of its own, and the stack's depth may vary, which is why
        // the critical line is looked up from the end.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} warn Gate: gate x2 hit$", lines[0]);
        Assert.EndsWith(" fail Gate: it failed", lines[1], StringComparison.Ordinal);
        Assert.Equal("System.InvalidOperationException: boom", lines[2]);
        Assert.Matches(@"^\s+at .*Thrown\(\)", lines[3]);
        Assert.EndsWith(" crit Gate: value 1.50 at 3 calls", lines[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("folder")]
    public async Task A_log_path_that_is_no_plain_file_is_refused_at_once_and_left_as_it_is(string kind)
    {
        // The victim file shows whether anything was written through the link; in the other two
        // cases it merely stays untouched.
        using var temp = new TempFolder();
        var path = temp.File("logs", "tallyshot.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var victim = temp.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        switch (kind)
        {
            case "fifo": using (var p = System.Diagnostics.Process.Start("mkfifo", [path])) p.WaitForExit(); break;
            case "link": File.CreateSymbolicLink(path, victim); break;
            default: Directory.CreateDirectory(path); break;
        }
        // Opening a pipe for writing can block until a reader appears, so the call runs on another
        // task and the wait below turns a hang into a timeout. The lambda yields the problem only
        // when Open returned null; a log that did open yields null and fails the check.
        var opening = Task.Run(() => LogFile.Open(path, LogLevel.Information, LogFileLimits.Default, out var problem) is null ? problem : null);
        var problem = await opening.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Contains("could not open the log file", problem);
        Assert.Equal("not the game's", File.ReadAllText(victim));
    }

    [Fact]
    public void Many_threads_write_whole_lines()
    {
        using var temp = new TempFolder();
        var path = temp.File("t.log");
        // The block closes the log before the file is read, so the count covers everything the
        // threads wrote: 8 threads of 200 lines make 1600. A torn or interleaved line would break
        // the count or the pattern.
        using (var file = LogFile.Open(path, LogLevel.Trace, LogFileLimits.Default, out _)!)
        {
            Parallel.For(0, 8, t =>
            {
                var log = file.CreateLogger("T" + t);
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
        // A plain file stands where the log's folder would have to be, so the folder cannot be
        // made.
        Assert.Null(LogFile.Open(temp.File("blocker", "x.log"), LogLevel.Information, LogFileLimits.Default, out var problem));
        Assert.Contains("could not open the log file", problem, StringComparison.Ordinal);

        // Trying the folder leaves nothing behind when no line is written.
        using (LogFile.Open(temp.File("quiet", "q.log"), LogLevel.Information, LogFileLimits.Default, out _)) { }
        Assert.Empty(Directory.GetFiles(temp.File("quiet")));

        var file = LogFile.Open(temp.File("y.log"), LogLevel.Information, LogFileLimits.Default, out _)!;
        var log = file.CreateLogger("Late");
        log.LogError("before the end");
        file.Dispose();
        // The logger outlives its file: after disposal it reports itself disabled and a write is
        // dropped without throwing, leaving the one line written earlier.
        Assert.False(log.IsEnabled(LogLevel.Error));
        log.LogError("after the end");
        Assert.Single(File.ReadAllLines(temp.File("y.log")));
    }

    [Fact]
    public void A_log_already_at_its_cap_at_start_is_left_as_it_is_and_the_log_goes_on_in_the_next_file()
    {
        using var temp = new TempFolder();
        var path = temp.File("tallyshot.log");
        var limits = new LogFileLimits(1000, 3);
        // One byte past the cap, so the existing file counts as full on opening. Its length must
        // not change, and the new line must land in the file numbered 001.
        File.WriteAllBytes(path, new byte[limits.SizeCapBytes + 1]);
        using (var file = LogFile.Open(path, LogLevel.Information, limits, out _)!)
            file.CreateLogger("Host").LogInformation("fresh");
        Assert.Equal(limits.SizeCapBytes + 1, new FileInfo(path).Length);
        Assert.EndsWith(" info Host: fresh", Assert.Single(File.ReadAllLines(temp.File("tallyshot_001.log"))), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1000, 1, 1)]
    [InlineData(1000, 3, 1)]
    [InlineData(1000, 3, 4)]
    [InlineData(4096, 2, 2)]
    public void Writing_past_the_cap_rolls_the_file_and_keeps_at_most_the_configured_number(long cap, int kept, int runs)
    {
        // A line here takes about 57 bytes, so one run of 300 writes some 17,000 bytes. That
        // overflows every case's limits, even 4096 bytes times 2 files, so old files must go and
        // exactly the kept number remains.
        using var temp = new TempFolder();
        var path = temp.File("logs", "tallyshot.log");
        var limits = new LogFileLimits(cap, kept);
        const int LinesPerRun = 300;
        int written = 0;
        // Several runs of the game one after another: each opens the log again and goes on with it.
        for (int run = 0; run < runs; run++)
        {
            // Disposed at the end of each pass, so the next run opens a log that has been closed.
            // The counter runs on across runs, which lets the numbers be checked as one sequence.
            using var file = LogFile.Open(path, LogLevel.Information, limits, out var problem);
            Assert.Null(problem);
            var log = file!.CreateLogger("Roll");
            for (int i = 0; i < LinesPerRun; i++) log.LogInformation("line {N:00000} of the run", written++);
        }

        var files = Directory.GetFiles(temp.File("logs"));
        Assert.Equal(kept, files.Length);
        Assert.All(files, f => Assert.Matches(@"^tallyshot(_\d{3,})?\.log$", Path.GetFileName(f)));

        // Every file stays within the cap (the line that crosses it closes the file), so the log
        // as a whole is bounded, and what is kept is the newest lines in order, up to the last.
        int longest = File.ReadAllLines(files[0]).Max(l => l.Length) + Environment.NewLine.Length;
        // The cap may be passed by the one line that crosses it. Lines all have the same length,
        // as the number is padded to five digits, so measuring one file is enough.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, cap + longest));
        // Ordinal order puts "tallyshot.log" before "tallyshot_001.log", because '.' sorts before
        // '_', and the zero-padded numbers then sort by value. Reading the files in that order
        // must give the numbers as written.
        var numbers = files.Order(StringComparer.Ordinal)
            .SelectMany(File.ReadAllLines)
            .Select(l => int.Parse(Regex.Match(l, @"line (\d+) of the run$").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        Assert.Equal(written - 1, numbers[^1]);
        // Consecutive numbers from the first one kept: no line is lost, repeated or out of place
        // where one file ends and the next begins.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.True(numbers[0] > 0, "the oldest lines were removed");
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    public async Task A_pipe_or_link_put_at_the_name_the_log_rolls_into_stops_the_log_at_once_and_is_never_written_through(string kind)
    {
        using var temp = new TempFolder();
        var path = temp.File("logs", "tallyshot.log");
        var victim = temp.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        // With a cap of 200 bytes, the first line (about 72) leaves room, and the second line of
        // the loop below crosses the cap. The 20 writes therefore reach the roll with plenty to
        // spare.
        using var file = LogFile.Open(path, LogLevel.Information, new LogFileLimits(200, 3), out var problem);
        Assert.Null(problem);
        var log = file!.CreateLogger("Roll");
        log.LogInformation("the first line, which the file holds");
        // Planted while the game runs, at the name the log goes on in once the file is full.
        var next = temp.File("logs", "tallyshot_001.log");
        if (kind == "fifo") using (var p = System.Diagnostics.Process.Start("mkfifo", [next])) p.WaitForExit();
        else File.CreateSymbolicLink(next, victim);
        // Rolling into a pipe could block the writing thread, so the writes run on another task
        // with a time limit.
        var writing = Task.Run(() => { for (int i = 0; i < 20; i++) log.LogInformation("line {N} that fills the file past its cap", i); });
        await writing.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Contains("cannot be written", file.Problem, StringComparison.Ordinal);
        Assert.False(log.IsEnabled(LogLevel.Error));
        Assert.Equal("not the game's", File.ReadAllText(victim));
        // The planted entry must still be what it was: the log neither deletes it nor replaces it
        // with a file of its own.
        Assert.Equal(kind == "fifo" ? Tallyshot.Platform.Storage.FileKind.Fifo : Tallyshot.Platform.Storage.FileKind.Link, Tallyshot.Platform.Storage.FileProbe.KindOf(next));
    }

    [Fact]
    public void A_link_in_place_of_the_log_folder_is_refused_and_nothing_reaches_the_folder_it_points_to()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("elsewhere"));
        Directory.CreateDirectory(temp.File("data"));
        // Here the link is the folder, not the file, so a check of the last path element alone
        // would miss it.
        File.CreateSymbolicLink(temp.File("data", "logs"), temp.File("elsewhere"));
        Assert.Null(LogFile.Open(temp.File("data", "logs", "tallyshot.log"), LogLevel.Information, LogFileLimits.Default, out var problem));
        Assert.Contains("is a link, not a folder of the game's own", problem, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(temp.File("elsewhere")));
    }

    [Fact]
    public void Limits_are_positive_and_the_games_own_bound_the_disk_the_logs_take()
    {
        var game = LogFileLimits.Default;
        // The product of cap and kept files must lie between 1 MiB and 64 MiB.
        Assert.InRange(game.SizeCapBytes * game.KeptFiles, 1L << 20, 64L << 20);
        Assert.Throws<ArgumentOutOfRangeException>(() => new LogFileLimits(0, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new LogFileLimits(1000, 0));
    }

    /// <summary>
    /// Throws and catches, because the runtime fills in the stack trace only on a throw; the format
    /// test looks for this method's name in it.
    /// </summary>
    static InvalidOperationException Thrown()
    {
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException ex) { return ex; }
    }

    /// <summary>
    /// Shares read and write access because the log still holds the file open for writing. Dropping
    /// empty entries removes the one after the final newline, so the last element is a real line.
    /// </summary>
    static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
