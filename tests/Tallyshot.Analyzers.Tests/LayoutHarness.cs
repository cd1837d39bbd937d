using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;
using Xunit;

namespace Tallyshot.Analyzers.Tests;

/// <summary>
/// Compiles small projects in memory with the layout analyzer, as the build does: the layout table
/// at <c>/src/layout.txt</c>, C# files under <c>/src/game/</c> (a fixture's plain paths), and where a
/// case has them under <c>/src/platform/</c> and <c>/src/desktop/</c>, each folder its own assembly
/// referencing the ones before it (platform, then game, then desktop). A fixture marks every line
/// that must draw an error with the error's id in a comment (<c>// TSL002</c>, or <c># TSL003</c> in
/// the table), so a case states exactly where its errors belong and nothing else may be reported.
/// </summary>
internal static partial class LayoutHarness
{
    public const string ProjectFolder = "/src/game/";

    /// <summary>Where the table lies: beside the project folders.</summary>
    public const string TablePath = "/src/layout.txt";

    // The projects in the order they reference each other; a file outside them joins the game.
    private static readonly (string Folder, string Assembly)[] Projects =
    [
        ("/src/platform/", "Tallyshot.Platform"),
        ("/src/game/", "Tallyshot.Game"),
        ("/src/desktop/", "Tallyshot.Desktop"),
    ];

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

    /// <summary>
    /// Runs the analyzer on every project the fixture has files for; the fixture itself must
    /// compile, or a case would test nothing. A fault of the table is found by each project's
    /// build alike, so it is counted once.
    /// </summary>
    public static async Task<ImmutableArray<Diagnostic>> DiagnosticsAsync(IReadOnlyDictionary<string, string> files)
    {
        var trees = new Dictionary<string, List<SyntaxTree>>(StringComparer.Ordinal);
        var additional = new List<AdditionalText>();
        foreach ((string path, string text) in files)
        {
            string fullPath = FullPath(path);
            if (fullPath.EndsWith(".cs", StringComparison.Ordinal))
            {
                string assembly = Projects.FirstOrDefault(p => fullPath.StartsWith(p.Folder, StringComparison.Ordinal)).Assembly ?? "Tallyshot.Game";
                if (!trees.TryGetValue(assembly, out List<SyntaxTree>? list))
                {
                    trees[assembly] = list = [];
                }

                list.Add(CSharpSyntaxTree.ParseText(text, path: fullPath));
            }
            else
            {
                additional.Add(new TextFile(fullPath, text));
            }
        }

        var found = ImmutableArray.CreateBuilder<Diagnostic>();
        var tableFaults = new HashSet<string>(StringComparer.Ordinal);
        var references = new List<MetadataReference>(References.Value);
        foreach ((_, string assembly) in Projects)
        {
            if (!trees.TryGetValue(assembly, out List<SyntaxTree>? projectTrees))
            {
                continue;
            }

            CSharpCompilation compilation = CSharpCompilation.Create(assembly, projectTrees, references,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
            Diagnostic[] compileErrors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
            Assert.True(compileErrors.Length == 0, "the fixture does not compile: " + string.Join("; ", compileErrors.Select(d => d.ToString())));

            CompilationWithAnalyzers withAnalyzers = compilation.WithAnalyzers(
                [new LayoutAnalyzer()], new AnalyzerOptions([.. additional]));
            foreach (Diagnostic diagnostic in await withAnalyzers.GetAnalyzerDiagnosticsAsync())
            {
                bool inTable = diagnostic.Id == "TSL003" && (diagnostic.Location == Location.None || diagnostic.Location.GetLineSpan().Path == TablePath);
                if (!inTable || tableFaults.Add(Describe(diagnostic) + " " + diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture)))
                {
                    found.Add(diagnostic);
                }
            }

            references.Add(compilation.ToMetadataReference());
        }

        return found.ToImmutable();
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

    private static string FullPath(string path) =>
        path == "layout.txt" ? TablePath : path.StartsWith('/') ? path : ProjectFolder + path;

    private static string Shown(string path) => path.StartsWith("/src/", StringComparison.Ordinal) ? path["/src/".Length..] : path;

    [GeneratedRegex(@"\bTSL\d{3}\b")]
    private static partial Regex Marker();

    private sealed class TextFile(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
