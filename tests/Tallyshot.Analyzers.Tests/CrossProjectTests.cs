/*
 * Runs the layout analyzer over three assemblies, each referencing the ones before it: platform,
 * game, desktop. The constants hold a table and a few small sources that obey it, and Projects
 * joins them with a case's files, which add a source or replace a shared one. The theory compares
 * the reported errors with the markers written inside the fixtures; the facts check message
 * wording, which markers cannot express.
 */
using Xunit;

namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// One table holds every project: a room of one project uses a room of another only where the
/// table says so, a project with an entry line is reached only through those rooms, and the
/// engine's root is a room like any other, in no circle with the rooms it wires.
/// </summary>
public sealed class CrossProjectTests
{
    /// <summary>
    /// After its colon a row lists the rooms that room may use, so platform/core, with an empty
    /// list, may use no other. Cases edit this text with Replace, which changes nothing when the
    /// search text is absent, so a row reworded here must be reworded there too.
    /// </summary>
    private const string Table = """
        project platform Tallyshot.Platform
        project game Tallyshot.Game
        project desktop Tallyshot.Desktop
        entry game: game/hosting
        platform/root: platform/core
        platform/core:
        game/hosting: game/level, platform/root
        game/level: game/feedback, game/shared
        game/feedback: game/shared
        game/shared: platform/core
        desktop/cli: game/hosting, platform/root, platform/core
        """;

    private const string Engine = """
        namespace Tallyshot.Platform;

        public sealed class Engine
        {
            public Tallyshot.Platform.Core.Clock Clock { get; } = new();
        }
        """;

    private const string Clock = """
        namespace Tallyshot.Platform.Core;

        public sealed class Clock
        {
            public int Frames { get; set; }
        }
        """;

    private const string Driver = """
        namespace Tallyshot.Game.Hosting;

        public sealed class Driver
        {
            public Tallyshot.Platform.Engine Engine { get; } = new();
            public string Level => Tallyshot.Game.Level.LevelText.Make().Name;
        }
        """;

    /// <summary>
    /// The public Clock hands on a platform type that desktop/cli may use, so reading
    /// Board.Clock.Frames from there must draw one error, for Board alone.
    /// </summary>
    private const string Board = """
        namespace Tallyshot.Game.Shared;

        public static class Board
        {
            public static Tallyshot.Platform.Core.Clock Clock { get; } = new();
        }
        """;

    /// <summary>
    /// Frames passes through Driver, Engine and Clock, touching game/hosting, platform/root and
    /// platform/core. The desktop/cli row lists all three, so the chain must draw no error.
    /// </summary>
    private const string Options = """
        namespace Tallyshot.Desktop.Cli;

        public sealed class Options
        {
            public Tallyshot.Game.Hosting.Driver Driver { get; } = new();
            public int Frames => Driver.Engine.Clock.Frames;
        }
        """;

    /// <summary>
    /// Each id on a line asks for one error there, so Rings, with two, expects two. A table marker
    /// must share its row: the text appended after Table lands on desktop/cli, the last row, and
    /// asks for layout.txt:11 TSL003. In both circles the marked row is the lower of the two. Owner
    /// compiles because Engine and Clock share an assembly, so the compiler does not object to that
    /// circle.
    /// </summary>
    private static readonly Dictionary<string, (string Path, string Text)[]> Cases = new(StringComparer.Ordinal)
    {
        ["the three projects as the table has them"] = [],
        ["the desktop reaching a game room behind the entry"] =
        [
            ("/src/desktop/cli/Levels.cs", """
                namespace Tallyshot.Desktop.Cli;

                public static class Levels
                {
                    public static int Longest => Tallyshot.Game.Level.LevelText.Longest; // TSL002
                    public static int Rings(Tallyshot.Game.Feedback.Bell bell) => bell.Rings.Value; // TSL002 for the bell, TSL002 for its tally
                    public static bool Started => Tallyshot.Game.Shared.Board.Clock.Frames > 0; // TSL002
                }
                """),
        ],
        ["a table that opens a game room behind the entry to the desktop"] =
        [
            ("layout.txt", Table.Replace("desktop/cli: game/hosting,", "desktop/cli: game/hosting, game/level,") + "   # TSL003"),
        ],
        ["the engine's core using the root that wires it"] =
        [
            ("/src/platform/core/Clock.cs", """
                namespace Tallyshot.Platform.Core;

                public sealed class Clock
                {
                    public int Frames { get; set; }
                    public Tallyshot.Platform.Engine? Owner { get; set; } // TSL002
                }
                """),
        ],
        ["a table with the root and the core in a circle"] =
        [
            ("layout.txt", Table.Replace("platform/core:\n", "platform/core: platform/root   # TSL003\n")),
        ],
        ["a table with the root and a room it wires in a circle"] =
        [
            ("layout.txt", Table.Replace("platform/core:\n", "platform/core:\nplatform/physics: platform/core, platform/root   # TSL003\n")
                .Replace("platform/root: platform/core", "platform/root: platform/core, platform/physics")),
        ],
        ["a game room using a platform room the table does not give it"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    public Tallyshot.Platform.Core.Clock Clock { get; } = new(); // TSL002
                }
                """),
        ],
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Only_the_marked_lines_fail(string name)
    {
        IReadOnlyDictionary<string, string> files = Projects(Cases[name]);

        // Each project's build meets the same table fault, but the harness keeps it once, so a
        // single marker in layout.txt is enough.
        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(files);

        // Both lists are sorted ordinally, so file order does not matter, while a missing, extra
        // or misplaced error fails. The first case has no marker and must give an empty list.
        Assert.Equal(LayoutHarness.MarkedErrors(files), errors);
    }

    [Fact]
    public async Task The_message_names_both_rooms_the_file_and_what_the_table_allows()
    {
        IReadOnlyDictionary<string, string> files = Projects(("/src/desktop/cli/Levels.cs", """
            namespace Tallyshot.Desktop.Cli;

            public static class Levels
            {
                public static int Longest => Tallyshot.Game.Level.LevelText.Longest;
            }
            """));

        var diagnostic = Assert.Single(await LayoutHarness.DiagnosticsAsync(files));

        Assert.Equal("desktop/cli may not use game/level: LevelText in desktop/cli/Levels.cs; the table lets desktop/cli use game/hosting, platform/root, platform/core",
            diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task The_table_says_which_rooms_the_entry_leaves_open()
    {
        // Only the row changes, and no desktop source uses game/shared, so the one error must come
        // from the table itself.
        IReadOnlyDictionary<string, string> files = Projects(("layout.txt", Table.Replace("desktop/cli: game/hosting", "desktop/cli: game/hosting, game/shared")));

        var diagnostic = Assert.Single(await LayoutHarness.DiagnosticsAsync(files));

        Assert.Equal("desktop/cli may use game/shared, but other projects reach game only through game/hosting",
            diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The case's files come last because some repeat a path above, such as layout.txt, and count
    /// on the later entry taking its place. The harness keeps paths that start with a slash and
    /// puts plain ones under /src/game/.
    /// </summary>
    private static IReadOnlyDictionary<string, string> Projects(params (string Path, string Text)[] files) =>
        SmallGame.With(
        [
            ("layout.txt", Table),
            ("/src/platform/Engine.cs", Engine),
            ("/src/platform/core/Clock.cs", Clock),
            ("hosting/Driver.cs", Driver),
            ("shared/Board.cs", Board),
            ("/src/desktop/cli/Options.cs", Options),
            .. files,
        ]);
}
