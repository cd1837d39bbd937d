namespace Tallyshot.Platform.Services.Ads;

/// <summary>A loaded ad that could not be put on screen, and why.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(AdError error) => Error = error ?? throw new ArgumentNullException(nameof(error));

    public AdError Error { get; }
}
