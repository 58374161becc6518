/*
 * Checks that the preference store keeps its integers on disk through bad content, odd file types
 * and failed writes. The constructor gives every test a fresh temporary folder, in which the save,
 * its temporary file, the copies set aside and the test's own log all live. A typical test
 * prepares the save, opens a store on it, and then looks at three things: the values, the logged
 * errors and the files left behind. Opening a second store on the same path stands for the next
 * start of the program, which must read cleanly what the first one wrote.
 */
using System.Runtime.Versioning;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Storage;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here as some
/// of them write saves of several megabytes.
/// </summary>
[Collection(LargeInputsCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-prefs", Guid.NewGuid().ToString("N"));
    private readonly Log _log;

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(_dir);
        _log = new Log(Path.Combine(_dir, "test.log"), console: false);
    }

    private string File1 => Path.Combine(_dir, "prefs.json");

    /// <summary>Opens the store, failing the test instead of hanging when the open blocks.</summary>
    private Task<PreferenceStore> Open() => Task.Run(() => new PreferenceStore(File1, _log)).WaitAsync(TimeSpan.FromSeconds(10));

    [Fact]
    public void Absent_keys_read_zero_and_a_write_is_on_disk_at_once()
    {
        var store = new PreferenceStore(File1, _log);
        Assert.False(store.HasKey("ATM"));
        Assert.Equal(0, store.GetInt("ATM"));
        store.SetInt("ATM", 300);
        store.SetInt("myPoints", -5);
        // A second reader sees the values without any flush or close: a killed process loses nothing.
        var reopened = new PreferenceStore(File1, _log);
        Assert.Equal(300, reopened.GetInt("ATM"));
        Assert.Equal(-5, reopened.GetInt("myPoints"));
        Assert.True(reopened.HasKey("ATM"));
        // The temporary file must be gone after a successful write, so one that is found later
        // points to a write that did not finish.
        Assert.False(File.Exists(File1 + ".tmp"));
        Assert.Null(reopened.NotSavedReason);
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var store = new PreferenceStore(File1, _log);
        store.SetInt("Level", 4);
        Assert.Equal(0, store.GetInt("level"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Level\": \"ten\"}")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_logged_once_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File1, content);
        var store = new PreferenceStore(File1, _log);
        Assert.Empty(store.All);
        Assert.Single(_log.Errors);
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        store.SetInt("Policy", 1);
        Assert.Equal(1, new PreferenceStore(File1, _log).GetInt("Policy"));
    }

    [Theory]
    [InlineData("\"ten\"")]
    [InlineData("2.5")]
    [InlineData("1.0")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("1e3")]
    [InlineData("[4]")]
    [InlineData("{\"a\": 4}")]
    public async Task A_bad_value_costs_only_its_own_key_and_the_original_is_kept_aside_whole(string bad)
    {
        // The doubled braces are single ones in the result, so the bad value stands between good
        // keys. Keys after it must survive as well as those before.
        var original = $"{{\"ATM\": 300, \"Level\": {bad}, \"myPoints\": 1200, \"Car2\": 1}}";
        File.WriteAllText(File1, original);

        var store = await Open();

        Assert.Equal(new Dictionary<string, int> { ["ATM"] = 300, ["myPoints"] = 1200, ["Car2"] = 1 }, store.All);
        Assert.Contains("'Level'", Assert.Single(_log.Errors));
        Assert.Equal(original, File.ReadAllText(Assert.Single(SaveFiles.Asides(File1))));
        // The save itself now holds only the good keys, so the next start reads it without a word.
        var next = new PreferenceStore(File1, _log);
        Assert.Equal(store.All, next.All);
        Assert.Single(_log.Errors);
        Assert.Null(next.NotSavedReason);
    }

    [Fact]
    public async Task The_last_of_repeated_keys_wins_and_the_repeat_is_logged()
    {
        File.WriteAllText(File1, "{\"ATM\": 100, \"myPoints\": 5, \"ATM\": 300, \"Level\": 2, \"ATM\": 600}");

        var store = await Open();

        Assert.Equal(new Dictionary<string, int> { ["ATM"] = 600, ["myPoints"] = 5, ["Level"] = 2 }, store.All);
        // ATM appears three times but gives one line, not one for each repeat. A repeat alone is
        // also no reason to set the file aside.
        Assert.Equal(["Preference file '" + File1 + "' names 'ATM' more than once; the last value of each is used"], _log.Errors);
        Assert.Empty(SaveFiles.Asides(File1));
    }

    [Theory]
    [InlineData(HostileKind.Fifo)]
    [InlineData(HostileKind.Folder)]
    [InlineData(HostileKind.DeviceLink)]
    public async Task What_is_not_a_regular_file_is_set_aside_unopened_and_the_store_starts_empty(HostileKind kind)
    {
        SaveFiles.Make(kind, File1);

        // Opening a FIFO to read blocks until something writes to it, so the store has to look at
        // the kind of file before it opens it. The timeout in Open turns such a block into a
        // failure.
        var store = await Open();

        Assert.Empty(store.All);
        Assert.Contains("kept as", Assert.Single(_log.Errors));
        var aside = Assert.Single(SaveFiles.Asides(File1));
        // The object itself must have been moved, with its kind unchanged; a copy of its content
        // would show up as a regular file.
        Assert.Equal(kind == HostileKind.Folder ? FileKind.Directory : FileKind.Other, UnixFiles.KindOf(aside));
        store.SetInt("ATM", 300);
        Assert.Equal(FileKind.Regular, UnixFiles.KindOf(File1));
        Assert.Equal(300, new PreferenceStore(File1, _log).GetInt("ATM"));
    }

    [Theory]
    [InlineData(null, "{ not json")]
    [InlineData(null, "{\"ATM\": 300, \"Level\": \"ten\"}")]
    [InlineData(HostileKind.Fifo, null)]
    [InlineData(HostileKind.Folder, null)]
    public async Task A_save_that_cannot_be_set_aside_is_left_untouched_and_this_run_writes_nothing(HostileKind? kind, string? content)
    {
        if (kind is { } k) SaveFiles.Make(k, File1);
        else File.WriteAllText(File1, content);
        // With the names for set-aside files taken, the store cannot preserve the old save, so it
        // must not overwrite it either. Values then live in memory for this run, and
        // NotSavedReason tells why.
        SaveFiles.TakeAsideNames(File1);

        var store = await Open();
        store.SetInt("myPoints", 50);
        store.SetInt("myPoints", 75);
        store.SetInt("Policy", 1);

        Assert.Equal(75, store.GetInt("myPoints"));
        // Good keys are still read when the save is stuck: only the case with one bad value holds
        // 300, and the others start from 0.
        Assert.Equal(content?.Contains("300") == true ? 300 : 0, store.GetInt("ATM"));
        Assert.NotNull(store.NotSavedReason);
        // Three values were set, yet there is a single line: the refusal is logged on opening and
        // not again for each write.
        Assert.Contains("left untouched", Assert.Single(_log.Errors));
        if (kind is null) Assert.Equal(content, File.ReadAllText(File1));
        else Assert.Equal(kind == HostileKind.Folder ? FileKind.Directory : FileKind.Other, UnixFiles.KindOf(File1));
        Assert.False(File.Exists(File1 + ".tmp"));
        Assert.Empty(SaveFiles.Asides(File1));
    }

    [Fact]
    public void A_save_with_a_byte_order_mark_reads_whole_and_quietly()
    {
        File.WriteAllText(File1, "{\"ATM\": 300, \"Level\": 3}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = new PreferenceStore(File1, _log);

        Assert.Equal(new Dictionary<string, int> { ["ATM"] = 300, ["Level"] = 3 }, store.All);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Eighty_thousand_bad_keys_are_dropped_in_one_pass_and_the_line_names_only_the_first_few()
    {
        var text = new System.Text.StringBuilder("{\"ATM\": 300, ");
        for (int i = 0; i < 80_000; i++) text.Append("\"junk").Append(i).Append("\": \"x\", ");
        text.Append("\"Level\": 4, \"junk7\": 1.5}");
        File.WriteAllText(File1, text.ToString());

        var store = new PreferenceStore(File1, _log);

        Assert.Equal(new Dictionary<string, int> { ["ATM"] = 300, ["Level"] = 4 }, store.All);
        // junk7, written twice, is one more dropped key and one line of its own.
        Assert.Equal(2, _log.Errors.Count);
        Assert.Contains("'junk7' more than once", _log.Errors[0]);
        var error = _log.Errors[1];
        // The count goes by distinct key: junk0 to junk79999 make 80000, and the second junk7 does
        // not raise it. Five are named, which leaves 79995.
        Assert.Contains("80000 values that are not 32-bit integers ('junk0', 'junk1', 'junk2', 'junk3', 'junk4' and 79995 more)", error);
        Assert.True(error.Length < 400, error);
        Assert.Equal(text.ToString(), File.ReadAllText(Assert.Single(SaveFiles.Asides(File1))));
    }

    [Fact]
    public void A_save_past_the_size_cap_keeps_the_games_keys_and_the_whole_original_aside()
    {
        // Unknown keys in front of the progress, one of them a single value larger than the cap.
        using (var w = new StreamWriter(File1))
        {
            w.Write("{\"unknown\": [1, {\"deep\": [[[]]]}], ");
            for (int i = 0; i < 1000; i++) w.Write($"\"k{i}\": 1.5, \"n{i}\": {i}, ");
            // This one value is longer than the read limit, so the keys behind it are found only
            // if the store can skip a value without holding it whole.
            w.Write("\"huge\": \"" + new string('x', (int)PreferenceStore.MaxReadBytes + 1000) + "\", ");
            w.Write("\"ATM\": 300, \"Car2\": 1, \"Level\": \"three\", \"myPoints\": 1200}");
        }
        long length = new FileInfo(File1).Length;

        var store = new PreferenceStore(File1, _log, new HashSet<string> { "ATM", "Car2", "Level", "myPoints", "Coins" });

        // The n keys hold good integers but are not in the set given to the store, so they are
        // dropped from an oversized save. Coins is in the set but not in the file, and is not made
        // up.
        Assert.Equal(new Dictionary<string, int> { ["ATM"] = 300, ["Car2"] = 1, ["myPoints"] = 1200 }, store.All);
        var error = Assert.Single(_log.Errors);
        Assert.Contains("is larger than 8 MiB", error);
        Assert.Contains("'Level'", error);
        Assert.Equal(length, new FileInfo(Assert.Single(SaveFiles.Asides(File1))).Length);
        // The file left in place is the small one, read cleanly next time.
        Assert.True(new FileInfo(File1).Length < 200);
        Assert.Equal(1200, new PreferenceStore(File1, _log).GetInt("myPoints"));
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// Root can read a file whatever its mode, so the test would prove nothing when run as root.
    /// </summary>
    [NotRootFact]
    [SupportedOSPlatform("linux")]
    public void A_good_save_that_cannot_be_read_is_moved_aside_whole()
    {
        File.WriteAllText(File1, "{\"ATM\": 300}");
        File.SetUnixFileMode(File1, UnixFileMode.None);

        var store = new PreferenceStore(File1, _log);

        Assert.Empty(store.All);
        var aside = Assert.Single(SaveFiles.Asides(File1));
        // Moving a file needs rights on its folder, not on the file, so the move works with mode
        // None. The mode goes along with it and must be opened up before the content can be
        // compared.
        File.SetUnixFileMode(aside, UnixFileMode.UserRead);
        Assert.Equal("{\"ATM\": 300}", File.ReadAllText(aside));
    }

    [Fact]
    public void A_write_fault_is_logged_once_and_again_only_after_writes_recovered()
    {
        var store = new PreferenceStore(File1, _log);
        var blocker = File1 + ".tmp";

        // A folder at the temporary name makes the writes fail without touching the save itself.
        Directory.CreateDirectory(blocker);
        store.SetInt("ATM", 1);
        store.SetInt("ATM", 2);
        Assert.Single(_log.Errors);

        Directory.Delete(blocker);
        // A write that succeeds ends the fault without a line of its own, and makes the store
        // ready to report the next one. So two failures, a success and a failure give two lines,
        // not three.
        store.SetInt("ATM", 3);
        Assert.Equal(3, new PreferenceStore(File1, _log).GetInt("ATM"));
        Assert.Single(_log.Errors);

        Directory.CreateDirectory(blocker);
        store.SetInt("ATM", 4);
        Assert.Equal(2, _log.Errors.Count);
    }

    [Fact]
    public async Task A_fifo_at_the_temporary_name_does_not_block_a_write()
    {
        var store = new PreferenceStore(File1, _log);
        SaveFiles.Make(HostileKind.Fifo, File1 + ".tmp");

        // Opening a FIFO to write would block until a reader came. The write must get past it and
        // still save, without an error, unlike with the folder in the test above.
        await Task.Run(() => store.SetInt("ATM", 300)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(300, new PreferenceStore(File1, _log).GetInt("ATM"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Without_a_file_the_values_live_in_memory_and_say_why()
    {
        var store = new PreferenceStore(null, _log);
        store.SetInt("ATM", 300);

        Assert.Equal(300, store.GetInt("ATM"));
        // Having no path is a normal way to run: the reason can be asked for, but nothing is
        // logged as an error.
        Assert.Equal("there is no data folder", store.NotSavedReason);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_mid_write_does_not_disturb_the_saved_values()
    {
        var store = new PreferenceStore(File1, _log);
        store.SetInt("Car2", 1);
        // The text breaks off in the middle of a key and has a different value for Car2, so
        // reading it by mistake would show. The next write must also replace it without complaint.
        File.WriteAllText(File1 + ".tmp", "{\"Car2\": 0, \"trunc");
        var reopened = new PreferenceStore(File1, _log);
        Assert.Equal(1, reopened.GetInt("Car2"));
        reopened.SetInt("Car3", 1);
        Assert.Equal(1, new PreferenceStore(File1, _log).GetInt("Car3"));
        Assert.Empty(_log.Errors);
    }

    public void Dispose()
    {
        // The log goes first because its file is in the folder, and an open file can block the
        // delete on some systems. A folder that cannot be removed is left, and its random name
        // keeps it out of the way of other tests.
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
