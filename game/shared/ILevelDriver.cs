namespace Tallyshot.Game.Shared;

/// <summary>
/// The level driver as the rooms below it know it. The driver sits above the feedback, sound and
/// service scripts it uses, so those find it on the main camera through this face rather than by its class.
/// </summary>
public interface ILevelDriver
{
    /// <summary>Turns the reward pointer's place into the slider's extra coins; the reward slider's tween calls it, through <c>Animations</c>, on every step.</summary>
    void UpdateGetCoinValue();

    /// <summary>Whether a choice on the win panel has stopped the reward slider: its pointer's swing, started after, starts paused.</summary>
    bool SliderHeld { get; }
}
