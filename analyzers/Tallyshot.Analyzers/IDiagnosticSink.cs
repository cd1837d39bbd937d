using Microsoft.CodeAnalysis;

namespace Tallyshot.Analyzers;

/// <summary>Reports a diagnostic through whichever analysis context found it, without a delegate per check.</summary>
internal interface IDiagnosticSink
{
    void Report(Diagnostic diagnostic);
}
