namespace Tallyshot.Analyzers;

/// <summary>Where a source file lies in the layout: its room and the namespace its folders give.</summary>
internal sealed class FilePlace(string relativePath, IReadOnlyList<string> folders, string room, string ns, bool isKnownRoom, bool usesAll)
{
    public static readonly FilePlace Outside = new("", [], "", "", isKnownRoom: false, usesAll: true);

    /// <summary>The path from the project folder's parent: "game/level/LevelText.cs".</summary>
    public string RelativePath { get; } = relativePath;

    public IReadOnlyList<string> Folders { get; } = folders;

    public string Room { get; } = room;

    /// <summary>The namespace the folders give ("Tallyshot.Game.Level"); a declaration may differ from it in case only.</summary>
    public string Namespace { get; } = ns;

    public bool IsKnownRoom { get; } = isKnownRoom;

    public bool IsOutside => ReferenceEquals(this, Outside);

    /// <summary>Whether the file's uses are checked: it lies in a known room that is not a hub.</summary>
    public bool IsChecked => IsKnownRoom && !UsesAll;

    private bool UsesAll { get; } = usesAll;
}
