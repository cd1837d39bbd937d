using System.Numerics;
using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Physics;

/// <summary>
/// One collider taking part in the contact pass: its world box and pair identity as of the
/// latest step, its place in the order pairs are told in, and where it rests. Entries live in one
/// pooled array and keep their index for as long as their collider takes part.
/// </summary>
internal struct SweepEntry
{
    public WorldBox Box;
    public int PairId;
    /// <summary>
    /// Breaks ties between entries whose boxes start at the same z: the pass tells pairs in the
    /// order of the near ends of their boxes, and among equal ends in the order the colliders came
    /// to that end (see <see cref="ContactPass"/>).
    /// </summary>
    public long Seq;
    /// <summary>The near end and tie-break before this step's change (read only in the step that changed them).</summary>
    public float OldKey;
    public long OldSeq;
    public Collider Collider;
    public SceneObject Owner;
    /// <summary>The last step in which the box or the identity changed, or the collider joined.</summary>
    public int FreshStep;
    /// <summary>Whether the entry had changed in the step before this latest change too (so it stood in that step's sorted list of changed entries).</summary>
    public bool FreshBefore;
    /// <summary>The step in which the near end (z) of the box last changed.</summary>
    public int KeyStep;
    /// <summary>The step in which the collider joined.</summary>
    public int JoinStep;
    /// <summary>The resting cell holding the entry (<see cref="RestingCells.NotResting"/> while it changes), and that cell's place along z.</summary>
    public int Cell;
    public int Place;
    public bool InUse;
    /// <summary>
    /// Set in a step that only slid the box along the world axes, without turning or resizing it
    /// (the ground following the token), with <see cref="ShiftedFrom"/> its centre before:
    /// against a resting box well inside its span along every axis it slid on, whether the two
    /// overlap cannot have changed (<see cref="ContactPass"/>).
    /// </summary>
    public bool Shifted;
    public Vector3 ShiftedFrom;
}
