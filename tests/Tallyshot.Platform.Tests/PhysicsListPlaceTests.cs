using Tallyshot.Platform.Physics;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// The sort of the contact pass's changed entries by their place in the list: whatever order the
/// places come in (nearly in order, as a pile of pieces keeps it from step to step, or so far out
/// of it that the insertion sort gives up for the framework's sort), it gives the order of the
/// near ends, ties broken by the tie-break, a zero's sign not counting.
/// </summary>
public sealed class PhysicsListPlaceTests
{
    public static TheoryData<string, int> Orders => new()
    {
        { "in order", 200 },
        { "nearly in order", 300 },
        { "reversed", 120 },
        { "shuffled", 257 },
        { "ties on the near end", 90 },
        { "zeros of both signs", 40 },
        { "one", 1 },
        { "none", 0 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Places_come_out_in_the_order_of_their_near_ends_and_tie_breaks(string order, int count)
    {
        var rng = new Random(count * 31 + order.Length);
        var places = new ListPlace[count + 3];
        for (int i = 0; i < count; i++)
        {
            float z = order switch
            {
                "ties on the near end" => rng.Next(0, 6) * 0.25f,
                "zeros of both signs" => i % 2 == 0 ? 0f : -0f,
                _ => i * 0.5f,
            };
            // Tie-breaks are unique, as the pass's are, and not in the order of the list.
            places[i] = new ListPlace(z, (i * 7919L) % 10007 - 5000, i);
        }
        if (order == "reversed") Array.Reverse(places, 0, count);
        if (order == "shuffled" || order.StartsWith("ties", StringComparison.Ordinal) || order.StartsWith("zeros", StringComparison.Ordinal))
            rng.Shuffle(places.AsSpan(0, count));
        if (order == "nearly in order")
            for (int i = 0; i + 1 < count; i += 9) (places[i], places[i + 1]) = (places[i + 1], places[i]);
        // What lies past the count is not the sort's to touch.
        for (int i = count; i < places.Length; i++) places[i] = new ListPlace(-1f, -1, -1);

        var expected = places.Take(count).OrderBy(p => p.Z).ThenBy(p => p.Seq).Select(p => p.Index).ToList();
        ListPlace.Sort(places, count);

        Assert.Equal(expected, places.Take(count).Select(p => p.Index).ToList());
        Assert.All(places.Skip(count), p => Assert.Equal(-1, p.Index));
    }
}
