/*
 * Checks which links and files the desktop opener hands to a system program, and what is logged
 * when it refuses one or the program fails. Opener() builds an opener with a fake launcher that
 * throws startFailure or records the start info and reports exitCode, so no process runs. Tests
 * set those fields, call the opener, then read the started list and the engine's log book. One
 * test runs the real launcher instead, and the last checks the web link used when the Android
 * bridge is absent.
 */
using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tallyshot.Desktop.Host.Services;
using Tallyshot.Game.Services;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Links;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>How the desktop opens links and pictures: the system's opener with the target as its one argument, and only what the game builds.</summary>
[Collection(InProcessCollection.Name)]
public sealed class SystemLinkOpenerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the engine, the list and the folder
    /// start fresh and Dispose ends them afterwards.
    /// </summary>
    readonly Engine engine = Engine.Start(new EngineOptions { Seed = 1 });
    readonly List<ProcessStartInfo> started = new();
    readonly TempFolder temp = new();
    int exitCode;
    Exception? startFailure;

    public void Dispose()
    {
        engine.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// The exit is reported inside the launch call, so tests can read the log right after OpenUrl
    /// without waiting. The fields are read at each launch, so a test may change them between
    /// calls.
    /// </summary>
    SystemLinkOpener Opener() => new(engine.CreateLogger("LinkOpener"), (info, exited) =>
    {
        if (startFailure is not null) throw startFailure;
        started.Add(info);
        exited(exitCode);
    });

    bool Logged(LogLevel level, string part) =>
        engine.LogBook.Snapshot().Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.tallyshot.game")]
    [InlineData("market://search?q=pub:Tallyshot")]
    [InlineData("amzn://apps/android?p=com.tallyshot.game&showAll=1")]
    [InlineData("fb://page/104729381726354")]
    [InlineData("https://play.google.com/x?q=a;rm%20-rf&b=$(echo)|c`d`")]
    public void A_link_goes_to_the_system_opener_as_its_one_argument_with_no_shell(string link)
    {
        Opener().OpenUrl(link);

        var info = Assert.Single(started);
        Assert.Equal(SystemLinkOpener.OpenerProgram, info.FileName);
        Assert.Equal(new[] { link }, info.ArgumentList);
        // ProcessStartInfo accepts either Arguments or ArgumentList, and starting with both set
        // throws, so the string form has to stay empty.
        Assert.Equal("", info.Arguments);
        Assert.False(info.UseShellExecute);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", info.FileName);
    }

    /// <summary>
    /// The cases cover schemes that are not accepted (file, javascript, http), text a program would
    /// read as an option, a space inside an https link, and an empty link.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("http://play.google.com/store")]
    [InlineData("https://play.google.com/a b")]
    [InlineData("")]
    public void A_link_of_another_kind_is_not_passed_on_and_is_logged(string link)
    {
        Opener().OpenUrl(link);

        Assert.Empty(started);
        Assert.True(Logged(LogLevel.Warning, "Could not open the link"));
    }

    [Fact]
    public void An_opener_that_cannot_start_or_reports_failure_is_logged()
    {
        // Process.Start throws this type when the program cannot be found. The opener must catch
        // and log it, or the call below would throw out of the test.
        startFailure = new Win32Exception(2, "No such file or directory");
        Opener().OpenUrl("https://play.google.com/");
        Assert.True(Logged(LogLevel.Warning, "did not start"));

        startFailure = null;
        exitCode = 3;
        Opener().OpenUrl("market://details?id=com.tallyshot.game");
        // The exit code counts as a failure only off Windows, so there the warning must be absent
        // and elsewhere present.
        Assert.Equal(!OperatingSystem.IsWindows(), Logged(LogLevel.Warning, "ended with code 3"));
    }

    [Fact]
    public void A_picture_is_opened_by_its_full_path_and_anything_but_a_picture_file_is_refused()
    {
        var picture = temp.File("screenshot.png");
        File.WriteAllBytes(picture, [0x89, 0x50]);
        // A folder with a picture's extension shows that the name alone does not get a path
        // accepted.
        Directory.CreateDirectory(temp.File("folder.png"));
        var opener = Opener();

        opener.OpenFile(picture);
        opener.OpenFile(temp.File("missing.png"));
        opener.OpenFile(temp.File("folder.png"));

        var info = Assert.Single(started);
        Assert.Equal(new[] { Path.GetFullPath(picture) }, info.ArgumentList);
        Assert.True(Logged(LogLevel.Warning, "it is not a picture file"));
    }

    [Fact]
    public void A_real_opener_process_is_started_and_its_failing_exit_is_reported()
    {
        if (OperatingSystem.IsWindows()) return;
        // The default launcher runs a real program: "false" stands in for an opener that fails.
        using var done = new ManualResetEventSlim();
        // Starts at a value other than the expected 1, so a code that was never reported cannot
        // pass. The callback writes it before setting the event, so it is ready once the wait
        // returns.
        int code = -1;
        var info = new ProcessStartInfo("false") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        SystemLinkOpener.StartProcess(info, c => { code = c; done.Set(); });

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the process did not end");
        Assert.Equal(1, code);
    }

    [Fact]
    public void On_the_desktop_the_android_bridge_is_absent_so_the_web_links_are_used()
    {
        engine.Services.Set<IAndroidBridge>(new AbsentAndroidBridge());

        Assert.Equal("https://play.google.com/store/search?q=pub:Tallyshot", MostUsedMethod.Instance.getMoreAppLink());
        // The one call above logs this error twice and still returns a usable link.
        Assert.Equal(2, engine.LogBook.CountOf("Exception catch", LogLevel.Error));
    }
}
