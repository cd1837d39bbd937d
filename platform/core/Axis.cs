namespace Tallyshot.Platform.Core;

/// <summary>One of the three world axes (y up, the track along +z).</summary>
public enum Axis : byte { X, Y, Z }
