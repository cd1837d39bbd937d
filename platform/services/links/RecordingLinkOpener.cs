namespace Tallyshot.Platform.Services.Links;

/// <summary>A link opener for tests: nothing opens, every link is recorded in order.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public void OpenUrl(string link) => opened.Add(link);
}
