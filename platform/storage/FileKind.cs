namespace Tallyshot.Platform.Storage;

/// <summary>What a path names, looked at without following a link and without opening it.</summary>
public enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>An ordinary file: the only kind the game reads or replaces.</summary>
    Regular,
    Folder,
    /// <summary>A symbolic link (what it points to is not looked at).</summary>
    Link,
    /// <summary>A named pipe: opening it waits for the other end, for ever if nobody comes.</summary>
    Fifo,
    /// <summary>A character or block device such as /dev/zero or /dev/full.</summary>
    Device,
    Socket,
    /// <summary>Something the system reports that is none of the above.</summary>
    Other,
}
