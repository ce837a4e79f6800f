/*
 * Checks that the store of whole-number settings survives restarts, damaged files, failing writes
 * and odd things planted at its path. Each FileStore reads its file when it is constructed, so a
 * second Open on the same path plays the part of the next run of the game. A bad file is moved
 * aside under a name with the time in it, and Save writes through a temporary file beside the
 * store. The tests check three things together: the values in memory, the names and bytes in the
 * folder, and the lines caught by the log. TempFolder gives each test its own folder and can plant
 * pipes, links and other things that are not ordinary files.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Checkpoint.Host;

namespace Checkpoint.Tests.Store;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // A new GUID in the name keeps tests that run at the same time out of each other's
        // folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "checkpoint-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Lists files, folders, links and pipes alike, sorted by ordinal value so that a test can
    /// compare the whole folder with an array.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so that
        // cleaning up does not turn a passed test into a failed one.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// .NET has no call of its own that makes a named pipe, so the C library is used; a result
    /// other than 0 means failure.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Puts something that is not a small regular file at <paramref name="path"/>.</summary>
    public static void Plant(string kind, string path, string? outside = null)
    {
        switch (kind)
        {
            case "fifo":
                // The mode is octal 600, which lets the owner read and write.
                Assert.True(mkfifo(path, 0x180) == 0, "mkfifo failed");
                break;
            case "link to /dev/zero":
                System.IO.File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                System.IO.File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "too large":
                // Sets the length one byte over the limit without writing any content, so the case
                // stays quick however large the limit is.
                using (var f = System.IO.File.Create(path)) f.SetLength(DataFiles.MaxFileBytes + 1);
                break;
            case "link to nothing":
                // The target does not exist. A caller can choose where it points, so that a write
                // through the link would show up as a new file there.
                System.IO.File.CreateSymbolicLink(path, outside ?? path + ".gone");
                break;
            case "link to a file outside":
                System.IO.File.CreateSymbolicLink(path, outside!);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                // The file inside makes the folder non-empty, so it cannot be removed by a plain
                // delete.
                System.IO.File.WriteAllText(System.IO.Path.Combine(path, "inside.txt"), "kept");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }
}

public sealed class FileStoreTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 23, 4, 15, 0, DateTimeKind.Utc);
    /// <summary>
    /// The suffix is Now written as the date and then the time of day. The fixed clock makes the
    /// name of a file moved aside predictable.
    /// </summary>
    private const string DamagedName = "progress.json.damaged-20261223-041500";

    /// <summary>
    /// xUnit creates the class anew for each test, so folder, log and caught lines start empty
    /// every time.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly DiagnosticLog _log = new();
    private readonly CaptureSink _lines = new();

    public FileStoreTests() => _log.AddSink(_lines);
    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File(DataDirectory.StoreFileName);
    /// <summary>
    /// Opens the store as a new run would. The log is shared, so errors from all the stores opened
    /// in one test add up in Errors.
    /// </summary>
    private FileStore Open() => new(StorePath, _log, () => Now);
    private IEnumerable<string> Errors => _lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    [Fact]
    public void Everything_written_by_one_run_is_read_by_the_next()
    {
        var first = Open();
        first.SetInt("TotalCoins", 2000);
        first.SetInt("CurrentLevel", 4);
        // The two ends of the 32-bit range must come back exactly and not be taken for values to
        // clamp.
        first.SetInt("Lowest", int.MinValue);
        first.SetInt("Highest", int.MaxValue);
        first.SetInt("quote \" and ünïcode", -7);
        first.SetInt("FakeConsent", 1);
        // Set and deleted before the save, so the key must not reach the file.
        first.DeleteKey("FakeConsent");
        first.Save();
        Assert.False(first.IsDirty);

        var second = Open();
        // Sorted by key, because the order of the pairs is not part of what the store promises.
        Assert.Equal(first.Snapshot().OrderBy(p => p.Key), second.Snapshot().OrderBy(p => p.Key));
        Assert.False(second.HasKey("FakeConsent"));
        Assert.Empty(_lines.Lines);
        // No temporary file may be left beside the store after a good save.
        Assert.Equal(new[] { DataDirectory.StoreFileName }, _dir.Names());
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_nothing_is_written_until_something_changes()
    {
        var store = Open();
        Assert.Empty(store.Snapshot());
        Assert.Equal(0, store.GetInt("TotalCoins"));
        Assert.Equal(5, store.GetInt("TotalCoins", 5));
        // Nothing was changed, so Save must not create a file; reading a default does not count as
        // a change.
        store.Save();
        Assert.Empty(_dir.Names());
        Assert.Empty(_lines.Lines);
        Assert.Equal(StorePath, store.FilePath);
    }

    [Fact]
    public void HasKey_and_DeleteKey_track_presence_and_only_real_changes_make_the_store_dirty()
    {
        var store = Open();
        // Deleting a key that is not there changes nothing and must not lead to a write.
        store.DeleteKey("FakeConsent");
        Assert.False(store.IsDirty);

        // A stored 0 is different from a missing key: HasKey is true, although GetInt would return
        // 0 either way.
        store.SetInt("FakeConsent", 0);
        Assert.True(store.HasKey("FakeConsent"));
        Assert.True(store.IsDirty);
        store.Save();

        // Writing the value that is already there keeps the store clean, so a caller may set it
        // every frame without causing writes.
        store.SetInt("FakeConsent", 0);
        Assert.False(store.IsDirty);

        store.DeleteKey("FakeConsent");
        Assert.False(store.HasKey("FakeConsent"));
        Assert.Equal(0, store.GetInt("FakeConsent"));
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(Open().HasKey("FakeConsent"));
    }

    /// <summary>
    /// Each row is a name, the file's bytes and words the log must contain. None of these files
    /// yields a usable key; some are not JSON at all, others are valid JSON of the wrong shape.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("coins=1000"), "not valid JSON" },
        { "cut before the first key", Encoding.UTF8.GetBytes("{\n  \"Tot"), "not valid JSON" },
        { "only white space", Encoding.UTF8.GetBytes(" \n\t "), "not valid JSON" },
        { "empty", Array.Empty<byte>(), "empty" },
        { "binary", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x00 }, "not valid JSON" },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]"), "an array, not an object" },
        { "string value", Encoding.UTF8.GetBytes("{\"TotalCoins\": \"1000\"}"), "\"TotalCoins\" is a string" },
        { "fraction", Encoding.UTF8.GetBytes("{\"TotalCoins\": 10.5}"), "\"TotalCoins\" (10.5) is not a 32-bit" },
        { "true", Encoding.UTF8.GetBytes("{\"GameSound\": true}"), "\"GameSound\" is a true/false value" },
        { "null", Encoding.UTF8.GetBytes("{\"GameSound\": null}"), "\"GameSound\" is null" },
        { "nested", Encoding.UTF8.GetBytes("{\"a\": {\"b\": 1}}"), "\"a\" is an object" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_kept_aside_intact_and_replaced_on_the_next_save(string what, byte[] bytes, string reason)
    {
        // The first column only names the case in the test list.
        _ = what;
        File.WriteAllBytes(StorePath, bytes);

        var store = Open();

        Assert.Empty(store.Snapshot());
        var error = Assert.Single(Errors);
        Assert.Contains(StorePath, error);
        Assert.Contains(reason, error);
        Assert.Contains(_dir.File(DamagedName), error);
        Assert.Equal(bytes, File.ReadAllBytes(_dir.File(DamagedName)));
        // The file was moved and not copied, so the store's own name is free for the next save.
        Assert.False(File.Exists(StorePath));

        store.SetInt("TotalCoins", 1000);
        store.Save();
        Assert.Equal(1000, Open().GetInt("TotalCoins"));
        Assert.Equal(bytes, File.ReadAllBytes(_dir.File(DamagedName)));
        // Still one error after opening again: the replacement file is good and the old damage is
        // not reported twice.
        Assert.Single(Errors);
    }

    /// <summary>
    /// Joins text and raw bytes. A lone 0xFF cannot be had by encoding a string as UTF-8, so it is
    /// passed as an array.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
        => parts.SelectMany(p => p is string t ? Encoding.UTF8.GetBytes(t) : (byte[])p).ToArray();

    /// <summary>Files with some bad values: what is kept, and a word of what the log must say about the rest.</summary>
    public static TheoryData<string, byte[], string, string> FilesWithBadValues => new()
    {
        { "a string beside good keys", Bytes("{\"TotalCoins\": 3000, \"CurrentLevel\": \"2\", \"GameSound\": 1}"), "GameSound=1 TotalCoins=3000", "\"CurrentLevel\" is a string" },
        { "a whole number written with a point", Bytes("{\"TotalCoins\": 4000.0, \"isGameFirstTime\": 1}"), "TotalCoins=4000 isGameFirstTime=1", "(4000.0) is not written as a whole number (read as 4000)" },
        { "a fraction", Bytes("{\"TotalCoins\": 10.5, \"CurrentLevel\": 2}"), "CurrentLevel=2", "(10.5) is not a 32-bit whole number (it takes its default)" },
        { "too large", Bytes("{\"TotalCoins\": 2147483648}"), "TotalCoins=2147483647", "(2147483648) is beyond the 32-bit range (clamped to 2147483647)" },
        { "too small", Bytes("{\"TotalCoins\": -2147483649}"), "TotalCoins=-2147483648", "(-2147483649) is beyond the 32-bit range (clamped to -2147483648)" },
        { "beyond any number", Bytes("{\"TotalCoins\": 1e400, \"CurrentLevel\": 1}"), "CurrentLevel=1 TotalCoins=2147483647", "(1e400) is beyond the 32-bit range" },
        { "a key of invalid UTF-8", Bytes("{\"Tot", new byte[] { 0xFF }, "alCoins\": 5, \"CurrentLevel\": 3}"), "CurrentLevel=3", "a key that is not valid text is dropped" },
        { "a key of a lone surrogate", Bytes("{\"\\ud800\": 1, \"TotalCoins\": 2000}"), "TotalCoins=2000", "a key that is not valid text is dropped" },
        { "a nested object between good keys", Bytes("{\"CurrentLevel\": 2, \"a\": {\"b\": [1, 2]}, \"TotalCoins\": 7}"), "CurrentLevel=2 TotalCoins=7", "\"a\" is an object" },
        { "truncated", Bytes("{\n  \"TotalCoins\": 10,\n  \"Curr"), "TotalCoins=10", "not valid JSON from line 3 on" },
        { "text after the end", Bytes("{\"TotalCoins\": 5}\nx"), "TotalCoins=5", "not valid JSON from line 2 on" },
    };

    [Theory]
    [MemberData(nameof(FilesWithBadValues))]
    public void A_file_with_bad_values_keeps_every_good_key_names_the_bad_ones_and_is_kept_aside(string what, byte[] bytes, string kept, string named)
    {
        _ = what;
        File.WriteAllBytes(StorePath, bytes);

        var store = Open();

        // Ordinal order puts capitals before small letters, which is why isGameFirstTime comes
        // after TotalCoins in the expected text.
        Assert.Equal(kept, string.Join(' ', store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        var error = Assert.Single(Errors);
        Assert.Contains(StorePath, error);
        Assert.Contains(named, error);
        Assert.Contains(_dir.File(DamagedName), error);
        Assert.Equal(bytes, File.ReadAllBytes(_dir.File(DamagedName)));
        // The reason is taken from the store's own result, so this compares the two paths; the
        // wording was checked in the log line above.
        Assert.Equal(new MovedAsideFile(StorePath, _dir.File(DamagedName), store.MovedAside!.Reason), store.MovedAside);

        // The kept keys exist only in memory until the first save, which comes at once.
        Assert.True(store.IsDirty);
        store.Save();
        var again = Open();
        Assert.Equal(store.Snapshot().OrderBy(p => p.Key), again.Snapshot().OrderBy(p => p.Key));
        // The saved file holds only good values, so opening it adds no error.
        Assert.Single(Errors);
        Assert.Equal(bytes, File.ReadAllBytes(_dir.File(DamagedName)));
    }

    [Theory]
    [InlineData("fifo", "it is a named pipe (FIFO)")]
    [InlineData("link to /dev/zero", "it is a character device")]
    [InlineData("link to /dev/urandom", "it is a character device")]
    [InlineData("too large", "it is too large to be one")]
    [InlineData("link to nothing", "it is a link to nothing")]
    public async Task Something_other_than_a_small_file_is_refused_at_once_and_moved_aside(string kind, string reason)
    {
        TempFolder.Plant(kind, StorePath);

        // A pipe would wait for a writer for ever, a device never ends: the store must not even try.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Empty(store.Snapshot());
        var error = Assert.Single(Errors);
        Assert.Contains(StorePath, error);
        Assert.Contains(reason, error);
        Assert.Contains(_dir.File(DamagedName), error);
        // Occupied asks whether the name is taken by anything. After the move a link to nothing
        // must count as present under the damaged name, just like a pipe or a device.
        Assert.False(DataFiles.Occupied(StorePath));
        Assert.True(DataFiles.Occupied(_dir.File(DamagedName)));
        store.SetInt("TotalCoins", 1);
        // The save gets the same time limit, as it too could block if it opened what had been
        // planted.
        await Task.Run(store.Save).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(1, Open().GetInt("TotalCoins"));
    }

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("link to nothing")]
    [InlineData("fifo")]
    public async Task A_planted_temporary_file_is_removed_and_never_written_through(string kind)
    {
        using var outside = new TempFolder();
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        var store = Open();
        // For the link to nothing the target is a new name in the outside folder. If the save
        // wrote through the link, new.txt would appear there and the list of names below would
        // show it. The pipe ignores the third argument.
        TempFolder.Plant(kind, StorePath + ".tmp", kind == "link to nothing" ? outside.File("new.txt") : victim);

        store.SetInt("TotalCoins", 7);
        await Task.Run(store.Save).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(store.IsDirty);
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Equal(new[] { "victim.txt" }, outside.Names());
        Assert.Equal(new[] { DataDirectory.StoreFileName }, _dir.Names());
        // A null link target shows that the saved store is a file of its own, and that the planted
        // link was not renamed into its place.
        Assert.Null(new FileInfo(StorePath).LinkTarget);
        Assert.Equal(7, Open().GetInt("TotalCoins"));
    }

    /// <summary>A look before the boot (the window's size) reads the keys that opening the store reads, and leaves the file alone.</summary>
    private void PeekReadsWhatOpeningReads(byte[] bytes)
    {
        File.WriteAllBytes(StorePath, bytes);

        // Peek has to come first, since opening the store moves a bad file aside and logs an
        // error.
        var peeked = FileStore.Peek(StorePath);

        Assert.Equal(bytes, File.ReadAllBytes(StorePath));
        // A single entry means that nothing was moved aside and no temporary file was made.
        Assert.Single(Directory.GetFileSystemEntries(_dir.Path));
        Assert.Empty(_lines.Lines);
        // Opening the store gives the expected values, so the two ways of reading cannot drift
        // apart unnoticed.
        Assert.Equal(Open().Snapshot().OrderBy(p => p.Key), peeked.OrderBy(p => p.Key));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_look_before_the_boot_at_a_damaged_file_reads_nothing_and_moves_nothing(string what, byte[] bytes, string reason)
    {
        _ = (what, reason);
        PeekReadsWhatOpeningReads(bytes);
    }

    [Theory]
    [MemberData(nameof(FilesWithBadValues))]
    public void A_look_before_the_boot_at_a_file_with_bad_values_reads_its_good_keys_and_moves_nothing(string what, byte[] bytes, string kept, string named)
    {
        _ = (what, kept, named);
        PeekReadsWhatOpeningReads(bytes);
    }

    [Fact]
    public void A_good_file_with_a_byte_order_mark_loads()
    {
        // GetBytes never adds a byte order mark, so the preamble is put in front by hand. It must
        // be skipped and not taken for damage.
        File.WriteAllBytes(StorePath, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"TotalCoins\": 5}")).ToArray());
        Assert.Equal(5, Open().GetInt("TotalCoins"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_with_its_contents()
    {
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "mine");

        var store = Open();

        var error = Assert.Single(Errors);
        Assert.Contains(StorePath, error);
        Assert.Contains("folder", error);
        // The folder is renamed as a whole, so what was in it can be found under the damaged name.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_dir.File(DamagedName), "keep.txt")));
        store.SetInt("CurrentLevel", 2);
        store.Save();
        Assert.Equal(2, Open().GetInt("CurrentLevel"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_moved_aside()
    {
        // A socket occupies the name but refuses to be opened as a file, even for root.
        // (.NET removes the socket's name when it closes, so it stays open here.)
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // The system allows only about a hundred bytes for a socket's path. Under /tmp the store's
        // path takes 67, so a longer folder name or a deep temporary folder could make this call
        // fail.
        socket.Bind(new UnixDomainSocketEndPoint(StorePath));

        var store = Open();

        var error = Assert.Single(Errors);
        Assert.Contains(StorePath, error);
        Assert.Contains("cannot be opened", error);
        Assert.Contains(DamagedName, _dir.Names());
        store.SetInt("TotalCoins", 3);
        store.Save();
        Assert.Equal(3, Open().GetInt("TotalCoins"));
    }

    [Fact]
    public void Damage_found_twice_in_the_same_second_keeps_both_files()
    {
        File.WriteAllText(StorePath, "first");
        // The clock is fixed, so both openings ask for the same damaged name and the second has to
        // take the suffix "-2" instead of replacing the first file.
        Open();
        File.WriteAllText(StorePath, "second");
        Open();

        Assert.Equal("first", File.ReadAllText(_dir.File(DamagedName)));
        Assert.Equal("second", File.ReadAllText(_dir.File(DamagedName + "-2")));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_saved_over()
    {
        File.WriteAllText(StorePath, "{\"TotalCoins\": 5000");
        // Stands in for a move that fails: the damaged name cannot be made while this throws.
        bool moveFails = true;
        // The clock is asked only when a damaged name is made, so throwing from it makes the move
        // fail while the rest of the store works.
        var store = new FileStore(StorePath, _log, () => moveFails ? throw new IOException("no room") : Now);

        Assert.Contains(StorePath, Assert.Single(Errors));
        store.SetInt("TotalCoins", 10);
        // Each save has to try the move again before it writes. While the move fails the file
        // keeps its old bytes, the store stays dirty, and the error is not repeated.
        store.Save();
        store.Save();
        Assert.True(store.IsDirty);
        Assert.Equal("{\"TotalCoins\": 5000", File.ReadAllText(StorePath));
        Assert.Single(Errors);

        moveFails = false;
        // Now the move succeeds first and the write follows, so both the old bytes and the new
        // value end up on disk.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal("{\"TotalCoins\": 5000", File.ReadAllText(_dir.File(DamagedName)));
        Assert.Equal(10, Open().GetInt("TotalCoins"));
    }

    [Fact]
    public void An_unfinished_save_left_by_a_crash_is_discarded_and_the_last_good_file_is_used()
    {
        File.WriteAllText(StorePath, "{\"TotalCoins\": 1000}");
        // Cut off in the middle, as a write that was interrupted would leave it. It must not be
        // read in place of the store, nor reported as damage.
        File.WriteAllText(StorePath + ".tmp", "{\"TotalCoins\": 20");

        var store = Open();

        Assert.Equal(1000, store.GetInt("TotalCoins"));
        Assert.Empty(Errors);
        // The leftover is already gone after opening, before any save.
        Assert.Equal(new[] { DataDirectory.StoreFileName }, _dir.Names());
        store.SetInt("TotalCoins", 2000);
        store.Save();
        Assert.Equal(new[] { DataDirectory.StoreFileName }, _dir.Names());
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_whole_stays_dirty_and_succeeds_on_a_later_save()
    {
        var store = Open();
        store.SetInt("TotalCoins", 1000);
        store.Save();
        // Kept to show that the failed save below does not touch a single byte of the old file.
        var good = File.ReadAllBytes(StorePath);

        // The temporary file cannot be created while a folder holds its name.
        Directory.CreateDirectory(StorePath + ".tmp");
        store.SetInt("TotalCoins", 2000);
        store.Save();

        var error = Assert.Single(Errors);
        Assert.Contains(StorePath, error);
        Assert.True(store.IsDirty);
        Assert.Equal(good, File.ReadAllBytes(StorePath));

        // The host retries every frame; the same failure is reported once.
        store.Save();
        Assert.Single(Errors);

        Directory.Delete(StorePath + ".tmp");
        store.Save();
        Assert.False(store.IsDirty);
        // The first save that works after a failure logs one line of information, so the log shows
        // that the trouble has passed.
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Information && l.Text.Contains("again"));
        Assert.Equal(2000, Open().GetInt("TotalCoins"));
        Assert.Equal(new[] { DataDirectory.StoreFileName }, _dir.Names());
    }

    [Fact]
    public void A_rename_that_fails_removes_the_temporary_file_and_leaves_no_half_file()
    {
        var store = Open();
        // Made after the store was opened, since opening would have moved the folder aside. The
        // temporary file can be written, but it cannot be renamed over a folder with something in
        // it.
        Directory.CreateDirectory(Path.Combine(StorePath, "inside"));
        store.SetInt("TotalCoins", 1000);
        store.Save();

        Assert.Contains(StorePath, Assert.Single(Errors));
        Assert.True(store.IsDirty);
        // The temporary file must be removed after the failed rename, and the folder in the way
        // must stay as it is.
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.True(Directory.Exists(StorePath));

        // With the folder gone the value still held in memory is written, which shows that a
        // failed save loses nothing.
        Directory.Delete(StorePath, recursive: true);
        store.Save();
        Assert.Equal(1000, Open().GetInt("TotalCoins"));
    }

    [Fact]
    public void A_host_frame_that_changes_the_store_writes_it()
    {
        var host = new GameHost(Open());
        // A frame without a change must not create the file.
        host.RunFrame();
        Assert.False(File.Exists(StorePath));

        host.Store.SetInt("CurrentLevel", 3);
        host.RunFrame();
        Assert.Equal(3, Open().GetInt("CurrentLevel"));

        host.Store.SetInt("CurrentLevel", 4);
        // The last change is written by the quit itself; no further frame is run here to do it.
        host.RequestQuit();
        Assert.Equal(4, Open().GetInt("CurrentLevel"));
    }
}
