namespace Tallyshot.Platform.Services.Ads;

/// <summary>What the network says the player earned by watching: a kind and an amount.</summary>
public sealed record AdReward(string Type, double Amount);
