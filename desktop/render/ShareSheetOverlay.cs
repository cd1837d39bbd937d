using System.Numerics;
using System.Text;
using Raylib_cs;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Services.Sharing;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render;

/// <summary>
/// Draws the in-game share sheet over the whole window while it shows: the game dimmed, a
/// rounded card with the title, the picture being shared (fitted, in a white frame), its subject
/// and text, the "Copy text" and "Open picture" buttons and a close button, where
/// <see cref="ShareSheetLayout"/> puts them, fitted to the window like the game's interface. The
/// picture is loaded and the texts are laid out once per request, so drawing allocates nothing.
/// </summary>
public sealed class ShareSheetOverlay : IOverlay, IDisposable
{
    const float TitleSize = 84f;
    const float SubjectSize = 60f;
    const float TextSize = 44f;
    const float ButtonTextSize = 54f;
    const float NoticeSize = 46f;
    const int MaxTextLines = 4;

    static readonly RlColor Dim = new(8, 10, 24, 200);
    static readonly RlColor CardShadow = new(0, 0, 0, 90);
    static readonly RlColor CardFill = new(252, 251, 247, 255);
    static readonly RlColor Ink = new(28, 32, 52, 255);
    static readonly RlColor SoftInk = new(98, 104, 128, 255);
    static readonly RlColor Frame = new(255, 255, 255, 255);
    static readonly RlColor FrameShadow = new(0, 0, 0, 60);
    static readonly RlColor Missing = new(226, 228, 236, 255);
    static readonly RlColor Blue = new(10, 132, 255, 255);
    static readonly RlColor BluePressed = new(6, 98, 200, 255);
    static readonly RlColor Green = new(52, 199, 89, 255);
    static readonly RlColor GreenPressed = new(30, 150, 62, 255);
    static readonly RlColor GreenInk = new(30, 150, 62, 255);
    static readonly RlColor CloseIdle = new(60, 64, 84, 150);
    static readonly RlColor White = new(255, 255, 255, 255);

    static readonly byte[] TitleText = Utf8("Share");
    static readonly byte[] CopyText = Utf8("Copy text");
    static readonly byte[] OpenText = Utf8("Open picture");
    static readonly byte[] NoPictureText = Utf8("The picture could not be shown");

    readonly ShareSheetState state;
    readonly OverlayFont overlayFont;
    readonly List<byte[]> textLines = new();
    Font font;
    Texture2D picture;
    bool hasPicture;
    int shownVersion = -1;
    byte[] subject = Utf8("");
    string noticeShown = "";
    byte[] notice = Utf8("");
    float scale;
    Vector2 offset;

    /// <param name="state">The sheet to draw (the host's share sheet's state).</param>
    /// <param name="fontPath">The interface font; the window library's own font when it is missing.</param>
    public ShareSheetOverlay(ShareSheetState state, string? fontPath = null)
    {
        this.state = state ?? throw new ArgumentNullException(nameof(state));
        overlayFont = new OverlayFont(fontPath);
    }

    /// <summary>Whether the picture of the request on show was loaded.</summary>
    public bool HasPicture => hasPicture;

    public void Draw(int windowWidth, int windowHeight)
    {
        if (!state.IsShowing)
        {
            if (shownVersion >= 0) Forget();
            return;
        }
        EnsureFont();
        (scale, offset) = CanvasLetterbox.Fit(windowWidth, windowHeight);
        if (state.Version != shownVersion) Prepare(state.Request!);
        if (!ReferenceEquals(noticeShown, state.Notice)) { noticeShown = state.Notice; notice = Utf8(noticeShown); }

        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, Dim);
        var card = ShareSheetLayout.Card;
        RoundedRect(card.Center + new Vector2(0, -14), card.Size, ShareSheetLayout.CardCornerRadius, CardShadow);
        RoundedRect(card.Center, card.Size, ShareSheetLayout.CardCornerRadius, CardFill);
        Text(TitleText, ShareSheetLayout.Title, TitleSize, Ink);

        var close = ShareSheetLayout.Close;
        float r = close.Size.X * 0.5f;
        Raylib.DrawCircleV(ToWindow(close.Center), r * scale, state.Held == ShareSheetAction.Close ? Ink : CloseIdle);
        Cross(close.Center, r * 0.42f, 9f, White);

        DrawPicture();
        Text(subject, ShareSheetLayout.Subject, SubjectSize, Ink);
        var box = ShareSheetLayout.Text;
        float lineHeight = TextSize * 1.2f;
        float top = box.Center.Y + (textLines.Count - 1) * lineHeight * 0.5f;
        for (int i = 0; i < textLines.Count; i++) Text(textLines[i], new Vector2(box.Center.X, top - i * lineHeight), TextSize, SoftInk);

        Button(ShareSheetLayout.CopyText, CopyText, state.Held == ShareSheetAction.CopyText ? BluePressed : Blue);
        Button(ShareSheetLayout.OpenPicture, OpenText, state.Held == ShareSheetAction.OpenPicture ? GreenPressed : Green);
        if (noticeShown.Length > 0) Text(notice, ShareSheetLayout.Notice, NoticeSize, GreenInk);
    }

    void DrawPicture()
    {
        var box = ShareSheetLayout.Picture;
        if (!hasPicture || picture.Width <= 0 || picture.Height <= 0)
        {
            RoundedRect(box.Center, box.Size, 24f, Missing);
            Text(NoPictureText, box.Center, 44f, SoftInk);
            return;
        }
        const float border = 14f;
        float fit = MathF.Min((box.Size.X - border * 2) / picture.Width, (box.Size.Y - border * 2) / picture.Height);
        var size = new Vector2(picture.Width * fit, picture.Height * fit);
        RoundedRect(box.Center + new Vector2(0, -10), size + new Vector2(border * 2), 22f, FrameShadow);
        RoundedRect(box.Center, size + new Vector2(border * 2), 22f, Frame);
        var topLeft = ToWindow(box.Center + new Vector2(-size.X * 0.5f, size.Y * 0.5f));
        var dest = new Rectangle(topLeft.X, topLeft.Y, size.X * scale, size.Y * scale);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), dest, Vector2.Zero, 0f, White);
    }

    void Button(SheetRect rect, byte[] label, RlColor fill)
    {
        RoundedRect(rect.Center + new Vector2(0, -8), rect.Size, rect.Size.Y * 0.5f, CardShadow);
        RoundedRect(rect.Center, rect.Size, rect.Size.Y * 0.5f, fill);
        Text(label, rect.Center, ButtonTextSize, White);
    }

    /// <summary>Loads the request's picture and lays out its texts (once per request).</summary>
    void Prepare(ShareRequest request)
    {
        UnloadPicture();
        shownVersion = state.Version;
        if (request.FilePath is { } path && File.Exists(path))
        {
            var texture = Raylib.LoadTexture(path);
            if (texture.Id != 0 && texture.Width > 0 && texture.Height > 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                picture = texture;
                hasPicture = true;
            }
        }
        subject = Utf8(Fit(request.Subject, SubjectSize, ShareSheetLayout.Text.Size.X));
        textLines.Clear();
        foreach (var line in Wrap(request.Text, TextSize, ShareSheetLayout.Text.Size.X))
        {
            if (textLines.Count == MaxTextLines) break;
            textLines.Add(Utf8(line));
        }
    }

    /// <summary>Breaks a text into lines no wider than the box: at line feeds, then at spaces, and inside a word (a long link) where it must.</summary>
    IEnumerable<string> Wrap(string text, float size, float width)
    {
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (paragraph.Length == 0) continue;
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure(candidate, size) <= width) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { yield return line.ToString(); line.Clear(); }
                var rest = word;
                while (Measure(rest, size) > width && rest.Length > 1)
                {
                    int cut = rest.Length - 1;
                    while (cut > 1 && Measure(rest[..cut], size) > width) cut--;
                    cut = NiceCut(rest, cut);
                    yield return rest[..cut];
                    rest = rest[cut..];
                }
                line.Append(rest);
            }
            if (line.Length > 0) yield return line.ToString();
        }
    }

    /// <summary>
    /// Where to break a long word (a link) at or before <paramref name="cut"/>: after a "/" or
    /// before a "?" or "&amp;" in its second half when there is one, so a link breaks between its parts.
    /// </summary>
    static int NiceCut(string word, int cut)
    {
        for (int i = cut; i > cut / 2; i--)
        {
            if (word[i - 1] == '/') return i;
            if (i < word.Length && word[i] is '?' or '&') return i;
        }
        return cut;
    }

    /// <summary>The text cut with an ellipsis where it is wider than the box.</summary>
    string Fit(string text, float size, float width)
    {
        if (Measure(text, size) <= width) return text;
        int n = text.Length;
        while (n > 0 && Measure(text[..n] + "...", size) > width) n--;
        return text[..n] + "...";
    }

    unsafe float Measure(string text, float logicalSize)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(font, (sbyte*)p, logicalSize, logicalSize * 0.02f).X;
    }

    // ---- drawing in logical pixels ----------------------------------------------------------

    Vector2 ToWindow(Vector2 logical) => new(offset.X + logical.X * scale, offset.Y + (InputState.ScreenHeight - logical.Y) * scale);

    void RoundedRect(Vector2 centre, Vector2 size, float radius, RlColor color)
    {
        var topLeft = ToWindow(new Vector2(centre.X - size.X * 0.5f, centre.Y + size.Y * 0.5f));
        var rect = new Rectangle(topLeft.X, topLeft.Y, size.X * scale, size.Y * scale);
        float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(size.X, size.Y)), 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, 12, color);
    }

    void Cross(Vector2 centre, float half, float thickness, RlColor color)
    {
        Raylib.DrawLineEx(ToWindow(centre + new Vector2(-half, -half)), ToWindow(centre + new Vector2(half, half)), thickness * scale, color);
        Raylib.DrawLineEx(ToWindow(centre + new Vector2(-half, half)), ToWindow(centre + new Vector2(half, -half)), thickness * scale, color);
    }

    unsafe void Text(byte[] utf8, Vector2 centre, float logicalSize, RlColor color)
    {
        float px = logicalSize * scale;
        float spacing = px * 0.02f;
        fixed (byte* p = utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
            var at = ToWindow(centre);
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(at.X - size.X * 0.5f), MathF.Round(at.Y - size.Y * 0.5f)), px, spacing, color);
        }
    }

    void EnsureFont() => font = overlayFont.Get();

    void UnloadPicture()
    {
        if (hasPicture) Raylib.UnloadTexture(picture);
        hasPicture = false;
        picture = default;
    }

    /// <summary>The sheet closed: its picture goes, so a later share loads its own.</summary>
    void Forget()
    {
        UnloadPicture();
        shownVersion = -1;
        textLines.Clear();
    }

    public void Dispose()
    {
        Forget();
        overlayFont.Unload();
    }

    static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }
}
