namespace Tallyshot.Platform;

/// <summary>One collider in the broad phase's list, sorted by the near end of its bounds along the track.</summary>
internal struct SweepEntry
{
    public float MinZ;
    public float MaxZ;
    public Collider Collider;
    public SceneObject Owner;
}
