namespace Tallyshot.Analyzers;

/// <summary>Where a source file lies in the layout: its project, its room and the namespace its folders give.</summary>
internal sealed class FilePlace(string relativePath, IReadOnlyList<string> folders, string project, LayoutRoom? room, string roomName, string ns)
{
    public static readonly FilePlace Outside = new("", [], "", null, "", "");

    /// <summary>The path from the table's folder: "game/level/LevelText.cs".</summary>
    public string RelativePath { get; } = relativePath;

    /// <summary>The file's folders below its project folder.</summary>
    public IReadOnlyList<string> Folders { get; } = folders;

    public string Project { get; } = project;

    /// <summary>The room the file lies in; null when no room of the table holds its folder.</summary>
    public LayoutRoom? Room { get; } = room;

    /// <summary>The room's name, or for a file in no room the room its folder would be ("game/effects").</summary>
    public string RoomName { get; } = roomName;

    /// <summary>The namespace the folders give ("Tallyshot.Game.Level"), exactly as a declaration must spell it.</summary>
    public string Namespace { get; } = ns;

    public bool IsOutside => ReferenceEquals(this, Outside);

    /// <summary>Whether the file's uses are checked: it lies in a room of the table.</summary>
    public bool IsChecked => Room is not null;
}
