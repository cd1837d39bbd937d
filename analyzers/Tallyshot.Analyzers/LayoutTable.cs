using System.Text;
using Microsoft.CodeAnalysis.Text;

namespace Tallyshot.Analyzers;

/// <summary>
/// A project's layout table (its <c>layout.txt</c>): the root namespace, the folder rooms and the
/// rooms each may use. One statement a line, <c>#</c> starts a comment:
/// <code>
/// namespace Tallyshot.Game
/// level: services, feedback, shared   # level may use these three rooms
/// shared:                             # shared uses no other room
/// hub root                            # the project folder itself: uses every room, every room uses it
/// </code>
/// A room is a top folder of the project (its subfolders belong to it); <c>root</c> is the files
/// directly in the project folder. A room always uses itself. Uses between rooms other than hubs
/// may not go round in a circle.
/// </summary>
internal sealed class LayoutTable
{
    public const string RootRoom = "root";

    private readonly Dictionary<string, LayoutRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<LayoutRoom> _order = [];
    private readonly List<LayoutProblem> _problems = [];

    private LayoutTable(string path)
    {
        Path = path.Replace('\\', '/');
        int slash = Path.LastIndexOf('/');
        Directory = slash >= 0 ? Path.Substring(0, slash) : "";
        int nameStart = Directory.LastIndexOf('/') + 1;
        ProjectName = Directory.Substring(nameStart);
    }

    /// <summary>The table file, with forward slashes.</summary>
    public string Path { get; }

    /// <summary>The project folder: the folder the table lies in.</summary>
    public string Directory { get; }

    /// <summary>The project folder's own name, as the messages show it ("game").</summary>
    public string ProjectName { get; }

    /// <summary>The namespace of files directly in the project folder ("Tallyshot.Game").</summary>
    public string RootNamespace { get; private set; } = "";

    /// <summary>What is wrong with the table; the analyzer checks no file against a table with problems.</summary>
    public IReadOnlyList<LayoutProblem> Problems => _problems;

    public IReadOnlyList<LayoutRoom> Rooms => _order;

    public bool IsRoom(string name) => _rooms.ContainsKey(name);

    public bool IsHub(string name) => _rooms.TryGetValue(name, out LayoutRoom? room) && room.IsHub;

    /// <summary>Whether a file in room <paramref name="from"/> may use a type of room <paramref name="to"/>.</summary>
    public bool Allows(string from, string to)
    {
        if (string.Equals(from, to, StringComparison.Ordinal))
        {
            return true;
        }

        if (!_rooms.TryGetValue(from, out LayoutRoom? user) || !_rooms.TryGetValue(to, out LayoutRoom? used))
        {
            return false;
        }

        return user.IsHub || used.IsHub || user.Uses.Contains(to);
    }

    /// <summary>The rooms a room may use, for a message: "input, content, shared" (hubs last), or "no other room".</summary>
    public string AllowedList(string from)
    {
        if (!_rooms.TryGetValue(from, out LayoutRoom? room))
        {
            return "no other room";
        }

        if (room.IsHub)
        {
            return "every room";
        }

        var names = new List<string>(room.Uses);
        foreach (LayoutRoom other in _order)
        {
            if (other.IsHub && !names.Contains(other.Name) && other.Name != from)
            {
                names.Add(other.Name);
            }
        }

        return names.Count == 0 ? "no other room" : string.Join(", ", names);
    }

    /// <summary>How a room is named in messages: "game/feedback", or "platform root" for the project folder itself.</summary>
    public string Display(string room) =>
        room == RootRoom ? ProjectName + " root" : ProjectName + "/" + room;

    public static LayoutTable Parse(string path, SourceText? text)
    {
        var table = new LayoutTable(path);
        if (text is null)
        {
            table._problems.Add(new LayoutProblem(-1, "the layout table cannot be read"));
            return table;
        }

        int namespaceLine = -1;
        foreach (TextLine line in text.Lines)
        {
            table.ReadLine(line.LineNumber, StripComment(line.ToString()), ref namespaceLine);
        }

        if (namespaceLine < 0)
        {
            table._problems.Add(new LayoutProblem(0, "the layout table has no 'namespace Name' line naming the project's root namespace"));
        }

        table.CheckNames();
        table.CheckCycles();
        return table;
    }

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return (hash >= 0 ? line.Substring(0, hash) : line).Trim();
    }

    private void ReadLine(int lineNumber, string line, ref int namespaceLine)
    {
        if (line.Length == 0)
        {
            return;
        }

        if (StartsWithWord(line, "namespace", out string? name))
        {
            if (namespaceLine >= 0)
            {
                _problems.Add(new LayoutProblem(lineNumber, "the layout table names its namespace twice"));
            }
            else if (!IsDottedName(name))
            {
                _problems.Add(new LayoutProblem(lineNumber, $"'{name}' is not a namespace name"));
            }
            else
            {
                RootNamespace = name;
                namespaceLine = lineNumber;
            }

            return;
        }

        if (StartsWithWord(line, "hub", out string? hub))
        {
            AddRoom(new LayoutRoom(hub, lineNumber, isHub: true, []));
            return;
        }

        int colon = line.IndexOf(':');
        if (colon < 0)
        {
            _problems.Add(new LayoutProblem(lineNumber,
                $"cannot read '{line}': write 'room: rooms it may use', 'hub room' or 'namespace Name'"));
            return;
        }

        string roomName = line.Substring(0, colon).Trim();
        var uses = new List<string>();
        foreach (string part in line.Substring(colon + 1).Split(','))
        {
            string used = part.Trim();
            if (used.Length == 0)
            {
                continue;
            }

            if (uses.Contains(used))
            {
                _problems.Add(new LayoutProblem(lineNumber, $"{roomName} lists {used} twice"));
                continue;
            }

            uses.Add(used);
        }

        AddRoom(new LayoutRoom(roomName, lineNumber, isHub: false, uses));
    }

    private static bool StartsWithWord(string line, string word, out string rest)
    {
        rest = "";
        if (line.Length <= word.Length || !line.StartsWith(word, StringComparison.Ordinal) || !char.IsWhiteSpace(line[word.Length]))
        {
            return false;
        }

        rest = line.Substring(word.Length).Trim();
        return rest.IndexOf(':') < 0;
    }

    private void AddRoom(LayoutRoom room)
    {
        if (!IsRoomName(room.Name))
        {
            _problems.Add(new LayoutProblem(room.Line,
                $"'{room.Name}' is not a room name: rooms are folder names in lower case letters and digits"));
            return;
        }

        if (_rooms.ContainsKey(room.Name))
        {
            _problems.Add(new LayoutProblem(room.Line, $"room {room.Name} appears twice in the layout table"));
            return;
        }

        _rooms.Add(room.Name, room);
        _order.Add(room);
    }

    private void CheckNames()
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

    // Depth-first search over the rooms other than hubs; every edge back to a room still on the
    // path closes a circle, reported with the whole path so the table's author sees which line to cut.
    private void CheckCycles()
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        foreach (LayoutRoom room in _order)
        {
            if (!room.IsHub && !state.ContainsKey(room.Name))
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
            if (!_rooms.TryGetValue(usedName, out LayoutRoom? used) || used.IsHub)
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

    private static bool IsRoomName(string name)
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
