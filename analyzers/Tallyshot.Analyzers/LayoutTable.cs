using System.Text;
using Microsoft.CodeAnalysis.Text;

namespace Tallyshot.Analyzers;

/// <summary>
/// The layout table (<c>layout.txt</c> beside the project folders): the projects and their root
/// namespaces, every room of every project and the rooms each may use, across projects too. One
/// statement a line, <c>#</c> starts a comment:
/// <code>
/// project game Tallyshot.Game              # a project folder beside the table and its root namespace
/// namespace platform/ui Tallyshot.Platform.UI   # a room whose namespace spells its folder otherwise
/// entry game: game/hosting                 # other projects use the game only through these rooms
/// game/level: game/shared, platform/core   # game/level may use these two rooms
/// game/shared:                             # game/shared uses no other room
/// </code>
/// A statement that ends in a comma goes on on the next line. A room is a folder of a project,
/// named from the project folder ("game/level"); its subfolders belong to it unless they are rooms
/// of their own ("desktop/host/window"). "game/root" is the files directly in the project folder.
/// A room always uses itself; uses may not go round in a circle, and each room's namespace is its
/// folders' names with a capital, exactly.
/// </summary>
internal sealed class LayoutTable
{
    /// <summary>The last part of the name of a project's root room: "platform/root".</summary>
    public const string RootFolder = "root";

    private readonly Dictionary<string, LayoutProject> _projects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LayoutRoom> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LayoutRoom> _roomsByNamespace = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Namespace, int Line)> _spelled = new(StringComparer.Ordinal);
    private readonly List<(string Project, List<string> Rooms, int Line)> _entries = [];
    private readonly List<LayoutRoom> _order = [];
    private readonly List<LayoutProblem> _problems = [];

    private LayoutTable(string path)
    {
        Path = path.Replace('\\', '/');
        int slash = Path.LastIndexOf('/');
        Directory = slash >= 0 ? Path.Substring(0, slash) : "";
    }

    /// <summary>The table file, with forward slashes.</summary>
    public string Path { get; }

    /// <summary>The folder the table lies in, which holds the project folders.</summary>
    public string Directory { get; }

    /// <summary>What is wrong with the table; the analyzer checks no file against a table with problems.</summary>
    public IReadOnlyList<LayoutProblem> Problems => _problems;

    public IReadOnlyList<LayoutRoom> Rooms => _order;

    public bool IsProject(string name) => _projects.ContainsKey(name);

    public LayoutRoom? Room(string name) => _rooms.TryGetValue(name, out LayoutRoom? room) ? room : null;

    /// <summary>Whether a file in room <paramref name="from"/> may use a type of room <paramref name="to"/>.</summary>
    public bool Allows(string from, string to) =>
        string.Equals(from, to, StringComparison.Ordinal)
        || (_rooms.TryGetValue(from, out LayoutRoom? user) && user.Uses.Contains(to));

    /// <summary>The rooms a room may use, for a message: "game/shared, platform/core", or "no other room".</summary>
    public string AllowedList(string from) =>
        _rooms.TryGetValue(from, out LayoutRoom? room) && room.Uses.Count > 0 ? string.Join(", ", room.Uses) : "no other room";

    /// <summary>The room a namespace belongs to: the room of that exact namespace or of the nearest one it lies in; null for none.</summary>
    public LayoutRoom? RoomOfNamespace(string ns)
    {
        string name = ns;
        while (name.Length > 0)
        {
            if (_roomsByNamespace.TryGetValue(name, out LayoutRoom? room))
            {
                return room;
            }

            int dot = name.LastIndexOf('.');
            name = dot >= 0 ? name.Substring(0, dot) : "";
        }

        return null;
    }

    /// <summary>
    /// The room that holds a folder of a project (<paramref name="folders"/> below the project
    /// folder): the deepest room containing it, the root room for the project folder itself; null
    /// when no room holds it.
    /// </summary>
    public LayoutRoom? RoomOfFolders(string project, IReadOnlyList<string> folders)
    {
        if (folders.Count == 0)
        {
            return Room(project + "/" + RootFolder);
        }

        for (int depth = folders.Count; depth >= 1; depth--)
        {
            if (Room(RoomName(project, folders, depth)) is { } room)
            {
                return room;
            }
        }

        return null;
    }

    /// <summary>
    /// The namespace files in a folder of a project declare: the project's namespace and each folder
    /// with a capital ("game/content/meshes" → "Tallyshot.Game.Content.Meshes"), from the nearest
    /// room that spells its namespace otherwise.
    /// </summary>
    public string NamespaceOfFolders(string project, IReadOnlyList<string> folders)
    {
        string ns = _projects.TryGetValue(project, out LayoutProject? owner) ? owner.Namespace : "";
        int from = 0;
        for (int depth = folders.Count; depth >= 1; depth--)
        {
            if (_spelled.TryGetValue(RoomName(project, folders, depth), out var spelled))
            {
                ns = spelled.Namespace;
                from = depth;
                break;
            }
        }

        for (int i = from; i < folders.Count; i++)
        {
            ns += "." + Capitalised(folders[i]);
        }

        return ns;
    }

    public static LayoutTable Parse(string path, SourceText? text)
    {
        var table = new LayoutTable(path);
        if (text is null)
        {
            table._problems.Add(new LayoutProblem(-1, "the layout table cannot be read"));
            return table;
        }

        // A statement that ends in a comma goes on on the next line; it counts as the line it began on.
        string statement = "";
        int first = 0;
        foreach (TextLine line in text.Lines)
        {
            string part = StripComment(line.ToString());
            if (statement.Length == 0)
            {
                first = line.LineNumber;
                statement = part;
            }
            else if (part.Length > 0)
            {
                statement += " " + part;
            }

            if (!statement.EndsWith(",", StringComparison.Ordinal))
            {
                table.ReadLine(first, statement);
                statement = "";
            }
        }

        table.ReadLine(first, statement);

        if (table._projects.Count == 0)
        {
            table._problems.Add(new LayoutProblem(0, "the layout table has no 'project folder Namespace' line naming a project and its root namespace"));
        }

        table.CheckRooms();
        table.CheckSpellings();
        if (table._problems.Count == 0)
        {
            table.SetNamespaces();
        }

        table.CheckUses();
        table.CheckEntries();
        table.CheckCycles();
        return table;
    }

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return (hash >= 0 ? line.Substring(0, hash) : line).Trim();
    }

    private void ReadLine(int lineNumber, string line)
    {
        if (line.Length == 0)
        {
            return;
        }

        if (StartsWithWord(line, "project", out string[] project))
        {
            AddProject(lineNumber, project);
            return;
        }

        if (StartsWithWord(line, "namespace", out string[] spelling))
        {
            AddSpelling(lineNumber, spelling);
            return;
        }

        if (StartsWithWord(line, "hub", out _))
        {
            _problems.Add(new LayoutProblem(lineNumber,
                "the table has no hubs: every room, a project's root too, lists the rooms it uses, and none may use it back"));
            return;
        }

        int colon = line.IndexOf(':');
        if (colon < 0)
        {
            _problems.Add(new LayoutProblem(lineNumber,
                $"cannot read '{line}': write 'room: rooms it may use', 'entry project: rooms', 'project folder Namespace' or 'namespace room Namespace'"));
            return;
        }

        string head = line.Substring(0, colon).Trim();
        List<string> uses = ReadList(lineNumber, head, line.Substring(colon + 1));
        if (head.StartsWith("entry ", StringComparison.Ordinal))
        {
            _entries.Add((head.Substring("entry ".Length).Trim(), uses, lineNumber));
            return;
        }

        AddRoom(lineNumber, head, uses);
    }

    private List<string> ReadList(int lineNumber, string head, string list)
    {
        var names = new List<string>();
        foreach (string part in list.Split(','))
        {
            string name = part.Trim();
            if (name.Length == 0)
            {
                continue;
            }

            if (names.Contains(name))
            {
                _problems.Add(new LayoutProblem(lineNumber, $"{head} lists {name} twice"));
                continue;
            }

            names.Add(name);
        }

        return names;
    }

    // "project game Tallyshot.Game" and the like: a keyword, then words, no colon.
    private static bool StartsWithWord(string line, string word, out string[] rest)
    {
        rest = [];
        if (line.Length <= word.Length || !line.StartsWith(word, StringComparison.Ordinal)
            || !char.IsWhiteSpace(line[word.Length]) || line.IndexOf(':') >= 0)
        {
            return false;
        }

        rest = line.Substring(word.Length).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return true;
    }

    private void AddProject(int lineNumber, string[] words)
    {
        if (words.Length != 2 || !IsFolderName(words[0]) || !IsDottedName(words[1]))
        {
            _problems.Add(new LayoutProblem(lineNumber, "write a project as 'project folder Namespace': 'project game Tallyshot.Game'"));
            return;
        }

        if (_projects.ContainsKey(words[0]))
        {
            _problems.Add(new LayoutProblem(lineNumber, $"project {words[0]} appears twice in the layout table"));
            return;
        }

        foreach (LayoutProject other in _projects.Values)
        {
            if (Nests(other.Namespace, words[1]) || Nests(words[1], other.Namespace))
            {
                _problems.Add(new LayoutProblem(lineNumber,
                    $"project {words[0]}'s namespace {words[1]} overlaps project {other.Name}'s {other.Namespace}: a namespace must tell which project it is in"));
                return;
            }
        }

        _projects.Add(words[0], new LayoutProject(words[0], words[1], lineNumber));
    }

    private void AddSpelling(int lineNumber, string[] words)
    {
        if (words.Length != 2 || !IsDottedName(words[1]))
        {
            _problems.Add(new LayoutProblem(lineNumber, "write a room's namespace as 'namespace room Namespace': 'namespace platform/ui Tallyshot.Platform.UI'"));
            return;
        }

        if (_spelled.ContainsKey(words[0]))
        {
            _problems.Add(new LayoutProblem(lineNumber, $"the namespace of {words[0]} is given twice"));
            return;
        }

        _spelled.Add(words[0], (words[1], lineNumber));
    }

    private void AddRoom(int lineNumber, string name, List<string> uses)
    {
        string[] parts = name.Split('/');
        bool named = parts.Length >= 2;
        for (int i = 0; i < parts.Length && named; i++)
        {
            named = IsFolderName(parts[i]) && (i == 0 || parts[i] != RootFolder || parts.Length == 2);
        }

        if (!named)
        {
            _problems.Add(new LayoutProblem(lineNumber,
                $"'{name}' is not a room name: a room is 'project/folder' (folders in lower case letters and digits, 'project/root' for the project folder itself)"));
            return;
        }

        if (_rooms.ContainsKey(name))
        {
            _problems.Add(new LayoutProblem(lineNumber, $"room {name} appears twice in the layout table"));
            return;
        }

        string[] folders = parts[1] == RootFolder ? [] : parts.Skip(1).ToArray();
        var room = new LayoutRoom(name, parts[0], folders, lineNumber, uses);
        _rooms.Add(name, room);
        _order.Add(room);
    }

    private void CheckRooms()
    {
        foreach (LayoutRoom room in _order)
        {
            if (!_projects.ContainsKey(room.Project))
            {
                _problems.Add(new LayoutProblem(room.Line,
                    $"room {room.Name} lies in '{room.Project}', which is no project of the layout table: add 'project {room.Project} Namespace'"));
            }
        }
    }

    private void CheckSpellings()
    {
        foreach (KeyValuePair<string, (string Namespace, int Line)> spelling in _spelled)
        {
            if (!_rooms.TryGetValue(spelling.Key, out LayoutRoom? room) || room.IsRoot)
            {
                _problems.Add(new LayoutProblem(spelling.Value.Line,
                    $"the namespace is given for '{spelling.Key}', which is no folder room of the layout table"));
                continue;
            }

            if (!_projects.TryGetValue(room.Project, out LayoutProject? project))
            {
                continue;
            }

            // A room may spell its folder's name in other capitals ("ui" as "UI"), nothing more: the
            // namespace still follows the folder.
            string plain = project.Namespace;
            foreach (string folder in room.Folders)
            {
                plain += "." + Capitalised(folder);
            }

            if (!string.Equals(plain, spelling.Value.Namespace, StringComparison.OrdinalIgnoreCase))
            {
                _problems.Add(new LayoutProblem(spelling.Value.Line,
                    $"the namespace of {room.Name} may only spell its folders' names in other capitals ({plain}), not be {spelling.Value.Namespace}"));
            }
        }
    }

    private void SetNamespaces()
    {
        foreach (LayoutRoom room in _order)
        {
            room.Namespace = NamespaceOfFolders(room.Project, room.Folders);
            _roomsByNamespace[room.Namespace] = room;
        }
    }

    private void CheckUses()
    {
        foreach (LayoutRoom room in _order)
        {
            foreach (string used in room.Uses)
            {
                if (!_rooms.ContainsKey(used))
                {
                    _problems.Add(new LayoutProblem(room.Line,
                        $"{room.Name} may use '{used}', which is not a room of the layout table"));
                }
            }
        }
    }

    // An entry line closes a project to the others: their rooms may use only the rooms it lists.
    private void CheckEntries()
    {
        var entries = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach ((string project, List<string> rooms, int line) in _entries)
        {
            if (!_projects.ContainsKey(project))
            {
                _problems.Add(new LayoutProblem(line, $"'entry {project}' names no project of the layout table"));
                continue;
            }

            if (entries.ContainsKey(project))
            {
                _problems.Add(new LayoutProblem(line, $"the entries of project {project} are listed twice"));
                continue;
            }

            foreach (string name in rooms)
            {
                if (!_rooms.TryGetValue(name, out LayoutRoom? room) || room.Project != project)
                {
                    _problems.Add(new LayoutProblem(line, $"the entries of project {project} name '{name}', which is no room of {project}"));
                }
            }

            entries.Add(project, rooms);
        }

        foreach (LayoutRoom room in _order)
        {
            foreach (string usedName in room.Uses)
            {
                if (_rooms.TryGetValue(usedName, out LayoutRoom? used) && used.Project != room.Project
                    && entries.TryGetValue(used.Project, out List<string>? open) && !open.Contains(usedName))
                {
                    _problems.Add(new LayoutProblem(room.Line,
                        $"{room.Name} may use {usedName}, but other projects reach {used.Project} only through {string.Join(", ", open)}"));
                }
            }
        }
    }

    // Depth-first search over every room; every edge back to a room still on the path closes a
    // circle, reported with the whole path so the table's author sees which line to cut.
    private void CheckCycles()
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        foreach (LayoutRoom room in _order)
        {
            if (!state.ContainsKey(room.Name))
            {
                Visit(room, state, path);
            }
        }
    }

    private void Visit(LayoutRoom room, Dictionary<string, int> state, List<string> path)
    {
        state[room.Name] = 1;
        path.Add(room.Name);
        foreach (string usedName in room.Uses)
        {
            if (!_rooms.TryGetValue(usedName, out LayoutRoom? used))
            {
                continue;
            }

            state.TryGetValue(usedName, out int seen);
            if (seen == 1)
            {
                var circle = new StringBuilder();
                for (int i = path.IndexOf(usedName); i < path.Count; i++)
                {
                    circle.Append(path[i]).Append(" -> ");
                }

                circle.Append(usedName);
                _problems.Add(new LayoutProblem(room.Line, $"the layout table has a cycle: {circle}"));
            }
            else if (seen == 0)
            {
                Visit(used, state, path);
            }
        }

        path.RemoveAt(path.Count - 1);
        state[room.Name] = 2;
    }

    private static string RoomName(string project, IReadOnlyList<string> folders, int depth)
    {
        var name = new StringBuilder(project);
        for (int i = 0; i < depth; i++)
        {
            name.Append('/').Append(folders[i]);
        }

        return name.ToString();
    }

    private static string Capitalised(string folder) =>
        folder.Length > 0 ? char.ToUpperInvariant(folder[0]) + folder.Substring(1) : folder;

    private static bool Nests(string outer, string inner) =>
        string.Equals(outer, inner, StringComparison.Ordinal) || inner.StartsWith(outer + ".", StringComparison.Ordinal);

    private static bool IsFolderName(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!(c is >= 'a' and <= 'z' || c is >= '0' and <= '9'))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsDottedName(string name)
    {
        foreach (string part in name.Split('.'))
        {
            if (part.Length == 0 || !(char.IsLetter(part[0]) || part[0] == '_'))
            {
                return false;
            }

            foreach (char c in part)
            {
                if (!(char.IsLetterOrDigit(c) || c == '_'))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
