namespace Tallyshot.Analyzers;

/// <summary>A fault of a layout table, at a line from 0 (-1: the table as a whole).</summary>
internal sealed class LayoutProblem(int line, string message)
{
    public int Line { get; } = line;

    public string Message { get; } = message;
}
