namespace Tallyshot.Platform.Services.Links;

/// <summary>
/// Which links may be handed to the system's opener: only absolute links of the schemes the game
/// builds (web pages over https, the store apps' "market" and "amzn" links, the social app's
/// "fb" links), of a sane length, with no spaces or control characters. Anything else — local
/// files, scripts, other programs' schemes — is refused.
/// </summary>
public static class LinkPolicy
{
    public const int MaxLength = 2048;

    static readonly string[] Schemes = ["https", "market", "amzn", "fb"];


    /// <summary>Whether the link may be opened; when not, why.</summary>
    public static bool IsOpenable(string? link, out string reason)
    {
        if (string.IsNullOrEmpty(link)) { reason = "the link is empty"; return false; }
        if (link.Length > MaxLength) { reason = $"the link is longer than {MaxLength} characters"; return false; }
        foreach (char c in link)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { reason = "the link contains spaces or control characters"; return false; }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) { reason = "the link is not an absolute link"; return false; }
        if (Array.IndexOf(Schemes, uri.Scheme) < 0 || !link.StartsWith(uri.Scheme + ":", StringComparison.Ordinal))
        {
            reason = $"the scheme '{uri.Scheme}' is not one the game opens";
            return false;
        }
        if (uri.Scheme == "https" && string.IsNullOrEmpty(uri.Host)) { reason = "the web link has no host"; return false; }
        reason = "";
        return true;
    }
}
