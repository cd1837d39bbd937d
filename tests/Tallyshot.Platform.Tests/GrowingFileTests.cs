/*
 * Checks a file that is written under a temporary name and takes over its target's name only when
 * published. Each test works in a folder of its own, opens a growing file with
 * SafeFile.BeginGrowing, appends to it, and looks at both the temporary and the target path.
 * Before Publish the target stays as it was, and disposing without publishing removes the
 * temporary file. After Publish the same open file goes on growing under the target's name.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Tallyshot.Platform.Storage;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>A file that grows as a run goes: made under the safe writer's rules, readable while it grows, published by a checked rename.</summary>
[UnsupportedOSPlatform("windows")] // pipes and links: the POSIX kinds
public sealed class GrowingFileTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance a folder of its own, so tests and repeated runs do
    /// not meet each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tallyshot-growing-" + Guid.NewGuid().ToString("N"));
    const string VictimText = "somebody else's file";

    public GrowingFileTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. A failed clean-up is
    /// swallowed so that it cannot turn a passing test into a failing one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string At(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Allows other handles to write, rename or delete, because the growing file is still open.
    /// File.ReadAllBytes shares for reading only and can be refused while a writer holds the file.
    /// </summary>
    static byte[] ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    [Fact]
    public void It_grows_under_a_temp_name_is_read_while_it_grows_and_goes_on_growing_once_published()
    {
        var target = At("run.bin");
        File.WriteAllText(target, "the old file");
        using var file = SafeFile.BeginGrowing(target);
        Assert.True(SafeFile.IsTempName(Path.GetFileName(file.TempPath)));
        file.Append("ab"u8);
        file.Flush();
        Assert.Equal("ab"u8.ToArray(), ReadShared(file.TempPath));
        Assert.Equal("the old file", File.ReadAllText(target)); // untouched until published

        file.Publish();
        file.Append("cd"u8);
        file.Flush();
        Assert.Equal("abcd"u8.ToArray(), ReadShared(target));
        Assert.False(File.Exists(file.TempPath));
        // The length counts what was appended before and after publishing: two bytes and two
        // bytes.
        Assert.Equal(4, file.Length);
    }

    [Fact]
    public void A_file_never_published_is_removed_and_the_target_kept()
    {
        var target = At("run.bin");
        File.WriteAllText(target, "the old file");
        string temp;
        using (var file = SafeFile.BeginGrowing(target))
        {
            file.Append("new"u8);
            // The path is copied out because it is checked after the block has disposed the file.
            temp = file.TempPath;
        }
        Assert.False(File.Exists(temp));
        Assert.Equal("the old file", File.ReadAllText(target));
        // The old target must be the only entry left, so a leftover under any other name would
        // fail here too.
        Assert.Single(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_link_at_the_target_is_replaced_never_written_through()
    {
        var victim = At("victim.txt");
        File.WriteAllText(victim, VictimText);
        var target = At("run.bin");
        File.CreateSymbolicLink(target, victim);
        using (var file = SafeFile.BeginGrowing(target))
        {
            file.Append("mine"u8);
            // Renaming over a link replaces the link itself. Opening the target and writing would
            // have followed it and changed the victim.
            file.Publish();
        }
        Assert.Equal(VictimText, File.ReadAllText(victim));
        Assert.Equal(FileKind.Regular, FileProbe.KindOf(target));
        Assert.Equal("mine", File.ReadAllText(target));
    }

    [Fact]
    public void A_pipe_or_folder_at_the_target_is_refused_at_the_start_and_when_publishing()
    {
        var pipe = At("pipe.bin");
        // Waits for mkfifo to finish, so the pipe is in place before BeginGrowing looks at it.
        using (var p = Process.Start("mkfifo", [pipe])) p.WaitForExit();
        var refused = Assert.Throws<SafeFileException>(() => SafeFile.BeginGrowing(pipe));
        Assert.Contains("is a named pipe", refused.Message, StringComparison.Ordinal);

        // What stands there is checked again just before the rename: it may have changed meanwhile.
        var target = At("run.bin");
        // Nothing stands at the target yet, so the start succeeds. The folder appears afterwards,
        // and only the check in Publish can catch it.
        using var file = SafeFile.BeginGrowing(target);
        file.Append("x"u8);
        Directory.CreateDirectory(target);
        Assert.Throws<SafeFileException>(file.Publish);
        Assert.True(Directory.Exists(target));
        Assert.Equal(FileKind.Fifo, FileProbe.KindOf(pipe));
    }
}
