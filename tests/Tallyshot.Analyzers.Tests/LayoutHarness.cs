using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;
using Xunit;

namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// Compiles a small project in memory — C# files and a layout table under <c>/src/game/</c> — with
/// the layout analyzer, as the build does. A fixture marks every line that must draw an error with
/// the error's id in a comment (<c>// TSL002</c>, or <c># TSL003</c> in the table), so a case states
/// exactly where its errors belong and nothing else may be reported.
/// </summary>
internal static partial class LayoutHarness
{
    public const string ProjectFolder = "/src/game/";

    /// <summary>Stands for an error that belongs to no file (the project has no usable table).</summary>
    public const string Project = "(project)";

    private static readonly Lazy<ImmutableArray<MetadataReference>> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(path => Path.GetFileName(path).StartsWith("System.", StringComparison.Ordinal)
                || Path.GetFileName(path) is "mscorlib.dll" or "netstandard.dll")
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToImmutableArray());

    /// <summary>The errors the analyzer reports, as "game/feedback/Toast.cs:3 TSL002" (lines from 1).</summary>
    public static async Task<IReadOnlyList<string>> ErrorsAsync(IReadOnlyDictionary<string, string> files)
    {
        ImmutableArray<Diagnostic> diagnostics = await DiagnosticsAsync(files);
        return diagnostics.Select(Describe).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The errors the fixture's markers ask for, in the same form as <see cref="ErrorsAsync"/>.</summary>
    public static IReadOnlyList<string> MarkedErrors(IReadOnlyDictionary<string, string> files)
    {
        var marked = new List<string>();
        foreach ((string path, string text) in files)
        {
            string[] lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                foreach (Match match in Marker().Matches(lines[i]))
                {
                    marked.Add($"{Shown(FullPath(path))}:{i + 1} {match.Value}");
                }
            }
        }

        return marked.Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Runs the analyzer; the fixture itself must compile, or a case would test nothing.</summary>
    public static async Task<ImmutableArray<Diagnostic>> DiagnosticsAsync(IReadOnlyDictionary<string, string> files)
    {
        var trees = new List<SyntaxTree>();
        var additional = new List<AdditionalText>();
        foreach ((string path, string text) in files)
        {
            string fullPath = FullPath(path);
            if (fullPath.EndsWith(".cs", StringComparison.Ordinal))
            {
                trees.Add(CSharpSyntaxTree.ParseText(text, path: fullPath));
            }
            else
            {
                additional.Add(new TextFile(fullPath, text));
            }
        }

        CSharpCompilation compilation = CSharpCompilation.Create("Tallyshot.Game", trees, References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        Diagnostic[] compileErrors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
        Assert.True(compileErrors.Length == 0, "the fixture does not compile: " + string.Join("; ", compileErrors.Select(d => d.ToString())));

        CompilationWithAnalyzers withAnalyzers = compilation.WithAnalyzers(
            [new LayoutAnalyzer()], new AnalyzerOptions([.. additional]));
        return await withAnalyzers.GetAnalyzerDiagnosticsAsync();
    }

    private static string Describe(Diagnostic diagnostic)
    {
        if (diagnostic.Location == Location.None)
        {
            return $"{Project} {diagnostic.Id}";
        }

        FileLinePositionSpan span = diagnostic.Location.GetLineSpan();
        return $"{Shown(span.Path)}:{span.StartLinePosition.Line + 1} {diagnostic.Id}";
    }

    private static string FullPath(string path) => path.StartsWith('/') ? path : ProjectFolder + path;

    private static string Shown(string path) => path.StartsWith("/src/", StringComparison.Ordinal) ? path["/src/".Length..] : path;

    [GeneratedRegex(@"\bTSL\d{3}\b")]
    private static partial Regex Marker();

    private sealed class TextFile(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
