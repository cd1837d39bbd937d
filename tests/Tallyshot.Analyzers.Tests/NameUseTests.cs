/*
 * Probes the layout analyzer with names that the compiler resolves but that may leave no call or
 * object behind at run time. Each case is the text of one file, shared/Probe.cs, compiled with the
 * small game and a helper attribute. The theory looks a case up by name, runs it through
 * LayoutHarness and compares the errors with the markers in the text. A separate fact checks which
 * type the message gives when nameof points at a member.
 */
using Xunit;

namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// A name is a use wherever it stands, also where no code runs: in <c>nameof</c>, in <c>typeof</c>,
/// in an attribute and its arguments, on a parameter, a return value or the assembly, in a
/// constraint. Each line here names a type of game/level from game/shared, which may not use it.
/// </summary>
public sealed class NameUseTests
{
    /// <summary>
    /// Lies in game/shared like the probes, so applying it crosses no room border, and an error on
    /// a Kind line can only come from the arguments. It takes a Type and a string so that both
    /// typeof and nameof can stand there.
    /// </summary>
    private const string KindAttribute = """
        namespace Tallyshot.Game.Shared;

        [System.AttributeUsage(System.AttributeTargets.All)]
        public sealed class KindAttribute(System.Type kind, string name = "") : System.Attribute
        {
            public System.Type Kind { get; } = kind;
            public string Name { get; } = name;
        }
        """;

    /// <summary>
    /// The alias case marks the using line and the line that goes through the alias, so it asks for
    /// game/shared/Probe.cs:1 and game/shared/Probe.cs:7. Same carries no marker because it reads
    /// Held, a System.Type, and names no level type itself. The assembly attribute stands above the
    /// namespace because C# requires that order. The last case has no markers: it guards against
    /// errors on names the room may use. A key given twice would silently replace the earlier case.
    /// </summary>
    private static readonly Dictionary<string, string> Cases = new(StringComparer.Ordinal)
    {
        ["nameof of a method group, a type and a property"] = """
            namespace Tallyshot.Game.Shared;

            public static class Names
            {
                public const string Shown = nameof(Tallyshot.Game.Level.LevelText.Show); // TSL002
                public const string Kind = nameof(Tallyshot.Game.Level.LevelKind); // TSL002
                public const string Text = nameof(Tallyshot.Game.Level.LevelText.Name); // TSL002
                public static string Longest() => nameof(Tallyshot.Game.Level.LevelText.Longest); // TSL002
            }
            """,
        ["nameof through a using alias of a type"] = """
            using Text = Tallyshot.Game.Level.LevelText; // TSL002

            namespace Tallyshot.Game.Shared;

            public static class Names
            {
                public const string Shown = nameof(Text.Show); // TSL002
            }
            """,
        ["typeof in code, in a field and in an attribute's argument"] = """
            namespace Tallyshot.Game.Shared;

            [Kind(typeof(Tallyshot.Game.Level.LevelText))] // TSL002
            public static class Kinds
            {
                static readonly System.Type Held = typeof(Tallyshot.Game.Level.LevelKind); // TSL002
                public static System.Type Read() => typeof(Tallyshot.Game.Level.ILevelPart); // TSL002
                public static System.Type Same() => Held;
            }
            """,
        ["nameof in an attribute's argument"] = """
            namespace Tallyshot.Game.Shared;

            [Kind(typeof(int), nameof(Tallyshot.Game.Level.LevelText.Show))] // TSL002
            public static class Kinds
            {
            }
            """,
        ["attributes on a type, a parameter, a return value, a local function and the assembly"] = """
            [assembly: Tallyshot.Game.Level.LevelMark] // TSL002

            namespace Tallyshot.Game.Shared;

            [Tallyshot.Game.Level.LevelMark] // TSL002
            public static class Marked
            {
                public static void Take([Tallyshot.Game.Level.LevelMark] int x) { } // TSL002
                [return: Tallyshot.Game.Level.LevelMark] // TSL002
                public static int Give() => 0;
                public static int Local()
                {
                    [Tallyshot.Game.Level.LevelMark] // TSL002
                    static int One() => 1;
                    return One();
                }
            }
            """,
        ["a constraint on a type parameter"] = """
            namespace Tallyshot.Game.Shared;

            public static class Parts
            {
                public static int Count<T>(T[] parts) where T : Tallyshot.Game.Level.ILevelPart => parts.Length; // TSL002
            }
            """,
        ["names of its own room and of allowed rooms"] = """
            namespace Tallyshot.Game.Shared;

            [Kind(typeof(Tally), nameof(Tally.Value))]
            public static class Names
            {
                public const string Value = nameof(Tally.Value);
                public static System.Type Kind() => typeof(Tally);
            }
            """,
    };

    /// <summary>
    /// Only the names go to xUnit, so a test is listed by its sentence and not by its source text;
    /// adding an entry to Cases is enough to add a test.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Only_the_marked_lines_fail(string name)
    {
        // Kind.cs goes into every case, also those that do not apply it, so it must itself stay
        // free of errors and markers.
        IReadOnlyDictionary<string, string> files = SmallGame.With(("shared/Kind.cs", KindAttribute), ("shared/Probe.cs", Cases[name]));

        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(files);

        // Entries have the form path, line and id, so an error of the right kind on the wrong line
        // still fails.
        Assert.Equal(LayoutHarness.MarkedErrors(files), errors);
    }

    [Fact]
    public async Task A_nameof_says_which_type_it_names()
    {
        IReadOnlyDictionary<string, string> files = SmallGame.With(("shared/Probe.cs", """
            namespace Tallyshot.Game.Shared;

            public static class Names
            {
                public const string Shown = nameof(Tallyshot.Game.Level.LevelText.Show);
            }
            """));

        // Takes the diagnostic itself, since ErrorsAsync drops the message. One nameof must give
        // exactly one diagnostic.
        var diagnostic = Assert.Single(await LayoutHarness.DiagnosticsAsync(files));

        // The message names LevelText, the type that holds the member, and not Show. Its ending,
        // "no other room", is the wording for a room whose list in the table is empty.
        Assert.Equal("game/shared may not use game/level: LevelText in game/shared/Probe.cs; the table lets game/shared use no other room",
            diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
