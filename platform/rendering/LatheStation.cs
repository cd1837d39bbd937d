namespace Tallyshot.Platform.Rendering;

/// <summary>
/// One ring of a turned shape (<see cref="MeshBuilder.AddLathe"/>): its distance from the axis, its
/// height along it, its normal split into the part pointing away from the axis and the part along
/// it, and its colour (fully transparent means the lathe's own colour).
/// </summary>
public readonly record struct LatheStation(float Radius, float Height, float NormalOut, float NormalAlong, Color Color = default);
