using System.Numerics;
using Tallyshot.Desktop.Render;
using Tallyshot.Desktop.Render.Text;
using Tallyshot.Desktop.Render.Ui;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Menus;
using Tallyshot.Platform.UI;
using Xunit;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>
/// The game's screens as they are drawn, with a toast over them: the toast covers none of the
/// buttons on show, in the window's pixels at both window sizes, and every label's text fits
/// its box at its own size, measured with the interface font.
/// </summary>
public sealed class ScreenLayoutTests : IClassFixture<ScreenLayoutTests.InterfaceFont>
{
    /// <summary>The interface font the renderer draws with, loaded once in one window for every case.</summary>
    public sealed class InterfaceFont : IDisposable
    {
        readonly TestWindow window = new(540, 960);

        public InterfaceFont()
        {
            var picture = FontAtlas.Prepare(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", Renderer.FontFile));
            Problem = picture.Problem;
            Atlas = FontAtlas.Upload(picture);
        }

        internal FontAtlas Atlas { get; }
        internal readonly string? Problem;

        public void Dispose()
        {
            Atlas.Dispose();
            window.Dispose();
        }
    }

    readonly InterfaceFont interfaceFont;

    public ScreenLayoutTests(InterfaceFont interfaceFont) => this.interfaceFont = interfaceFont;

    public enum Screen { Menu, Settings, RateUs, Purchase, Win, Lose }

    /// <summary>A button each screen shows, so the check is known to look at that screen's buttons.</summary>
    static string ButtonOn(Screen screen) => screen switch
    {
        Screen.Menu => "incomeBtn",
        Screen.Settings => "MusicToggle",
        Screen.RateUs => "RateButton",
        Screen.Purchase => "videoCoinsBtn",
        Screen.Win => "noThanksBtn",
        _ => "tryAgainBtn",
    };

    static readonly string[] ToastTexts = [_GameManager.NoAdMessage, SaveNotice.Text];

    static void Open(GameDriver game, Screen screen)
    {
        game.Frames(5);
        var menu = game.Script<MainMenu>();
        switch (screen)
        {
            case Screen.Settings: menu.OnClickSettingsBtn(); break;
            case Screen.RateUs: menu.RateUsPanel(); break;
            case Screen.Purchase: game.Manager.OnClickOpenPurchasePanel(); break;
            case Screen.Win: Assert.True(game.PressStart()); game.Frames(5); game.Manager.DisplayWinPanel(); break;
            case Screen.Lose: Assert.True(game.PressStart()); game.Frames(5); game.Manager.DisplayLosePanel(); break;
        }
        // Every panel has grown in, the stars have popped and "no thanks" has come (from 3 s on).
        game.Frames(260);
    }

    /// <summary>The box a piece covers on the canvas (y up), turned and scaled as drawn.</summary>
    static (Vector2 Min, Vector2 Max) Box(in UIDrawItem item)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var lo = item.Rect.LocalMin; var hi = item.Rect.LocalMax;
        foreach (var corner in new[] { lo, hi, new Vector2(lo.X, hi.Y), new Vector2(hi.X, lo.Y) })
        {
            var p = Vector2.Transform(corner, item.World);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>A canvas box in whole window pixels (y down) at this window size.</summary>
    static (int X0, int Y0, int X1, int Y1) InWindow((Vector2 Min, Vector2 Max) box, int width, int height)
    {
        var a = CanvasLetterbox.LogicalToWindow(box.Min, width, height);
        var b = CanvasLetterbox.LogicalToWindow(box.Max, width, height);
        return ((int)MathF.Floor(a.X), (int)MathF.Floor(b.Y), (int)MathF.Ceiling(b.X), (int)MathF.Ceiling(a.Y));
    }

    [Theory]
    [InlineData(Screen.Menu)]
    [InlineData(Screen.Settings)]
    [InlineData(Screen.RateUs)]
    [InlineData(Screen.Purchase)]
    [InlineData(Screen.Win)]
    [InlineData(Screen.Lose)]
    public void The_toast_covers_no_button_and_every_label_fits_its_box(Screen screen)
    {
        Assert.Null(interfaceFont.Problem);
        var font = interfaceFont.Atlas;
        using var game = GameDriver.Start(seed: 4);
        Open(game, screen);
        var items = new List<UIDrawItem>();
        foreach (var message in ToastTexts)
        {
            Toast.Show(message, 2);
            game.Frames(30);
            new UIDrawOrder().Collect(game.Engine, items);
            var toast = items.Single(i => i.Object.Name == "Toast");
            var buttons = items.Where(i => i.Object.GetComponent<Button>() is { Enabled: true } && i.Rect.RaycastTarget).ToList();
            Assert.Contains(buttons, b => b.Object.Name == ButtonOn(screen));
            foreach (var (width, height) in new[] { (540, 960), (1080, 1920) })
            {
                var t = InWindow(Box(toast), width, height);
                foreach (var button in buttons)
                {
                    var b = InWindow(Box(button), width, height);
                    bool apart = t.X1 < b.X0 || b.X1 < t.X0 || t.Y1 < b.Y0 || b.Y1 < t.Y0;
                    Assert.True(apart, $"at {width} x {height} the toast {t} covers '{button.Object.Path}' {b} on the {screen} screen");
                }
            }

            foreach (var item in items)
            {
                if (item.Object.GetComponent<Label>() is not { Enabled: true } label || string.IsNullOrEmpty(label.Text)) continue;
                float k = label.FontSize / font.BaseSize;
                float textWidth = font.Measure(label.Text, 0, label.Text.Length) * k;
                float capHeight = font.CapHeight * k;
                var size = item.Rect.Size;
                Assert.True(textWidth <= size.X && capHeight <= size.Y,
                    $"'{label.Text}' ({textWidth:F0} x {capHeight:F0}) spills out of '{item.Object.Path}' ({size.X} x {size.Y}) on the {screen} screen");
                // A label on a drawn shape (a button, a band, a pill) stays on it too.
                var parent = item.Object.Transform.Parent?.SceneObject;
                if (parent?.GetComponent<Image>() is { Fill: true } && parent.GetComponent<UIRect>() is { } under)
                    Assert.True(textWidth <= under.Size.X, $"'{label.Text}' ({textWidth:F0} wide) spills off '{parent.Path}' ({under.Size.X} wide) on the {screen} screen");
            }
        }
    }
}
