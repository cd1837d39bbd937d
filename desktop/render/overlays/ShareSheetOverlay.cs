using System.Numerics;
using System.Text;
using Raylib_cs;
using Tallyshot.Platform.Services.Sharing;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Overlays;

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
    static readonly RlColor FrameShadow = new(0, 0, 0, 60);
    static readonly RlColor Missing = new(226, 228, 236, 255);
    /// <summary>A line saying that something did not work: a deep red that reads on the card.</summary>
    static readonly RlColor ProblemInk = new(196, 40, 40, 255);

    /// <summary>The card where the sheet's layout puts it, and its pill buttons: labels 54 tall, shadows 8 below, not sinking when held.</summary>
    static readonly CardLayout Card = new(ShareSheetLayout.Card.Center, ShareSheetLayout.Card.Size, ShareSheetLayout.CardCornerRadius, ShadowDrop: 14f,
        ButtonTextSize: ButtonTextSize, ButtonDrop: 8f, ButtonPress: 0f);

    static readonly byte[] TitleText = Utf8("Share");
    static readonly byte[] CopyText = Utf8("Copy text");
    static readonly byte[] OpenText = Utf8("Open picture");
    static readonly byte[] NoPictureText = Utf8("The picture could not be shown");

    readonly ShareSheetState state;
    readonly OverlayKit kit;
    readonly OverlayCard card;
    readonly List<byte[]> textLines = new();
    Texture2D picture;
    bool hasPicture;
    int shownVersion = -1;
    byte[] subject = Utf8("");
    string noticeShown = "";
    byte[] notice = Utf8("");

    /// <param name="state">The sheet to draw (the host's share sheet's state).</param>
    /// <param name="fontPath">The interface font; the window library's own font when it is missing.</param>
    public ShareSheetOverlay(ShareSheetState state, string? fontPath = null)
    {
        this.state = state ?? throw new ArgumentNullException(nameof(state));
        kit = new OverlayKit(fontPath);
        card = new OverlayCard(kit, Card, Dim);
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
        // Laid out before the frame's drawing begins: a new request loads its picture and measures its texts.
        if (state.Version != shownVersion) Prepare(state.Request!);
        if (!ReferenceEquals(noticeShown, state.Notice)) { noticeShown = state.Notice; notice = Utf8(noticeShown); }

        card.Begin(windowWidth, windowHeight);
        card.Title(TitleText, ShareSheetLayout.Title, TitleSize);
        kit.CloseButton(ShareSheetLayout.Close.Center, ShareSheetLayout.Close.Size.X, state.Held == ShareSheetAction.Close);

        DrawPicture();
        card.Title(subject, ShareSheetLayout.Subject, SubjectSize);
        var box = ShareSheetLayout.Text;
        float lineHeight = TextSize * 1.2f;
        float top = box.Center.Y + (textLines.Count - 1) * lineHeight * 0.5f;
        for (int i = 0; i < textLines.Count; i++) card.Line(textLines[i], new Vector2(box.Center.X, top - i * lineHeight), TextSize);

        Button(ShareSheetLayout.CopyText, CopyText, OverlayColors.Blue, OverlayColors.BluePressed, ShareSheetAction.CopyText);
        Button(ShareSheetLayout.OpenPicture, OpenText, OverlayColors.Green, OverlayColors.GreenPressed, ShareSheetAction.OpenPicture);
        if (noticeShown.Length > 0) kit.Text(notice, ShareSheetLayout.Notice, NoticeSize, state.NoticeIsProblem ? ProblemInk : OverlayColors.GreenPressed);
        if (state.Focused != ShareSheetAction.None)
        {
            var rect = ShareSheetState.RectOf(state.Focused);
            kit.FocusRing(rect.Center, rect.Size, rect.Size.Y * 0.5f);
        }
    }

    void DrawPicture()
    {
        var box = ShareSheetLayout.Picture;
        if (!hasPicture || picture.Width <= 0 || picture.Height <= 0)
        {
            kit.RoundedRect(box.Center, box.Size, 24f, Missing);
            kit.Text(NoPictureText, box.Center, 44f, OverlayColors.SoftInk);
            return;
        }
        const float border = 14f;
        float fit = MathF.Min((box.Size.X - border * 2) / picture.Width, (box.Size.Y - border * 2) / picture.Height);
        var size = new Vector2(picture.Width * fit, picture.Height * fit);
        kit.RoundedRect(box.Center + new Vector2(0, -10), size + new Vector2(border * 2), 22f, FrameShadow);
        kit.RoundedRect(box.Center, size + new Vector2(border * 2), 22f, OverlayColors.White);
        var topLeft = kit.ToWindow(box.Center + new Vector2(-size.X * 0.5f, size.Y * 0.5f));
        var dest = new Rectangle(topLeft.X, topLeft.Y, size.X * kit.Scale, size.Y * kit.Scale);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), dest, Vector2.Zero, 0f, OverlayColors.White);
    }

    void Button(SheetRect rect, byte[] label, RlColor fill, RlColor pressed, ShareSheetAction action) =>
        card.Button(rect.Center, rect.Size, label, fill, pressed, state.Held == action);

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

    float Measure(string text, float logicalSize) => kit.TextWidth(text, logicalSize);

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
        kit.Dispose();
    }

    static byte[] Utf8(string text) => OverlayKit.Utf8(text);
}
