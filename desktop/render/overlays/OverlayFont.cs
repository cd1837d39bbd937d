using Raylib_cs;
using Tallyshot.Desktop.Render.Text;

namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>
/// The interface font of an overlay drawn over the game (the pause card, the share sheet, the
/// sponsor video), loaded on first use at one size and mipmapped so it stays sharp when drawn
/// smaller. A missing or damaged font file falls back to the window library's own font: a
/// damaged one would crash the library's rasteriser, so the file is checked first.
/// </summary>
internal sealed class OverlayFont
{
    const int Size = 96;
    readonly string? path;
    Font font;
    bool loaded;
    bool owned;

    /// <param name="path">The font file; the bundled interface font when null.</param>
    public OverlayFont(string? path) =>
        this.path = path ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf");

    /// <summary>The font to draw with (call with the window open).</summary>
    public Font Get()
    {
        if (!loaded) Load();
        return font;
    }

    void Load()
    {
        loaded = true;
        if (path is not null && FontFileCheck.ProblemOfFile(path) is null)
        {
            var f = Raylib.LoadFontEx(path, Size, null!, 0);
            if (Raylib.IsFontValid(f) && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                font = f;
                owned = true;
                return;
            }
        }
        font = Raylib.GetFontDefault();
    }

    /// <summary>Frees the font (before the window closes); a later use loads it again.</summary>
    public void Unload()
    {
        if (owned) Raylib.UnloadFont(font);
        owned = false;
        loaded = false;
    }
}
