namespace Tallyshot.Platform.Services.Ads;

/// <summary>Why an ad did not load or could not be shown, in the network's own words.</summary>
public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}
