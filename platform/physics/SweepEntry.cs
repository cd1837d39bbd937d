using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Physics;

/// <summary>
/// One collider in the broad phase's list, sorted by the near end of its bounds along the track.
/// It carries the world box and the pair identity, so that the sweep reads one contiguous
/// array and never goes back to the colliders.
/// </summary>
internal struct SweepEntry
{
    public WorldBox Box;
    public int PairId;
    /// <summary>Moved, joined or renewed its identity since the step before: its pairs need a new test.</summary>
    public bool Fresh;
    public Collider Collider;
    public SceneObject Owner;
}
