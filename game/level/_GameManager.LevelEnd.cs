using Tallyshot.Game.Shared;
namespace Tallyshot.Game.Level;

// The level end's reward slider: where its pointer stands sets the extra coins a video would pay.
public sealed partial class _GameManager
{
    /// <summary>Extra coins by the slider pointer's local x: the lower bound of each band is included.</summary>
    public static int RewardForPointer(float x) =>
        x < -234f ? 10 : x < -120f ? 20 : x < -3f ? 30 : x < 30f ? 40 : x < 220f ? 50 : 60;

    /// <summary>Called at every step of the slider's swing: turns the pointer's place into the reward and shows it.</summary>
    public void UpdateGetCoinValue()
    {
        if (sliderPanel is null || sliderPanel.ChildCount == 0) return;
        addCoins = RewardForPointer(sliderPanel.GetChild(0).Transform.LocalPosition.X);
        if (endVideoRewardText is not null) endVideoRewardText.Text = NumberNames.NumberText(addCoins);
    }
}

// How a run ends, as the token reports it: won at the finish or against an end obstacle, lost
// when its number fell below zero. Both stop the run; the panels that follow show here.
public sealed partial class _GameManager
{
    /// <summary>The level is won: the win panel and the end panel show.</summary>
    public void DisplayWinPanel()
    {
        winPanel?.SetActive(true);
        levelEndPanel?.SetActive(true);
    }

    /// <summary>The level is lost: the run stops and the end panel shows with the lose panel.</summary>
    public void DisplayLosePanel()
    {
        GlobalValues.isStart = false;
        levelEndPanel?.SetActive(true);
        losePanel?.SetActive(true);
    }
}
