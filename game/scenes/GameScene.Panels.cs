using System.Numerics;
using Tallyshot.Game.Content;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Level;
using Tallyshot.Game.Menus;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Scenes;

// The level-end panels, the purchase panel, the menu's boosters and the flying coins. Sizes are
// logical pixels of the 1080 × 1920 canvas (y up); buttons are at least 120 pixels high, so they
// are easy to hit at any window size (the canvas is scaled uniformly).
public static partial class GameScene
{
    static readonly Color CardColor = new(0.10f, 0.13f, 0.28f, 1f);
    static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.55f);
    static readonly Color PricePill = new(0f, 0f, 0f, 0.32f);
    static readonly Color FireRateColor = Color.FromHex(0x3A86FF);
    static readonly Color RangeColor = Color.FromHex(0x8E5CF7);
    static readonly Color IncomeColor = Color.FromHex(0xFF9F1C);
    static readonly Color CloseColor = SignShades.CloseButton;
    static readonly Color LoseTitle = SignShades.LoseTitle;
    static readonly Color CoinGold = Color.FromHex(0xFFC93C);

    /// <summary>The coin amounts of the purchase panel's gift buttons.</summary>
    public static readonly int[] CoinPacks = { 100, 250, 500 };

    /// <summary>The reward slider's bands, in the pointer's local x: where each starts and the coins it gives.</summary>
    static readonly (float From, float To, int Coins, uint Color)[] RewardBands =
    {
        (-320f, -234f, 10, 0x5AC8FA), (-234f, -120f, 20, 0x34C759), (-120f, -3f, 30, 0xFFCC00),
        (-3f, 30f, 40, 0xFF9500), (30f, 220f, 50, 0xFF3B30), (220f, 320f, 60, 0xC86BFA),
    };

    /// <summary>The pointer swings between these local x values, across all six bands.</summary>
    public const float SliderLeft = -320f, SliderRight = 320f;

    static void BuildPanels(_GameManager gm, SceneObject canvas)
    {
        gm.coinPrefab = BuildCoinTemplate(canvas);
        BuildBoostersGroup(gm, canvas);
        BuildLevelEndPanel(gm, canvas);
        BuildPurchasePanel(gm, canvas);
        BuildPurchaseOpener(gm);
        if (gm.scorePanel is not null)
        {
            // Above the end and purchase panels, so the balance is seen counting up; the toast stays on top.
            gm.scorePanel.Transform.SetAsLastSibling();
        }
        // The smoke of an upgrade bought in the menu rises where the token waits for the start. It
        // is not the token's child: the token's children are the digits of its number.
        var smoke = SceneKit.Obj(gm.SceneObject.Scene, "smokeParticle", gm.player.Transform.Position + new Vector3(0f, 0.6f, 0f));
        var burst = smoke.AddComponent<ParticleEffect>();
        burst.Color = new Color(0.92f, 0.94f, 1f, 1f);
        burst.Count = 30;
        burst.Speed = 2.2f;
        burst.Lifetime = 0.9f;
        burst.ParticleSize = 0.18f;
        gm.smokeParticle = burst;
    }

    // ---- small pieces -----------------------------------------------------------------------

    static SceneObject Card(string name, SceneObject parent, Vector2 anchor, Vector2 size, Color color, float radius = 60f)
    {
        var card = SceneKit.UI(name, parent, anchor, Vector2.Zero, size);
        card.AddImage(color, radius, shadow: true);
        return card;
    }

    static Label Text(string name, SceneObject parent, Vector2 anchor, Vector2 size, string text, float fontSize, Color color, float outline = 5f) =>
        SceneKit.UI(name, parent, anchor, Vector2.Zero, size).AddText(text, fontSize, color, outline: outline);

    static SceneObject Icon(string name, SceneObject parent, Vector2 anchor, float size, UIIcon icon, Color color)
    {
        var so = SceneKit.UI(name, parent, anchor, Vector2.Zero, new Vector2(size, size));
        var image = so.AddImage(color, icon: icon);
        image.Fill = false;
        image.IconColor = color;
        return so;
    }

    static SceneObject Coin(string name, SceneObject parent, Vector2 anchor, float size) => Icon(name, parent, anchor, size, UIIcon.Coin, CoinGold);

    /// <summary>A button that calls an operation of the level driver and pulses when pressed.</summary>
    static SceneObject ButtonOf(string name, SceneObject parent, Vector2 anchor, Vector2 size, Color color, _GameManager gm, Action<_GameManager> operation, float radius = -1f) =>
        ButtonOf(name, parent, anchor, size, color, ScriptCall.To(gm, operation), radius);

    /// <summary>A button that makes <paramref name="call"/> and pulses when pressed.</summary>
    static SceneObject ButtonOf(string name, SceneObject parent, Vector2 anchor, Vector2 size, Color color, ScriptCall call, float radius = -1f)
    {
        var so = SceneKit.UI(name, parent, anchor, Vector2.Zero, size);
        so.AddImage(color, radius < 0 ? size.Y * 0.5f : radius, shadow: true);
        so.AddButton(call);
        so.AddComponent<PressPulse>();
        return so;
    }

    /// <summary>
    /// A dark pill showing a price in coins. Its first child is a minus mark (coins go out) that
    /// shows with the colour-blind-safe look.
    /// </summary>
    static void Price(SceneObject button, Vector2 anchor, string amount)
    {
        var pill = SceneKit.UI("Price", button, anchor, Vector2.Zero, new Vector2(220, 76));
        pill.AddImage(PricePill, 38f);
        Icon("SignMark", pill, new Vector2(0.11f, 0.5f), 40, UIIcon.Minus, SignShades.SafeMinus).SetActive(false);
        pill.AddComponent<SafeLookMark>();
        Text("Amount", pill, new Vector2(0.4f, 0.5f), new Vector2(140, 70), amount, 50, Color.White, 4f);
        Coin("Coin", pill, new Vector2(0.8f, 0.5f), 54);
    }

    // ---- templates ----------------------------------------------------------------------------

    /// <summary>The flying coin: a coin picture, kept in an inactive holder of the canvas.</summary>
    static SceneObject BuildCoinTemplate(SceneObject canvas)
    {
        var holder = SceneKit.UI("uiTemplates", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        holder.SetActive(false);
        return Coin("coinPrefab", holder, new Vector2(0.5f, 0.5f), 92);
    }

    // ---- the menu's boosters --------------------------------------------------------------------

    /// <summary>Fire rate and range for coins, and the income booster for a video, under the start prompt until the run starts.</summary>
    static void BuildBoostersGroup(_GameManager gm, SceneObject canvas)
    {
        // The menu's group (hidden by the menu when the run starts), made a little taller for these buttons.
        var group = gm.SceneObject.GetComponent<MainMenu>()?.boosters
            ?? SceneKit.UI("boosters", canvas, new Vector2(0.5f, 0.09f), Vector2.Zero, new Vector2(1020, 290));
        var rect = group.GetComponent<UIRect>()!;
        rect.Size = new Vector2(1020, 290);
        rect.Place(new Vector2(0.5f, 0.095f), Vector2.Zero);
        var rate = BoosterButton("fireRateBtn", group, 0.17f, FireRateColor, UIIcon.Bolt, "FIRE RATE", gm, static g => g.OnClickFireRateBTN());
        Price(rate, new Vector2(0.5f, 0.16f), "100");
        var range = BoosterButton("fireRangeBtn", group, 0.5f, RangeColor, UIIcon.Target, "RANGE", gm, static g => g.OnClickFireRangeBTN());
        Price(range, new Vector2(0.5f, 0.16f), "100");
        var income = BoosterButton("incomeBtn", group, 0.83f, IncomeColor, UIIcon.Coin, "INCOME", gm, static g => g.OnClickIncomeBTN());
        var video = SceneKit.UI("Video", income, new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(220, 76));
        video.AddImage(PricePill, 38f);
        Icon("Play", video, new Vector2(0.2f, 0.5f), 44, UIIcon.Play, Color.White);
        Text("Amount", video, new Vector2(0.62f, 0.5f), new Vector2(150, 70), "+20", 50, Color.White, 4f);
    }

    static SceneObject BoosterButton(string name, SceneObject group, float x, Color color, UIIcon icon, string title, _GameManager gm, Action<_GameManager> operation)
    {
        var b = ButtonOf(name, group, new Vector2(x, 0.5f), new Vector2(300, 280), color, gm, operation, 44f);
        Icon("Icon", b, new Vector2(0.5f, 0.7f), 100, icon, Color.White);
        Text("Title", b, new Vector2(0.5f, 0.44f), new Vector2(290, 60), title, 46, Color.White);
        return b;
    }

    // ---- the level end --------------------------------------------------------------------------

    /// <summary>The level-end panel's starting scale and turn about y, from which it swings in.</summary>
    public const float EndPanelStartScale = 0.3f, EndPanelStartTurn = 35f;

    /// <summary>
    /// The level-end panel's dim layer: large enough that, at its starting scale and turned as it
    /// starts, it already covers the whole screen (with a little to spare). So while the panel
    /// swings in, the screen darkens at once and only the card on it grows; a dim the size of the
    /// screen would itself grow out of the middle as a bare grey box.
    /// </summary>
    public static Vector2 EndPanelDimSize => new(
        Canvas.LogicalSize.X / (EndPanelStartScale * MathF.Cos(EndPanelStartTurn * MathF.PI / 180f)) * 1.02f,
        Canvas.LogicalSize.Y / EndPanelStartScale * 1.02f);

    /// <summary>
    /// The level-end panel: a dimmed screen that swings in (its starting scale and turn are here),
    /// holding the lose panel (child 0) and the win panel (child 1). Its group stops the choice
    /// buttons taking presses once a choice is made.
    /// </summary>
    static void BuildLevelEndPanel(_GameManager gm, SceneObject canvas)
    {
        var end = SceneKit.UI("levelEndPanel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.LogicalSize);
        end.AddImage(Dim);
        var rect = end.GetComponent<UIRect>()!;
        rect.RaycastTarget = true;
        end.AddComponent<UIGroup>();
        // It holds the interface while it shows; only a choice closes it.
        end.AddComponent<ModalPanel>();
        end.Transform.LocalScale = new Vector3(EndPanelStartScale);
        end.Transform.LocalEulerAngles = new Vector3(0f, EndPanelStartTurn, 0f);
        gm.levelEndPanel = end;
        if (gm.SceneObject.GetComponent<Animations>() is { } anim) anim.levelEndPanel = end;

        // The cards are laid out on the screen-sized panel; the dim grows about the same centre after.
        gm.losePanel = BuildLosePanel(gm, end);
        gm.winPanel = BuildWinPanel(gm, end);
        rect.Size = EndPanelDimSize;
        end.SetActive(false);
    }

    static SceneObject BuildLosePanel(_GameManager gm, SceneObject end)
    {
        var lose = Card("losePanel", end, new Vector2(0.5f, 0.52f), new Vector2(940, 1060), CardColor);
        lose.Transform.LocalScale = Vector3.Zero;
        Text("Title", lose, new Vector2(0.5f, 0.9f), new Vector2(900, 120), "LEVEL FAILED", 100, LoseTitle, 7f);
        Text("Hint", lose, new Vector2(0.5f, 0.79f), new Vector2(900, 70), "UPGRADE AND TRY AGAIN", 48, new Color(0.85f, 0.9f, 1f, 1f), 3f);

        var rate = ButtonOf("fireRateBtn", lose, new Vector2(0.275f, 0.52f), new Vector2(390, 400), FireRateColor, gm, static g => g.OnClickFireRateBtnAtLevelFail(), 50f);
        Icon("Icon", rate, new Vector2(0.5f, 0.7f), 150, UIIcon.Bolt, Color.White);
        Text("Title", rate, new Vector2(0.5f, 0.4f), new Vector2(380, 70), "FIRE RATE", 56, Color.White);
        Price(rate, new Vector2(0.5f, 0.15f), "100");

        var range = ButtonOf("fireRangeBtn", lose, new Vector2(0.725f, 0.52f), new Vector2(390, 400), RangeColor, gm, static g => g.OnClickFireRangeBtnAtLevelFail(), 50f);
        Icon("Icon", range, new Vector2(0.5f, 0.7f), 150, UIIcon.Target, Color.White);
        Text("Title", range, new Vector2(0.5f, 0.4f), new Vector2(380, 70), "RANGE +2", 56, Color.White);
        Price(range, new Vector2(0.5f, 0.15f), "100");

        var retry = ButtonOf("tryAgainBtn", lose, new Vector2(0.5f, 0.14f), new Vector2(660, 180), GoButton(), gm, static g => g.OnClickTryAgainButton());
        retry.GetComponent<Button>()!.IsDefault = true;
        Text("Text", retry, new Vector2(0.5f, 0.5f), new Vector2(600, 140), "TRY AGAIN", 84, Color.White, 6f);
        lose.SetActive(false);
        return lose;
    }

    static Color GoButton() => SceneColors.GoButton;

    /// <summary>
    /// The win panel: child 0 the spinning decoration, child 1 the reward slider's bar (pointer
    /// child 0, far end child 1, then the bands), the reward button, "no thanks" with the payout,
    /// and the coins that fly to the balance.
    /// </summary>
    static SceneObject BuildWinPanel(_GameManager gm, SceneObject end)
    {
        // A little below the middle: the band between its top and the top bar is the toast's.
        var win = Card("winPanel", end, new Vector2(0.5f, 0.485f), new Vector2(1000, 1320), CardColor);

        // Two stars a tenth of a turn apart: a ten-pointed burst behind the coin, slowly turning.
        var rayColor = new Color(1f, 0.84f, 0.3f, 0.3f);
        var rays = Icon("Rays", win, new Vector2(0.5f, 0.75f), 400, UIIcon.Star, rayColor);
        var rays2 = Icon("Rays2", rays, new Vector2(0.5f, 0.5f), 400, UIIcon.Star, rayColor);
        rays2.Transform.LocalEulerAngles = new Vector3(0f, 0f, 36f);
        gm.sliderPanel = BuildRewardSlider(win);

        Text("Title", win, new Vector2(0.5f, 0.925f), new Vector2(960, 120), "LEVEL COMPLETE!", 92, SceneColors.TitleText, 7f);
        Coin("BigCoin", win, new Vector2(0.5f, 0.75f), 210);
        Text("Caption", win, new Vector2(0.5f, 0.615f), new Vector2(940, 64), "BONUS COINS FOR A VIDEO", 46, new Color(0.85f, 0.9f, 1f, 1f), 3f);

        var reward = ButtonOf("rewardBtn", win, new Vector2(0.5f, 0.29f), new Vector2(760, 200), SceneColors.GoButton, gm, static g => g.OnClickRewardButton());
        var play = SceneKit.UI("Video", reward, new Vector2(0.15f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        play.AddImage(new Color(0f, 0f, 0f, 0.22f), 60f);
        Icon("Play", play, new Vector2(0.56f, 0.5f), 64, UIIcon.Play, Color.White);
        Text("Plus", reward, new Vector2(0.39f, 0.52f), new Vector2(80, 120), "+", 96, Color.White, 6f);
        gm.endVideoRewardText = Text("endVideoRewardText", reward, new Vector2(0.55f, 0.5f), new Vector2(200, 140), "10", 110, Color.White, 7f);
        Coin("Coin", reward, new Vector2(0.8f, 0.5f), 110);
        gm.rewardBtn = reward;

        var noThanks = ButtonOf("noThanksBtn", win, new Vector2(0.5f, 0.1f), new Vector2(640, 140), new Color(0f, 0f, 0f, 0.3f), gm, static g => g.OnClickNoThanksButton());
        noThanks.GetComponent<Button>()!.IsDefault = true;
        Text("Payout", noThanks, new Vector2(0.72f, 0.5f), new Vector2(130, 100), "0", 64, Color.White, 5f);
        Coin("Coin", noThanks, new Vector2(0.88f, 0.5f), 72);
        Text("Text", noThanks, new Vector2(0.33f, 0.5f), new Vector2(380, 90), "NO THANKS", 56, new Color(0.9f, 0.92f, 1f, 1f), 4f);
        noThanks.Transform.LocalScale = Vector3.Zero;
        noThanks.SetActive(false);
        gm.noThanksBtn = noThanks;

        var coins = SceneKit.UI("animatedCoins", win, new Vector2(0.5f, 0.29f), Vector2.Zero, new Vector2(10, 10));
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            float r = i % 2 == 0 ? 230f : 150f;
            var c = Coin("coin" + i, coins, new Vector2(0.5f, 0.5f), 88);
            c.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r * 1.5f, MathF.Sin(a) * r * 0.55f, 0f);
        }
        coins.Transform.LocalScale = Vector3.Zero;
        coins.SetActive(false);
        gm.animatedCoins = coins;

        win.SetActive(false);
        return win;
    }

    /// <summary>
    /// The reward slider's bar: scaled up so the bands read well, its pointer (a marker above the
    /// bar) swinging from the left end to the far-end marker, across the six bands.
    /// </summary>
    static SceneObject BuildRewardSlider(SceneObject win)
    {
        var bar = SceneKit.UI("sliderPanel", win, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SliderRight - SliderLeft + 16, 84));
        bar.AddImage(new Color(0f, 0f, 0f, 0.4f), 24f);
        bar.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1f);

        var pointer = SceneKit.UI("pointer", bar, new Vector2(0.5f, 0.5f), new Vector2(SliderLeft, 74), new Vector2(58, 58));
        var marker = pointer.AddImage(Color.White, icon: UIIcon.Play);
        marker.Fill = false;
        marker.IconColor = Color.White;
        pointer.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        SceneKit.UI("farEnd", bar, new Vector2(0.5f, 0.5f), new Vector2(SliderRight, 0), new Vector2(2, 2));

        foreach (var (from, to, coins, color) in RewardBands)
        {
            var band = SceneKit.UI("band" + coins, bar, new Vector2(0.5f, 0.5f), new Vector2((from + to) * 0.5f, 0f), new Vector2(to - from - 4f, 68));
            band.AddImage(Color.FromHex(color), 14f);
            // The number keeps inside its band: a narrow band draws it smaller.
            float inner = MathF.Min(80f, to - from - 12f);
            Text("Coins", band, new Vector2(0.5f, 0.5f), new Vector2(inner, 60), coins.ToString(System.Globalization.CultureInfo.InvariantCulture), MathF.Min(30f, inner * 0.9f), Color.White, 3f);
        }
        return bar;
    }

    // ---- the purchase panel ---------------------------------------------------------------------

    /// <summary>The purchase panel: always active, hidden at scale 0; gift coin buttons, coins for a video, and a close button.</summary>
    static void BuildPurchasePanel(_GameManager gm, SceneObject canvas)
    {
        var panel = SceneKit.UI("purchasePanel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.LogicalSize);
        panel.AddImage(Dim);
        panel.GetComponent<UIRect>()!.RaycastTarget = true;
        panel.Transform.LocalScale = Vector3.Zero;
        // Open while grown: at scale 0 it stays active but holds nothing.
        var modal = panel.AddComponent<ModalPanel>();
        gm.purchasePanel = panel;

        // The card's top is level with the other panels'; it ends a short way under its last button.
        var card = Card("Card", panel, new Vector2(0.5f, 0.5234f), new Vector2(960, 1090), CardColor);
        Text("Title", card, new Vector2(0.5f, 0.892f), new Vector2(900, 120), "GET COINS", 100, SceneColors.TitleText, 7f);
        Coin("Coin", card, new Vector2(0.5f, 0.74f), 150);

        for (int i = 0; i < CoinPacks.Length; i++)
        {
            int amount = CoinPacks[i];
            var pack = ButtonOf("coins" + amount, card, new Vector2(0.19f + 0.31f * i, 0.459f), new Vector2(270, 300), IncomeColor,
                ScriptCall.To(gm, static (g, coins) => g.OnClickGiveCoins(coins), amount), 44f);
            pack.GetComponent<Button>()!.AddCall(ScriptCall.To(gm, static (g, packButton) => g.OnClickPurchaseCoinBTNanimations(packButton), pack));
            for (int k = 0; k <= i; k++)
                Coin("Coin" + k, pack, new Vector2(0.5f + (k - i * 0.5f) * 0.2f, 0.66f + k * 0.04f), 100);
            Text("Amount", pack, new Vector2(0.5f, 0.3f), new Vector2(260, 80), "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, Color.White, 5f);
            Text("Gift", pack, new Vector2(0.5f, 0.12f), new Vector2(260, 50), "GIFT", 36, new Color(1f, 1f, 1f, 0.85f), 3f);
        }

        var video = ButtonOf("videoCoinsBtn", card, new Vector2(0.5f, 0.177f), new Vector2(780, 190), RangeColor, gm, static g => g.OnClickADbutton());
        var play = SceneKit.UI("Video", video, new Vector2(0.14f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        play.AddImage(new Color(0f, 0f, 0f, 0.22f), 60f);
        Icon("Play", play, new Vector2(0.56f, 0.5f), 64, UIIcon.Play, Color.White);
        Text("Text", video, new Vector2(0.52f, 0.5f), new Vector2(420, 120), "FREE +20", 80, Color.White, 6f);
        Coin("Coin", video, new Vector2(0.85f, 0.5f), 100);
        gm.coinsPosition = SceneKit.UI("coinsPosition", video, new Vector2(0.85f, 0.5f), Vector2.Zero, new Vector2(10, 10));

        var close = ButtonOf("closeBtn", card, new Vector2(1f, 1f), new Vector2(140, 140), CloseColor, gm, static g => g.OnClickClosePurchasePanel());
        close.Transform.LocalPosition += new Vector3(-40f, -40f, 0f);
        Icon("Icon", close, new Vector2(0.5f, 0.5f), 70, UIIcon.Close, Color.White);
        modal.CloseButton = close.GetComponent<Button>();
    }

    /// <summary>A "+" beside the balance opens the purchase panel (and pauses a run).</summary>
    static void BuildPurchaseOpener(_GameManager gm)
    {
        if (gm.scorePanel is null) return;
        var plus = ButtonOf("openPurchaseBtn", gm.scorePanel, new Vector2(1f, 0f), new Vector2(112, 112), SceneColors.GoButton, gm, static g => g.OnClickOpenPurchasePanel());
        plus.Transform.LocalPosition += new Vector3(-56f, -70f, 0f);
        Text("Plus", plus, new Vector2(0.5f, 0.54f), new Vector2(100, 100), "+", 90, Color.White, 5f);
        // Coins can be had over the level's end too: the "+" stays usable above the end panels.
        gm.levelEndPanel?.GetComponent<ModalPanel>()?.StaysUsable.Add(plus);
    }
}
