namespace Tallyshot.Analyzers;

/// <summary>
/// One room of the layout table: a folder of a project ("game/level", "desktop/host/window"), or
/// the files directly in a project folder ("platform/root"), and the rooms it may use.
/// </summary>
internal sealed class LayoutRoom(string name, string project, IReadOnlyList<string> folders, int line, IReadOnlyList<string> uses)
{
    /// <summary>The room as the table names it: "game/level", "platform/root".</summary>
    public string Name { get; } = name;

    /// <summary>The project folder the room lies in ("game").</summary>
    public string Project { get; } = project;

    /// <summary>The room's folders below the project folder (none for the project's root room).</summary>
    public IReadOnlyList<string> Folders { get; } = folders;

    /// <summary>The table line (from 0) that declares the room.</summary>
    public int Line { get; } = line;

    /// <summary>The rooms it may use, in the table's order.</summary>
    public IReadOnlyList<string> Uses { get; } = uses;

    /// <summary>The exact namespace of the room's own files ("Tallyshot.Game.Level"); set once the whole table is read.</summary>
    public string Namespace { get; set; } = "";

    public bool IsRoot => Folders.Count == 0;
}
