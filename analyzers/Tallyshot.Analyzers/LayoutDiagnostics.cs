using Microsoft.CodeAnalysis;

namespace Tallyshot.Analyzers;

/// <summary>The errors of the layout analyzer. All are build errors: the layout is not a matter of taste.</summary>
internal static class LayoutDiagnostics
{
    private const string Category = "Layout";

    public static readonly DiagnosticDescriptor NamespaceFollowsFolder = new(
        id: "TSL001",
        title: "The namespace follows the folder",
        messageFormat: "{0} declares {1}, but its folder says namespace {2}",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "A file's namespace is the project's root namespace followed by its folders, so its namespace tells which room it is in.");

    public static readonly DiagnosticDescriptor RoomUse = new(
        id: "TSL002",
        title: "A room uses only the rooms its layout table allows",
        messageFormat: "{0} may not use {1} (allowed: {2}): {3}",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "The project's layout.txt lists, for each folder room, the rooms it may use; any other use would tangle the folders.");

    public static readonly DiagnosticDescriptor Table = new(
        id: "TSL003",
        title: "The layout table is sound",
        messageFormat: "{0}",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "The layout table names the root namespace, every room once, only rooms it declares, and no circle of uses.",
        customTags: WellKnownDiagnosticTags.CompilationEnd);

    public static readonly DiagnosticDescriptor Placement = new(
        id: "TSL004",
        title: "A file lies in a room of the layout table",
        messageFormat: "{0}",
        category: Category,
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "Every folder of the project is a room of its layout table (or lies inside one), named in lower case.");
}
