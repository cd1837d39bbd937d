namespace Tallyshot.Platform.Services.Ads;

/// <summary>A failed load; the network may or may not say why.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(AdError? loadError) => LoadError = loadError;

    public AdError? LoadError { get; }
}
