namespace Tallyshot.Platform.Tests;

/// <summary>An ordered record of what the engine called, shared by the scripts of one test (clones keep sharing it).</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
    public int Count(string line) { int n = 0; foreach (var l in Lines) if (l == line) n++; return n; }
    public override string ToString() => string.Join(" ", Lines);
}
