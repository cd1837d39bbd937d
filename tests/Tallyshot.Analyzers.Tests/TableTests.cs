/*
 * Feeds the layout analyzer broken and sound tables and checks where it reports TSL003, and that a
 * broken table silences the check of the files. Each case of the first theory replaces the base
 * game's layout.txt and adds a file with a forbidden using line, which acts as a probe: its TSL002
 * must show up when the table is sound and stay away when it is not. The other tests fix the
 * wording of three faults, and the error for a project with no table or with two, which belongs to
 * no line.
 */
using Xunit;

namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// The layout table itself: a circle of uses, an unknown room or project, a hub, a namespace that
/// does not follow its folder or a line that cannot be read fails the build at the table's line;
/// while the table is broken no file is checked against it.
/// </summary>
public sealed class TableTests
{
    /// <summary>
    /// Its forbidden using stands on the first line, which the expected text
    /// "game/feedback/Toast.cs:1 TSL002" below relies on. It carries no mark, because a mark would
    /// be demanded in the broken cases too, where the file must not be checked.
    /// </summary>
    private const string ForbiddenUse = """
        using Tallyshot.Game.Level;

        namespace Tallyshot.Game.Feedback;

        public sealed class Toast
        {
        }
        """;

    /// <summary>
    /// Maps a case's name to a whole table. The ids sit in the table's own # comments, one per
    /// expected error, so the first line of "no project line" stands for two errors. A table
    /// without an id is a sound one. A circle is reported at the line that leads back to a room
    /// already passed: going level, feedback, shared, the last line lists level again and is the
    /// one marked. For a statement over several lines the mark is on its first line, even where the
    /// faulty name is on the next.
    /// </summary>
    private static readonly Dictionary<string, string> Cases = new(StringComparer.Ordinal)
    {
        ["a circle of two rooms"] = """
            project game Tallyshot.Game
            game/level: game/feedback, game/shared
            game/feedback: game/shared, game/level   # TSL003
            game/shared:
            """,
        ["a circle of three rooms"] = """
            project game Tallyshot.Game
            game/level: game/feedback
            game/feedback: game/shared
            game/shared: game/level                  # TSL003
            """,
        ["a room that lists itself"] = """
            project game Tallyshot.Game
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared: game/shared                 # TSL003
            """,
        ["a use of an unknown room"] = """
            project game Tallyshot.Game
            game/level: game/feedback, game/shared
            game/feedback: game/shared, game/levle   # TSL003
            game/shared:
            """,
        ["no project line"] = """
            game/level: game/feedback, game/shared   # TSL003 for no project at all, TSL003 for none of this room
            game/feedback: game/shared               # TSL003
            game/shared:                             # TSL003
            """,
        ["a room of a project the table does not name"] = """
            project game Tallyshot.Game
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            gmae/props: game/shared                  # TSL003
            """,
        ["a project named twice"] = """
            project game Tallyshot.Game
            project game Tallyshot.Play              # TSL003
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            """,
        ["a project whose namespace lies inside another's"] = """
            project game Tallyshot.Game
            project extras Tallyshot.Game.Extras     # TSL003
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            """,
        ["a room declared twice"] = """
            project game Tallyshot.Game
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            game/shared:                             # TSL003
            """,
        ["a line that is not a statement of the table"] = """
            project game Tallyshot.Game
            game/level uses game/feedback            # TSL003
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            """,
        ["a room name in capitals, or without its project"] = """
            project game Tallyshot.Game
            game/Level: game/feedback, game/shared   # TSL003
            level: game/feedback                     # TSL003
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            """,
        ["a hub line: no room uses every room and is used by every room"] = """
            project game Tallyshot.Game
            hub game/root                            # TSL003
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            """,
        ["a namespace that is more than the folder in other capitals"] = """
            project game Tallyshot.Game
            namespace game/level Tallyshot.Game.Stage   # TSL003
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            """,
        ["a namespace given for a room the table does not have"] = """
            project game Tallyshot.Game
            namespace game/ui Tallyshot.Game.UI      # TSL003
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            """,
        ["a statement that goes on over lines after a comma"] = """
            project game Tallyshot.Game
            game/level: game/feedback,   # the list goes on
                game/shared
            game/feedback: game/shared
            game/shared:
            """,
        ["a fault of a statement over lines is reported at its first line"] = """
            project game Tallyshot.Game
            game/level: game/feedback, game/shared
            game/feedback: game/shared,              # TSL003
                game/level
            game/shared:
            """,
        ["a namespace spelled in other capitals is sound"] = """
            project game Tallyshot.Game
            namespace game/feedback Tallyshot.Game.Feedback
            game/level: game/feedback, game/shared
            game/feedback: game/shared
            game/shared:
            """,
    };

    /// <summary>
    /// Passes the names only, so each table is listed as its own test and fetched by name in the
    /// body.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// Covers broken and sound tables with one body: the marks in the table decide which of the two
    /// outcomes is expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task Only_the_marked_table_lines_fail_and_no_file_is_checked_against_a_broken_table(string name)
    {
        // Two files are laid over the base game, the case's table in place of the sound one and
        // the probe beside Bell.cs in feedback.
        IReadOnlyDictionary<string, string> files = SmallGame.With(("layout.txt", Cases[name]), ("feedback/Toast.cs", ForbiddenUse));
        // An empty list here is what tells a sound table from a broken one further down.
        IReadOnlyList<string> marked = LayoutHarness.MarkedErrors(files);

        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(files);

        // A sound table lets the build check the files, and the toast's forbidden using line fails.
        IReadOnlyList<string> expected = marked.Count > 0 ? marked : ["game/feedback/Toast.cs:1 TSL002"];
        // With a broken table the list must hold the table's errors and nothing more, so a TSL002
        // from the probe would fail the case.
        Assert.Equal(expected, errors);
    }

    /// <summary>
    /// Each table holds one fault, and the row gives the full message for it. The cycle is spelled
    /// as a path that ends with the room it began with. The unknown room is quoted as written, so
    /// the slip in "game/levle" can be seen. The namespace message includes the spelling built from
    /// the folder names, Tallyshot.Game.Level, next to the one given.
    /// </summary>
    [Theory]
    [InlineData("""
        project game Tallyshot.Game
        game/level: game/feedback
        game/feedback: game/shared
        game/shared: game/level
        """, "the layout table has a cycle: game/level -> game/feedback -> game/shared -> game/level")]
    [InlineData("""
        project game Tallyshot.Game
        game/level: game/feedback, game/shared
        game/feedback: game/shared, game/levle
        game/shared:
        """, "game/feedback may use 'game/levle', which is not a room of the layout table")]
    [InlineData("""
        project game Tallyshot.Game
        namespace game/level Tallyshot.Game.Stage
        game/level: game/feedback, game/shared
        game/feedback: game/shared
        game/shared:
        """, "the namespace of game/level may only spell its folders' names in other capitals (Tallyshot.Game.Level), not be Tallyshot.Game.Stage")]
    public async Task The_message_spells_out_the_fault(string table, string message)
    {
        // No probe is added, as the message is what matters here and the base files are sound.
        IReadOnlyDictionary<string, string> files = SmallGame.With(("layout.txt", table));

        // A single diagnostic also means that one fault in a table does not set off further
        // reports.
        var diagnostic = Assert.Single(await LayoutHarness.DiagnosticsAsync(files));

        Assert.Equal(message, diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// WithoutTable takes layout.txt out of the base game and leaves the source files.
    /// </summary>
    [Fact]
    public async Task A_project_with_no_table_fails_as_a_whole()
    {
        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(SmallGame.WithoutTable());

        // The text has the project's name and no line number, since there is no table line to
        // point at. One error is expected for the project, not one per file or room.
        Assert.Equal([$"{LayoutHarness.Project} TSL003"], errors);
    }

    /// <summary>
    /// Having more than one table is a fault even when they agree: the second here is a copy of the
    /// first.
    /// </summary>
    [Fact]
    public async Task A_project_with_two_tables_fails_as_a_whole()
    {
        // The path differs from "layout.txt", so this adds a second table to the dictionary where
        // the same path would have replaced the first.
        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(SmallGame.With(("level/layout.txt", SmallGame.Table)));

        // One error for the project, as with no table, and none for either copy.
        Assert.Equal([$"{LayoutHarness.Project} TSL003"], errors);
    }
}
