/*
 * Checks TSL005, the error for a table line that allows more than the code uses. The cases add
 * rooms or uses to SmallGame.Table, supply files that do or do not make those uses, and compare
 * the reported lines with the marks in the table. A using line does not count here, though
 * RoomUseTests shows it is enough to break the rule in the other direction. The last theory fixes
 * the two messages, one for an unused permission and one for an empty room.
 */
using Xunit;

namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// The table says exactly what the code does: a use it allows that no file of the room makes, or a
/// room with no file, fails the build of the room's project (which sees every use its rooms make)
/// at the table's line. A project that is not being built is not held to its lines.
/// </summary>
public sealed class UnusedTableTests
{
    private static readonly Dictionary<string, (string Path, string Text)[]> Cases = new(StringComparer.Ordinal)
    {
        ["a use the table allows and no file makes"] =
        [
            ("layout.txt", SmallGame.Table.Replace("game/feedback: game/shared", "game/feedback: game/shared\ngame/props: game/shared, game/feedback   # TSL005")),
            ("props/Gem.cs", """
                namespace Tallyshot.Game.Props;

                public sealed class Gem
                {
                    public Tallyshot.Game.Shared.Tally Worth { get; } = new();
                }
                """),
        ],
        ["a using line alone is no use"] =
        [
            ("layout.txt", SmallGame.Table.Replace("game/feedback: game/shared", "game/feedback: game/shared\ngame/props: game/shared, game/feedback   # TSL005")),
            ("props/Gem.cs", """
                using Tallyshot.Game.Feedback;

                namespace Tallyshot.Game.Props;

                public sealed class Gem
                {
                    public Tallyshot.Game.Shared.Tally Worth { get; } = new();
                }
                """),
        ],
        ["a nameof is a use that keeps its line"] =
        [
            ("layout.txt", SmallGame.Table.Replace("game/feedback: game/shared", "game/feedback: game/shared\ngame/props: game/shared, game/feedback")),
            ("props/Gem.cs", """
                namespace Tallyshot.Game.Props;

                public sealed class Gem
                {
                    public const string Rung = nameof(Tallyshot.Game.Feedback.Bell);
                    public Tallyshot.Game.Shared.Tally Worth { get; } = new();
                }
                """),
        ],
        ["a room with no file"] =
        [
            ("layout.txt", SmallGame.Table + "\ngame/props: game/shared   # TSL005"),
        ],
        ["a use of another project's room that no file makes"] =
        [
            ("layout.txt", "project platform Tallyshot.Platform\nplatform/core:\n"
                + SmallGame.Table.Replace("game/shared:", "game/shared: platform/core   # TSL005")),
            ("/src/platform/core/Clock.cs", """
                namespace Tallyshot.Platform.Core;

                public sealed class Clock
                {
                }
                """),
        ],
        ["the rooms of a project that is not built are not held to their lines"] =
        [
            ("layout.txt", "project desktop Tallyshot.Desktop\ndesktop/cli: game/shared\ndesktop/render:\n" + SmallGame.Table),
        ],
    };

    /// <summary>
    /// The names alone go to the runner, and the test finds the files by name.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Only_the_marked_table_lines_fail(string name)
    {
        IReadOnlyDictionary<string, string> files = SmallGame.With(Cases[name]);

        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(files);

        // The cases without marks expect an empty list, so they also prove that the added room and
        // its uses raise no TSL002.
        Assert.Equal(LayoutHarness.MarkedErrors(files), errors);
    }

    /// <summary>
    /// Uses shared and nothing of feedback. It gives game/props a file and makes its use of shared
    /// real, so the one excess left is the one a row adds.
    /// </summary>
    private const string Gem = """
        namespace Tallyshot.Game.Props;

        public sealed class Gem
        {
            public Tallyshot.Game.Shared.Tally Worth { get; } = new();
        }
        """;

    /// <summary>
    /// The first row allows a use that Gem does not make; the second adds a room, game/extras, that
    /// has no file. The advice differs: take one name off the line, or take the whole line out.
    /// </summary>
    [Theory]
    [InlineData("game/props: game/shared, game/feedback", "the table lets game/props use game/feedback, but no file of game/props uses it: take game/feedback off its line")]
    [InlineData("game/props: game/shared\ngame/extras:", "room game/extras holds no file: take its line out of the table")]
    public async Task The_message_says_which_line_holds_more_than_the_code(string lines, string message)
    {
        // The table's text does not end in a line break, so one is put in before the added lines;
        // without it they would run into "game/shared:".
        IReadOnlyDictionary<string, string> files = SmallGame.With(("layout.txt", SmallGame.Table + "\n" + lines), ("props/Gem.cs", Gem));

        // Fails if the sound lines of the table were reported as well.
        var diagnostic = Assert.Single(await LayoutHarness.DiagnosticsAsync(files));

        Assert.Equal("TSL005", diagnostic.Id);
        Assert.Equal(message, diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
