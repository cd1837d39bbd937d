using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Moves the rigid bodies: gravity, then the ground plane's contacts at the box's corners
/// (sequential impulses with friction and a little bounce; corners about to reach the ground
/// are held back so nothing falls through), then the new place and turn, then any sinking
/// below the ground is lifted out. Long frames are cut into sub-steps of at most 1/60 s.
/// </summary>
internal sealed class BodySolver
{
    const float MaxSubstep = 1f / 60f;
    const int MaxSubsteps = 8;
    const int Iterations = 10;
    /// <summary>Corners this close to the ground (plus the distance they may cover in a sub-step) take part in the contact.</summary>
    const float ContactMargin = 0.01f;
    /// <summary>Landing faster than this bounces; slower landings stick, so pieces come to rest.</summary>
    const float BounceSpeed = 0.8f;
    const float LinearDamping = 0.05f;
    const float AngularDamping = 0.3f;
    const float SleepSpeed = 0.06f;
    const float SleepSpin = 0.1f;
    const float SleepAfter = 0.4f;
    const float MinHalfSize = 1e-3f;

    // Scratch for up to eight corner contacts, kept between steps.
    readonly Vector3[] arm = new Vector3[8];
    readonly float[] normalMass = new float[8];
    readonly float[] massX = new float[8];
    readonly float[] massZ = new float[8];
    readonly float[] target = new float[8];
    readonly float[] pushN = new float[8];
    readonly float[] pushX = new float[8];
    readonly float[] pushZ = new float[8];

    public void Step(Rigidbody[] bodies, int count, float dt, PhysicsWorld world)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        int n = Math.Clamp((int)MathF.Ceiling(dt / MaxSubstep - 1e-4f), 1, MaxSubsteps);
        float h = dt / n;
        for (int i = 0; i < count; i++) StepBody(bodies[i], dt, n, h, world);
    }

    void StepBody(Rigidbody b, float dt, int substeps, float h, PhysicsWorld world)
    {
        if (!b.Enabled) return;
        var so = b.SceneObject;
        if (so.IsDestroyed || !so.ActiveInHierarchy || !so.Scene.IsLive) return;
        var t = so.Transform;
        if (b.IsSleeping)
        {
            if (b.SleepSettingsVersion == world.SettingsVersion && t.Position == b.SleepPosition) return;
            b.WakeUp();
        }

        // The box: the object's collider if it has one, else the unit cube.
        Vector3 localCenter = Vector3.Zero, half = new(0.5f);
        if (so.GetComponent<BoxCollider>() is { } box) box.GetLocalBox(out localCenter, out half);
        var scale = t.LossyScale;
        half = Vector3.Max(half * Vector3.Abs(scale), new Vector3(MinHalfSize));
        var offset = localCenter * scale;

        var q = t.Rotation;
        var pos = t.Position;
        var com = pos + Vector3.Transform(offset, q);
        var v = b.Velocity;
        var w = b.AngularVelocity;
        if (!PhysicsMath.IsFinite(com) || !PhysicsMath.IsFinite(v) || !PhysicsMath.IsFinite(w))
        {
            // Bad numbers from outside: stop the body where it is rather than spread them.
            b.SetMotion(Vector3.Zero, Vector3.Zero);
            return;
        }

        float mass = b.SafeMass, invMass = 1f / mass;
        // Solid box: I = m (b² + c²) / 3 with half sizes a, b, c.
        var invInertia = new Vector3(
            3f / (mass * (half.Y * half.Y + half.Z * half.Z)),
            3f / (mass * (half.Z * half.Z + half.X * half.X)),
            3f / (mass * (half.X * half.X + half.Y * half.Y)));
        var gravity = b.UseGravity ? world.Gravity : Vector3.Zero;
        float linearKeep = 1f / (1f + h * LinearDamping), angularKeep = 1f / (1f + h * AngularDamping);
        int touching = 0;

        for (int s = 0; s < substeps; s++)
        {
            v = (v + gravity * h) * linearKeep;
            w *= angularKeep;
            touching = world.HasGround
                ? SolveGround(ref v, ref w, com, q, half, invMass, invInertia, h, world.GroundHeight, b.Restitution, b.Friction)
                : 0;
            com += v * h;
            float spin = w.Length();
            if (spin > 1e-9f) q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / spin, spin * h) * q);
            if (world.HasGround)
            {
                float lowest = com.Y - Extent(q, half).Y;
                if (lowest < world.GroundHeight) com.Y += world.GroundHeight - lowest;
            }
        }

        if (!PhysicsMath.IsFinite(com) || !PhysicsMath.IsFinite(v) || !PhysicsMath.IsFinite(w) || !float.IsFinite(q.W))
        {
            b.SetMotion(Vector3.Zero, Vector3.Zero);
            return;
        }
        t.Rotation = q;
        t.Position = com - Vector3.Transform(offset, q);
        b.SetMotion(v, w);

        // Resting on a face (three or more corners down) and nearly still for a while: sleep.
        if (touching >= 3 && v.LengthSquared() < SleepSpeed * SleepSpeed && w.LengthSquared() < SleepSpin * SleepSpin)
        {
            b.StillTime += dt;
            if (b.StillTime >= SleepAfter) b.Sleep();
        }
        else b.StillTime = 0f;
    }

    /// <summary>Half size of the turned box's bounds.</summary>
    static Vector3 Extent(Quaternion q, Vector3 half) =>
        Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0f, 0f), q)) +
        Vector3.Abs(Vector3.Transform(new Vector3(0f, half.Y, 0f), q)) +
        Vector3.Abs(Vector3.Transform(new Vector3(0f, 0f, half.Z), q));

    /// <summary>Impulses at the corners that touch or are about to touch the ground; returns how many corners take part.</summary>
    int SolveGround(ref Vector3 v, ref Vector3 w, Vector3 com, Quaternion q, Vector3 half, float invMass, Vector3 invInertia,
        float h, float ground, float restitution, float friction)
    {
        var ax = Vector3.Transform(new Vector3(half.X, 0f, 0f), q);
        var ay = Vector3.Transform(new Vector3(0f, half.Y, 0f), q);
        var az = Vector3.Transform(new Vector3(0f, 0f, half.Z), q);
        float radius = half.Length();
        float reach = ContactMargin + h * (v.Length() + w.Length() * radius);
        // Inverse inertia in world axes (row vectors): to the box's axes, scale, and back.
        var turn = Matrix4x4.CreateFromQuaternion(q);
        var invI = Matrix4x4.Transpose(turn) * Matrix4x4.CreateScale(invInertia) * turn;
        int count = 0;
        for (int corner = 0; corner < 8; corner++)
        {
            var r = ((corner & 1) == 0 ? ax : -ax) + ((corner & 2) == 0 ? ay : -ay) + ((corner & 4) == 0 ? az : -az);
            float gap = com.Y + r.Y - ground;
            if (gap > reach) continue;
            float vn = v.Y + Vector3.Cross(w, r).Y;
            // Not yet touching: close the gap this sub-step at most. Touching: stop, or bounce off a hard landing.
            float goal = gap > 0f ? -gap / h : 0f;
            if (gap <= ContactMargin && vn < -BounceSpeed) goal = MathF.Max(goal, -restitution * vn);
            arm[count] = r;
            normalMass[count] = 1f / EffectiveMass(Vector3.UnitY, r, invMass, invI);
            massX[count] = 1f / EffectiveMass(Vector3.UnitX, r, invMass, invI);
            massZ[count] = 1f / EffectiveMass(Vector3.UnitZ, r, invMass, invI);
            target[count] = goal;
            pushN[count] = pushX[count] = pushZ[count] = 0f;
            count++;
        }
        if (count == 0) return 0;

        for (int it = 0; it < Iterations; it++)
        {
            for (int k = 0; k < count; k++)
            {
                var r = arm[k];
                // Along the ground's normal: never pull, push until the corner moves as wanted.
                var vc = v + Vector3.Cross(w, r);
                float old = pushN[k];
                pushN[k] = MathF.Max(old + (target[k] - vc.Y) * normalMass[k], 0f);
                ApplyImpulse(new Vector3(0f, pushN[k] - old, 0f), r, ref v, ref w, invMass, invI);

                // Friction along x and z, bounded by what the normal push allows.
                float limit = friction * pushN[k];
                vc = v + Vector3.Cross(w, r);
                old = pushX[k];
                pushX[k] = Math.Clamp(old - vc.X * massX[k], -limit, limit);
                float dx = pushX[k] - old;
                old = pushZ[k];
                pushZ[k] = Math.Clamp(old - vc.Z * massZ[k], -limit, limit);
                float dz = pushZ[k] - old;
                ApplyImpulse(new Vector3(dx, 0f, dz), r, ref v, ref w, invMass, invI);
            }
        }
        int touching = 0;
        for (int k = 0; k < count; k++)
            if (com.Y + arm[k].Y - ground <= ContactMargin) touching++;
        return touching;
    }

    /// <summary>How hard the corner at arm r is to move along dir: 1 / m + (I⁻¹ (r × dir) × r) · dir.</summary>
    static float EffectiveMass(Vector3 dir, Vector3 r, float invMass, in Matrix4x4 invI)
    {
        var rn = Vector3.Cross(r, dir);
        return invMass + Vector3.Dot(dir, Vector3.Cross(Vector3.TransformNormal(rn, invI), r));
    }

    static void ApplyImpulse(Vector3 p, Vector3 r, ref Vector3 v, ref Vector3 w, float invMass, in Matrix4x4 invI)
    {
        v += p * invMass;
        w += Vector3.TransformNormal(Vector3.Cross(r, p), invI);
    }
}
