namespace Tallyshot.Platform.Storage;

/// <summary>A file the game was asked to write or read that it refuses to touch, or could not: the message says why in plain words.</summary>
public sealed class SafeFileException : IOException
{
    public SafeFileException(string message) : base(message) { }
    public SafeFileException(string message, Exception inner) : base(message, inner) { }
    public SafeFileException() { }
}
