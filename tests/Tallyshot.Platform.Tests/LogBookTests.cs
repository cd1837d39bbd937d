using Microsoft.Extensions.Logging;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class LogBookTests
{
    [Theory]
    [InlineData(8, 5, 5)]
    [InlineData(8, 100, 8)]
    [InlineData(400, 3000, 400)]
    public void The_book_keeps_only_its_last_lines_however_long_the_process_logs(int kept, int logged, int mostAtEnd)
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1, LogBookLines = kept });
        var log = engine.CreateLogger("Test");
        for (int i = 0; i < logged; i++) log.LogInformation("line {Number}", i);
        var lines = engine.LogBook.Snapshot();
        Assert.InRange(lines.Count, 1, mostAtEnd);
        Assert.Equal($"line {logged - 1}", lines[^1].Message);
        // The lines kept are the newest ones, in order.
        for (int i = 1; i < lines.Count; i++) Assert.Equal($"line {logged - lines.Count + i}", lines[i].Message);
    }
}
