namespace Tallyshot.Platform;

/// <summary>Audio sources and the backend that plays them. (Completed separately.)</summary>
public sealed class AudioSystem
{
    internal AudioSystem() { }
}
