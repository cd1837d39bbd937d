using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tallyshot.Analyzers;

/// <summary>Reports what the check of an operation found.</summary>
internal readonly struct OperationSink(OperationAnalysisContext context) : IDiagnosticSink
{
    public void Report(Diagnostic diagnostic) => context.ReportDiagnostic(diagnostic);
}
