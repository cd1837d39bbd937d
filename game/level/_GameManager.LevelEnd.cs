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
