namespace Tallyshot.Platform.Services;

/// <summary>Who the application is: its identifier, product name and persistent data folder.</summary>
public sealed record AppIdentity(string Identifier, string ProductName, string? DataFolder);
