using System.Numerics;
using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// The ground's points solved four bodies at a time give exactly the motion and the
/// pushes of the one-body pass: quads full and short, bodies with one point to eight.
/// </summary>
public sealed class PhysicsGroundBatchTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(13)]
    public void Four_bodies_at_a_time_the_ground_points_come_out_as_one_body_at_a_time(int bodies)
    {
        var rng = new Random(bodies);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector4 V(float size) => new(R(-size, size), R(-size, size), R(-size, size), 0f);

        // The ground's run as the solver begins it: the normal up, the friction directions across it.
        var up = Vector3.UnitY;
        var t1 = Vector3.Normalize(Vector3.Cross(up, Vector3.UnitX));
        var t2 = Vector3.Cross(up, t1);
        var runs = new ContactRun[bodies];
        var points = new List<BodyContact>();
        for (int i = 0; i < bodies; i++)
        {
            int count = 1 + rng.Next(8);
            runs[i] = new ContactRun
            {
                A = i, B = bodies, First = points.Count, Count = count, OneSided = true,
                Normal = up, T1 = t1, T2 = t2, Friction = R(0f, 1f),
            };
            for (int k = 0; k < count; k++)
                points.Add(new BodyContact
                {
                    RAxN = V(0.2f), RAxT1 = V(0.2f), RAxT2 = V(0.2f),
                    AngAN = V(2f), AngAT1 = V(2f), AngAT2 = V(2f),
                    NormalMass = R(0.01f, 0.2f), T1Mass = R(0.01f, 0.2f), T2Mass = R(0.01f, 0.2f),
                    // Some points pushed apart, some pulled in, some at rest.
                    Target = k % 3 == 0 ? 0f : R(-0.5f, 0.5f),
                    PushN = R(0f, 0.02f), PushT1 = R(-0.005f, 0.005f), PushT2 = R(-0.005f, 0.005f),
                });
        }
        var motion = new BodyMotion[bodies + 1];
        for (int i = 0; i < bodies; i++) motion[i] = new BodyMotion { V = V(3f), W = V(8f), InvMass = R(1f, 10f) };

        var oneAtATime = points.ToArray();
        var alone = (BodyMotion[])motion.Clone();
        var batched = points.ToArray();
        var together = (BodyMotion[])motion.Clone();
        var batch = new GroundBatch();
        batch.Load(runs, batched, together);
        for (int pass = 0; pass < 6; pass++)
        {
            foreach (var run in runs) BodySolver.SolveAgainstStill(run, oneAtATime, ref alone[run.A]);
            batch.Pass(together);
        }
        batch.Store(runs, batched);

        for (int i = 0; i <= bodies; i++)
        {
            Assert.Equal(alone[i].V, together[i].V);
            Assert.Equal(alone[i].W, together[i].W);
        }
        for (int k = 0; k < points.Count; k++)
        {
            Assert.Equal(oneAtATime[k].PushN, batched[k].PushN);
            Assert.Equal(oneAtATime[k].PushT1, batched[k].PushT1);
            Assert.Equal(oneAtATime[k].PushT2, batched[k].PushT2);
        }
        // The passes did work: the pushes moved from where they started.
        Assert.Contains(Enumerable.Range(0, points.Count), k => batched[k].PushN != points[k].PushN);
    }
}
