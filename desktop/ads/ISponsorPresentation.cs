namespace Tallyshot.Desktop.Ads;

/// <summary>A sponsor on screen, told by the overlay when its reward is earned and when it is closed (on the main thread).</summary>
internal interface ISponsorPresentation
{
    void RewardEarned();
    void Closed();
}
