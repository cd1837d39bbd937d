/*
 * Checks the console logger by what it passes to an inner logger factory. A Recorder is that
 * factory's provider, so each test logs through ConsoleLogProvider and compares the lines that
 * come out the other end. The factory is handed over either ready made or as a task completed
 * later, in which case lines must wait for it.
 */
using Microsoft.Extensions.Logging;
using Tallyshot.Desktop.Host.Logging;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class ConsoleLogProviderTests
{
    [Fact]
    public void An_exception_reaches_the_console_as_its_type_and_message_never_its_stack()
    {
        var seen = new Recorder();
        using var console = new ConsoleLogProvider(LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddProvider(seen)));
        var log = console.CreateLogger("Host");
        log.LogInformation("below the level");
        log.LogWarning("plain {Word}", "line");
        log.LogError(Thrown(), "the game failed at {Frame}", 12);

        // The exception is folded into the text as "(type: message)" and passed on as null, so a
        // console formatter has no stack to print.
        Assert.Equal(["warn plain line", "fail the game failed at 12 (InvalidOperationException: boom)"], seen.Lines);
        Assert.All(seen.Exceptions, Assert.Null);
    }

    [Fact]
    public void A_quiet_category_stays_off_the_console_while_other_errors_still_show()
    {
        var seen = new Recorder();
        using var console = new ConsoleLogProvider(LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddProvider(seen)), ["Loading"]);
        // Error is above the minimum level, so only the quiet list can keep this line out.
        console.CreateLogger("Loading").LogError("0.45");
        console.CreateLogger("Engine").LogError("a real failure");
        Assert.Equal(["fail a real failure"], seen.Lines);
    }

    [Fact]
    public async Task Until_its_writer_is_made_the_console_enables_by_the_minimum_level_and_its_lines_wait_in_order()
    {
        var seen = new Recorder();
        // Asynchronous continuations keep SetResult from running waiting code inline on the test's
        // own thread.
        var making = new TaskCompletionSource<ILoggerFactory>(TaskCreationOptions.RunContinuationsAsynchronously);
        var console = new ConsoleLogProvider(making.Task, LogLevel.Warning, ["Loading"]);
        try
        {
            var log = console.CreateLogger("Host");
            Assert.False(log.IsEnabled(LogLevel.Information));
            Assert.True(log.IsEnabled(LogLevel.Warning));
            Assert.False(console.CreateLogger("Loading").IsEnabled(LogLevel.Error));
            log.LogInformation("below the level, dropped without waiting");
            var writing = Task.Run(() =>
            {
                log.LogWarning("first");
                log.LogError(Thrown(), "second");
            });
            // Nothing can be written before the writer exists.
            Assert.NotSame(writing, await Task.WhenAny(writing, Task.Delay(50)));
            making.SetResult(LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddProvider(seen)));
            await writing;
            Assert.Equal(["warn first", "fail second (InvalidOperationException: boom)"], seen.Lines);
        }
        finally
        {
            // Does nothing once the factory is set. If an assertion failed earlier, it releases a
            // writer still waiting, and Dispose then runs with the task complete.
            making.TrySetResult(LoggerFactory.Create(_ => { }));
            console.Dispose();
        }
    }

    static InvalidOperationException Thrown()
    {
        // Thrown and caught so that it carries a stack trace; a merely constructed exception has
        // none to leave out.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException ex) { return ex; }
    }

    /// <summary>Keeps what a console would be handed: the text and whether an exception came with it.</summary>
    sealed class Recorder : ILoggerProvider, ILogger
    {
        public List<string> Lines { get; } = [];
        public List<Exception?> Exceptions { get; } = [];

        /// <summary>
        /// One instance serves all categories, so their lines land in one list in order.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string name = logLevel switch { LogLevel.Warning => "warn", LogLevel.Error => "fail", _ => logLevel.ToString() };
            Lines.Add($"{name} {formatter(state, exception)}");
            Exceptions.Add(exception);
        }

        public void Dispose() { }
    }
}
