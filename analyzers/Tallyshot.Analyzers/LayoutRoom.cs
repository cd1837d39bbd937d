namespace Tallyshot.Analyzers;

/// <summary>One room of a layout table and the rooms it may use, in the table's order.</summary>
internal sealed class LayoutRoom(string name, int line, bool isHub, IReadOnlyList<string> uses)
{
    public string Name { get; } = name;

    /// <summary>The table line (from 0) that declares the room.</summary>
    public int Line { get; } = line;

    public bool IsHub { get; } = isHub;

    public IReadOnlyList<string> Uses { get; } = uses;
}
