/*
 * Exercises SafeFile and FileProbe on a real POSIX file system, with pipes, sockets, devices and
 * links set up as obstacles. Each test works in a folder of its own, which the constructor makes
 * and Dispose removes; At turns a short name into a path there. Victim plants a file that writes
 * through a link would damage, and Others lists what a writer left behind. Calls that could block
 * on a pipe or a device go through Within, which turns a hang into a failed assertion.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Tallyshot.Platform.Storage;
using Xunit;

namespace Tallyshot.Platform.Tests;

[UnsupportedOSPlatform("windows")] // pipes, sockets, devices and links: the POSIX kinds
public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random part gives every
    /// case an empty folder and tests cannot see each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tallyshot-safefile-" + Guid.NewGuid().ToString("N"));
    const string VictimText = "somebody else's file";

    public SafeFileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A failed clean-up is swallowed, so that a leftover temp folder does not turn a passed
        // test into a failed one.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string At(string name) => Path.Combine(folder, name);

    string Victim()
    {
        var path = At("victim.txt");
        File.WriteAllText(path, VictimText);
        return path;
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own and fails when it has not returned within 10 s (a pipe opened by mistake blocks for ever).</summary>
    static T Within<T>(string what, Func<T> work)
    {
        T? result = default;
        Exception? failure = null;
        // The exception is caught on the worker because an unhandled one there would end the whole
        // test process. As a background thread, a worker stuck in a blocking open does not keep
        // the process alive either.
        var thread = new Thread(() => { try { result = work(); } catch (Exception ex) { failure = ex; } }) { IsBackground = true };
        thread.Start();
        // The locals written by the worker are read only after Join has returned true, so no lock
        // is needed.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), $"{what} did not return");
        // Rethrows the worker's own exception with its stack trace, so a failed assertion inside
        // the work still points to where it happened.
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return result!;
    }

    /// <summary>
    /// Makes a named pipe with the mkfifo command, which has to be on the PATH. The exit code is
    /// checked so that a test does not go on with no pipe in place and pass or fail for the wrong
    /// reason.
    /// </summary>
    static void Fifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Everything in the folder but the named entries: the writer must leave no temp file behind.</summary>
    string[] Others(params string[] names) =>
        Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Where(n => !names.Contains(n)).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_write_makes_the_folder_replaces_the_file_whole_and_leaves_no_temp_file()
    {
        // Neither "a" nor "b" exists yet, so the write has to make two levels of folders.
        var target = Path.Combine(folder, "a", "b", "out.json");
        SafeFile.Write(target, "first"u8.ToArray());
        Assert.Equal("first", File.ReadAllText(target));
        // The other overload: the caller writes the content into a stream instead of handing over
        // an array. It meets an existing file, where the first call met none.
        SafeFile.Write(target, s => s.Write("second, longer"u8));
        Assert.Equal("second, longer", File.ReadAllText(target));
        Assert.Equal(["out.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void The_temp_file_is_new_each_time_hidden_in_the_targets_folder_and_unpredictable()
    {
        var target = At("prefs.json");
        var seen = new List<string>();
        // The callback runs once the temp file holds the full content and before it takes the
        // target's name, which is the one moment the temp path can be looked at.
        for (int i = 0; i < 3; i++)
            SafeFile.Write(target, Encoding.UTF8.GetBytes("v" + i), temp =>
            {
                seen.Add(temp);
                Assert.Equal("v" + i, File.ReadAllText(temp)); // flushed before the rename
                Assert.Equal(FileKind.Regular, FileProbe.KindOf(temp));
            });
        // Three writes to one target must give three names; a fixed name per target would give
        // one.
        Assert.Equal(3, seen.Distinct().Count());
        foreach (var temp in seen)
        {
            Assert.Equal(folder, Path.GetDirectoryName(temp));
            // For prefs.json that is a dot, the target's name, a tilde, twelve characters of a
            // 32-letter alphabet and ".tmp". IsTempName has to agree with this pattern, since the
            // clean-up of stale files depends on telling these names apart.
            Assert.Matches(@"^\.prefs\.json~[a-z2-7]{12}\.tmp$", Path.GetFileName(temp));
            Assert.True(SafeFile.IsTempName(Path.GetFileName(temp)));
        }
        Assert.Equal("v2", File.ReadAllText(target));
    }

    /// <summary>Only the writer's own temp names count as temp files: "." + a one-line target + "~" + 12 of a-z, 2-7 + ".tmp".</summary>
    [Theory]
    [InlineData(".prefs.json~abcdefgh2345.tmp", true)]
    [InlineData(".a~zzzzzzzzzzzz.tmp", true)]
    [InlineData("..~aaaaaaaaaaaa.tmp", true)]          // the target may itself be a dot
    [InlineData(".x~y~aaaaaaaaaaaa.tmp", true)]        // or hold a tilde
    [InlineData(".~aaaaaaaaaaaa.tmp", false)]          // no target
    [InlineData("prefs.json~abcdefgh2345.tmp", false)] // no leading dot
    [InlineData(".prefs.json~abcdefgh234.tmp", false)] // 11 letters
    [InlineData(".prefs.json~abcdefgh23456.tmp", false)] // 13: the tilde is not where it must be
    [InlineData(".prefs.json~abcdefgh2341.tmp", false)] // 1 is not in the alphabet
    [InlineData(".prefs.json~ABCDEFGH2345.tmp", false)] // nor capitals
    [InlineData(".prefs.json~abcdefgh2345.tmpx", false)]
    [InlineData(".prefs.json~abcdefgh2345.TMP", false)]
    [InlineData(".pre\nfs~abcdefgh2345.tmp", false)]   // a target of two lines
    [InlineData("", false)]
    public void Temp_names_are_told_from_other_names(string name, bool isTemp) =>
        Assert.Equal(isTemp, SafeFile.IsTempName(name));

    [Fact]
    public void A_link_at_the_target_is_replaced_by_the_file_and_what_it_points_to_is_untouched()
    {
        var victim = Victim();
        var target = At("s.png");
        File.CreateSymbolicLink(target, victim);
        SafeFile.Write(target, "picture"u8.ToArray());
        // KindOf does not follow links, so Regular shows that the link itself was replaced. A
        // write through the link would have left a Link here and "picture" in the victim.
        Assert.Equal(FileKind.Regular, FileProbe.KindOf(target));
        Assert.Equal("picture", File.ReadAllText(target));
        Assert.Equal(VictimText, File.ReadAllText(victim));
    }

    [Fact]
    public void Links_planted_at_guessable_temp_names_are_never_opened()
    {
        var victim = Victim();
        var target = At("prefs.json");
        File.CreateSymbolicLink(target + ".tmp", victim);
        // This name fits the writer's own pattern, unlike the plain ".tmp" one above. Both links
        // lead to the victim, so opening either for writing would show in its text.
        File.CreateSymbolicLink(At(".prefs.json~aaaaaaaaaaaa.tmp"), victim);
        SafeFile.Write(target, "mine"u8.ToArray());
        Assert.Equal("mine", File.ReadAllText(target));
        Assert.Equal(VictimText, File.ReadAllText(victim));
    }

    /// <summary>
    /// Each row pairs the kind of obstacle the test sets up with the words expected both in the
    /// exception and in the answer of SafeFile.Problem.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "folder", "is a folder, not a regular file" },
        { "fifo", "is a named pipe, not a regular file" },
        { "socket", "is a socket, not a regular file" },
        { "device", "is a device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_target_that_is_not_a_regular_file_is_refused_with_its_kind_and_left_as_it_is(string kind, string message)
    {
        // A device node cannot be made without special rights, so the device case borrows
        // /dev/null. That target lies outside the test folder, which is why the check for
        // leftovers at the end passes it by.
        string target = kind == "device" ? "/dev/null" : At("target");
        // Binding makes the socket's entry in the folder, and the socket stays open until the test
        // ends. For the other kinds this is null, which a using declaration accepts.
        using var socket = kind == "socket" ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        switch (kind)
        {
            // The file inside lets the test notice a writer that removed the folder and made it
            // anew.
            case "folder": Directory.CreateDirectory(target); File.WriteAllText(Path.Combine(target, "inside"), "kept"); break;
            case "fifo": Fifo(target); break;
            case "socket": socket!.Bind(new UnixDomainSocketEndPoint(target)); break;
        }
        var before = FileProbe.KindOf(target);

        // On a worker with a timeout: a writer that opened the pipe would wait for ever.
        var refused = Within("the write", () => Assert.Throws<SafeFileException>(() => SafeFile.Write(target, "x"u8.ToArray())));
        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, FileProbe.KindOf(target));
        // Problem gives the same reason as a returned text instead of an exception, so callers can
        // ask before they write.
        Assert.Contains(message, SafeFile.Problem(target), StringComparison.Ordinal);
        if (kind == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "inside")));
        // The refusal must come without a temp file left beside the target.
        if (kind != "device") Assert.Equal(["target"], Others());
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_target_whole_and_no_temp_file()
    {
        var target = At("prefs.json");
        File.WriteAllText(target, "old");
        // The callback throws when the temp file is complete but not yet renamed. Assert.Throws
        // wants the exact type, so the writer must let the IOException through as it is and not
        // wrap it in a SafeFileException.
        Assert.Throws<IOException>(() => SafeFile.Write(target, "new"u8.ToArray(), _ => throw new IOException("power cut")));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["prefs.json"], Others());
    }

    [Fact]
    public void Problem_names_what_is_wrong_with_a_target_before_anything_is_written()
    {
        File.WriteAllText(At("file"), "x");
        // Null means that nothing stands in the way of a write.
        Assert.Null(SafeFile.Problem(At("new/out.json")));
        Assert.True(Directory.Exists(At("new"))); // its folder is made, and nothing is left in it
        Assert.Empty(Directory.GetFileSystemEntries(At("new")));
        // The parent of the target is a regular file here, so no folder can be made in its place.
        Assert.Contains("is a file, not a folder", SafeFile.Problem(At("file/out.json")), StringComparison.Ordinal);
        // A name of 250 letters would itself fit the usual limit of 255 bytes, but the temp name
        // adds 18 characters (the dot, the tilde, twelve letters and ".tmp") and comes to 268.
        Assert.Contains("too long", SafeFile.Problem(At(new string('n', 250))), StringComparison.Ordinal);
        // /proc is an existing folder whose file system takes no new files, not even from root, so
        // looking at the folder's existence alone would not find this.
        Assert.Contains("no file can be made in '/proc'", SafeFile.Problem("/proc/out.json"), StringComparison.Ordinal);
        // The path ends in a separator and so has no file name to write to.
        Assert.Contains("names a folder", SafeFile.Problem(folder + "/"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_without_write_permission_is_refused_unless_the_run_is_root()
    {
        var locked = At("locked");
        Directory.CreateDirectory(locked);
        // Without the write bit the folder can still be listed and entered, but no entry can be
        // made in it.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var problem = SafeFile.Problem(Path.Combine(locked, "out.json"));
            // Root writes anywhere the file system allows: the permission bits do not stop it.
            if (Environment.IsPrivilegedProcess) Assert.Null(problem);
            else Assert.Contains("permission denied", problem, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails: Dispose could not delete anything inside the
            // folder while the write bit is missing.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void Stale_temp_files_of_the_writers_pattern_go_and_nothing_else()
    {
        var victim = Victim();
        // Both names fit the temp pattern and differ only in age: the first is backdated below,
        // the second keeps the current time.
        string old = At(".prefs.json~abcdefghijkl.tmp"), young = At(".prefs.json~mnopqrstuvwx.tmp");
        // The link fits the pattern; the other two do not, one because of its ending and one
        // because it has no leading dot, tilde or random part.
        string link = At(".s.png~abcdefghijkl.tmp"), other = At(".notes~abcdefghijkl.tmp.keep"), legacy = At("prefs.json.tmp");
        // A fitting name on a folder, which must stay: the name alone does not decide.
        string folderLike = At(".d.json~abcdefghijkl.tmp");
        foreach (var f in new[] { old, young, other, legacy }) File.WriteAllText(f, "x");
        // One minute past the limit, so that the file counts as stale without depending on the
        // exact instant of the check.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - SafeFile.StaleAfter - TimeSpan.FromMinutes(1));
        File.CreateSymbolicLink(link, victim);
        Directory.CreateDirectory(folderLike);

        // The second argument narrows the clean-up to the temps of one target. None of the names
        // here belongs to other.json, so nothing goes and the next call still finds them all.
        Assert.Equal(0, SafeFile.RemoveStaleTemps(folder, "other.json"));
        // The two are the backdated file and the link. The link was made a moment ago, so its
        // removal does not wait for the age limit as that of a regular file does.
        Assert.Equal(2, SafeFile.RemoveStaleTemps(folder));

        Assert.False(File.Exists(old));
        Assert.Equal(FileKind.Missing, FileProbe.KindOf(link));
        Assert.Equal(VictimText, File.ReadAllText(victim)); // the link went, not what it points to
        Assert.True(File.Exists(young)); // may be another run's save in progress
        Assert.True(File.Exists(other) && File.Exists(legacy) && Directory.Exists(folderLike));
        // A folder that does not exist counts as nothing to remove, not as an error.
        Assert.Equal(0, SafeFile.RemoveStaleTemps(At("missing")));
    }

    [Fact]
    public void Reading_stops_at_the_limit_whatever_size_is_reported_and_only_regular_files_are_read()
    {
        var big = At("big");
        File.WriteAllBytes(big, new byte[5000]);
        // The out flag tells that the file holds more than the limit. A file of exactly 5000 bytes
        // at a limit of 5000 is read whole, so the flag is false.
        Assert.Equal(5000, SafeFile.ReadBounded(big, 5000, out bool fits).Length);
        Assert.False(fits);
        // One limit below the size: the first 4096 of the 5000 bytes come back and the flag is
        // true. Passing the limit is reported, not thrown.
        Assert.Equal(4096, SafeFile.ReadBounded(big, 4096, out bool over).Length);
        Assert.True(over);

        File.CreateSymbolicLink(At("to-big"), big);
        Assert.Equal(5000, SafeFile.ReadBounded(At("to-big"), 1 << 20, out _).Length); // a link to a regular file is read

        // /proc files report a size of 0 and hold more.
        var status = SafeFile.ReadBounded("/proc/self/status", 64, out bool cut);
        Assert.Equal(64, status.Length);
        Assert.True(cut);

        Fifo(At("pipe"));
        // A link is judged by what it leads to: the one to a regular file was read above, this one
        // leads to a device and is refused as such.
        File.CreateSymbolicLink(At("zero"), "/dev/zero");
        foreach (var (path, kind) in new[] { (At("pipe"), "a named pipe"), (At("zero"), "a device"), ("/dev/zero", "a device"), (folder, "a folder") })
        {
            // Opening a pipe that has no writer would block and /dev/zero has no end, hence the
            // time limit around each read.
            var refused = Within("reading " + path, () => Assert.Throws<SafeFileException>(() => SafeFile.ReadBounded(path, 1 << 20, out _)));
            Assert.Contains(kind, refused.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Appending_takes_only_a_regular_file_or_nothing()
    {
        var log = At("events.jsonl");
        // The first call makes the file. Each stream is closed before the next open, so the second
        // call shows that existing content is kept and added to.
        using (var s = SafeFile.OpenAppend(log)) s.Write("a\n"u8);
        using (var s = SafeFile.OpenAppend(log)) s.Write("b\n"u8);
        Assert.Equal("a\nb\n", File.ReadAllText(log));

        var victim = Victim();
        // Unlike ReadBounded, OpenAppend refuses a link even when a regular file lies behind it,
        // because the append would change somebody else's file.
        File.CreateSymbolicLink(At("linked.jsonl"), victim);
        Fifo(At("pipe.jsonl"));
        foreach (var (path, kind) in new[] { (At("linked.jsonl"), "a link"), (At("pipe.jsonl"), "a named pipe"), ("/dev/full", "a device") })
        {
            var refused = Within("opening " + path, () => Assert.Throws<SafeFileException>(() => SafeFile.OpenAppend(path)));
            Assert.Contains(kind, refused.Message, StringComparison.Ordinal);
        }
        Assert.Equal(VictimText, File.ReadAllText(victim));
    }

    [Fact]
    public void The_probe_tells_every_kind_without_opening_or_following()
    {
        var file = Victim();
        Directory.CreateDirectory(At("dir"));
        Fifo(At("pipe"));
        File.CreateSymbolicLink(At("link"), file);
        // Nothing is ever made at the path this link leads to.
        File.CreateSymbolicLink(At("dangling"), At("nothing"));
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(At("sock")));

        Assert.Equal(FileKind.Regular, FileProbe.Probe(file, followLinks: false, out long size));
        // The size is in bytes; the text is plain ASCII, so its length in characters is the same
        // number.
        Assert.Equal(VictimText.Length, size);
        Assert.Equal(FileKind.Folder, FileProbe.KindOf(At("dir")));
        Assert.Equal(FileKind.Fifo, FileProbe.KindOf(At("pipe")));
        Assert.Equal(FileKind.Socket, FileProbe.KindOf(At("sock")));
        Assert.Equal(FileKind.Device, FileProbe.KindOf("/dev/null"));
        Assert.Equal(FileKind.Link, FileProbe.KindOf(At("link")));
        Assert.Equal(FileKind.Regular, FileProbe.KindBehind(At("link")));
        // KindOf sees the link itself whether or not its end exists, while KindBehind follows it
        // and reports what it finds there, here nothing.
        Assert.Equal(FileKind.Link, FileProbe.KindOf(At("dangling")));
        Assert.Equal(FileKind.Missing, FileProbe.KindBehind(At("dangling")));
        Assert.Equal(FileKind.Missing, FileProbe.KindOf(At("nothing")));
        // A path that runs through a regular file cannot exist. The probe must answer Missing for
        // it too instead of throwing.
        Assert.Equal(FileKind.Missing, FileProbe.KindOf(Path.Combine(file, "below-a-file")));
    }
}
