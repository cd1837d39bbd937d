namespace Tallyshot.Platform.Services.Sharing;

/// <summary>The platform's share sheet: shows a file with a subject and a text and lets the player pass them on. Nothing comes back.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}
