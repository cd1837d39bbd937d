using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Game.Shared;

/// <summary>
/// What outlives a level: progress and settings, read from and written to the preferences store
/// on every use (nothing cached), and the process-wide flags several scripts share.
/// </summary>
public static class GlobalValues
{
    /// <summary>The run gate: while false the token neither moves nor fires and hurdles stand still.</summary>
    public static bool isStart;
    /// <summary>True once the persistent ad and analytics objects exist in this process.</summary>
    public static bool adsActive;
    /// <summary>Index of the clip the tile sound plays.</summary>
    public static int soundValue;
    /// <summary>Counts the starts of the main menu (each load of the game scene).</summary>
    public static int rateUsCounter;
    /// <summary>The rewarded-video ad unit (a setting).</summary>
    public static string videoID = AdUnitSettings.RewardedVideo;
    /// <summary>The rewarded-interstitial ad unit (a setting).</summary>
    public static string rewardedInterstitialID = AdUnitSettings.RewardedInterstitial;

    static GlobalValues() => ProcessState.RegisterReset(nameof(GlobalValues), ResetProcessState);

    /// <summary>The shared fields start from their first values in every process.</summary>
    public static void ResetProcessState()
    {
        isStart = false;
        adsActive = false;
        soundValue = 0;
        rateUsCounter = 0;
        videoID = AdUnitSettings.RewardedVideo;
        rewardedInterstitialID = AdUnitSettings.RewardedInterstitial;
    }

    static PreferencesStore Prefs => Engine.Current.Prefs;

    public static int Level { get => Prefs.GetInt("level", 1); set => Prefs.SetInt("level", value); }
    public static int StartScore { get => Prefs.GetInt("score", 0); set => Prefs.SetInt("score", value); }
    public static int SpwanLimit { get => Prefs.GetInt("spwanLimit", 4); set => Prefs.SetInt("spwanLimit", value); }
    public static int EndingPosition { get => Prefs.GetInt("EndingPosition", 100); set => Prefs.SetInt("EndingPosition", value); }

    /// <summary>The most spawn allowance play keeps: ten times level 10,000's (10,003), so a level always ends.</summary>
    public const int MostSpwanLimit = 100_000;
    /// <summary>The farthest end position play keeps: ten times level 10,000's (80,092).</summary>
    public const int MostEndingPosition = 800_000;

    /// <summary>
    /// The range play can produce for each stored whole number: from each key's default, from
    /// which play only counts up, to the integer limit, or for the spawn allowance and the end
    /// position to a fixed bound that keeps every level finite. A stored value outside it cannot
    /// come from play — a hand-edited or damaged file — and is taken as a damaged key at start:
    /// its default is used.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, int Least, int Most)> StoredLimits =
        [("level", 1, int.MaxValue), ("score", 0, int.MaxValue), ("spwanLimit", 4, MostSpwanLimit), ("EndingPosition", 100, MostEndingPosition)];

    /// <summary>Adds coins to the balance (or takes them, when negative); the balance stops at the integer limits instead of wrapping round.</summary>
    public static void AddToScore(int coins) => StartScore = Plus(StartScore, coins);

    /// <summary>
    /// A won level's progression: the level, the spawn allowance and the end position rise by 1, 1
    /// and 8. The level stops at the integer limit instead of wrapping round, the other two at
    /// their bounds, so what is saved is always what the next start accepts.
    /// </summary>
    public static void AdvanceLevel()
    {
        Level = Plus(Level, 1);
        SpwanLimit = Math.Min(Plus(SpwanLimit, 1), Math.Max(SpwanLimit, MostSpwanLimit));
        EndingPosition = Math.Min(Plus(EndingPosition, 8), Math.Max(EndingPosition, MostEndingPosition));
    }

    /// <summary>A sum that saturates at the integer limits.</summary>
    public static int Plus(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    // The switches are stored as integers: 1 for on, 0 for off; any other non-zero value reads as on.
    public static bool IsMusicOn { get => Prefs.GetInt("isMusicOn", 1) != 0; set => Prefs.SetInt("isMusicOn", value ? 1 : 0); }
    public static bool IsSoundOn { get => Prefs.GetInt("isSoundOn", 1) != 0; set => Prefs.SetInt("isSoundOn", value ? 1 : 0); }
    public static bool IsVibrationOn { get => Prefs.GetInt("isVibrationOn", 1) != 0; set => Prefs.SetInt("isVibrationOn", value ? 1 : 0); }
    public static bool IsRated { get => Prefs.GetInt("isRated", 0) != 0; set => Prefs.SetInt("isRated", value ? 1 : 0); }
    /// <summary>
    /// The colour-blind-safe look: plus and minus drawn in blue and orange with a mark beside
    /// them. A look only, off by default: the game's rules read the pure red and green either way.
    /// </summary>
    public static bool IsSafePalette { get => Prefs.GetInt("isSafePalette", 0) != 0; set => Prefs.SetInt("isSafePalette", value ? 1 : 0); }
}
