using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Tallyshot.Analyzers;

/// <summary>
/// Holds a project to the layout table while it compiles: namespaces follow folders exactly, every
/// folder is a room of the table, a file uses types of another room — of its own project or of
/// another — only where the table allows it, and the table allows nothing the project's rooms do
/// not use. Uses are found in the bound program (names, declarations, base types, attributes,
/// member access, conversions, patterns), not in the text, so a fully qualified name, a
/// <c>nameof</c> or a <c>var</c> is caught as well as a <c>using</c> line.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LayoutAnalyzer : DiagnosticAnalyzer
{
    /// <summary>The file name of the layout table among a project's additional files.</summary>
    public const string TableFileName = "layout.txt";

    // The operations through which a file reaches a type: by naming it, by reaching a member of
    // it, by holding a value of it. Literals, blocks, loops and the like add nothing of their own.
    private static readonly ImmutableArray<OperationKind> UseKinds = ImmutableArray.Create(
        OperationKind.Invocation,
        OperationKind.FieldReference,
        OperationKind.PropertyReference,
        OperationKind.EventReference,
        OperationKind.MethodReference,
        OperationKind.ObjectCreation,
        OperationKind.ArrayCreation,
        OperationKind.DelegateCreation,
        OperationKind.TypeOf,
        OperationKind.SizeOf,
        OperationKind.IsType,
        OperationKind.DeclarationPattern,
        OperationKind.TypePattern,
        OperationKind.RecursivePattern,
        OperationKind.VariableDeclarator,
        OperationKind.CatchClause,
        OperationKind.Conversion,
        OperationKind.Binary,
        OperationKind.Unary,
        OperationKind.CompoundAssignment,
        OperationKind.Increment,
        OperationKind.Decrement,
        OperationKind.DefaultValue,
        OperationKind.LocalFunction,
        OperationKind.AnonymousFunction,
        OperationKind.DeclarationExpression);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics { get; } = ImmutableArray.Create(
        LayoutDiagnostics.NamespaceFollowsFolder,
        LayoutDiagnostics.RoomUse,
        LayoutDiagnostics.Table,
        LayoutDiagnostics.Placement,
        LayoutDiagnostics.Unused);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(StartCompilation);
    }

    private static void StartCompilation(CompilationStartAnalysisContext start)
    {
        var tables = new List<AdditionalText>();
        foreach (AdditionalText file in start.Options.AdditionalFiles)
        {
            if (string.Equals(Path.GetFileName(file.Path), TableFileName, StringComparison.Ordinal))
            {
                tables.Add(file);
            }
        }

        if (tables.Count != 1)
        {
            string message = tables.Count == 0
                ? $"the project has no {TableFileName} among its additional files, so its layout cannot be checked"
                : $"the project has {tables.Count} files named {TableFileName}; it needs exactly one layout table";
            start.RegisterCompilationEndAction(end =>
                end.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.Table, Location.None, message)));
            return;
        }

        AdditionalText tableFile = tables[0];
        SourceText? text = tableFile.GetText(start.CancellationToken);
        LayoutTable table = LayoutTable.Parse(tableFile.Path, text);
        if (table.Problems.Count > 0)
        {
            // A broken table is reported alone: checking files against it would only add noise.
            start.RegisterCompilationEndAction(end =>
            {
                foreach (LayoutProblem problem in table.Problems)
                {
                    end.ReportDiagnostic(Diagnostic.Create(LayoutDiagnostics.Table,
                        TableLocation(tableFile.Path, text, problem.Line), problem.Message));
                }
            });
            return;
        }

        var checker = new LayoutChecker(table, text);
        start.RegisterSyntaxTreeAction(checker.CheckFile);
        start.RegisterSyntaxNodeAction(checker.CheckUsing, SyntaxKind.UsingDirective);
        start.RegisterSyntaxNodeAction(checker.CheckName, SyntaxKind.IdentifierName, SyntaxKind.GenericName);
        start.RegisterSymbolAction(checker.CheckSymbol,
            SymbolKind.NamedType, SymbolKind.Method, SymbolKind.Field, SymbolKind.Property, SymbolKind.Event);
        start.RegisterOperationAction(checker.CheckOperation, UseKinds);
        start.RegisterCompilationEndAction(checker.CheckTableIsUsed);
    }

    internal static Location TableLocation(string path, SourceText? text, int line)
    {
        if (text is null || line < 0 || line >= text.Lines.Count)
        {
            return Location.Create(path, default, default);
        }

        TextSpan span = text.Lines[line].Span;
        return Location.Create(path, span, text.Lines.GetLinePositionSpan(span));
    }
}
