using System.Numerics;
using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>The body solver's moves: new places and turns, overlaps undone, and bodies falling asleep in groups.</summary>
internal sealed partial class BodySolver
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Move(float h, float? ground)
    {
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            if (!st.Awake) continue;
            st.Moved = st.V * h;
            st.Turned = st.W * h;
            st.Com += st.Moved;
            float spin = st.W.Length();
            if (spin > 1e-9f)
            {
                st.Rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(st.W / spin, spin * h) * st.Rot);
                UpdateFrame(ref st);
            }
        }
        PushApart();
        if (ground is { } height)
            for (int i = 0; i < stateCount; i++)
            {
                ref var st = ref states[i];
                if (!st.Awake) continue;
                float lowest = st.Com.Y - Extent(st).Y;
                if (lowest < height)
                {
                    st.Com.Y += height - lowest;
                    st.Moved.Y += height - lowest;
                }
            }
    }

    /// <summary>
    /// Boxes that ended up inside each other are moved apart along their contact normals, part of
    /// the overlap per pass, shared by their masses. Only the places change, not the velocities,
    /// so the parting adds no energy and resting piles stay calm.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PushApart()
    {
        for (int pass = 0; pass < PushPasses; pass++)
            for (int r = 0; r < runCount; r++)
            {
                ref var run = ref runs[r];
                if (run.B == stateCount) continue;
                ref var a = ref states[run.A];
                ref var b = ref states[run.B];
                float wa = a.Awake ? a.InvMass : 0f, wb = b.Awake ? b.InvMass : 0f;
                if (wa + wb <= 0f) continue;
                float most = MaxPush * MathF.Min(a.Radius, b.Radius);
                for (int k = run.First; k < run.First + run.Count; k++)
                {
                    // The separation at the point after both bodies moved and turned a little since it was measured.
                    ref var arm = ref arms[k];
                    var shift = a.Moved + Vector3.Cross(a.Turned, arm.RA) - b.Moved - Vector3.Cross(b.Turned, arm.RB);
                    float separation = arm.Separation + Vector3.Dot(run.Normal, shift);
                    if (separation >= -OverlapSlop) continue;
                    float push = MathF.Min(PushOut * (-separation - OverlapSlop), most);
                    var step = run.Normal * (push / (wa + wb));
                    a.Com += step * wa;
                    a.Moved += step * wa;
                    b.Com -= step * wb;
                    b.Moved -= step * wb;
                }
            }
    }

    /// <summary>
    /// The new places, turns and motion go back to the bodies. A body resting (three or more points
    /// touching) and nearly still for a while falls asleep; the sleeping bodies that touch then
    /// make one sleeping group.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteBack(float dt)
    {
        bool slept = false;
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            if (!st.Awake) continue;
            var b = st.Body;
            if (!PhysicsMath.IsFinite(st.Com) || !PhysicsMath.IsFinite(st.V) || !PhysicsMath.IsFinite(st.W) || !float.IsFinite(st.Rot.W))
            {
                b.SetMotion(Vector3.Zero, Vector3.Zero);
                st.Live = st.Awake = false;
                st.Stamp = -1;
                continue;
            }
            var t = b.Transform;
            t.SetWorldPose(st.Com - Vector3.Transform(st.Offset, st.Rot), st.Rot);
            st.Stamp = t.ChainStamp();
            b.SetMotion(st.V, st.W);

            // A small box may turn a little faster, as long as its corners move no faster than the limit.
            float spinLimit = MathF.Max(SleepSpin, SleepSpeed / st.Radius);
            if (st.Touching >= 3 && st.V.LengthSquared() < SleepSpeed * SleepSpeed && st.W.LengthSquared() < spinLimit * spinLimit)
            {
                b.StillTime += dt;
                if (b.StillTime >= SleepAfter)
                {
                    b.Sleep();
                    MakeWall(ref st);
                    slept = true;
                }
            }
            else b.StillTime = 0f;
        }
        if (slept) Regroup();
    }

    /// <summary>
    /// The sleeping groups anew: sleeping bodies that touched in the latest sub-step, or that were
    /// of one group, make one group (named after its first slot).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Regroup()
    {
        if (islandOf.Length < stateCount) islandOf = new int[Math.Max(stateCount, islandOf.Length * 2)];
        int most = 0;
        for (int i = 0; i < stateCount; i++)
        {
            islandOf[i] = i;
            if (Sleeping(i)) most = Math.Max(most, states[i].Body.SleepGroup);
        }
        if (firstOfGroup.Length <= most) firstOfGroup = new int[Math.Max(most + 1, firstOfGroup.Length * 2)];
        Array.Fill(firstOfGroup, -1, 0, most + 1);
        for (int i = 0; i < stateCount; i++)
        {
            if (!Sleeping(i)) continue;
            int g = states[i].Body.SleepGroup;
            if (g == 0) continue;
            if (firstOfGroup[g] < 0) firstOfGroup[g] = i;
            else Join(i, firstOfGroup[g]);
        }
        for (int l = 0; l < linkCount; l++)
        {
            int a = links[2 * l], b = links[2 * l + 1];
            if (Sleeping(a) && Sleeping(b)) Join(a, b);
        }
        for (int i = 0; i < stateCount; i++)
            if (Sleeping(i)) states[i].Body.SleepGroup = Root(i) + 1;
    }

    bool Sleeping(int i) => states[i].Live && !states[i].Awake;

    int Root(int i)
    {
        while (islandOf[i] != i)
        {
            islandOf[i] = islandOf[islandOf[i]];
            i = islandOf[i];
        }
        return i;
    }

    void Join(int a, int b)
    {
        int ra = Root(a), rb = Root(b);
        if (ra == rb) return;
        // The smaller slot is the root, so islands come out the same whatever the order of the links.
        if (ra < rb) islandOf[rb] = ra;
        else islandOf[ra] = rb;
    }
}
