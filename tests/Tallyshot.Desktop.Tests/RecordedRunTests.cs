using Tallyshot.Desktop.Cli;
using Xunit;

namespace Tallyshot.Desktop.Tests;

// The runs kept in replays/, played again: the game still plays as it did when they were
// recorded. One class for each ads fill, so that the three run side by side (the cases of one
// class run one after another, the classes in parallel): a run takes about 10 s in the tests'
// Debug build.

public sealed class RecordedRunWithEveryAdFilledTests
{
    [Theory]
    [MemberData(nameof(RecordedRun.Seeds), MemberType = typeof(RecordedRun))]
    public void A_recorded_run_with_every_ad_filled_plays_again_to_the_same_summary_and_dump(long seed) =>
        RecordedRun.PlaysAsRecorded(seed, AdsFill.Fill);
}

public sealed class RecordedRunWithNoAdFilledTests
{
    [Theory]
    [MemberData(nameof(RecordedRun.Seeds), MemberType = typeof(RecordedRun))]
    public void A_recorded_run_with_no_ad_filled_plays_again_to_the_same_summary_and_dump(long seed) =>
        RecordedRun.PlaysAsRecorded(seed, AdsFill.None);
}

public sealed class RecordedRunWithFlakyAdsTests
{
    [Theory]
    [MemberData(nameof(RecordedRun.Seeds), MemberType = typeof(RecordedRun))]
    public void A_recorded_run_with_flaky_ads_plays_again_to_the_same_summary_and_dump(long seed) =>
        RecordedRun.PlaysAsRecorded(seed, AdsFill.Flaky);
}
