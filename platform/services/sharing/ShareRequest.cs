namespace Tallyshot.Platform.Services.Sharing;

/// <summary>
/// What one share hands to the share sheet: a file by its path (with a MIME type, or none to let
/// the platform tell it from the file), a subject and a text. Built step by step, then shared.
/// </summary>
public sealed class ShareRequest
{
    public string? FilePath { get; private set; }
    public string? MimeType { get; private set; }
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";

    public ShareRequest AddFile(string path, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
        MimeType = mimeType;
        return this;
    }

    public ShareRequest SetSubject(string subject) { Subject = subject ?? ""; return this; }

    public ShareRequest SetText(string text) { Text = text ?? ""; return this; }

    public override string ToString() => $"file '{FilePath}', subject '{Subject}', text '{Text}'";
}
