/*
 * Checks where the layout analyzer lets a file lie and which namespace it must then declare. Each
 * case lays one or more files, sometimes with a changed table, over the small game from
 * SmallGame.With, and LayoutHarness compiles and analyzes the result. In these fixtures TSL001
 * marks a namespace that does not fit its folder, TSL004 a folder that is no proper room, and
 * TSL002 a use the table does not allow. The theory compares errors with markers, and the two
 * message tests check the wording.
 */
using Xunit;

namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// Namespaces follow folders and every folder is a room of the table: a file's namespace and
/// folder must tell the same story, letter for letter, in lower-case folders. The lines that must
/// fail carry their id.
/// </summary>
public sealed class PlacementTests
{
    /// <summary>
    /// TSL001 is marked where the namespace is declared, or at the type when there is none; TSL004
    /// is expected on a file's first line, so its marker stands there alone. Table additions begin
    /// with a line break to start a new row. By default ui gives Ui, so UI is right only with a
    /// namespace row, and ui/parts then extends it to UI.Parts. Cube may use Tally while
    /// shared/meshes belongs to game/shared, but draws TSL002 once meshes has its own empty row.
    /// Stray's user carries no marker: only the misspelled declaration fails.
    /// </summary>
    private static readonly Dictionary<string, (string Path, string Text)[]> Cases = new(StringComparer.Ordinal)
    {
        ["a file-scoped namespace of another folder"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Level; // TSL001

                public sealed class Toast
                {
                }
                """),
        ],
        ["nested block namespaces that add up to the folder"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game
                {
                    namespace Feedback
                    {
                        public sealed class Toast
                        {
                        }
                    }
                }
                """),
        ],
        ["a block namespace one level too deep"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback.Extra // TSL001
                {
                    public sealed class Toast
                    {
                    }
                }
                """),
        ],
        ["a type outside any namespace"] =
        [
            ("feedback/Toast.cs", """
                public sealed class Toast // TSL001
                {
                }
                """),
        ],
        ["a subfolder is part of its room and adds to the namespace"] =
        [
            ("shared/meshes/Cube.cs", """
                namespace Tallyshot.Game.Shared.Meshes;

                public sealed class Cube
                {
                    public Tallyshot.Game.Shared.Tally Tally { get; } = new();
                }
                """),
        ],
        ["a subfolder's file in its room's namespace"] =
        [
            ("shared/meshes/Cube.cs", """
                namespace Tallyshot.Game.Shared; // TSL001

                public sealed class Cube
                {
                }
                """),
        ],
        ["a namespace that differs from its folder in case only"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.feedback; // TSL001

                public sealed class Toast
                {
                }
                """),
            ("shared/meshes/Cube.cs", """
                namespace Tallyshot.Game.Shared.MESHES; // TSL001

                public sealed class Cube
                {
                }
                """),
        ],
        ["a room the table spells otherwise (ui as UI) declares that namespace exactly"] =
        [
            ("layout.txt", SmallGame.Table + "\nnamespace game/ui Tallyshot.Game.UI\ngame/ui: game/shared"),
            ("ui/Panel.cs", """
                namespace Tallyshot.Game.UI;

                public sealed class Panel
                {
                    public Tallyshot.Game.Shared.Tally Shown { get; } = new();
                }
                """),
            ("ui/parts/Knob.cs", """
                namespace Tallyshot.Game.UI.Parts;

                public sealed class Knob
                {
                }
                """),
            ("ui/Slider.cs", """
                namespace Tallyshot.Game.Ui; // TSL001

                public sealed class Slider
                {
                }
                """),
        ],
        ["without the table's spelling, the folder's own capital stands"] =
        [
            ("layout.txt", SmallGame.Table + "\ngame/ui: game/shared"),
            ("ui/Panel.cs", """
                namespace Tallyshot.Game.UI; // TSL001

                public sealed class Panel
                {
                    public Tallyshot.Game.Shared.Tally Shown { get; } = new();
                }
                """),
        ],
        ["a type of a namespace that differs in case only belongs to no room"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    public Tallyshot.Game.LEVEL.Stray? Stray { get; set; }
                }
                """),
            ("level/Stray.cs", """
                namespace Tallyshot.Game.LEVEL; // TSL001

                public sealed class Stray
                {
                }
                """),
        ],
        ["a folder of its own inside a room is a room of its own"] =
        [
            ("layout.txt", SmallGame.Table.Replace("game/shared:", "game/shared: game/shared/meshes\ngame/shared/meshes:")),
            ("shared/Board.cs", """
                namespace Tallyshot.Game.Shared;

                public sealed class Board
                {
                    public Tallyshot.Game.Shared.Meshes.Cube Cube { get; } = new();
                }
                """),
            ("shared/meshes/Cube.cs", """
                namespace Tallyshot.Game.Shared.Meshes;

                public sealed class Cube
                {
                    public Tallyshot.Game.Shared.Tally? Tally { get; set; } // TSL002
                }
                """),
        ],
        ["a folder the table does not have"] =
        [
            ("effects/Spark.cs", """
                // TSL004
                namespace Tallyshot.Game.Effects;

                public sealed class Spark
                {
                }
                """),
        ],
        ["a folder named as the project's root room"] =
        [
            ("root/Spark.cs", """
                // TSL004
                namespace Tallyshot.Game.Root;

                public sealed class Spark
                {
                }
                """),
        ],
        ["a file in the project folder when the table has no root room"] =
        [
            ("Program.cs", """
                // TSL004
                namespace Tallyshot.Game;

                public static class Program
                {
                }
                """),
        ],
        ["a folder in capitals"] =
        [
            ("shared/Meshes/Cube.cs", """
                // TSL004
                namespace Tallyshot.Game.Shared.Meshes;

                public sealed class Cube
                {
                }
                """),
        ],
        ["build output and files outside the project folder are no rooms"] =
        [
            ("obj/Debug/Generated.cs", """
                public sealed class Generated
                {
                    public Tallyshot.Game.Level.LevelText? Text { get; set; }
                }
                """),
            ("/elsewhere/Loose.cs", """
                public sealed class Loose
                {
                }
                """),
        ],
    };

    /// <summary>
    /// Built from the keys, so each entry of Cases becomes a test without further listing. The keys
    /// must differ, because a repeated one would replace the earlier entry and its test would
    /// vanish.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Only_the_marked_lines_fail(string name)
    {
        // Cases that carry their own layout.txt rely on it taking the place of the small game's
        // table; the others are judged by that table.
        IReadOnlyDictionary<string, string> files = SmallGame.With(Cases[name]);

        // The harness first asserts that the fixture compiles, so even a deliberately misplaced
        // file must be valid C#, and types it names from other files must exist.
        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(files);

        // For the case that differs in letter case only, both sides must hold
        // game/feedback/Toast.cs:1 TSL001 and game/shared/meshes/Cube.cs:1 TSL001. Cases without
        // markers, such as build output, pass only when nothing is reported.
        Assert.Equal(LayoutHarness.MarkedErrors(files), errors);
    }

    /// <summary>
    /// Each namespace fits its path, so the place of the file is the only thing at fault.
    /// Program.cs lies directly in the project folder, which the analyzer calls game/root. The
    /// Meshes row gets another message because its capital letter is the fault, and the text names
    /// just that folder, not the whole path.
    /// </summary>
    [Theory]
    [InlineData("effects/Spark.cs", "Tallyshot.Game.Effects", "game/effects/Spark.cs lies in game/effects, which is not a room of layout.txt: add the room to the table with the rooms it may use")]
    [InlineData("Program.cs", "Tallyshot.Game", "game/Program.cs lies in game/root, which is not a room of layout.txt: add the room to the table with the rooms it may use")]
    [InlineData("shared/Meshes/Cube.cs", "Tallyshot.Game.Shared.Meshes", "game/shared/Meshes/Cube.cs lies in folder 'Meshes': folders are named in lower case")]
    public async Task The_message_says_why_a_file_lies_outside_the_rooms(string path, string ns, string message)
    {
        // With two dollar signs, a value is inserted only between double braces, so the single
        // braces of the class body stay plain text.
        IReadOnlyDictionary<string, string> files = SmallGame.With((path, $$"""
            namespace {{ns}};

            public static class Placed
            {
            }
            """));

        // Exactly one diagnostic may come back, so a misplaced file must not draw a second
        // complaint about its namespace.
        var diagnostic = Assert.Single(await LayoutHarness.DiagnosticsAsync(files));

        Assert.Equal(message, diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Covers the opposite fault to the test above: the folder is a proper room, but the namespace
    /// belongs to another one.
    /// </summary>
    [Fact]
    public async Task The_message_names_the_file_its_namespace_and_the_one_its_folder_gives()
    {
        IReadOnlyDictionary<string, string> files = SmallGame.With(("feedback/Toast.cs", """
            namespace Tallyshot.Game.Level;

            public sealed class Toast
            {
            }
            """));

        var diagnostic = Assert.Single(await LayoutHarness.DiagnosticsAsync(files));

        // The expected namespace is built from the folder: feedback under the game project gives
        // Tallyshot.Game.Feedback. The message puts the declared name first and the folder's name
        // second, and the invariant culture keeps the text the same on machines with other
        // language settings.
        Assert.Equal("game/feedback/Toast.cs declares namespace Tallyshot.Game.Level, but its folder says namespace Tallyshot.Game.Feedback",
            diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
