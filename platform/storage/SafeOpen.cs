using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tallyshot.Platform.Storage;

/// <summary>
/// Opens a file of the game's folders so that what is opened is what is checked. A look at a
/// name and a later open of it race whatever may swap the name in between (a pipe put where a
/// file was blocks the open for ever; a link sends the bytes elsewhere). So on Linux the open
/// itself never waits (<c>O_NONBLOCK</c>: a pipe opens at once, or fails, instead of waiting for
/// its other end), never follows a link where none may be (<c>O_NOFOLLOW</c>), and the kind of
/// what was opened is then read from the open handle (<c>statx</c> on the descriptor): anything
/// but a regular file is closed again and refused. Elsewhere the name is looked at, then opened.
/// </summary>
public static partial class SafeOpen
{
    const int ORdOnly = 0, OWrOnly = 1;
    const int OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    const int ELOOP = 40, ENXIO = 6, EINTR = 4;
    const int AtFdCwd = -100;

    static readonly bool Native = OperatingSystem.IsLinux();
    // The flags whose numbers differ between the machines the game is built for.
    static readonly bool ArmFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    static int ONoFollow => ArmFlags ? 0x8000 : 0x20000;
    static int ODirectory => ArmFlags ? 0x4000 : 0x10000;

    /// <summary>Opens a regular file to add to its end, creating it when missing; a link, pipe, device or folder there is refused (<see cref="SafeFileException"/>).</summary>
    public static FileStream Append(string path) => Append(AtFdCwd, path, path);

    /// <summary>
    /// Opens a regular file to read it; a link is followed only when <paramref name="followLinks"/>
    /// (and then only to a regular file). Anything else is refused (<see cref="SafeFileException"/>).
    /// </summary>
    public static FileStream Read(string path, bool followLinks = true)
    {
        if (!Native) return Managed(path, FileMode.Open, FileAccess.Read, followLinks);
        var handle = Open(AtFdCwd, path, ORdOnly | ONonBlock | OCloExec | (followLinks ? 0 : ONoFollow), path);
        return new FileStream(handle, FileAccess.Read, 1);
    }

    /// <summary>Opens <paramref name="name"/> in an open folder to add to its end (see <see cref="Folder"/>).</summary>
    internal static FileStream Append(int folder, string name, string shownAs)
    {
        if (!Native) return Managed(shownAs, FileMode.Append, FileAccess.Write, followLinks: false);
        var handle = Open(folder, name, OWrOnly | OAppend | OCreat | ONonBlock | ONoFollow | OCloExec, shownAs);
        // Appends: every write goes to the end, whoever else appends (pwrite's offset is ignored with O_APPEND).
        return new FileStream(handle, FileAccess.Write, 1);
    }

    static SafeFileHandle Open(int folder, string name, int flags, string shownAs)
    {
        int fd;
        do fd = OpenAt(folder, name, flags, 0x1B6 /* 0666, less the umask */);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var there = FileProbe.KindOf(shownAs);
            // O_NOFOLLOW on a link, or a pipe that nobody reads opened to write: said by what is there.
            if (errno is ELOOP or ENXIO || there is not (FileKind.Regular or FileKind.Missing))
                throw new SafeFileException($"'{shownAs}' is {FileProbe.Describe(there == FileKind.Missing ? FileKind.Other : there)}, not a regular file, so it is not opened");
            throw new SafeFileException($"cannot open '{shownAs}': {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = FileProbe.KindOfOpen(fd);
        if (kind != FileKind.Regular)
        {
            handle.Dispose();
            throw new SafeFileException($"'{shownAs}' is {FileProbe.Describe(kind)}, not a regular file, so it is not opened");
        }
        return handle;
    }

    static FileStream Managed(string path, FileMode mode, FileAccess access, bool followLinks)
    {
        var kind = followLinks ? FileProbe.KindBehind(path) : FileProbe.KindOf(path);
        if (kind is not (FileKind.Regular or FileKind.Missing) || (kind == FileKind.Missing && mode == FileMode.Open))
            throw new SafeFileException(kind == FileKind.Missing ? $"'{path}' is not there" : $"'{path}' is {FileProbe.Describe(kind)}, not a regular file, so it is not opened");
        try
        {
            return new FileStream(path, mode, access, FileShare.ReadWrite | FileShare.Delete, 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new SafeFileException($"cannot open '{path}': {ex.Message.TrimEnd('.')}", ex);
        }
    }

    /// <summary>
    /// A folder of the game's own, held open: files are opened and removed in it by name, so that
    /// a link put in the folder's place after it was opened changes nothing. The folder itself
    /// must be a real folder: a link in its place is refused, never followed.
    /// </summary>
    public sealed class Folder : IDisposable
    {
        readonly SafeFileHandle? handle;

        Folder(string path, SafeFileHandle? handle)
        {
            Path = path;
            this.handle = handle;
        }

        public string Path { get; }

        /// <summary>Opens the folder <paramref name="path"/>, making it when missing; throws <see cref="SafeFileException"/> when something else (a link included) is there.</summary>
        public static Folder Open(string path)
        {
            var kind = FileProbe.KindOf(path);
            if (kind == FileKind.Missing)
            {
                try { Directory.CreateDirectory(path); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    throw new SafeFileException($"the folder '{path}' cannot be made: {ex.Message.TrimEnd('.')}", ex);
                }
                kind = FileProbe.KindOf(path);
            }
            if (kind != FileKind.Folder)
                throw new SafeFileException($"'{path}' is {FileProbe.Describe(kind)}, not a folder of the game's own, so nothing is kept in it");
            if (!Native) return new Folder(path, null);
            int fd = OpenAt(AtFdCwd, path, ORdOnly | ODirectory | ONoFollow | OCloExec, 0);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new SafeFileException(errno == ELOOP
                    ? $"'{path}' is a link, not a folder of the game's own, so nothing is kept in it"
                    : $"the folder '{path}' cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            return new Folder(path, new SafeFileHandle(fd, ownsHandle: true));
        }

        /// <summary>Opens the regular file <paramref name="name"/> in this folder to add to its end (see <see cref="SafeOpen.Append(string)"/>).</summary>
        public FileStream Append(string name)
        {
            string shown = System.IO.Path.Combine(Path, name);
            if (handle is null) return SafeOpen.Append(shown);
            bool added = false;
            handle.DangerousAddRef(ref added);
            try { return SafeOpen.Append((int)handle.DangerousGetHandle(), name, shown); }
            finally { if (added) handle.DangerousRelease(); }
        }

        /// <summary>Removes the regular file <paramref name="name"/> of this folder (anything else of that name stays); whether it went.</summary>
        public bool DeleteFile(string name)
        {
            string shown = System.IO.Path.Combine(Path, name);
            if (FileProbe.KindOf(shown) != FileKind.Regular) return false;
            if (handle is null)
            {
                try { File.Delete(shown); return true; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
            }
            bool added = false;
            handle.DangerousAddRef(ref added);
            try { return UnlinkAt((int)handle.DangerousGetHandle(), name, 0) == 0; }
            finally { if (added) handle.DangerousRelease(); }
        }

        /// <summary>The names in the folder (an empty list when it cannot be read).</summary>
        public string[] Names()
        {
            try { return Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).ToArray()!; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
        }

        public void Dispose() => handle?.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "openat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenAt(int dirFd, string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "unlinkat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnlinkAt(int dirFd, string path, int flags);
}
