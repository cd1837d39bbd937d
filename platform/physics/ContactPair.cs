namespace Tallyshot.Platform.Physics;

/// <summary>A first overlap found in this step, waiting to be told to both objects' scripts.</summary>
internal readonly record struct ContactPair(Collider A, Collider B);
