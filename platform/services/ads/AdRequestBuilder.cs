namespace Tallyshot.Platform.Services.Ads;

/// <summary>Builds an <see cref="AdRequest"/>: extra parameters by key (a later value for a key replaces an earlier one); the game's requests carry no keywords.</summary>
public sealed class AdRequestBuilder
{
    readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    public AdRequestBuilder AddExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        extras[key] = value ?? "";
        return this;
    }

    /// <summary>A request with what was added so far; the builder can go on being used without changing it.</summary>
    public AdRequest Build() => new(new Dictionary<string, string>(extras, StringComparer.Ordinal), []);
}
