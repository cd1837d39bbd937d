using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tallyshot.Analyzers;

/// <summary>Reports what the check of a syntax node found.</summary>
internal readonly struct NodeSink(SyntaxNodeAnalysisContext context) : IDiagnosticSink
{
    public void Report(Diagnostic diagnostic) => context.ReportDiagnostic(diagnostic);
}
