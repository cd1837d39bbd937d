namespace Tallyshot.Game.Services;

/// <summary>A rewarded offer's handler of a shown ad's outcome: true when the reward was earned, false when the ad closed.</summary>
public delegate void VideoWatched(bool status);
