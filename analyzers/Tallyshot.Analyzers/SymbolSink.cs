using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tallyshot.Analyzers;

/// <summary>Reports what the check of a declared symbol found.</summary>
internal readonly struct SymbolSink(SymbolAnalysisContext context) : IDiagnosticSink
{
    public void Report(Diagnostic diagnostic) => context.ReportDiagnostic(diagnostic);
}
