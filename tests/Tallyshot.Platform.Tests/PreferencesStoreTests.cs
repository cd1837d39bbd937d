/*
 * Pins down how the preferences store loads, changes and saves its JSON file, and how it recovers
 * when the file or its folder is unusable. A typical test puts something at PrefsPath, opens a
 * store, checks values and log lines, saves, and opens a second store on the same folder to play
 * the part of a restart. Stores opened by the tests log into one book, so error counts add up over
 * reopens until the book is cleared. Saving happens only through Save, SaveIfDirty or the engine,
 * and a damaged file is looked for under CorruptPath.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Logging;
using Tallyshot.Platform.Storage;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases apart; the constructor creates the folder
    /// before a test body runs.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tallyshot-prefs-" + Guid.NewGuid().ToString("N"));
    readonly LogBook book = new();

    public PreferencesStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file still held open, or one that may not be deleted, must not turn a passed test into
        // a failed one, so these two failures are swallowed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string PrefsPath => Path.Combine(folder, PreferencesStore.FileName);
    string CorruptPath => PrefsPath + PreferencesStore.CorruptSuffix;

    /// <summary>
    /// Without an argument the store opens on the test's own folder. A new store knows only what is
    /// on disk, which is why a second call shows what survived saving.
    /// </summary>
    PreferencesStore Open(string? at = null) => new(at ?? folder, book.CreateLogger("Preferences"));

    /// <summary>
    /// Counts entries at Error level or above; warnings are left out, so tests that expect a
    /// warning can still ask for 0 here.
    /// </summary>
    int Errors() { int n = 0; foreach (var l in book.Snapshot()) if (l.Level >= LogLevel.Error) n++; return n; }

    [Fact]
    public void Values_are_seen_at_once_and_survive_a_restart()
    {
        var store = Open();
        // Asking with a default returns it without storing it, as the HasKey check after these two
        // reads shows.
        Assert.Equal(7, store.GetInt("level", 7));
        Assert.Equal(0.5f, store.GetFloat("volume", 0.5f));
        Assert.False(store.HasKey("level"));

        store.SetInt("level", 12);
        store.SetFloat("volume", 0.1f);
        store.SetInt("score", -3);
        Assert.Equal(12, store.GetInt("level"));
        Assert.Equal(0.1f, store.GetFloat("volume"));
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(PrefsPath)); // nothing is written until the frame ends

        store.SaveIfDirty();
        Assert.False(store.IsDirty);
        // The whole text is compared, so field order and number format are fixed too. 0.1f has to
        // appear as 0.1; widened to a double it would read 0.10000000149011612.
        Assert.Equal("""{"version":1,"ints":{"level":12,"score":-3},"floats":{"volume":0.1}}""", File.ReadAllText(PrefsPath));
        Assert.False(File.Exists(PrefsPath + PreferencesStore.LegacyTempSuffix));

        var again = Open();
        Assert.Equal(12, again.GetInt("level"));
        Assert.Equal(-3, again.GetInt("score"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.True(again.HasKey("volume"));
        // Loading values is not a change, so a start alone does not cause a write.
        Assert.False(again.IsDirty);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        var store = Open();
        store.SaveIfDirty();
        Assert.False(File.Exists(PrefsPath)); // a fresh store with no change writes no file

        store.SetInt("level", 3);
        store.SaveIfDirty();
        // A time far in the past makes a rewrite visible however coarse the file system's clock
        // is.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(PrefsPath, stamp);

        store.SetInt("level", 3); // the same value is no change
        Assert.False(store.IsDirty);
        store.SaveIfDirty();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(PrefsPath));

        // Deleting the last key is a change like any other: the file is written with empty
        // objects, not removed.
        store.DeleteKey("level");
        Assert.False(store.HasKey("level"));
        store.SaveIfDirty();
        Assert.Equal("""{"version":1,"ints":{},"floats":{}}""", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_key_holds_one_kind_of_value()
    {
        var store = Open();
        store.SetInt("x", 4);
        // Setting a float under a name that held an int drops the int, and the other way round
        // below. A read of the wrong kind gives the caller's default and does not convert the
        // number.
        store.SetFloat("x", 2.5f);
        Assert.Equal(-1, store.GetInt("x", -1));
        Assert.Equal(2.5f, store.GetFloat("x"));
        store.SetInt("x", 4);
        Assert.Equal(-1f, store.GetFloat("x", -1f));
        Assert.Equal(4, store.GetInt("x"));
    }

    [Fact]
    public void Floats_keep_their_exact_value_and_non_finite_values_stay_in_memory_only()
    {
        var store = Open();
        // The comparison below has no tolerance. The list holds a very small number, the largest
        // finite float and fractions without an exact binary form, so digits lost in the text
        // would show.
        float[] values = { 0.1f, -0f, 1e-30f, 3.4028235e38f, 1f / 3f, -123.456f };
        for (int i = 0; i < values.Length; i++) store.SetFloat("f" + i, values[i]);
        store.SetFloat("nan", float.NaN);
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        store.SaveIfDirty();

        var again = Open();
        for (int i = 0; i < values.Length; i++) Assert.Equal(values[i], again.GetFloat("f" + i));
        // JSON has no number for NaN, so the key is left out of the file, and leaving it out logs
        // no error.
        Assert.False(again.HasKey("nan"));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void A_store_without_a_folder_keeps_values_in_memory()
    {
        // With no folder there is nothing to write to, yet saving counts as done: SaveIfDirty
        // clears the dirty flag and Save returns true.
        var memory = new PreferencesStore(null, book.CreateLogger("Preferences"));
        memory.SetInt("level", 2);
        memory.SaveIfDirty();
        Assert.Null(memory.FilePath);
        Assert.False(memory.IsDirty);
        Assert.Equal(2, memory.GetInt("level"));
        Assert.True(memory.Save());
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// What was read before the damage is kept. A number that ends with the file is not, because
    /// the 12 in a cut-off file may be the start of 123. Damage to one value costs only that value,
    /// while a wrong version costs the whole file. Rubbish after a complete object costs nothing
    /// that was read.
    /// </summary>
    public static TheoryData<string, string, string, int?, int?> BadFiles => new()
    {
        // name, contents, problem named in the error, level kept (null = default), coins kept
        { "empty", "", "empty", null, null },
        { "blank", " \n\t", "empty", null, null },
        { "not JSON", "level=7", "not valid JSON", null, null },
        { "not an object", "[1,2,3]", "not a JSON object", null, null },
        { "binary", "\u0001\u0002\u00ff\u0000", "not valid JSON", null, null },
        { "truncated after a value", """{"version":1,"ints":{"coins":40,"level":7""", "not valid JSON", null, 40 },
        { "truncated inside a number", """{"version":1,"ints":{"coins":40,"level":12""", "not valid JSON", null, 40 },
        { "truncated in a key", """{"version":1,"ints":{"coins":40,"lev""", "not valid JSON", null, 40 },
        { "trailing rubbish", """{"version":1,"ints":{"coins":40,"level":7},"floats":{}} x""", "not valid JSON", 7, 40 },
        { "text for a number", """{"version":1,"ints":{"coins":40,"level":"x"},"floats":{}}""", "'level' in ints", null, 40 },
        { "a fraction in ints", """{"version":1,"ints":{"coins":40,"level":7.5},"floats":{}}""", "'level' in ints", null, 40 },
        { "too large for an int", """{"version":1,"ints":{"coins":40,"level":3000000000},"floats":{}}""", "'level' in ints", null, 40 },
        { "huge exponent", """{"version":1,"ints":{"coins":40,"level":1e400},"floats":{}}""", "'level' in ints", null, 40 },
        { "null value", """{"version":1,"ints":{"coins":40,"level":null},"floats":{}}""", "'level' in ints", null, 40 },
        { "nested object", """{"version":1,"ints":{"level":{"a":[1,{"b":2}]},"coins":40},"floats":{}}""", "'level' in ints", null, 40 },
        { "float too large", """{"version":1,"ints":{"coins":40,"level":7},"floats":{"speed":1e999}}""", "'speed' in floats", 7, 40 },
        { "ints not an object", """{"version":1,"ints":[7],"floats":{"speed":2}}""", "'ints' is not an object", null, null },
        { "unknown version", """{"version":2,"ints":{"coins":40,"level":7},"floats":{}}""", "version 2", null, null },
        { "version not a number", """{"version":"one","ints":{"coins":40,"level":7},"floats":{}}""", "version", null, null },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_defaults_keeps_what_parsed_logs_one_error_and_is_kept_aside(string name, string contents, string problem, int? level, int? coins)
    {
        // The name only labels the case in the test list; the discard counts as a use of the
        // parameter.
        _ = name;
        var bytes = Encoding.UTF8.GetBytes(contents);
        File.WriteAllBytes(PrefsPath, bytes);
        // An older copy already in place makes the test show that moving the damaged file aside
        // replaces it and does not fail on it.
        File.WriteAllText(CorruptPath, "an older damaged file");

        var store = Open();

        // No row expects -1 as a stored value, so getting it back means the key is missing.
        Assert.Equal(level ?? -1, store.GetInt("level", -1));
        Assert.Equal(coins ?? -1, store.GetInt("coins", -1));
        var errors = book.Snapshot().Where(l => l.Level >= LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains(PrefsPath, error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(CorruptPath)); // the older copy is replaced by this one

        // The clean file written next holds what could be read, and reads back without a complaint.
        Assert.True(store.IsDirty);
        // The log is cleared after this save, so the count at the end covers only the second
        // opening.
        store.SaveIfDirty();
        book.Clear();
        var again = Open();
        Assert.Equal(level ?? -1, again.GetInt("level", -1));
        Assert.Equal(coins ?? -1, again.GetInt("coins", -1));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_and_saving_works()
    {
        // A folder under the file's name can be neither read as preferences nor replaced by a
        // file, so it has to be moved away with its contents.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside.txt"), "keep me");

        var store = Open();
        Assert.Equal(5, store.GetInt("level", 5));
        var error = Assert.Single(book.Snapshot(), l => l.Level >= LogLevel.Error);
        Assert.Contains(PrefsPath, error.Message, StringComparison.Ordinal);
        Assert.Contains("folder", error.Message, StringComparison.Ordinal);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(CorruptPath, "inside.txt")));

        store.SetInt("level", 8);
        store.SaveIfDirty();
        Assert.Equal(8, Open().GetInt("level"));
        // Still the one error from the first opening: neither the save nor the reopening added
        // another.
        Assert.Equal(1, Errors());
    }

    [Fact]
    public void A_file_without_a_version_keeps_its_values_and_unknown_fields_are_ignored()
    {
        // A missing version is logged as an error but, unlike a wrong one, does not cost the
        // values.
        File.WriteAllText(PrefsPath, """{"ints":{"level":4},"floats":{"speed":1.5}}""");
        var store = Open();
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(1.5f, store.GetFloat("speed"));
        Assert.Contains("no version", Assert.Single(book.Snapshot(), l => l.Level >= LogLevel.Error).Message, StringComparison.Ordinal);

        book.Clear();
        // WriteAllText adds no byte order mark by itself, so the text brings its own. This file
        // also has an unknown field with nested content and a whole number among the floats; none
        // of the three may be reported.
        File.WriteAllText(PrefsPath, "\uFEFF" + """{"version":1,"note":{"x":[1,2]},"ints":{"level":4},"floats":{"n":3}}""");
        var clean = Open();
        Assert.Equal(4, clean.GetInt("level"));
        Assert.Equal(3f, clean.GetFloat("n"));
        // Skipping the unknown field does not mark the store dirty, so opening such a file does
        // not lead to a rewrite.
        Assert.False(clean.IsDirty);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void A_leftover_temp_file_from_a_torn_save_is_never_read()
    {
        File.WriteAllText(PrefsPath, """{"version":1,"ints":{"level":3},"floats":{}}""");
        // The two files hold different levels, 3 and 9, so the value read tells which one was
        // used.
        File.WriteAllText(PrefsPath + PreferencesStore.LegacyTempSuffix, """{"version":1,"ints":{"level":9""");

        var store = Open();
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(0, Errors());

        store.SetInt("level", 4);
        store.SaveIfDirty();
        Assert.Equal(4, Open().GetInt("level"));
        Assert.False(File.Exists(PrefsPath + PreferencesStore.LegacyTempSuffix));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_whole()
    {
        const string old = """{"version":1,"ints":{"level":3},"floats":{}}""";
        File.WriteAllText(PrefsPath, old);
        var store = Open();
        store.SetInt("level", 4);
        string? tempSeen = null;
        int attempts = 0;
        // The hook runs when the temp file is written but has not yet replaced the real one.
        // Throwing here leaves the disk as a crash at that moment would.
        store.BeforeRename = tmp =>
        {
            attempts++;
            tempSeen = File.ReadAllText(tmp);
            Assert.Equal(old, File.ReadAllText(PrefsPath)); // the new values are on disk, but only in the temp file
            throw new IOException("power cut");
        };

        // Five frames pass without a new change, so the counts below tell a single attempt from
        // one per frame.
        for (int frame = 0; frame < 5; frame++) store.SaveIfDirty();

        Assert.Equal(1, attempts); // a failed save waits for the next change instead of retrying every frame
        Assert.Equal("""{"version":1,"ints":{"level":4},"floats":{}}""", tempSeen);
        Assert.Equal(old, File.ReadAllText(PrefsPath));
        Assert.True(store.IsDirty);
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(3, Open().GetInt("level")); // a restart after the crash reads the old file, not the torn one
        Assert.Equal(1, Errors());

        // Removing the hook is not enough to get the data saved: the failed save waits for a
        // change, which the next line makes.
        store.BeforeRename = null;
        store.SetInt("level", 5);
        store.SaveIfDirty();
        Assert.Equal(5, Open().GetInt("level"));
        Assert.Equal(1, Errors());
    }

    public static TheoryData<string> UnwritableFolders => new() { "file in its place", "below a file" };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void An_unwritable_folder_logs_one_error_keeps_values_in_memory_and_retries_on_the_next_change(string kind)
    {
        string blocker = Path.Combine(folder, "data");
        File.WriteAllText(blocker, "not a folder");
        // In one case the data folder's own path is taken by a file, in the other its parent is a
        // file. Neither folder can be created until the blocker is gone.
        string dataFolder = kind == "file in its place" ? blocker : Path.Combine(blocker, "deeper");

        var store = Open(dataFolder);
        // Opening finds no file, which is an ordinary first start; the trouble shows only at the
        // first save.
        Assert.Equal(0, Errors());
        store.SetInt("level", 2);
        for (int frame = 0; frame < 5; frame++) store.SaveIfDirty();

        Assert.Equal(2, store.GetInt("level"));
        Assert.True(store.IsDirty);
        Assert.True(store.SaveFailing);
        var error = Assert.Single(book.Snapshot(), l => l.Level >= LogLevel.Error);
        Assert.Contains(PreferencesStore.FileName, error.Message, StringComparison.Ordinal);

        store.SetInt("level", 3); // the next change tries again, and fails quietly
        store.SaveIfDirty();
        Assert.Equal(1, Errors());

        // Once the folder can be written again, the next change saves everything.
        File.Delete(blocker);
        // SaveFailing stays set until a save succeeds, and this change is what sets one off.
        store.SetFloat("volume", 0.5f);
        store.SaveIfDirty();
        Assert.False(store.SaveFailing);
        Assert.False(store.IsDirty);
        // Level 3 was set while saving failed and must arrive together with the volume. The store
        // also had to create the folder, since the test only deleted the file in its way.
        var again = Open(dataFolder);
        Assert.Equal(3, again.GetInt("level"));
        Assert.Equal(0.5f, again.GetFloat("volume"));
        Assert.Equal(1, Errors());
    }

    public static TheoryData<string, string> NotRegular => new()
    {
        { "named pipe", "it is a named pipe, not a regular file" },
        { "link to /dev/zero", "it is a link to a device, not to a regular file" },
        { "link to a folder", "it is a link to a folder, not to a regular file" },
    };

    [Theory]
    [MemberData(nameof(NotRegular))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Anything_but_a_regular_file_is_moved_aside_unread_and_saving_works(string kind, string problem)
    {
        // Each case puts its entry at PrefsPath before the store opens. The wait for mkfifo
        // matters, because otherwise the store could look before the pipe exists and find nothing.
        switch (kind)
        {
            case "named pipe":
                using (var p = System.Diagnostics.Process.Start("mkfifo", [PrefsPath])) p.WaitForExit();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case "link to a folder": File.CreateSymbolicLink(PrefsPath, folder); break;
        }
        // The kind is noted now so that the entry moved aside can be compared with it: a link has
        // to remain a link and not become a copy of its target.
        var kindBefore = FileProbe.KindOf(PrefsPath);

        // Opening a pipe would wait for ever and /dev/zero never ends: the store must do neither.
        PreferencesStore? store = null;
        // Opening on a separate thread turns an endless read into a failed assertion after ten
        // seconds. As a background thread it does not keep the test process alive if it never
        // returns.
        var open = new Thread(() => store = Open()) { IsBackground = true };
        open.Start();
        Assert.True(open.Join(TimeSpan.FromSeconds(10)), "opening the store did not return");

        var error = Assert.Single(book.Snapshot(), l => l.Level >= LogLevel.Error);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        Assert.Contains("kept as", error.Message, StringComparison.Ordinal);
        Assert.Equal(kindBefore, FileProbe.KindOf(CorruptPath)); // moved aside by name, as it was
        Assert.Equal(FileKind.Missing, FileProbe.KindOf(PrefsPath));
        store!.SetInt("level", 2);
        Assert.True(store.Save());
        Assert.Equal(FileKind.Regular, FileProbe.KindOf(PrefsPath));
        Assert.Equal(2, Open().GetInt("level"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_moved_aside_not_copied()
    {
        // The file is ten bytes over the limit and all spaces. Had it been read, the complaint
        // would be about an empty file, so the wording checked below shows that size is judged
        // first.
        var big = new byte[PreferencesStore.MaxFileBytes + 10];
        big.AsSpan().Fill((byte)' ');
        File.WriteAllBytes(PrefsPath, big);
        var store = Open();
        Assert.Contains("larger than", Assert.Single(book.Snapshot(), l => l.Level >= LogLevel.Error).Message, StringComparison.Ordinal);
        Assert.Equal(big.Length, new FileInfo(CorruptPath).Length);
        Assert.False(File.Exists(PrefsPath));
        Assert.True(store.IsDirty);
    }

    /// <summary>A file just within the read limit whose numbers are written short ("1e5"), as a hand or another tool may write them: saved in full they would pass it.</summary>
    static string ShortNumbersNearTheLimit(string ints)
    {
        var text = new StringBuilder("{\"version\":1,\"ints\":{" + ints + "},\"floats\":{");
        // Stopping 64 characters short of the limit leaves room for the last entry and the closing
        // braces. The text is plain ASCII, so characters and bytes count the same. Each 1e5 takes
        // three characters but six when written as 100000, which is where the growth comes from.
        for (int i = 0; text.Length < PreferencesStore.MaxFileBytes - 64; i++) text.Append(i == 0 ? "" : ",").Append("\"k").Append(i).Append("\":1e5");
        return text.Append("}}").ToString();
    }

    [Fact]
    public void A_save_never_writes_more_than_the_next_start_reads_unknown_keys_are_dropped_first_with_one_line()
    {
        File.WriteAllText(PrefsPath, ShortNumbersNearTheLimit("\"level\":42,\"score\":5155"));
        // The test needs a file that may still be read but is already larger than a save may be;
        // this checks that the helper made one.
        Assert.InRange(new FileInfo(PrefsPath).Length, PreferencesStore.MaxSaveBytes + 1, PreferencesStore.MaxFileBytes);
        var store = Open();
        // The keys are given after loading, and nothing is dropped yet; that happens in the save
        // that would grow too large. The list includes "volume", which is not in the file but is
        // set before saving.
        store.KnownKeys = new HashSet<string>(["level", "score", "volume"], StringComparer.Ordinal);
        Assert.Equal(0, Errors());
        store.SetFloat("volume", 0.5f);
        Assert.True(store.Save());
        Assert.InRange(new FileInfo(PrefsPath).Length, 1, PreferencesStore.MaxSaveBytes);
        var dropped = Assert.Single(book.Snapshot(), l => l.Message.Contains("the game does not keep", StringComparison.Ordinal));
        // Dropping keys is a warning, and a single one however many keys go.
        Assert.Equal(LogLevel.Warning, dropped.Level);

        var again = Open();
        Assert.Equal((42, 5155, 0.5f), (again.GetInt("level"), again.GetInt("score"), again.GetFloat("volume")));
        Assert.False(again.HasKey("k0"));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void Without_the_games_keys_a_save_that_would_pass_the_limit_is_refused_and_the_old_file_stays()
    {
        File.WriteAllText(PrefsPath, ShortNumbersNearTheLimit("\"level\":42"));
        var before = File.ReadAllBytes(PrefsPath);
        var store = Open();
        // 43 is as long as 42, so the excess comes from the short numbers written in full. Without
        // KnownKeys the store cannot tell which keys to drop, so it has to refuse.
        store.SetInt("level", 43);
        Assert.False(store.Save());
        Assert.True(store.SaveFailing);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Contains("more than the", Assert.Single(book.Snapshot(), l => l.Level >= LogLevel.Error).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Values_below_what_play_can_produce_are_damaged_keys_named_in_one_error()
    {
        const string stored = """{"version":1,"ints":{"coins":-1,"level":-3,"lives":0,"score":7},"floats":{}}""";
        File.WriteAllText(PrefsPath, stored);
        var store = Open();
        Assert.Equal(0, Errors());
        Assert.False(store.IsDirty);

        // The limits are inclusive: lives is 0 with a limit of 0 and stays, while level is -3 with
        // a limit of 1 and goes. A limit on a key that is not stored is no damage.
        store.RequireAtLeast([("level", 1), ("score", 0), ("lives", 0), ("missing", 4)]);

        Assert.Equal(1, store.GetInt("level", 1)); // the default is used
        Assert.False(store.HasKey("level"));
        Assert.Equal(7, store.GetInt("score"));
        Assert.Equal(0, store.GetInt("lives", 9));
        Assert.Equal(-1, store.GetInt("coins")); // no limit given: taken as it is
        var error = Assert.Single(book.Snapshot(), l => l.Level >= LogLevel.Error);
        Assert.Contains("'level' is -3, below 1", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("'score'", error.Message, StringComparison.Ordinal);
        // The copy set aside holds the text as it was before the bad key was removed, so the
        // rejected value can still be found.
        Assert.Equal(stored, File.ReadAllText(CorruptPath));
        Assert.True(store.IsDirty);
        store.SaveIfDirty();
        Assert.Equal("""{"version":1,"ints":{"coins":-1,"lives":0,"score":7},"floats":{}}""", File.ReadAllText(PrefsPath));

        book.Clear();
        // After the save, level is missing where it was too low before, so the same limit finds
        // nothing to report.
        Open().RequireAtLeast([("level", 1)]);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void A_repeated_key_or_version_is_named_in_one_line_and_the_last_wins()
    {
        // The first level, 2, differs from the last, 4, and likewise the speeds 1 and 3, so the
        // reads below show which one counts. The score appears once and must not be named in the
        // warning.
        File.WriteAllText(PrefsPath, """{"version":1,"version":1,"ints":{"level":2,"score":5,"level":4},"floats":{"speed":1,"speed":3}}""");
        var store = Open();
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(3f, store.GetFloat("speed"));
        Assert.Equal(0, Errors());
        var warning = Assert.Single(book.Snapshot(), l => l.Level == LogLevel.Warning);
        foreach (var name in new[] { "'version'", "'level' in ints", "'speed' in floats" })
            Assert.Contains(name, warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("'score'", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_engine_saves_dirty_preferences_at_the_end_of_the_frame_and_at_exit()
    {
        // The engine keeps its preferences in the same folder that Open uses, so a separate store
        // can read what the engine has written.
        var engine = Engine.Start(new EngineOptions { Seed = 1, DataFolder = folder });
        engine.Prefs.SetInt("level", 6);
        engine.BeginFrame(1f / 60f);
        Assert.False(File.Exists(PrefsPath));
        engine.EndFrame();
        Assert.Equal(6, Open().GetInt("level"));

        // No frame runs between this change and the shutdown, so a 7 on disk can only come from
        // the save at exit.
        engine.Prefs.SetInt("level", 7);
        engine.Shutdown();
        Assert.Equal(7, Open().GetInt("level"));
        engine.Dispose();
    }
}
