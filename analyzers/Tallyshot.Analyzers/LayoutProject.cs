namespace Tallyshot.Analyzers;

/// <summary>A project of the layout table: its folder beside the table and its root namespace.</summary>
internal sealed class LayoutProject(string name, string ns, int line)
{
    /// <summary>The project folder's name ("game").</summary>
    public string Name { get; } = name;

    /// <summary>The namespace of the files directly in the project folder ("Tallyshot.Game").</summary>
    public string Namespace { get; } = ns;

    public int Line { get; } = line;
}
