namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// A small game of three rooms — level above feedback above shared — whose table allows exactly
/// what its files use, and a case's own files on top (a case's file of the same path replaces the
/// base one). So a case adds only the faults it is about.
/// </summary>
internal static class SmallGame
{
    public const string Table = """
        project game Tallyshot.Game
        game/level: game/feedback, game/shared
        game/feedback: game/shared
        game/shared:
        """;

    private const string Tally = """
        namespace Tallyshot.Game.Shared;

        public sealed class Tally
        {
            public int Value { get; set; }
        }
        """;

    private const string Bell = """
        using Tallyshot.Game.Shared;

        namespace Tallyshot.Game.Feedback;

        public sealed class Bell
        {
            public Tally Rings { get; } = new();
        }
        """;

    private const string LevelText = """
        namespace Tallyshot.Game.Level;

        public class LevelText
        {
            public const int Longest = 12;
            public static event System.Action? Changed;
            public static LevelText Make() => new();
            public string Name => "level";
            public Tallyshot.Game.Feedback.Bell Bell { get; } = new();
            public static void Touch() => Changed?.Invoke();
            public void Show() { }
        }

        public interface ILevelPart
        {
        }

        [System.AttributeUsage(System.AttributeTargets.All)]
        public sealed class LevelMarkAttribute : System.Attribute
        {
            public LevelMarkAttribute() { }
            public LevelMarkAttribute(System.Type kind) => Kind = kind;
            public System.Type? Kind { get; }
        }

        public static class LevelTallies
        {
            public static int Doubled(this Tallyshot.Game.Shared.Tally tally) => tally.Value * 2;
        }

        public enum LevelKind
        {
            Start,
            End,
        }
        """;

    public static IReadOnlyDictionary<string, string> With(params (string Path, string Text)[] files)
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["layout.txt"] = Table,
            ["shared/Tally.cs"] = Tally,
            ["feedback/Bell.cs"] = Bell,
            ["level/LevelText.cs"] = LevelText,
        };
        foreach ((string path, string text) in files)
        {
            all[path] = text;
        }

        return all;
    }

    /// <summary>The base game without its table.</summary>
    public static IReadOnlyDictionary<string, string> WithoutTable(params (string Path, string Text)[] files) =>
        With(files).Where(file => file.Key != "layout.txt").ToDictionary(file => file.Key, file => file.Value);
}
