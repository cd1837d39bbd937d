namespace Tallyshot.Platform.Services.Sharing;

/// <summary>What a tap on the share sheet asked for.</summary>
public enum ShareSheetAction : byte { None, CopyText, OpenPicture, Close }
