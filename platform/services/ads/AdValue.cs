namespace Tallyshot.Platform.Services.Ads;

/// <summary>What an impression earned the game, as the network reports it (millionths of the currency unit).</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);
