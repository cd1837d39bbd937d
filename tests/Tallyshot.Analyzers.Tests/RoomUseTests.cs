/*
 * Builds small games out of source texts and compares the TSL002 errors the layout analyzer
 * reports with what each case says must fail. A case's files are laid over the base game by
 * SmallGame.With, LayoutHarness builds the result, and the expected list is read out of the same
 * texts through LayoutHarness.MarkedErrors, so a case holds both its input and its answer. A
 * second theory fixes the severity and the full wording of one error for three kinds of use. The
 * cases share no changing state, so they can run in any order.
 */
using Xunit;

namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// Which uses of another room the build lets through: every way a file can come to depend on a
/// type — a using line, a name in a declaration, a member reached through another type — counts,
/// and only the table decides. The lines that must fail carry their error id.
/// </summary>
public sealed class RoomUseTests
{
    /// <summary>
    /// Maps a case's name to the files laid over SmallGame. A trailing TSL002 mark means that line
    /// must be reported, and a case without marks must build with no error, as the first two do.
    /// The mark belongs to its line, so keep it there when editing. A case that replaces layout.txt
    /// must still use what its table allows, or TSL005 joins the errors: in the platform case
    /// Board.cs in shared reads Clock, which is what holds up "game/shared: platform/core". Some
    /// marked lines name no forbidden type: "return Count(default) + size(1)" fails because Count
    /// takes a LevelKind.
    /// </summary>
    private static readonly Dictionary<string, (string Path, string Text)[]> Cases = new(StringComparer.Ordinal)
    {
        ["feedback uses shared, which the table allows"] =
        [
            ("feedback/Toast.cs", """
                using Tallyshot.Game.Shared;

                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    private readonly Tally tally = new();
                    public int Shown => tally.Value;
                }
                """),
        ],
        ["level uses feedback and shared, and a room uses itself"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    public static Toast Make() => new();
                }
                """),
            ("level/LevelToast.cs", """
                using Tallyshot.Game.Feedback;
                using Tallyshot.Game.Shared;

                namespace Tallyshot.Game.Level;

                public sealed class LevelToast : ILevelPart
                {
                    public Toast Toast { get; } = Toast.Make();
                    public int Twice(Tally tally) => tally.Doubled() + LevelText.Longest;
                }
                """),
        ],
        ["an unused using line of a room the table does not allow"] =
        [
            ("feedback/Toast.cs", """
                using Tallyshot.Game.Level; // TSL002

                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                }
                """),
        ],
        ["a using alias and a using static of a forbidden room"] =
        [
            ("feedback/Toast.cs", """
                using Text = Tallyshot.Game.Level.LevelText; // TSL002
                using static Tallyshot.Game.Level.LevelTallies; // TSL002

                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                }
                """),
        ],
        ["fully qualified names in method bodies, with no using line"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    public int Length() => Tallyshot.Game.Level.LevelText.Make().Name.Length; // TSL002
                    public int Room() => Tallyshot.Game.Level.LevelText.Longest; // TSL002
                    public object Kind() => Tallyshot.Game.Level.LevelKind.End; // TSL002
                    public void Listen() => Tallyshot.Game.Level.LevelText.Changed += Listen; // TSL002
                    public System.Type Type() => typeof(Tallyshot.Game.Level.LevelText); // TSL002
                }
                """),
        ],
        ["names in declarations: field, property, parameter, return, array, generic argument"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    private Tallyshot.Game.Level.LevelText? text; // TSL002
                    public Tallyshot.Game.Level.LevelText[] Texts { get; } = []; // TSL002
                    public System.Collections.Generic.List<Tallyshot.Game.Level.LevelKind> Kinds { get; } = []; // TSL002
                    public void Show(Tallyshot.Game.Level.LevelText shown) => text = shown; // TSL002
                    public Tallyshot.Game.Level.LevelText? Last() => text; // TSL002
                }
                """),
        ],
        ["a base class, an interface and an attribute"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback;

                [Tallyshot.Game.Level.LevelMark] // TSL002
                public class Toast : Tallyshot.Game.Level.LevelText, Tallyshot.Game.Level.ILevelPart // TSL002
                {
                }
                """),
        ],
        ["type tests, patterns, local functions and lambdas"] =
        [
            ("feedback/Toast.cs", """
                using System;

                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    public static bool IsLevel(object o) => o is Tallyshot.Game.Level.LevelText; // TSL002
                    public static string Named(object o) => o is Tallyshot.Game.Level.LevelText { Name: var n } ? n : ""; // TSL002
                    public static int Local()
                    {
                        static int Count(Tallyshot.Game.Level.LevelKind kind) => (int)kind; // TSL002
                        Func<object, int> size = o => 1;
                        return Count(default) + size(1); // TSL002
                    }
                }
                """),
        ],
        ["an extension method of a forbidden room, called on an allowed type"] =
        [
            ("feedback/Toast.cs", """
                using Tallyshot.Game.Level; // TSL002
                using Tallyshot.Game.Shared;

                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    public int Twice(Tally tally) => tally.Doubled(); // TSL002
                }
                """),
        ],
        ["a room lower in the table may not use one above it"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                }
                """),
            ("shared/Board.cs", """
                namespace Tallyshot.Game.Shared;

                public sealed class Board
                {
                    public Tallyshot.Game.Feedback.Toast? Toast { get; set; } // TSL002
                }
                """),
        ],
        ["a forbidden type of another project reached through an allowed room without being named"] =
        [
            ("layout.txt", """
                project platform Tallyshot.Platform
                project game Tallyshot.Game
                platform/core:
                game/level: game/feedback, game/shared
                game/feedback: game/shared
                game/shared: platform/core
                """),
            ("/src/platform/core/Clock.cs", """
                namespace Tallyshot.Platform.Core;

                public sealed class Clock
                {
                    public int Frames { get; set; }
                }
                """),
            ("shared/Board.cs", """
                namespace Tallyshot.Game.Shared;

                public static class Board
                {
                    public static Tallyshot.Platform.Core.Clock Clock { get; } = new();
                    public static int Frames => Clock.Frames;
                }
                """),
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    public int Frames => Tallyshot.Game.Shared.Board.Frames;
                    public int Length()
                    {
                        var clock = Tallyshot.Game.Shared.Board.Clock; // TSL002
                        return clock.Frames; // TSL002
                    }
                }
                """),
        ],
        ["a line with several forbidden uses reports once"] =
        [
            ("feedback/Toast.cs", """
                namespace Tallyshot.Game.Feedback;

                public sealed class Toast
                {
                    public string Both() => Tallyshot.Game.Level.LevelText.Make().Name + Tallyshot.Game.Level.LevelText.Make().Name; // TSL002
                }
                """),
        ],
    };

    /// <summary>
    /// Hands the theory the names alone, and the test looks the files up again by name. A string is
    /// something the runner can list and show, so each case appears as a test of its own, and a new
    /// entry in Cases is picked up without further wiring.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// Runs once per entry of Cases. The comparison is of whole lists in order, so a missing error,
    /// an extra one, a wrong line or a repeated report fails the case. That is how the case with
    /// two forbidden uses on one line proves its point: it has one mark, so a second report for
    /// that line would make the lists differ in length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task Only_the_marked_lines_fail(string name)
    {
        // The base files stay in the build unless a case gives a file of the same path. They
        // supply the Level types the cases refer to, and Bell keeps feedback's use of shared real
        // even where Toast uses nothing of it.
        IReadOnlyDictionary<string, string> files = SmallGame.With(Cases[name]);

        // Errors come back as short texts of path, line and id, such as "game/feedback/Toast.cs:1
        // TSL002", where the file was given as "feedback/Toast.cs".
        IReadOnlyList<string> errors = await LayoutHarness.ErrorsAsync(files);

        // The expectation is read from the merged files and not just the case's own, so a mark
        // written into a base file of SmallGame would be demanded of every case that keeps that
        // file.
        Assert.Equal(LayoutHarness.MarkedErrors(files), errors);
    }

    /// <summary>
    /// In each row one of usingLine and member is empty and the other holds the sole forbidden use,
    /// so exactly one error can be expected. The third argument is how the message refers to that
    /// use: a using line is quoted without its semicolon, a type by its short name without the
    /// namespace. For LevelKind.End the message names the type, LevelKind, and not the member End.
    /// </summary>
    [Theory]
    [InlineData("using Tallyshot.Game.Level;", "", "using Tallyshot.Game.Level")]
    [InlineData("", "private Tallyshot.Game.Level.LevelText? text;", "LevelText")]
    [InlineData("", "public object Kind() => Tallyshot.Game.Level.LevelKind.End;", "LevelKind")]
    public async Task The_message_names_the_room_the_use_and_what_is_allowed(string usingLine, string member, string what)
    {
        // The two dollar signs make doubled braces the holes of the text, so the single braces of
        // the class body stay plain characters. An empty argument leaves a blank line, which
        // changes nothing for the build.
        IReadOnlyDictionary<string, string> files = SmallGame.With(("feedback/Toast.cs", $$"""
            {{usingLine}}
            namespace Tallyshot.Game.Feedback;

            public sealed class Toast
            {
                {{member}}
            }
            """));

        // Takes the diagnostics themselves, since the short texts of ErrorsAsync leave out the
        // severity and the message checked below.
        var diagnostics = await LayoutHarness.DiagnosticsAsync(files);

        // Fails on none as well as on two or more, so the row also proves that nothing else in the
        // small game is reported beside the one use.
        var diagnostic = Assert.Single(diagnostics);
        // A warning would let the build pass, so the rule holds only as long as the severity is
        // Error.
        Assert.Equal(Microsoft.CodeAnalysis.DiagnosticSeverity.Error, diagnostic.Severity);
        // The message has four parts: who may not use whom, the use, the file, and what the user's
        // own line in the table allows. For the LevelText row it reads "game/feedback may not use
        // game/level: LevelText in game/feedback/Toast.cs; the table lets game/feedback use
        // game/shared". The invariant culture keeps the text the same on machines set to another
        // language.
        Assert.Equal($"game/feedback may not use game/level: {what} in game/feedback/Toast.cs; the table lets game/feedback use game/shared",
            diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
