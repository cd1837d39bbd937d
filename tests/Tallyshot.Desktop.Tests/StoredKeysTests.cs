using System.Text.RegularExpressions;
using Tallyshot.Game.Shared;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The list of the game's own preference keys is the list its code reads and writes: a key missing from it would be dropped by a save that grows too large.</summary>
public sealed class StoredKeysTests
{
    [Fact]
    public void Every_key_the_game_reads_or_writes_is_a_stored_key_and_every_stored_key_is_used()
    {
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryFolder.Root, "game"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"Prefs\.(?:Get|Set)(?:Int|Float)\(\s*""([^""]+)"""))
                used.Add(m.Groups[1].Value);
        }
        Assert.NotEmpty(used);
        Assert.Equal(used, new SortedSet<string>(StoredKeys.All, StringComparer.Ordinal));
    }
}
