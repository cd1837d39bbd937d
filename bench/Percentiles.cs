namespace Tallyshot.Bench;

/// <summary>The share points of a sorted list of timings, as the bench's rows print them.</summary>
internal static class Percentiles
{
    /// <summary>The value below which <paramref name="share"/> of <paramref name="sorted"/> lies, between its two nearest entries.</summary>
    public static double Of(List<double> sorted, double share)
    {
        double at = share * (sorted.Count - 1);
        int lo = (int)at;
        int hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
