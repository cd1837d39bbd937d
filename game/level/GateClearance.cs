namespace Tallyshot.Game.Level;

/// <summary>
/// Gates that stand at nearly the same depth draw their labels over each other ("FIRERATE" across
/// "Speed"), whatever their sides, since a gate is nearly as wide as the track. So a gate's next
/// place is chosen within its step's range to keep at least <see cref="Depth"/> along the track
/// from every other gate (and <see cref="Comfortable"/> where the range allows): the step drawn
/// when it keeps clear, else the clear step nearest to it, else the step that stands farthest from
/// the nearest gate. Nothing here draws from the random
/// source, so a level draws the same numbers as before and only the places move.
/// </summary>
public static class GateClearance
{
    /// <summary>Least distance along the track between two gates, in world units.</summary>
    public const float Depth = 3f;

    /// <summary>The distance a place is first looked for at: there the labels of the farther gate clear the nearer one's at most distances.</summary>
    public const float Comfortable = 5f;

    /// <summary>The distances tried in turn, the comfortable one first.</summary>
    public static ReadOnlySpan<float> Tiers => tiers;

    static readonly float[] tiers = [Comfortable, Depth];

    /// <summary>How far <paramref name="z"/> stands from the nearest of <paramref name="others"/> (infinity when there are none).</summary>
    public static float Nearest(float z, ReadOnlySpan<float> others)
    {
        float best = float.PositiveInfinity;
        foreach (float o in others) best = MathF.Min(best, MathF.Abs(z - o));
        return best;
    }

    public static bool IsClear(float z, ReadOnlySpan<float> others, float depth = Depth) => Nearest(z, others) >= depth - 0.001f;

    /// <summary>The <paramref name="k"/>-th step to try after the drawn one: the drawn step, then one each way, two each way, ...</summary>
    public static int Around(int drawn, int k) => (k & 1) == 1 ? drawn + (k + 1) / 2 : drawn - k / 2;
}
