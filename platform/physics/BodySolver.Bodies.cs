using System.Numerics;
using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>The body solver's slots: brought up to date with the bodies, and woken.</summary>
internal sealed partial class BodySolver
{
    /// <summary>
    /// Brings the slots up to date with the registry: a body the solver left as it was is not read
    /// again; one changed from outside (moved, woken, given a velocity) is read back; a sleeping one
    /// left alone stays a wall. Returns how many bodies move in this step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Sync(Rigidbody[] bodies, int count, PhysicsWorld world)
    {
        if (states.Length < count + 1) Array.Resize(ref states, Math.Max(count + 1, states.Length * 2));
        if (corners.Length < count * Corners) Array.Resize(ref corners, Math.Max(count, corners.Length / Corners * 2) * Corners);

        // A body gone from the registry no longer holds up what slept on it.
        for (int i = 0; i < filled; i++)
        {
            ref var st = ref states[i];
            var old = st.Body;
            if (old is null || (i < count && ReferenceEquals(old, bodies[i]))) continue;
            if (old.PhysicsIndex < 0 && st.Live)
            {
                if (old.SleepGroup != 0) WakeGroup(old.SleepGroup, count);
                WakeAround(st.Min, st.Max, count);
            }
            if (i >= count) st = default;
        }
        filled = count;
        stateCount = count;
        states[count] = default;

        int awake = 0;
        for (int i = 0; i < count; i++)
        {
            var b = bodies[i];
            ref var st = ref states[i];
            if (!ReferenceEquals(st.Body, b)) Fresh(ref st, b, i);
            var so = b.SceneObject;
            if (!b.Enabled || so.IsDestroyed || !so.ActiveInHierarchy || !so.Scene.IsLive)
            {
                // Switched off or gone inactive: what rested on it wakes, and it is read afresh when it is back.
                if (b.SleepGroup != 0) WakeGroup(b.SleepGroup, count);
                if (st.Live) WakeAround(st.Min, st.Max, count);
                st.Live = st.Awake = false;
                st.Stamp = -1;
                continue;
            }
            var t = so.Transform;
            long stamp = t.ChainStamp();
            var box = st.Stamp >= 0 ? st.Box : so.GetComponent<BoxCollider>();
            int shape = box?.ShapeVersion ?? -1;
            bool unchanged = st.Live && stamp == st.Stamp && shape == st.Shape;

            if (b.IsSleeping && b.SleepSettingsVersion == world.SettingsVersion &&
                (unchanged || (!st.Live && t.Position == b.SleepPosition)))
            {
                // Asleep and left alone: a wall, read only when it was not known.
                if (!unchanged && !Load(ref st, b, t, box, stamp, shape, world)) continue;
                if (st.Awake || !unchanged) MakeWall(ref st);
                continue;
            }

            // Awake, or woken from outside: what sleeps in its group wakes with it.
            if (b.IsSleeping) b.WakeUp();
            if (b.SleepGroup != 0) WakeGroup(b.SleepGroup, count);
            if (unchanged) Refresh(ref st, b, world);
            else
            {
                // Moved, turned or resized from outside: what rested on it where it was wakes.
                if (st.Live) WakeAround(st.Min, st.Max, count);
                if (!Load(ref st, b, t, box, stamp, shape, world)) continue;
            }
            st.V = b.Velocity;
            st.W = b.AngularVelocity;
            if (!PhysicsMath.IsFinite(st.V) || !PhysicsMath.IsFinite(st.W))
            {
                // Bad numbers from outside: stop the body where it is rather than spread them.
                b.SetMotion(Vector3.Zero, Vector3.Zero);
                st.Live = st.Awake = false;
                st.Stamp = -1;
                continue;
            }
            st.Awake = true;
            UpdateInertia(ref st);
            awake++;
        }
        return awake;
    }

    void Fresh(ref BodyState st, Rigidbody b, int slot)
    {
        st = default;
        st.Body = b;
        st.Generation = ++generation;
        st.Stamp = -1;
        Array.Clear(corners, slot * Corners, Corners);
    }

    /// <summary>Reads the body's box, place and turn, mass and settings. False (and the body stopped) on numbers that are not finite.</summary>
    static bool Load(ref BodyState st, Rigidbody b, Transform t, BoxCollider? box, long stamp, int shape, PhysicsWorld world)
    {
        st.Live = st.Awake = false;
        // The box: the object's collider if it has one, else the unit cube.
        Vector3 localCenter = Vector3.Zero, half = new(0.5f);
        box?.GetLocalBox(out localCenter, out half);
        var scale = t.LossyScale;
        half = Vector3.Max(half * Vector3.Abs(scale), new Vector3(MinHalfSize));
        st.Offset = localCenter * scale;
        st.Rot = t.Rotation;
        st.Com = t.Position + Vector3.Transform(st.Offset, st.Rot);
        if (!PhysicsMath.IsFinite(st.Com) || !PhysicsMath.IsFinite(half))
        {
            b.SetMotion(Vector3.Zero, Vector3.Zero);
            st.Stamp = -1;
            return false;
        }
        st.Box = box;
        st.Stamp = stamp;
        st.Shape = shape;
        st.Live = true;
        st.Half = half;
        st.Radius = half.Length();
        st.Mass = float.NaN;
        Refresh(ref st, b, world);
        UpdateFrame(ref st);
        st.Moved = st.Turned = Vector3.Zero;
        return true;
    }

    /// <summary>The settings a script may change between steps: mass (and so inertia), bounce, friction, gravity.</summary>
    static void Refresh(ref BodyState st, Rigidbody b, PhysicsWorld world)
    {
        float mass = b.SafeMass;
        if (mass != st.Mass)
        {
            st.Mass = mass;
            st.InvMass = 1f / mass;
            var half = st.Half;
            // Solid box: I = m (b² + c²) / 3 with half sizes a, b, c.
            st.InvInertiaLocal = new Vector3(
                3f / (mass * (half.Y * half.Y + half.Z * half.Z)),
                3f / (mass * (half.Z * half.Z + half.X * half.X)),
                3f / (mass * (half.X * half.X + half.Y * half.Y)));
        }
        st.Restitution = b.Restitution;
        st.Friction = b.Friction;
        st.Gravity = b.UseGravity ? world.Gravity : Vector3.Zero;
    }

    /// <summary>Holds the body still as a wall: no motion, bounds with the plain margin.</summary>
    static void MakeWall(ref BodyState st)
    {
        st.Awake = false;
        st.V = st.W = st.Moved = st.Turned = Vector3.Zero;
        SetBounds(ref st, ContactMargin);
    }

    /// <summary>
    /// Wakes every body of sleeping group <paramref name="group"/>. Slots already brought up to
    /// date move from now on; the others are woken on their body and read as awake bodies.
    /// </summary>
    void WakeGroup(int group, int count)
    {
        for (int j = 0; j < count; j++)
        {
            var b = registry[j];
            if (b.SleepGroup != group) continue;
            b.SleepGroup = 0;
            b.WakeUp();
            ref var st = ref states[j];
            if (ReferenceEquals(st.Body, b) && st.Live && !st.Awake) Wake(ref st);
        }
    }

    /// <summary>Wakes the body in slot <paramref name="i"/>, with its whole sleeping group.</summary>
    void WakeAt(int i)
    {
        ref var st = ref states[i];
        if (st.Body.SleepGroup != 0) WakeGroup(st.Body.SleepGroup, stateCount);
        if (!st.Awake)
        {
            st.Body.WakeUp();
            Wake(ref st);
        }
    }

    static void Wake(ref BodyState st)
    {
        st.Awake = true;
        st.V = st.W = Vector3.Zero;
        UpdateInertia(ref st);
    }
}
