/*
 * Checks an integer key store against real files. Each test case works in its own folder under the
 * temp path, and the tests that look at persistence open a second store on the same folder to see
 * what reached the disk. The stores opened in one test share a fixed clock, so the names of files
 * set aside are known in advance, and one memory log, so warnings add up across reopens. One test
 * passes in a write function that blocks, to hold the disk still, and one uses a store with no
 * file. The last theory checks how the data folder is chosen from an override and environment
 * values.
 */
using System.Text;
using System.Text.Json;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public sealed class SavedKeysTests : IDisposable
{
    /// <summary>
    /// Stamp is this same moment written as yyyyMMdd-HHmmss, so the two must change together or
    /// every expected set-aside name is wrong.
    /// </summary>
    private static readonly DateTime Now = new(2024, 3, 5, 14, 7, 9);
    private const string Stamp = "20240305-140709";

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no row sees the
    /// files of another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "flipside-keys-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public SavedKeysTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // An IOException during cleanup must not fail a test whose assertions passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string KeysFile => Path.Combine(_root, SavedKeys.FileName);

    private SavedKeys Open(string? dir = null) => SavedKeys.Open(dir ?? _root, _log, () => Now);

    /// <summary>
    /// Counts entries at exactly the Warning level and reads the log afresh on each call, so it
    /// includes warnings from stores opened later.
    /// </summary>
    private List<string> Warnings() =>
        _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    [Fact]
    public void Values_survive_a_reopen()
    {
        var keys = Open();
        keys.SetInt("Level", 12);
        keys.SetInt("level", -3);             // keys are case-sensitive
        keys.SetInt("max", int.MaxValue);
        keys.SetInt("min", int.MinValue);
        keys.SetInt("zero", 0);
        // A non-ASCII letter and quotes in the key must survive both JSON escaping and UTF-8
        // encoding.
        keys.SetInt("şeker \"quoted\"", 7);
        keys.Flush();

        var again = Open();
        Assert.Equal(12, again.GetInt("Level"));
        Assert.Equal(-3, again.GetInt("level"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(7, again.GetInt("şeker \"quoted\""));
        // A missing key reads as 0, so GetInt alone can't tell it from a key that was set to 0.
        Assert.Equal(0, again.GetInt("never set"));
        // Loading values from the file must not count as a change.
        Assert.False(again.IsDirty);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Writes_stay_in_memory_until_one_flush_writes_a_sorted_json_object()
    {
        var keys = Open();
        // Each of the 50 keys is set ten times. The last write to k49 is i = 499 (499 % 50 = 49),
        // and with A and B added the file must hold 52 names.
        for (int i = 0; i < 500; i++) keys.SetInt("k" + (i % 50), i);
        keys.SetInt("B", 1);
        keys.SetInt("A", 2);

        Assert.Equal(499, keys.GetInt("k49"));
        Assert.True(keys.IsDirty);
        Assert.False(File.Exists(KeysFile));

        keys.Flush();
        Assert.False(keys.IsDirty);
        string text = File.ReadAllText(KeysFile);
        Assert.Contains('\n', text);
        using (var doc = JsonDocument.Parse(text))
        {
            var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            // Ordinal order compares character codes: A and B come before every k, and k10 comes
            // before k2.
            Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
            Assert.Equal(52, names.Count);
            Assert.Equal(499, doc.RootElement.GetProperty("k49").GetInt32());
        }

        // Nothing changed: no write, even when the file has gone.
        File.Delete(KeysFile);
        // With the file deleted, any write would bring it back, so its absence proves that neither
        // the clean flush nor setting A to the 2 it already holds causes one.
        keys.Flush();
        keys.SetInt("A", 2);
        keys.Flush();
        Assert.False(File.Exists(KeysFile));
        Assert.Empty(Directory.GetFiles(_root));
    }

    [Fact]
    public void Hand_edited_file_with_bom_loads_without_complaint()
    {
        // The first three bytes are the UTF-8 byte-order mark, which a strict JSON reader rejects
        // unless it is stripped first.
        File.WriteAllBytes(KeysFile, [0xEF, 0xBB, 0xBF, .. "{ \"a\": 1, \"A\": 2, \"neg\": -2147483648 }"u8]);

        var keys = Open();

        Assert.Equal(1, keys.GetInt("a"));
        Assert.Equal(2, keys.GetInt("A"));
        Assert.Equal(int.MinValue, keys.GetInt("neg"));
        Assert.Empty(Warnings());
        // Only the file itself is left, so a clean load makes no copy and moves nothing aside.
        Assert.Single(Directory.GetFiles(_root));
    }

    /// <summary>
    /// None of these parses as one whole JSON object, so the entire file is refused. In the key
    /// case 0xC3 opens a two-byte sequence but 0x28 can't continue it. A file of zero bytes counts
    /// as damaged too, not as an empty store.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage bytes", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B, 0x0A] },
        { "truncated", "{\n  \"level\": 4,\n  \"stars\": "u8.ToArray() },
        { "array", "[1, 2, 3]"u8.ToArray() },
        { "bare number", "42"u8.ToArray() },
        { "invalid utf-8 in a key", [.. "{\"k"u8, 0xC3, 0x28, .. "\": 1}"u8] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_moved_aside_and_play_starts_fresh(string name, byte[] content)
    {
        // The label only makes the row readable in the test results.
        _ = name;
        File.WriteAllBytes(KeysFile, content);

        var keys = Open();

        string aside = KeysFile + ".corrupt-" + Stamp;
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(KeysFile));
        string warning = Assert.Single(Warnings());
        Assert.Contains(KeysFile, warning);
        Assert.Contains(aside, warning);
        // The truncated row holds "level": 4 before the cut, so 0 here shows that values read
        // before the damage are dropped as well.
        Assert.Equal(0, keys.GetInt("level"));

        keys.SetInt("level", 5);
        keys.Flush();
        Assert.Equal(5, Open().GetInt("level"));
        // Saving again must leave the set-aside evidence untouched.
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Set_aside_name_gets_a_counter_when_taken()
    {
        string taken = KeysFile + ".corrupt-" + Stamp;
        File.WriteAllText(taken, "older");
        File.WriteAllText(taken + "-1", "older still");
        File.WriteAllText(KeysFile, "not json");

        // Opening alone does the move. The clock is frozen, so the plain name and "-1" are both
        // taken and the next free name is "-2".
        Open();

        Assert.Equal("older", File.ReadAllText(taken));
        Assert.Equal("older still", File.ReadAllText(taken + "-1"));
        Assert.Equal("not json", File.ReadAllText(taken + "-2"));
    }

    /// <summary>
    /// Each value is valid JSON but not a 32-bit integer: 3000000000 is above 2147483647, and
    /// -2147483649 is one below the minimum. Unlike a damaged file, such a file keeps its good
    /// values.
    /// </summary>
    [Theory]
    [InlineData("\"7\"")]
    [InlineData("1.5")]
    [InlineData("3000000000")]
    [InlineData("-2147483649")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("true")]
    public void Non_int_value_reads_zero_and_the_original_is_copied_aside_once(string raw)
    {
        byte[] original = Encoding.UTF8.GetBytes("{\n  \"before\": 3,\n  \"bad\": " + raw + ",\n  \"after\": -4\n}\n");
        File.WriteAllBytes(KeysFile, original);

        var keys = Open();

        Assert.Equal(0, keys.GetInt("bad"));
        Assert.Equal(3, keys.GetInt("before"));
        Assert.Equal(-4, keys.GetInt("after"));
        Assert.Contains(Warnings(), w => w.Contains("\"bad\""));
        Assert.DoesNotContain(Warnings(), w => w.Contains("\"before\"") || w.Contains("\"after\""));

        string copy = KeysFile + ".invalid-" + Stamp;
        // The copy exists before anything is flushed, so the bytes are saved before a rewrite can
        // drop the bad value.
        Assert.Equal(original, File.ReadAllBytes(copy));

        keys.SetInt("before", 10);
        keys.Flush();
        keys.SetInt("before", 11);
        keys.Flush();

        Assert.Equal(original, File.ReadAllBytes(copy));
        // A second copy would get another name, since this one is taken, so the wildcard is needed
        // to catch it after two flushes.
        Assert.Single(Directory.GetFiles(_root, SavedKeys.FileName + ".invalid-*"));
        var reopened = Open();
        Assert.Equal(11, reopened.GetInt("before"));
        Assert.Equal(-4, reopened.GetInt("after"));
    }

    [Fact]
    public async Task A_frame_hands_changes_to_the_writer_without_waiting_and_a_slow_disk_gets_only_the_latest_state()
    {
        // The semaphore starts at zero, so the first write blocks until the test releases it.
        using var disk = new SemaphoreSlim(0);
        var written = new List<string>();
        string? Slow(string path, byte[] content)
        {
            disk.Wait();
            // The store may call this from another thread than the test's, so the list is guarded.
            lock (written) written.Add(Encoding.UTF8.GetString(content));
            return DataFile.WriteAtomic(path, content);
        }
        var keys = SavedKeys.Open(_root, _log, () => Now, Slow);
        var host = new HeadlessHost(keys: keys);
        host.Scenes.Register("T", _ => { });
        host.Load("T");

        // The disk is stuck: frames still run, each handing over the newest values.
        var frames = Task.Run(() =>
        {
            for (int i = 1; i <= 50; i++)
            {
                keys.SetInt("turn", i);
                host.RunFrames(1);
            }
        }, TestContext.Current.CancellationToken);
        // If setting a value or running a frame waited for the disk, this task would never end;
        // the limit turns that hang into a failure.
        await frames.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        // Not dirty means only that the changes were handed over. SavedVersion still being 0 shows
        // that nothing has been written.
        Assert.False(keys.IsDirty);
        Assert.Equal(0, keys.SavedVersion);

        // Fifty permits are more than the writes that can follow, so the writer can't block again
        // and Flush can wait for it to finish.
        disk.Release(50);
        keys.Flush();
        Assert.Equal(keys.Version, keys.SavedVersion);
        // At most the state the writer had taken, then only the last one that waited.
        Assert.InRange(written.Count, 1, 2);
        Assert.Contains("\"turn\": 50", written[^1]);
        Assert.Equal(50, Open().GetInt("turn"));
        Assert.True(DataFile.SyncFolder(_root));
        Assert.False(DataFile.SyncFolder(Path.Combine(_root, "missing")));
    }

    [Fact]
    public void The_store_holds_at_most_its_cap_of_keys_and_the_fullest_file_still_loads()
    {
        var keys = Open();
        // The longest keys, of characters written six bytes each: the largest file the store can make.
        for (int i = 0; i < SavedKeys.MaxKeys; i++)
            keys.SetInt(i.ToString("D4") + new string('\u0001', SavedKeys.MaxKeyLength - 4), int.MinValue);
        keys.SetInt("one too many", 1);
        keys.SetInt("another", 1);
        keys.SetInt(new string('k', SavedKeys.MaxKeyLength + 1), 1);
        keys.Flush();

        Assert.Equal(0, keys.GetInt("one too many"));
        // Three keys were refused, two over the cap and one too long, yet only the first refusal
        // is logged.
        Assert.Contains("one too many", Assert.Single(Warnings()));
        Assert.InRange(new FileInfo(KeysFile).Length, 1, DataFile.MaxBytes);
        var again = Open();
        // Key 2047 exists only while the cap is at least 2048, so lowering MaxKeys breaks this
        // line.
        Assert.Equal(int.MinValue, again.GetInt("2047" + new string('\u0001', SavedKeys.MaxKeyLength - 4)));
        // The log is shared, so a count that is still one means the full file loaded without a
        // warning.
        Assert.Single(Warnings());

        // An existing key still changes when the store is full.
        again.SetInt("0000" + new string('\u0001', SavedKeys.MaxKeyLength - 4), 5);
        Assert.Equal(5, again.GetInt("0000" + new string('\u0001', SavedKeys.MaxKeyLength - 4)));
    }

    [Fact]
    public void Missing_folder_is_created_on_first_write()
    {
        string dir = Path.Combine(_root, "a", "b", "flipside");

        var keys = Open(dir);
        Assert.Equal(Path.Combine(dir, SavedKeys.FileName), keys.FilePath);
        keys.SetInt("x", 1);
        keys.Flush();

        Assert.Equal(1, Open(dir).GetInt("x"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Failed_write_warns_once_keeps_values_and_retries_after_the_next_change()
    {
        // A file where a folder should be: the data folder can't be created.
        string blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "");
        string dir = Path.Combine(blocker, "flipside");

        var keys = Open(dir);
        keys.SetInt("stars", 9);
        keys.Flush();

        Assert.Equal(9, keys.GetInt("stars"));
        // A failed write still clears the dirty flag, which is why the later flush without a
        // change does not try again.
        Assert.False(keys.IsDirty);
        Assert.Contains(keys.FilePath!, Assert.Single(Warnings()));

        keys.Flush();
        keys.SetInt("coins", 1);
        keys.Flush();
        // The second failed write, after coins changed, adds no further warning.
        Assert.Single(Warnings());

        File.Delete(blocker);
        keys.Flush();                          // no change since the failure: no retry
        // The blocker is gone, so a write would now succeed and create the folder; its absence
        // proves none was tried.
        Assert.False(Directory.Exists(dir));

        keys.SetInt("coins", 2);
        keys.Flush();
        var reopened = Open(dir);
        // The retry writes the whole state, so the value set before the first failure arrives too.
        Assert.Equal(9, reopened.GetInt("stars"));
        Assert.Equal(2, reopened.GetInt("coins"));
    }

    [Fact]
    public void Leftover_temp_files_are_ignored_and_removed()
    {
        File.WriteAllText(KeysFile, "{\"x\": 1}");
        // The cut-off content holds a different x, so reading it by mistake would show up as 2 or
        // as a warning.
        string leftover = KeysFile + ".0123456789abcdef.tmp";
        File.WriteAllText(leftover, "{\"x\": 2, \"half");

        var keys = Open();

        Assert.Equal(1, keys.GetInt("x"));
        Assert.False(File.Exists(leftover));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void In_memory_store_has_no_file()
    {
        var keys = SavedKeys.InMemory();
        keys.SetInt("a", 3);
        keys.Flush();
        Assert.Null(keys.FilePath);
        Assert.Equal(3, keys.GetInt("a"));
    }

    /// <summary>
    /// Columns are the override, XDG_DATA_HOME, HOME and the expected folder. An override is used
    /// as it stands, while the others get "flipside" added. A blank override counts as none, an
    /// empty or relative XDG path is passed over for HOME, and without HOME the user profile is
    /// used.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Folders => new()
    {
        { "/games/custom", "/xdg", "/home/ana", "/games/custom" },
        { null, "/xdg", "/home/ana", Path.Combine("/xdg", "flipside") },
        { "  ", "/xdg", "/home/ana", Path.Combine("/xdg", "flipside") },
        { null, "", "/home/ana", Path.Combine("/home/ana", ".local", "share", "flipside") },
        { null, "relative/xdg", "/home/ana", Path.Combine("/home/ana", ".local", "share", "flipside") },
        { null, null, "/home/ana", Path.Combine("/home/ana", ".local", "share", "flipside") },
        {
            null, null, null,
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "flipside")
        },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Data_folder_resolution(string? overrideDir, string? xdg, string? home, string expected)
    {
        // Variables come in through a function, so the test never changes the environment of its
        // own process.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, Env));
    }
}
