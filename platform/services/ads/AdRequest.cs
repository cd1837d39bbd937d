namespace Tallyshot.Platform.Services.Ads;

/// <summary>
/// One request for an ad: the extra key-value parameters the network is told about the
/// audience (the game asks for family-safe sponsors). Made by <see cref="AdRequestBuilder"/>;
/// a request never changes after it is built.
/// </summary>
public sealed class AdRequest
{
    internal AdRequest(IReadOnlyDictionary<string, string> extras, IReadOnlyList<string> keywords)
    {
        Extras = extras;
        Keywords = keywords;
    }

    /// <summary>Extra parameters by key, in the order they were added.</summary>
    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>Targeting keywords; the game adds none.</summary>
    public IReadOnlyList<string> Keywords { get; }
}
