namespace Tallyshot.Platform.Services.Links;

/// <summary>
/// Opens links the game builds (store pages, the publisher's list, its social page) in the
/// browser or in the app that handles them. A link that cannot be opened is the service's to
/// report (in the log); the caller relies on nothing in return.
/// </summary>
public interface ILinkOpener
{
    void OpenUrl(string link);
}
