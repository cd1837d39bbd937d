using System.Security.Cryptography;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// What a folder holds, entry by entry, without following links: the kind of each entry, the
/// hash of each regular file, the target of each link. Two snapshots compare equal when nothing
/// in the folder changed; the bytes of regular files add up to the disk the folder uses.
/// </summary>
internal sealed class FolderSnapshot
{
    readonly SortedDictionary<string, string> entries = new(StringComparer.Ordinal);

    public FolderSnapshot(string root, Func<string, bool> skip)
    {
        Walk(root, root, skip);
    }

    public long RegularBytes { get; private set; }

    void Walk(string root, string folder, Func<string, bool> skip)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            if (skip(entry)) continue;
            string name = Path.GetRelativePath(root, entry);
            var kind = FileProbe.KindOf(entry);
            switch (kind)
            {
                case FileKind.Regular:
                    using (var fs = File.OpenRead(entry))
                    {
                        RegularBytes += fs.Length;
                        entries[name] = "file " + Convert.ToHexString(SHA256.HashData(fs));
                    }
                    break;
                case FileKind.Link:
                    entries[name] = "link " + new FileInfo(entry).LinkTarget;
                    break;
                case FileKind.Folder:
                    entries[name] = "folder";
                    Walk(root, entry, skip);
                    break;
                default:
                    entries[name] = kind.ToString();
                    break;
            }
        }
    }

    /// <summary>The entries that differ between two snapshots, one line each ("" when none).</summary>
    public static string Differences(FolderSnapshot before, FolderSnapshot after)
    {
        var lines = new List<string>();
        foreach (var (name, was) in before.entries)
        {
            if (!after.entries.TryGetValue(name, out var now)) lines.Add($"{name}: gone (was {was})");
            else if (now != was) lines.Add($"{name}: {was} -> {now}");
        }
        foreach (var (name, now) in after.entries)
            if (!before.entries.ContainsKey(name)) lines.Add($"{name}: new ({now})");
        return string.Join("\n", lines);
    }
}
