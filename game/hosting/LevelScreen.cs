using Tallyshot.Game.Entities;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// The pieces of the game scene's interface the built-in player looks at, found by their names
/// once each time the scene is built: the start prompt, the rate-us window's close button, the
/// end panel with its win and lose cards and their buttons, the reward label, the coins that fly
/// after a choice, the toast, and the token.
/// </summary>
public sealed class LevelScreen
{
    int builtAt = -1;

    public SceneObject? Canvas { get; private set; }
    public SceneObject? TapToStart { get; private set; }
    public SceneObject? RateUsPanel { get; private set; }
    public SceneObject? RateUsClose { get; private set; }
    public SceneObject? EndPanel { get; private set; }
    public SceneObject? LosePanel { get; private set; }
    public SceneObject? WinPanel { get; private set; }
    public SceneObject? TryAgain { get; private set; }
    public SceneObject? RewardButton { get; private set; }
    public SceneObject? NoThanks { get; private set; }
    public SceneObject? FlyingCoins { get; private set; }
    public Label? RewardLabel { get; private set; }
    public Label? PayoutLabel { get; private set; }
    public UIGroup? Toast { get; private set; }
    public Label? ToastText { get; private set; }
    public Player? Token { get; private set; }

    /// <summary>Looks the pieces up again when the scene has been rebuilt since the last look.</summary>
    public void Refresh(Engine engine)
    {
        if (builtAt == engine.Scenes.LoadCount && Canvas is { IsDestroyed: false }) return;
        builtAt = engine.Scenes.LoadCount;
        Canvas = engine.Scenes.Active.FindRoot("Canvas");
        TapToStart = ScreenView.Named(Canvas, "tapToStart");
        RateUsPanel = ScreenView.Named(Canvas, "rateUsPanel");
        RateUsClose = ScreenView.Named(RateUsPanel, "CloseButton");
        EndPanel = ScreenView.Named(Canvas, "levelEndPanel");
        LosePanel = ScreenView.Named(EndPanel, "losePanel");
        WinPanel = ScreenView.Named(EndPanel, "winPanel");
        TryAgain = ScreenView.Named(LosePanel, "tryAgainBtn");
        RewardButton = ScreenView.Named(WinPanel, "rewardBtn");
        NoThanks = ScreenView.Named(WinPanel, "noThanksBtn");
        FlyingCoins = ScreenView.Named(WinPanel, "animatedCoins");
        RewardLabel = ScreenView.Named(RewardButton, "endVideoRewardText")?.GetComponent<Label>();
        PayoutLabel = ScreenView.Named(NoThanks, "Payout")?.GetComponent<Label>();
        Token = engine.FindComponent<Player>();
        var toast = ScreenView.Named(Canvas, "Toast");
        Toast = toast?.GetComponent<UIGroup>();
        ToastText = toast is { ChildCount: > 0 } ? toast.GetChild(0).GetComponent<Label>() : null;
    }

    /// <summary>The toast shows this text now.</summary>
    public bool ToastShows(string text) => Toast is { Alpha: > 0f } && ToastText?.Text == text;

    /// <summary>A shown label's whole number, or -1.</summary>
    public static int NumberOn(Label? label) =>
        label is not null && int.TryParse(label.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : -1;
}
