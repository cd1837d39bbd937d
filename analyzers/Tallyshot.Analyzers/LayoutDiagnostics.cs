/*
 * Defines the analyzer's error descriptors, which LayoutAnalyzer lists as supported and which it
 * and LayoutChecker fill in when they report. A descriptor added here must join that list too,
 * because Roslyn rejects a report with an unsupported one. Message arguments are matched by
 * position, so a changed format needs its callers changed with it.
 */
using Microsoft.CodeAnalysis;

namespace Tallyshot.Analyzers;

/// <summary>The errors of the layout analyzer. All are build errors: the layout is not a matter of taste.</summary>
internal static class LayoutDiagnostics
{
    /// <summary>
    /// Shared by the descriptors, so one category setting reaches them together.
    /// </summary>
    private const string Category = "Layout";

    /// <summary>
    /// Argument {1} is a whole phrase, either "namespace X" or "a type outside any namespace".
    /// </summary>
    public static readonly DiagnosticDescriptor NamespaceFollowsFolder = new(
        id: "TSL001",
        title: "The namespace follows the folder",
        messageFormat: "{0} declares {1}, but its folder says namespace {2}",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "A file's namespace is the project's root namespace followed by its folders, so its namespace tells which room it is in.");

    /// <summary>
    /// Argument {0} is the using room and appears twice; {4} is the table's list of what that room
    /// may use.
    /// </summary>
    public static readonly DiagnosticDescriptor RoomUse = new(
        id: "TSL002",
        title: "A room uses only the rooms its layout table allows",
        messageFormat: "{0} may not use {1}: {2} in {3}; the table lets {0} use {4}",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "The layout table lists, for each room of each project, the rooms it may use; any other use would tangle the folders.");

    /// <summary>
    /// Once this is reported, StartCompilation has returned without registering the checker, so no
    /// other rule runs.
    /// </summary>
    public static readonly DiagnosticDescriptor Table = new(
        id: "TSL003",
        title: "The layout table is sound",
        messageFormat: "{0}",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "The layout table names each project and its root namespace, every room once, only rooms it declares, other projects' rooms only through their entries, and no circle of uses.",
        customTags: WellKnownDiagnosticTags.CompilationEnd);

    /// <summary>
    /// Reported file by file from CheckFile, so it carries no compilation-end tag.
    /// </summary>
    public static readonly DiagnosticDescriptor Placement = new(
        id: "TSL004",
        title: "A file lies in a room of the layout table",
        messageFormat: "{0}",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "Every folder of the project is a room of the layout table (or lies inside one), named in lower case.");

    /// <summary>
    /// Points at a line of the table, not at source code.
    /// </summary>
    public static readonly DiagnosticDescriptor Unused = new(
        id: "TSL005",
        title: "The layout table holds only what the code uses",
        messageFormat: "{0}",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "Each room of the table holds files, and each use the table allows is made by some file of the room, so the table says what the code does and no more.",
        customTags: WellKnownDiagnosticTags.CompilationEnd);
}
