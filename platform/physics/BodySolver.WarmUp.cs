using System.Numerics;
using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>The body solver's warm-up: its code compiled on boxes of its own before a real pile needs it.</summary>
internal sealed partial class BodySolver
{
    /// <summary>
    /// Runs the sub-steps once on a few boxes of its own, so that the runtime has compiled them
    /// before a real pile first needs them (a burst's first frame would otherwise wait for it):
    /// a tower of two on the ground, a turned box tumbling onto it and one flying off; and three
    /// boxes lying still on three sleeping ones (the first piece of a pile to settle on a sleeping
    /// one would otherwise wait); and two turned boxes meeting edge to edge in the air; then the
    /// sleeping ones make their groups. It touches nothing but a solver of its own and bodies that
    /// belong to nothing, so it may run on another thread.
    /// </summary>
    internal static void WarmUp()
    {
        var solver = new BodySolver(new WorkerCrew(0));
        Span<Vector3> places =
        [
            new(0f, 0.1f, 0f), new(0.02f, 0.3f, 0f), new(0.05f, 0.52f, 0.03f), new(0.2f, 0.12f, 0f),
            new(1f, 0.3f, 0f), new(1.5f, 0.3f, 0f), new(2f, 0.3f, 0f),
            new(1f, 0.1f, 0f), new(1.5f, 0.1f, 0f), new(2f, 0.1f, 0f),
            new(3f, 1f, 0f), new(3f, 1.284f, 0f),
        ];
        Span<Vector3> turns = [Vector3.Zero, Vector3.Zero, new(0.6f, 0.4f, 0.2f), new(0f, 0.3f, 0f)];
        Span<Vector3> speeds = [Vector3.Zero, Vector3.Zero, new(0f, -1f, 0f), new(2f, 0.5f, 0f)];
        // The still boxes on top come before the sleeping ones below, so each pair is a run of a
        // moving box against a still one; the last two cross their edges (one turned an eighth
        // about z, the other about x) and the upper one falls onto the lower.
        const int sleeping = 7, edges = 10;
        solver.stateCount = places.Length;
        for (int i = 0; i < solver.stateCount; i++)
        {
            ref var st = ref solver.states[i];
            st.Live = true;
            st.Awake = i < sleeping || i >= edges;
            st.Generation = ++solver.generation;
            st.Com = places[i];
            var turn = i < turns.Length ? turns[i] : Vector3.Zero;
            st.Rot = i == edges ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f)
                : i == edges + 1 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f)
                : Quaternion.CreateFromYawPitchRoll(turn.Y, turn.X, turn.Z);
            st.V = i < speeds.Length ? speeds[i] : i == edges + 1 ? new Vector3(0f, -0.5f, 0f) : Vector3.Zero;
            st.W = new Vector3(0f, 0f, 3f * turn.X);
            st.Half = new Vector3(0.1f);
            st.Radius = st.Half.Length();
            st.Mass = 0.2f;
            st.InvMass = 5f;
            st.InvInertiaLocal = new Vector3(3f / (0.2f * 0.02f));
            st.Gravity = new Vector3(0f, -9.81f, 0f);
            st.Friction = 0.6f;
            st.Restitution = 0.15f;
            UpdateFrame(ref st);
            if (!st.Awake) MakeWall(ref st);
        }
        for (int s = 0; s < 6; s++) solver.Substep(MaxSubstep, 0f);
        // The sleeping ones, with bodies of their own that belong to nothing, make their groups.
        for (int i = sleeping; i < edges; i++) solver.states[i].Body = new Rigidbody();
        solver.Regroup();
    }
}
