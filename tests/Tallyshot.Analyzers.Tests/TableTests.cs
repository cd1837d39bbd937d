using Xunit;

namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// The layout table itself: a circle of uses, an unknown room or a line that cannot be read fails
/// the build at the table's line; while the table is broken no file is checked against it.
/// </summary>
public sealed class TableTests
{
    private const string ForbiddenUse = """
        using Tallyshot.Game.Level;

        namespace Tallyshot.Game.Feedback;

        public sealed class Toast
        {
        }
        """;

    private static readonly Dictionary<string, string> Cases = new(StringComparer.Ordinal)
    {
        ["a circle of two rooms"] = """
            namespace Tallyshot.Game
            level: feedback, shared
            feedback: shared, level   # TSL003
            shared:
            """,
        ["a circle of three rooms"] = """
            namespace Tallyshot.Game
            level: feedback
            feedback: shared
            shared: level             # TSL003
            """,
        ["a room that lists itself"] = """
            namespace Tallyshot.Game
            level: feedback, shared
            feedback: shared
            shared: shared            # TSL003
            """,
        ["a use of an unknown room"] = """
            namespace Tallyshot.Game
            level: feedback, shared
            feedback: shared, levle   # TSL003
            shared:
            """,
        ["no namespace line"] = """
            level: feedback, shared   # TSL003 (reported at the first line)
            feedback: shared
            shared:
            """,
        ["a room declared twice"] = """
            namespace Tallyshot.Game
            level: feedback, shared
            feedback: shared
            shared:
            shared:                   # TSL003
            """,
        ["a line that is not a statement of the table"] = """
            namespace Tallyshot.Game
            level uses feedback       # TSL003
            level: feedback, shared
            feedback: shared
            shared:
            """,
        ["a room name in capitals"] = """
            namespace Tallyshot.Game
            Level: feedback, shared   # TSL003
            level: feedback, shared
            feedback: shared
            shared:
            """,
        ["a hub uses every room and every room uses it, with no circle"] = """
            namespace Tallyshot.Game
            hub root
            level: feedback, shared, root
            feedback: shared
            shared:
            """,
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Only_the_marked_table_lines_fail_and_no_file_is_checked_against_a_broken_table(string name)
    {
        IReadOnlyDictionary<string, string> files = SmallGame.With(("layout.txt", Cases[name]), ("feedback/Toast.cs", ForbiddenUse));
        IReadOnlyList<string> marked = LayoutHarness.MarkedErrors(files);

        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(files);

        // A sound table lets the build check the files, and the toast's forbidden using line fails.
        IReadOnlyList<string> expected = marked.Count > 0 ? marked : ["game/feedback/Toast.cs:1 TSL002"];
        Assert.Equal(expected, errors);
    }

    [Theory]
    [InlineData("""
        namespace Tallyshot.Game
        level: feedback
        feedback: shared
        shared: level
        """, "the layout table has a cycle: level -> feedback -> shared -> level")]
    [InlineData("""
        namespace Tallyshot.Game
        level: feedback, shared
        feedback: shared, levle
        shared:
        """, "feedback may use 'levle', which is not a room of the layout table")]
    public async Task The_message_spells_out_the_fault(string table, string message)
    {
        IReadOnlyDictionary<string, string> files = SmallGame.With(("layout.txt", table));

        var diagnostic = Assert.Single(await LayoutHarness.DiagnosticsAsync(files));

        Assert.Equal(message, diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_project_with_no_table_fails_as_a_whole()
    {
        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(SmallGame.WithoutTable());

        Assert.Equal([$"{LayoutHarness.Project} TSL003"], errors);
    }

    [Fact]
    public async Task A_project_with_two_tables_fails_as_a_whole()
    {
        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(SmallGame.With(("level/layout.txt", SmallGame.Table)));

        Assert.Equal([$"{LayoutHarness.Project} TSL003"], errors);
    }
}
