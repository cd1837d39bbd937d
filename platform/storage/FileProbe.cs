using System.Runtime.InteropServices;

namespace Tallyshot.Platform.Storage;

/// <summary>
/// Tells what a path names without opening it, so the game never opens a pipe (which blocks) or a
/// device (which never ends) in the belief that it is a file. On Linux it asks the system
/// (<c>statx</c>, which has one layout on every architecture); elsewhere, or when the call is not
/// there, it falls back on what .NET reports, which knows links and folders.
/// </summary>
public static partial class FileProbe
{
    const int AtFdCwd = -100;
    const int AtSymlinkNoFollow = 0x100;
    const int AtEmptyPath = 0x1000;
    const uint StatxType = 0x1;
    const uint StatxSize = 0x200;
    const int StatxBufferBytes = 256;
    const int ModeOffset = 28;
    const int SizeOffset = 40;
    const int ENOENT = 2;
    const int ENOTDIR = 20;

    static bool statxMissing = !OperatingSystem.IsLinux();

    /// <summary>The kind of <paramref name="path"/> itself (a link is reported as a link).</summary>
    public static FileKind KindOf(string path) => Probe(path, followLinks: false, out _);

    /// <summary>The kind of what <paramref name="path"/> leads to once links are followed (a dangling link is missing).</summary>
    public static FileKind KindBehind(string path) => Probe(path, followLinks: true, out _);

    /// <summary>The kind and, for a regular file, the size the system reports (0 for other kinds).</summary>
    public static FileKind Probe(string path, bool followLinks, out long size)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        size = 0;
        if (!statxMissing)
        {
            try
            {
                if (TryStatx(path, followLinks, out var kind, out size)) return kind;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                statxMissing = true;
            }
        }
        return Managed(path, followLinks, out size);
    }

    /// <summary>The kind of what an open descriptor is (Linux only): what was opened, not what the name may lead to by now.</summary>
    internal static unsafe FileKind KindOfOpen(int fd)
    {
        byte* buffer = stackalloc byte[StatxBufferBytes];
        new Span<byte>(buffer, StatxBufferBytes).Clear();
        if (Statx(fd, "", AtEmptyPath, StatxType, buffer) != 0) return FileKind.Other;
        return KindOfMode(*(ushort*)(buffer + ModeOffset));
    }

    static unsafe bool TryStatx(string path, bool followLinks, out FileKind kind, out long size)
    {
        byte* buffer = stackalloc byte[StatxBufferBytes];
        new Span<byte>(buffer, StatxBufferBytes).Clear();
        size = 0;
        int rc = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buffer);
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            kind = FileKind.Missing;
            // Nothing there (or a file where a folder was expected on the way): missing. Anything
            // else (no permission to look, a call the system refuses) is left to the fallback.
            if (errno is ENOENT or ENOTDIR) return true;
            if (errno == 38 /* ENOSYS */) statxMissing = true;
            return false;
        }
        kind = KindOfMode(*(ushort*)(buffer + ModeOffset));
        if (kind == FileKind.Regular) size = *(long*)(buffer + SizeOffset);
        return true;
    }

    static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };

    static FileKind Managed(string path, bool followLinks, out long size)
    {
        size = 0;
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                if (!followLinks) return FileKind.Link;
                var final = info.ResolveLinkTarget(returnFinalTarget: true);
                if (final is null || !final.Exists) return FileKind.Missing;
                info = final;
            }
            if (info.Attributes == (FileAttributes)(-1)) return FileKind.Missing;
            if ((info.Attributes & FileAttributes.Directory) != 0) return FileKind.Folder;
            if ((info.Attributes & FileAttributes.Device) != 0) return FileKind.Device;
            if (!info.Exists) return FileKind.Missing;
            size = ((FileInfo)info).Length;
            return FileKind.Regular;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidCastException)
        {
            return FileKind.Other;
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    /// <summary>How a kind reads in a message: "a folder", "a named pipe", ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "nothing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a link",
        FileKind.Fifo => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };
}
