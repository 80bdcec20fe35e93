/*
 * Plants damaged or unusual entries where the saved keys, the games profile and the analytics log
 * belong, then starts all three on that folder and checks what they load, log and write. A table
 * of named cases drives the main theory: each case says which file it replaces, how the entry is
 * made and how it should be kept. The theory opens the services, compares loaded values, makes
 * each service write, and only then inspects the warnings, the set-aside entry and the new files.
 * Two more tests cover a disk without room, using a child process under a file-size limit, and a
 * folder without write permission.
 */
using System.Runtime.InteropServices;
using System.Text;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>
/// Hostile files in the data folder, as an attacker or a broken disk leaves them: the game's files open
/// without hanging or crashing, the bad entry is kept aside with one clear log line, the game's own
/// files are written afresh, and nothing outside the data folder is read into the game or touched.
/// </summary>
public sealed class StoreTortureTests : DataFolderFixture
{
    private const string Keys = SavedKeys.FileName, Games = LocalGamesService.FileName, Analytics = LocalAnalytics.FileName;

    /// <summary>
    /// The two folders are siblings inside the fixture's folder, so a link target lies outside what
    /// the services are given but is still deleted with the rest.
    /// </summary>
    private readonly string _data;
    private readonly string _outside;

    public StoreTortureTests()
    {
        _data = Path.Combine(Dir, "data");
        _outside = Path.Combine(Dir, "outside");
        Directory.CreateDirectory(_data);
        Directory.CreateDirectory(_outside);
        // These values act as a marker: if a link to this file were followed, Dark would read 1 or
        // the player would be signed in, and the theory asserts the opposite.
        File.WriteAllText(Path.Combine(_outside, "precious.json"), "{\"Dark\": 1, \"signedIn\": true}\n");
    }

    /// <summary>How the entry is kept: moved aside as damaged, copied aside (some values unusable), or accepted.</summary>
    public enum Kept { Corrupt, Invalid, Accepted }

    /// <summary>
    /// Make receives the path at which to create the entry and the folder outside the data folder,
    /// which only the link cases use.
    /// </summary>
    private sealed record Case(string File, Kept Kept, Action<string, string> Make);

    /// <summary>
    /// The encoding writes no byte-order mark, so only the cases that spell out its bytes have one.
    /// </summary>
    private static Action<string, string> Text(string text) => (path, _) => File.WriteAllText(path, text, new UTF8Encoding(false));
    private static Action<string, string> Bytes(byte[] bytes) => (path, _) => File.WriteAllBytes(path, bytes);
    /// <summary>
    /// The target function gets the outside folder. The target does not have to exist, which the
    /// "link to nothing" case relies on.
    /// </summary>
    private static Action<string, string> Link(Func<string, string> target) => (path, outside) => File.CreateSymbolicLink(path, target(outside));

    /// <summary>
    /// The brackets balance, so this is well-formed JSON and depth is the only reason to refuse it.
    /// </summary>
    private static readonly string Deep = "{\"a\": " + new string('[', 1000) + new string(']', 1000) + "}";
    /// <summary>
    /// The padding alone is MaxBytes long, so the text around it takes the file over the cap. For
    /// the saved keys a text value alone would give Invalid, so expecting Corrupt shows that the
    /// size decided it.
    /// </summary>
    private static readonly string Huge = "{\"a\": 1, \"pad\": \"" + new string('x', DataFile.MaxBytes) + "\"}";

    /// <summary>
    /// For the saved keys, one unusable value leaves the others readable (Invalid); in the games
    /// file it refuses the whole (Corrupt). The theory also reads the names: the ending "a pipe"
    /// and the words "saved keys" switch checks, so renaming a case can change what is tested.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["keys: garbage"] = new(Keys, Kept.Corrupt, Bytes([0x00, 0xFF, 0x13, 0x37, 0x80])),
        ["keys: truncated"] = new(Keys, Kept.Corrupt, Text("{\"Dark\": 1, \"1.1\": ")),
        ["keys: empty"] = new(Keys, Kept.Corrupt, Text("")),
        ["keys: byte-order mark"] = new(Keys, Kept.Accepted, Bytes([0xEF, 0xBB, 0xBF, .. "{\"1.1\": 2}"u8])),
        ["keys: lone surrogate in a key"] = new(Keys, Kept.Corrupt, Text("{\"Dark\":1,\"\\ud800\":2}")),
        ["keys: nested too deep"] = new(Keys, Kept.Corrupt, Text(Deep)),
        ["keys: a list, not an object"] = new(Keys, Kept.Corrupt, Text("[1, 2]")),
        ["keys: text for a number"] = new(Keys, Kept.Invalid, Text("{\"1.1\": 2, \"Dark\": \"yes\"}")),
        ["keys: number out of range"] = new(Keys, Kept.Invalid, Text("{\"1.1\": 2, \"Dark\": 3000000000}")),
        ["keys: huge exponent"] = new(Keys, Kept.Invalid, Text("{\"1.1\": 2, \"Dark\": 1e400}")),
        ["keys: duplicate key"] = new(Keys, Kept.Corrupt, Text("{\"Dark\": 1, \"Dark\": 0}")),
        ["keys: over the size cap"] = new(Keys, Kept.Corrupt, Text(Huge)),
        ["keys: too many keys"] = new(Keys, Kept.Corrupt, Text("{" + string.Join(",", Enumerable.Range(0, SavedKeys.MaxKeys + 1).Select(i => $"\"k{i}\": {i}")) + "}")),
        ["keys: a folder"] = new(Keys, Kept.Corrupt, (path, _) => { Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "x"); }),
        ["keys: a pipe"] = new(Keys, Kept.Corrupt, (path, _) => MakeFifo(path)),
        ["keys: link to a device"] = new(Keys, Kept.Corrupt, Link(_ => "/dev/zero")),
        ["keys: link out of the folder"] = new(Keys, Kept.Corrupt, Link(o => Path.Combine(o, "precious.json"))),
        ["keys: link to nothing"] = new(Keys, Kept.Corrupt, Link(o => Path.Combine(o, "gone.json"))),

        ["games: garbage"] = new(Games, Kept.Corrupt, Bytes([0x00, 0xFF, 0x13, 0x37, 0x80])),
        ["games: truncated"] = new(Games, Kept.Corrupt, Text("{\"signedIn\": true, ")),
        ["games: empty"] = new(Games, Kept.Corrupt, Text("")),
        ["games: byte-order mark"] = new(Games, Kept.Accepted, Bytes([0xEF, 0xBB, 0xBF, .. "{\"signedIn\": true, \"player\": \"Ada\"}"u8])),
        ["games: lone surrogate in the name"] = new(Games, Kept.Corrupt, Text("{\"signedIn\":true,\"player\":\"\\ud800\"}")),
        ["games: nested too deep"] = new(Games, Kept.Corrupt, Text(Deep)),
        ["games: text for true"] = new(Games, Kept.Corrupt, Text("{\"signedIn\": \"yes\"}")),
        ["games: score out of range"] = new(Games, Kept.Corrupt, Text("{\"signedIn\": true, \"leaderboards\": {\"b\": [{\"score\": 1e400, \"time\": \"2024-01-01T00:00:00\"}]}}")),
        ["games: duplicate key"] = new(Games, Kept.Corrupt, Text("{\"signedIn\": false, \"signedIn\": true}")),
        ["games: over the size cap"] = new(Games, Kept.Corrupt, Text(Huge)),
        ["games: a folder"] = new(Games, Kept.Corrupt, (path, _) => Directory.CreateDirectory(path)),
        ["games: a pipe"] = new(Games, Kept.Corrupt, (path, _) => MakeFifo(path)),
        ["games: link to a device"] = new(Games, Kept.Corrupt, Link(_ => "/dev/zero")),
        ["games: link out of the folder"] = new(Games, Kept.Corrupt, Link(o => Path.Combine(o, "precious.json"))),

        ["analytics: a folder"] = new(Analytics, Kept.Corrupt, (path, _) => Directory.CreateDirectory(path)),
        ["analytics: a pipe"] = new(Analytics, Kept.Corrupt, (path, _) => MakeFifo(path)),
        ["analytics: link to a device"] = new(Analytics, Kept.Corrupt, Link(_ => "/dev/zero")),
        ["analytics: link out of the folder"] = new(Analytics, Kept.Corrupt, Link(o => Path.Combine(o, "precious.json"))),
        ["analytics: link to the saved keys"] = new(Analytics, Kept.Corrupt, (path, _) =>
        {
            // The link target is itself a valid keys file in the same folder. Appending through
            // the link would add event lines to the player's saves, which the theory rules out at
            // its end.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(path)!, Keys), "{\"1.1\": 2}\n");
            // A relative target resolves against the folder of the link, so this points at the
            // keys file beside it.
            File.CreateSymbolicLink(path, Keys);
        }),
    };

    /// <summary>
    /// Only the names go to the test runner, and each is looked up again in the table: the
    /// delegates in a case can't be serialized as theory data.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_hostile_file_is_kept_aside_with_one_log_line_and_the_game_starts_fresh(string name)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("Pipes, devices and links as the tests make them are Linux's.");
        var c = Cases[name];
        string path = Path.Combine(_data, c.File);
        c.Make(path, _outside);
        // Told apart by the test itself, not by the code under test: reading a pipe to look would block.
        var kindBefore = new FileInfo(path).LinkTarget is not null ? FileKind.Link
            : Directory.Exists(path) ? FileKind.Directory
            : name.EndsWith("a pipe", StringComparison.Ordinal) ? FileKind.Other
            : FileKind.Regular;
        // Only a regular file is read here: a pipe would block, and /dev/zero never ends.
        byte[]? bytesBefore = kindBefore == FileKind.Regular ? File.ReadAllBytes(path) : null;
        var outsideBefore = Snapshot(_outside);

        var log = new MemoryLog();
        // The host writes to the same log as the services, so a warning of its own would also
        // break the count below.
        var host = new HeadlessHost(log: log);
        // A pipe would block the start (or the first event) for good: each must finish on its own.
        var (keys, games, analytics) = await Bounded(path, () =>
        {
            var keys = SavedKeys.Open(_data, log, () => Now);
            var games = new LocalGamesService(_data, log, host, ["ach_a"], () => Now, "Ada");
            var analytics = new LocalAnalytics(_data, log, () => Now);
            return (keys, games, analytics);
        });

        // What the file said, where it was usable.
        if (c.Kept is Kept.Accepted or Kept.Invalid && c.File == Keys) Assert.Equal(2, keys.GetInt("1.1"));
        if (c.Kept == Kept.Accepted && c.File == Games) Assert.True(games.IsSignedIn);
        // Several of the refused profiles say signedIn is true, so this fails if any part of them
        // is taken over.
        if (c.Kept == Kept.Corrupt && c.File == Games) Assert.False(games.IsSignedIn);
        // The truncated file, the one with a duplicate key and the link target all give Dark as 1
        // at first, so 0 shows that nothing was kept from them.
        if (c.File == Keys && c.Kept == Kept.Corrupt) Assert.Equal(0, keys.GetInt("Dark"));

        // Each service now writes, so trouble that appears only at the first write is met too. The
        // result is unused; Bounded just needs one.
        await Bounded(path, () =>
        {
            keys.SetInt("Dark", 1);
            keys.Flush();
            games.SignIn(null);
            analytics.Send(ProgressionStatus.Start, "1.1");
            return 0;
        });

        // Read only after the writes, since the analytics entry may not be dealt with until the
        // first event. Three services share the log, so one line in all means the two undamaged
        // files caused none.
        var warnings = Warnings(log);
        if (c.Kept == Kept.Accepted)
        {
            Assert.Empty(warnings);
        }
        else
        {
            string aside = path + (c.Kept == Kept.Invalid ? ".invalid-" : ".corrupt-") + Stamp;
            string line = Assert.Single(warnings);
            Assert.Contains(path, line);
            Assert.Contains(aside, line);
            // The entry itself is kept aside as it was (a link stays a link, its target untouched).
            Assert.Equal(kindBefore, FileKinds.Of(aside));
            // Applies only to regular files, for which the content was read at the start; for the
            // other kinds the comparison above has to do.
            if (bytesBefore is not null) Assert.Equal(bytesBefore, File.ReadAllBytes(aside));
        }

        // The game's own files are regular files again, holding what this run wrote.
        foreach (string own in new[] { Keys, Games, Analytics })
            Assert.Equal(FileKind.Regular, FileKinds.Of(Path.Combine(_data, own)));
        // A separate log keeps the earlier warning out, so an empty list means the newly written
        // files load without complaint.
        var reopened = new MemoryLog();
        Assert.Equal(1, SavedKeys.Open(_data, reopened, () => Now).GetInt("Dark"));
        Assert.True(new LocalGamesService(_data, reopened, host, ["ach_a"], () => Now, "Ada").IsSignedIn);
        Assert.Contains("\"1.1\"", File.ReadAllText(Path.Combine(_data, Analytics)));
        Assert.Empty(Warnings(reopened));
        // "progression" appears in every line that Send writes for a status, so finding it here
        // would mean the event went through the link.
        if (c.File == Analytics && name.Contains("saved keys")) Assert.DoesNotContain("progression", File.ReadAllText(Path.Combine(_data, Keys)));

        // The snapshot holds contents and write times, so even rewriting a target with the same
        // bytes would show.
        Assert.Equal(outsideBefore, Snapshot(_outside));
    }

    [Fact]
    public void A_full_disk_fails_each_save_with_one_warning_and_leaves_the_old_files_whole()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/bash")) Assert.Skip("The full disk is a file-size limit set by bash on Linux.");
        // Files a little over the limit, so that each next write needs more room than there is.
        File.WriteAllText(Path.Combine(_data, Keys), "{" + string.Join(",", Enumerable.Range(0, 400).Select(i => $"\"key{i}\": {i}")) + ", \"n\": 7}\n");
        File.WriteAllText(Path.Combine(_data, Games), "{\"signedIn\": false, \"achievements\": {" +
            string.Join(",", Enumerable.Range(0, 100).Select(i => $"\"old_{i}\": \"2024-01-01T00:00:00\"")) + "}}\n");
        // Each line is 20 bytes, so 240 of them make 4800, past the limit of 4 blocks of 1024
        // (4096). The log is appended to, so the existing length already leaves no room.
        File.WriteAllText(Path.Combine(_data, Analytics), string.Concat(Enumerable.Repeat("{\"event\": \"before\"}\n", 240)));
        // The list covers every file in the folder, so a temp file left behind by a failed save
        // would also make the comparison fail.
        var before = Directory.GetFiles(_data).Order(StringComparer.Ordinal).Select(f => (f, Convert.ToHexString(File.ReadAllBytes(f)))).ToList();

        // The limit holds for root too; with SIGXFSZ ignored, a write past it fails as a full disk does.
        // (The runtime's double-mapped code pages are files too: they are turned off for the child.)
        string script = "trap '' XFSZ; ulimit -f 4; export DOTNET_EnableWriteXorExecute=0; exec \"$0\" \"$@\"";
        // After the script, bash takes the first argument as $0 and the rest as $@, so exec starts
        // dotnet with the tool and its arguments. The limit and the ignored signal carry over into
        // the new program.
        var run = ChildProcess.Run("/bin/bash", ["-c", script, ChildProcess.Dotnet, ChildProcess.LevelTool, "store-writer", _data, "once"], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line per file, in the order keys, games, analytics. A repeated warning or a
        // stack trace would add lines and fail here.
        Assert.Equal(3, lines.Length);
        Assert.Contains("Could not write saved keys", lines[0]);
        Assert.Contains("Could not write the games profile", lines[1]);
        Assert.Contains("Could not write analytics", lines[2]);
        Assert.Equal(before, Directory.GetFiles(_data).Order(StringComparer.Ordinal).Select(f => (f, Convert.ToHexString(File.ReadAllBytes(f)))).ToList());
    }

    [Fact]
    public void A_read_only_folder_keeps_play_going_in_memory_with_one_warning_per_file()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("Unix permissions.");
            return;
        }
        // Has to be written before the permission is taken away.
        File.WriteAllText(Path.Combine(_data, Keys), "{\"1.1\": 2}\n");
        // Read and execute still allow listing the folder and opening its files, but not creating,
        // renaming or deleting entries in it.
        File.SetUnixFileMode(_data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Root ignores the permission: there the writes simply succeed.
            bool writable = CanCreateIn(_data);
            var log = new MemoryLog();
            var keys = SavedKeys.Open(_data, log, () => Now);
            var games = new LocalGamesService(_data, log, new HeadlessHost(log: log), ["ach_a"], () => Now, "Ada");
            var analytics = new LocalAnalytics(_data, log, () => Now);
            // Three rounds make every service fail several times, so a warning per attempt rather
            // than per file would show in the count.
            for (int i = 0; i < 3; i++)
            {
                keys.SetInt("Dark", i + 1);
                keys.Flush();
                games.SignIn(null);
                games.SignOut();
                analytics.Send("event" + i);
            }

            // The value from the last round is served from memory whether or not it could be
            // saved, and 1.1 is still there from the file.
            Assert.Equal(3, keys.GetInt("Dark"));
            Assert.Equal(2, keys.GetInt("1.1"));
            var warnings = Warnings(log);
            Assert.Equal(writable ? 0 : 3, warnings.Count);
            // Turns each warning into the file name it mentions; the expected order is that of the
            // first failures within a round.
            if (!writable) Assert.Equal([Keys, Games, Analytics], warnings.Select(w => new[] { Keys, Games, Analytics }.First(w.Contains)));
        }
        finally
        {
            // Without write permission the fixture could not delete the folder's contents, and its
            // Dispose catches only IOException, not the UnauthorizedAccessException this would
            // raise.
            File.SetUnixFileMode(_data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Holds in both cases: the old file is untouched when writes fail, and a successful save
        // keeps the keys it did not change.
        Assert.Equal(2, SavedKeys.Open(_data, new MemoryLog(), () => Now).GetInt("1.1"));
    }

    /// <summary>
    /// Tries a real write instead of reading the mode bits, because root may write whatever they
    /// say. Only a permission error means no; another failure, such as a missing folder, is thrown
    /// on to the test.
    /// </summary>
    private static bool CanCreateIn(string dir)
    {
        string probe = Path.Combine(dir, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives one line per entry, sorted so that the order of enumeration doesn't matter: files with
    /// their bytes in hex and their last write time, everything else as "dir". Equal strings mean
    /// nothing was added, removed or rewritten.
    /// </summary>
    private static string Snapshot(string dir) =>
        string.Join("\n", Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => p + " " + (File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) + " " + File.GetLastWriteTimeUtc(p).Ticks : "dir")));

    /// <summary>Runs <paramref name="work"/> within 60 s (a hang guard, not a timing: a loaded machine must not fail it); a run blocked on a pipe is let go so the failed test does not hold the rest.</summary>
    private static async Task<T> Bounded<T>(string pipe, Func<T> work)
    {
        var run = Task.Run(work, TestContext.Current.CancellationToken);
        // WhenAny does not throw when the work fails, so the finished task is awaited again to
        // pass on its result or its exception.
        if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken)) == run) return await run;
        // Opening a pipe waits for the other end. This supplies a writer for a blocked reader,
        // which then sees the end of the data, and the next line supplies a reader for a blocked
        // writer. Each runs on its own task because it may block as well.
        _ = Task.Run(() => { using var w = new FileStream(pipe, FileMode.Open, FileAccess.Write); });
        _ = Task.Run(() => { using var r = new FileStream(pipe, FileMode.Open, FileAccess.Read); });
        Assert.Fail($"the data folder's files did not open or take a write within 60 s: something waits on {pipe}");
        // Never reached, as Assert.Fail throws, but the compiler needs a return here.
        return default;
    }

    internal static void MakeFifo(string path)
    {
        // The mode is 644 in octal: the owner may read and write, others only read. A nonzero
        // result means failure, and the error number is available only because the import sets
        // SetLastError.
        if (MkFifo(path, 0b110_100_100) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
    }

    // The runtime's own native layer, as the code under test uses: there on every Linux with .NET.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_MkFifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
