using System.Numerics;
using Tallyshot.Game.Content;
using Tallyshot.Game.Level;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Services;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Scenes;

public static partial class GameScene
{
    static readonly Color OffMark = SignShades.OffMark;
    static readonly Color Star = Color.FromHex(0xFFC83D);
    static readonly Color Window = Color.FromHex(0xF8F6FF);
    static readonly Color WindowText = Color.FromHex(0x2B2F4A);

    /// <summary>
    /// The menu over the level before it starts, wired to <paramref name="menu"/> on the main
    /// camera: the pulsing start button, the boosters group, the settings button with its panel of
    /// toggles, the share button, the rate-us panel and the version in the corner. The level label is the one the interface already shows.
    /// </summary>
    static void BuildMenu(MainMenu menu, _GameManager gm, SceneObject canvas, SceneObject levelLabel, Sharing sharing)
    {
        var camera = menu.SceneObject;
        menu.levelNo = levelLabel;

        // The start button is a large hit area; its first child is the graphic that pulses.
        var start = SceneKit.UI("tapToStart", canvas, new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(600, 200));
        start.AddImage(Color.White).Fill = false;
        start.AddButton(menu, static m => m.OnClickStartBtn(), isDefault: true);
        var pulse = SceneKit.UI("Graphic", start, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 170));
        pulse.AddImage(SceneColors.GoButton, radius: 85f, shadow: true);
        SceneKit.UI("Text", pulse, new Vector2(0.56f, 0.5f), Vector2.Zero, new Vector2(440, 130)).AddText("TAP TO PLAY", 72, Color.White, outline: 6f);
        SceneKit.UI("Icon", pulse, new Vector2(0.12f, 0.5f), Vector2.Zero, new Vector2(80, 80)).AddImage(Color.White, icon: UIIcon.Play).Fill = false;
        menu.startButton = start;
        gm.tapToStart = start;

        menu.boosters = SceneKit.UI("boosters", canvas, new Vector2(0.5f, 0.09f), Vector2.Zero, new Vector2(1000, 230));

        // Beside the gear: shares a picture of the screen with the game's store link.
        var share = SceneKit.UI("ShareButton", canvas, new Vector2(0f, 1f), new Vector2(260, -110), new Vector2(130, 130));
        share.AddImage(SceneColors.Panel, radius: 65f, icon: UIIcon.Share);
        share.AddButton(sharing, static s => s.ShareScreenshotWithText(null));

        // The game's version, small in the bottom right corner, as the host that runs it was built.
        var version = SceneKit.UI("version", canvas, new Vector2(1f, 0f), new Vector2(-130, 20), new Vector2(220, 40));
        string text = Engine.Current.Options.Version;
        version.AddText(text.Length == 0 ? "" : "v" + text, 30, new Color(1f, 1f, 1f, 0.85f), TextAlign.Right, outline: 3f);
        menu.version = version;

        BuildSettings(menu, canvas);
        BuildRateUs(menu, canvas);
    }

    /// <summary>
    /// A round gear button at the top left; below it the panel of toggles — music, sound,
    /// vibration and the colour-blind-safe look — closed (height 0) until the button opens it.
    /// </summary>
    static void BuildSettings(MainMenu menu, SceneObject canvas)
    {
        var topLeft = new Vector2(0f, 1f);
        var button = SceneKit.UI("SettingsButton", canvas, topLeft, new Vector2(110, -110), new Vector2(130, 130));
        button.AddImage(SceneColors.Panel, radius: 65f, icon: UIIcon.Gear);
        button.AddButton(menu, static m => m.OnClickSettingsBtn());

        var panel = SceneKit.UI("SettingsPanel", canvas, topLeft, new Vector2(110, -190), new Vector2(150, 610), pivot: new Vector2(0.5f, 1f));
        panel.AddImage(SceneColors.Panel, radius: 60f);
        panel.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        menu.silder = panel;

        (string Name, UIIcon Icon, Action<MainMenu> Operation)[] toggles =
        [
            ("MusicToggle", UIIcon.Music, static m => m.OnClickMusicBtn()),
            ("SoundToggle", UIIcon.Speaker, static m => m.OnClickSoundBtn()),
            ("VibrationToggle", UIIcon.Vibrate, static m => m.OnClickVibrateBtn()),
        ];
        for (int t = 0; t < toggles.Length; t++)
        {
            var toggle = SceneKit.UI(toggles[t].Name, panel, new Vector2(0.5f, 1f), new Vector2(0, -100 - 140 * t), new Vector2(120, 120));
            toggle.AddImage(new Color(1f, 1f, 1f, 0.18f), radius: 60f, icon: toggles[t].Icon);
            toggle.AddButton(menu, toggles[t].Operation);
            var off = SceneKit.UI("Off", toggle, new Vector2(0.82f, 0.18f), Vector2.Zero, new Vector2(54, 54));
            off.AddImage(OffMark, radius: 27f, icon: UIIcon.Close);
            off.SetActive(false);
            menu.toggleOffSprites[t] = off;
        }

        var palette = SceneKit.UI("PaletteToggle", panel, new Vector2(0.5f, 1f), new Vector2(0, -100 - 140 * toggles.Length), new Vector2(120, 120));
        palette.AddImage(new Color(1f, 1f, 1f, 0.18f), radius: 60f, icon: UIIcon.Signs);
        palette.AddButton(menu, static m => m.OnClickPaletteBtn());
        var paletteOff = SceneKit.UI("Off", palette, new Vector2(0.82f, 0.18f), Vector2.Zero, new Vector2(54, 54));
        paletteOff.AddImage(OffMark, radius: 27f, icon: UIIcon.Close);
        menu.paletteOffMark = paletteOff;
    }

    /// <summary>
    /// The rate-us panel, hidden: a dimmed screen that takes every press, with a window that grows
    /// in from a third of its size, five stars that grow from nothing one after another, a rate
    /// button and a close button.
    /// </summary>
    static void BuildRateUs(MainMenu menu, SceneObject canvas)
    {
        var panel = SceneKit.UI("rateUsPanel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.LogicalSize);
        panel.AddImage(new Color(0f, 0f, 0f, 0.55f));
        panel.GetComponent<UIRect>()!.RaycastTarget = true;
        var window = SceneKit.UI("Window", panel, new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(880, 660));
        window.AddImage(Window, radius: 56f, shadow: true);
        window.Transform.LocalScale = new Vector3(0.3f);
        SceneKit.UI("Title", window, new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(800, 100)).AddText("ENJOYING TALLYSHOT?", 58, WindowText, outline: 0f);
        SceneKit.UI("Line", window, new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(800, 70)).AddText("Tell us with a few stars", 42, WindowText, outline: 0f);

        var stars = SceneKit.UI("Stars", window, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 150));
        for (int s = 0; s < 5; s++)
        {
            var slot = SceneKit.UI("Star" + (s + 1), stars, new Vector2(0.1f + 0.2f * s, 0.5f), Vector2.Zero, new Vector2(140, 140));
            slot.AddImage(new Color(0.85f, 0.85f, 0.9f, 1f), icon: UIIcon.Star).Fill = false;
            var star = SceneKit.UI("Graphic", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140));
            var image = star.AddImage(Star, icon: UIIcon.Star);
            image.Fill = false;
            image.IconColor = Star;
            star.Transform.LocalScale = Vector3.Zero;
        }
        menu.starPanel = stars.Transform;

        var rate = SceneKit.UI("RateButton", window, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(480, 130));
        rate.AddImage(SceneColors.GoButton, radius: 65f, shadow: true);
        rate.AddButton(menu, static m => m.OnClickRateUsButton());
        SceneKit.UI("Text", rate, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 110)).AddText("RATE NOW", 60, Color.White, outline: 5f);

        var close = SceneKit.UI("CloseButton", window, new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(110, 110));
        close.AddImage(OffMark, radius: 55f, icon: UIIcon.Close, shadow: true);
        var closeButton = close.AddButton(menu, static m => m.CloseRateUsPanel());
        // While it shows it holds the interface; Esc closes it as its close button does.
        panel.AddComponent<ModalPanel>().CloseButton = closeButton;

        panel.SetActive(false);
        menu.rateUsPanel = panel;
    }
}
