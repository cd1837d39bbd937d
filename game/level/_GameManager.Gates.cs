using System.Numerics;
using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Level;

// Keeping the booster gates and the hurdles apart along the track: each new place of either keeps
// clear of the other kind's gates standing (and of the next booster's place, already chosen),
// within the range its step is drawn from. The two hurdles keep to their own lanes, half a jump
// apart, as the scene lays them out.
public sealed partial class _GameManager
{
    /// <summary>The hurdles of the level (each the parent of its two gates), wired in the scene.</summary>
    public Transform[] hurdles = Array.Empty<Transform>();

    /// <summary>The range of a booster's step to the next one, both ends included.</summary>
    public const int BoosterStepMin = 10, BoosterStepMax = 14;
    /// <summary>The range of a hurdle's jump, in its own steps, both ends included.</summary>
    public const int HurdleJumpMin = 8, HurdleJumpMax = 11;

    // Depths of the gates to keep clear of, filled in place so that choosing allocates nothing.
    float[] hurdleDepths = Array.Empty<float>(), boosterDepths = Array.Empty<float>();

    /// <summary>
    /// The step from the booster just placed to the next booster's place, from the one drawn:
    /// clear of the hurdles, and where it can be one from which a further step is clear too and
    /// after which every hurdle still has a clear place for its next jump.
    /// </summary>
    int ClearBoosterStep(int drawn)
    {
        EnsureGateBuffers();
        var hurdleSpan = new ReadOnlySpan<float>(hurdleDepths, 0, HurdleDepths());
        float origin = boosters.Transform.Position.Z;
        // First a step that leaves every hurdle two clear places to jump to, then one, then any clear
        // step; at each, a comfortable distance first.
        for (int leave = 2; leave >= 0; leave--)
            foreach (float depth in GateClearance.Tiers)
                for (int k = 0; k <= 2 * (BoosterStepMax - BoosterStepMin); k++)
                {
                    int step = GateClearance.Around(drawn, k);
                    if (step < BoosterStepMin || step > BoosterStepMax) continue;
                    float z = origin + boosterPosiition + step;
                    if (!GateClearance.IsClear(z, hurdleSpan, depth)) continue;
                    if (leave == 0 || (BoosterHasClearStepAfter(z, hurdleSpan) && HurdlesCanJumpWith(z, leave))) return step;
                }
        return FarthestStep(drawn, BoosterStepMin, BoosterStepMax, origin + boosterPosiition, 1f, hurdleSpan);
    }

    static bool BoosterHasClearStepAfter(float z, ReadOnlySpan<float> hurdleSpan)
    {
        for (int step = BoosterStepMin; step <= BoosterStepMax; step++)
            if (GateClearance.IsClear(z + step, hurdleSpan)) return true;
        return false;
    }

    /// <summary>Whether, with a booster also at <paramref name="z"/>, every hurdle keeps at least <paramref name="leave"/> clear places for its next jump.</summary>
    bool HurdlesCanJumpWith(float z, int leave)
    {
        int n = BoosterDepths();
        boosterDepths[n++] = z;
        var others = new ReadOnlySpan<float>(boosterDepths, 0, n);
        for (int h = 0; h < hurdles.Length; h++)
        {
            var hurdle = hurdles[h];
            if (hurdle is null || !hurdle.SceneObject.ActiveInHierarchy) continue;
            var (from, unit) = JumpFrame(hurdle, hurdle.LocalPosition.Z);
            if (ClearJumpsAfter(from, unit, others) < leave) return false;
        }
        return true;
    }

    /// <summary>
    /// The jump of <paramref name="hurdle"/> from its place <paramref name="place"/> (its local z),
    /// from the one drawn: clear of the boosters standing and of the next booster's place, and
    /// where it can be one after which a further jump would be clear of them too.
    /// </summary>
    public int ClearHurdleJump(Transform hurdle, int place, int drawn)
    {
        ArgumentNullException.ThrowIfNull(hurdle);
        EnsureGateBuffers();
        var others = new ReadOnlySpan<float>(boosterDepths, 0, BoosterDepths());
        var (from, unit) = JumpFrame(hurdle, place);
        // First a place from which two further jumps would be clear, then one, then any clear place;
        // at each, a comfortable distance first.
        for (int leave = 2; leave >= 0; leave--)
            foreach (float depth in GateClearance.Tiers)
                for (int k = 0; k <= 2 * (HurdleJumpMax - HurdleJumpMin); k++)
                {
                    int jump = GateClearance.Around(drawn, k);
                    if (jump < HurdleJumpMin || jump > HurdleJumpMax) continue;
                    float z = from + jump * unit;
                    if (!GateClearance.IsClear(z, others, depth)) continue;
                    if (leave == 0 || ClearJumpsAfter(z, unit, others) >= leave) return jump;
                }
        return FarthestStep(drawn, HurdleJumpMin, HurdleJumpMax, from, unit, others);
    }

    static int ClearJumpsAfter(float z, float unit, ReadOnlySpan<float> others)
    {
        int clear = 0;
        for (int next = HurdleJumpMin; next <= HurdleJumpMax; next++)
            if (GateClearance.IsClear(z + next * unit, others)) clear++;
        return clear;
    }

    /// <summary>When no step keeps clear: the one that stands farthest from the nearest gate (the drawn one among equals).</summary>
    static int FarthestStep(int drawn, int min, int max, float from, float unit, ReadOnlySpan<float> others)
    {
        int best = drawn;
        float bestNearest = -1f;
        for (int k = 0; k <= 2 * (max - min); k++)
        {
            int step = GateClearance.Around(drawn, k);
            if (step < min || step > max) continue;
            float nearest = GateClearance.Nearest(from + step * unit, others);
            if (nearest > bestNearest) { bestNearest = nearest; best = step; }
        }
        return best;
    }

    /// <summary>World z of a hurdle's local place, and how far one step of its jump goes in the world.</summary>
    static (float From, float Unit) JumpFrame(Transform hurdle, float localZ)
    {
        var frame = hurdle.Parent?.WorldMatrix ?? Matrix4x4.Identity;
        float from = Vector3.Transform(new Vector3(0f, 0f, localZ), frame).Z;
        float unit = Vector3.TransformNormal(Vector3.UnitZ, frame).Z;
        return (from, unit);
    }

    /// <summary>Fills the hurdles' buffer with the world z of every hurdle on the track; returns how many.</summary>
    int HurdleDepths()
    {
        int n = 0;
        for (int h = 0; h < hurdles.Length; h++)
            if (hurdles[h] is { } t && t.SceneObject.ActiveInHierarchy) hurdleDepths[n++] = t.Position.Z;
        return n;
    }

    /// <summary>Fills the boosters' buffer with the world z of the boosters standing and of the next booster's place; returns how many.</summary>
    int BoosterDepths()
    {
        var parent = boosters.Transform;
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var b = parent.GetChild(i);
            if (b.SceneObject.ActiveSelf) boosterDepths[n++] = b.Position.Z;
        }
        boosterDepths[n++] = parent.Position.Z + boosterPosiition;
        return n;
    }

    void EnsureGateBuffers()
    {
        // Every booster, the next booster's place and one place being tried.
        int boosterRoom = boosters.Transform.ChildCount + 2;
        if (boosterDepths.Length < boosterRoom) boosterDepths = new float[boosterRoom + 8];
        if (hurdleDepths.Length < hurdles.Length) hurdleDepths = new float[hurdles.Length];
    }
}
