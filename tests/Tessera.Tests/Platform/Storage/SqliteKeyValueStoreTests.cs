/*
 * Exercises the SQLite-backed key-value store on real files in a temporary folder, covering what a
 * save makes durable, how value kinds are kept, how the write-ahead log grows and what happens to
 * a damaged file. Most tests write through one store, then open a second one on the same folder,
 * because only that shows what reached the disk. Crashes are imitated in two ways: by killing a
 * separate probe process, or by copying the files of a store that is still open with Killed. Some
 * tests also open the file with a plain SQLite connection or read its header, to check the format
 * without going through the store.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tessera.Platform.Logging;
using Tessera.Platform.Storage;

namespace Tessera.Tests.Platform.Storage;

public class SqliteKeyValueStoreTests
{
    [Fact]
    public void A_killed_process_keeps_what_it_flushed_and_loses_the_rest()
    {
        using var dir = new TempFolder();
        // The seed store is closed before the probe starts, so "Doomed" is already stored and its
        // absence at the end shows that the probe's deletion was kept.
        using (var seed = new SqliteKeyValueStore(dir.Path))
        {
            seed.SetString("Doomed", "deleted by the probe");
            seed.Save();
        }

        var probe = Path.Combine(AppContext.BaseDirectory, "Tessera.PrefsProbe.dll");
        // The probe is a dll, so it is run through the dotnet host. Its output is redirected
        // because that is how it reports that its save is done.
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(dir.Path);
        using (var child = Process.Start(start)!)
        {
            // This blocks until the probe writes a line. If the probe ends without one, ReadLine
            // returns null and the comparison below fails instead of hanging.
            var line = child.StandardOutput.ReadLine();
            try
            {
                Assert.Equal("saved", line);
            }
            finally
            {
                // The kill sits in a finally so that a failed comparison leaves no process behind.
                // WaitForExit matters because the files are opened next and the child must have
                // let go of them.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        // The killed store left its log behind, never copied into the file: the next open replays it.
        Assert.True(new FileInfo(dir.File(SqliteKeyValueStore.FileName + "-wal")).Length > 0);
        using var store = new SqliteKeyValueStore(dir.Path);
        // These keys and values must match what the probe program writes, so a change there needs
        // a change here.
        Assert.Equal(42, store.GetInt("Flushed"));
        Assert.Equal("saved before the crash", store.GetString("FlushedText"));
        Assert.False(store.HasKey("Doomed"));
        Assert.False(store.HasKey("Unflushed"));
    }

    [Fact]
    public void Changes_reach_the_file_only_on_save()
    {
        using var dir = new TempFolder();
        using var writer = new SqliteKeyValueStore(dir.Path);
        writer.SetString("Name", "value");
        writer.SetInt("Number", 5);

        Assert.Equal("value", writer.GetString("Name"));
        // A second store on the same folder sees only what was saved, while the writer above
        // already reads its own pending value.
        using (var before = new SqliteKeyValueStore(dir.Path))
            Assert.False(before.HasKey("Name") || before.HasKey("Number"));

        writer.Save();
        using var after = new SqliteKeyValueStore(dir.Path);
        Assert.Equal("value", after.GetString("Name"));
        Assert.Equal(5, after.GetInt("Number"));
    }

    /// <summary>
    /// The same checks run on the live store and on one opened again from the file, so what is held
    /// in memory and what is stored must agree.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_holds_an_int_or_a_string_and_can_be_deleted(bool reopen)
    {
        using var dir = new TempFolder();
        // The variable is assigned again when reopening, which a using declaration forbids, so the
        // finally block disposes whichever store is current.
        var store = new SqliteKeyValueStore(dir.Path);
        try
        {
            store.SetString("Text", "5");
            store.SetInt("Int", 5);
            store.SetString("Retyped", "was text");
            store.SetInt("Retyped", -3);
            store.SetInt("Gone", 1);
            store.Save();
            // "Gone" is deleted after a first save, so the second save has to remove a stored row
            // and not just drop a pending change.
            store.DeleteKey("Gone");
            store.Save();
            if (reopen)
            {
                store.Dispose();
                store = new SqliteKeyValueStore(dir.Path);
            }

            // Kinds are not converted: the text "5" read as an int gives the default -1, and the
            // int 5 read as a string gives the default "d".
            Assert.Equal(-1, store.GetInt("Text", -1));
            Assert.Equal("5", store.GetString("Text", "d"));
            Assert.Equal(5, store.GetInt("Int", -1));
            Assert.Equal("d", store.GetString("Int", "d"));
            // The last kind set wins: "Retyped" is now the int -3, and reading it as a string
            // without a default gives an empty string.
            Assert.Equal(-3, store.GetInt("Retyped"));
            Assert.Equal("", store.GetString("Retyped"));
            Assert.False(store.HasKey("Gone"));
            Assert.Equal(9, store.GetInt("Gone", 9));
            Assert.False(store.HasKey("Never"));
        }
        finally
        {
            store.Dispose();
        }
    }

    [Fact]
    public void A_one_megabyte_value_round_trips()
    {
        using var dir = new TempFolder();
        // This is 1,048,576 letters followed by two non-ASCII characters and both kinds of quote,
        // so a cut tail, a wrong encoding or a quoting mistake would all change the result.
        var value = string.Concat(Enumerable.Range(0, 1 << 20).Select(i => (char)('a' + i % 26))) + "ü✓\"'";
        using (var store = new SqliteKeyValueStore(dir.Path))
        {
            store.SetString("Big", value);
            store.Save();
        }
        using var reopened = new SqliteKeyValueStore(dir.Path);
        Assert.Equal(value, reopened.GetString("Big"));
    }

    [Fact]
    public void Open_the_store_writes_through_a_log_and_closed_it_is_one_file_in_rollback_mode_again()
    {
        using var dir = new TempFolder();
        var file = dir.File(SqliteKeyValueStore.FileName);
        using (var store = new SqliteKeyValueStore(dir.Path))
        {
            Assert.True(store.IsWriteAheadLog);
            store.SetString("Text", "kept");
            Assert.True(store.TrySave(out _));
            Assert.True(File.Exists(file + "-wal"));
        }
        // The checks from here on need the store closed, since closing is what folds the log into
        // the main file and removes the side files.
        Assert.False(File.Exists(file + "-wal") || File.Exists(file + "-shm"));
        Assert.Equal([1, 1], File.ReadAllBytes(file)[18..20]); // the format bytes of a file without a log
        Assert.Equal(SqliteKeyValueStore.PageSize, PageSizeOf(file));
        using var reopened = new SqliteKeyValueStore(dir.Path);
        Assert.Equal("kept", reopened.GetString("Text"));
    }

    [Fact]
    public void A_file_of_small_pages_is_rewritten_with_large_ones_when_closed_and_keeps_everything()
    {
        using var dir = new TempFolder();
        var file = dir.File(SqliteKeyValueStore.FileName);
        // Pooling is off so that disposing the connection really closes the file; a pooled one
        // would keep it open while the store works on it.
        using (var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            old.Open();
            using var make = old.CreateCommand();
            // The page size has to be set before the first table is created, as SQLite fixes it
            // when the file gets its content. The 100,000-character value is far larger than a
            // 4,096-byte page, so it spans many pages that the rewrite must carry over.
            make.CommandText = "PRAGMA page_size = 4096; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL); " +
                               "INSERT INTO prefs VALUES ('Number', 7), ('Big', printf('%.*c', 100000, 'x'));";
            make.ExecuteNonQuery();
        }
        using (var store = new SqliteKeyValueStore(dir.Path))
        {
            Assert.Equal(7, store.GetInt("Number"));
            // A change made while the file still has small pages must survive the rewrite as well
            // as the old rows do.
            store.SetString("Added", "after");
            store.Save();
        }
        Assert.Equal(SqliteKeyValueStore.PageSize, PageSizeOf(file));
        using var reopened = new SqliteKeyValueStore(dir.Path);
        Assert.Equal(7, reopened.GetInt("Number"));
        Assert.Equal(new string('x', 100000), reopened.GetString("Big"));
        Assert.Equal("after", reopened.GetString("Added"));
    }

    [Fact]
    public void A_value_set_as_utf8_reads_back_as_the_same_string_before_and_after_a_reopen()
    {
        using var dir = new TempFolder();
        const string text = "{\"a\":\"ü✓\"}";
        using (var store = new SqliteKeyValueStore(dir.Path))
        {
            // The first value is longer than the second, so any bytes left over from it would show
            // up in the string read back.
            store.SetUtf8String("Json", System.Text.Encoding.UTF8.GetBytes("an older, longer value that is replaced"));
            store.SetUtf8String("Json", System.Text.Encoding.UTF8.GetBytes(text));
            Assert.Equal(text, store.GetString("Json"));
            store.Save();
        }
        using var reopened = new SqliteKeyValueStore(dir.Path);
        Assert.Equal(text, reopened.GetString("Json"));
        // Stored as text, as SetString stores it: readers that know only strings find it.
        using var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dir.File(SqliteKeyValueStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        raw.Open();
        using var kind = raw.CreateCommand();
        kind.CommandText = "SELECT typeof(value) FROM prefs WHERE key = 'Json'";
        // A value bound as raw bytes would report "blob" here.
        Assert.Equal("text", kind.ExecuteScalar());
    }

    [Fact]
    public void Readying_the_save_of_a_large_value_changes_nothing_stored_or_read()
    {
        using var dir = new TempFolder();
        // Larger than what is readied, and not only ASCII: the value is written again as it is, character for character.
        var record = "{\"é\":[" + string.Join(",", Enumerable.Range(0, 30000)) + "]}";
        using (var seed = new SqliteKeyValueStore(dir.Path))
        {
            seed.SetString("Record", record);
            seed.SetInt("Count", 3);
            seed.Save();
        }
        using var store = new SqliteKeyValueStore(dir.Path);
        // The length is in UTF-8 bytes, not characters: "é" takes two bytes, so it is one more
        // than record.Length.
        var length = System.Text.Encoding.UTF8.GetByteCount(record);
        // This guards the test's own premise. If PreparedLength grew past the record, the test
        // would fail here instead of passing without touching the large-value path.
        Assert.True(length >= SqliteKeyValueStore.PreparedLength);
        // Three cases are readied: a large text, a key that holds an int and a key that does not
        // exist. None of them may change, and the last must not be created.
        store.PrepareWrite("Record", length);
        store.PrepareWrite("Count", length);
        store.PrepareWrite("Missing", length);
        Assert.Equal(record, store.GetString("Record"));
        // A save waits for the readying; what a kill leaves after it holds every value as it was.
        store.SetInt("Other", 1);
        store.Save();
        Assert.False(store.HasKey("Missing"));
        // The copy is taken while the store is open, so it holds the log as well as the main file,
        // as after a crash.
        AssertStored(Killed(dir, "after readying"), record, null);

        // The new value is six characters longer than the readied one (",30000"), so the write
        // cannot rely on the length staying the same.
        var longer = record.Replace("]}", ",30000]}");
        store.SetUtf8String("Record", System.Text.Encoding.UTF8.GetBytes(longer));
        // This key was readied while it had no row, so the save has to insert it.
        store.SetUtf8String("Missing", System.Text.Encoding.UTF8.GetBytes(record));
        Assert.Equal(longer, store.GetString("Record"));
        Assert.Equal(record, store.GetString("Missing"));
        store.Save();
        AssertStored(Killed(dir, "after the save"), longer, record);

        // Opens the copied files as a store first, then with a plain connection once that store is
        // closed. A null for missing means that the key must be absent, not that it holds an empty
        // value. The typeof query is needed because comparing strings does not show which kind is
        // stored.
        void AssertStored(string folder, string expected, string? missing)
        {
            using (var copy = new SqliteKeyValueStore(folder))
            {
                Assert.Equal(expected, copy.GetString("Record"));
                Assert.Equal(3, copy.GetInt("Count"));
                Assert.Equal(missing != null, copy.HasKey("Missing"));
                if (missing != null) Assert.Equal(missing, copy.GetString("Missing"));
            }
            using var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, SqliteKeyValueStore.FileName), Pooling = false }.ToString());
            raw.Open();
            using var query = raw.CreateCommand();
            query.CommandText = "SELECT typeof(value) FROM prefs WHERE key = 'Record'";
            Assert.Equal("text", query.ExecuteScalar());
        }
    }

    [Fact]
    public void Saves_write_over_the_log_they_find_rather_than_lengthen_it()
    {
        using var dir = new TempFolder();
        // Value(3, 9) gives "[0,1,2,9]": count sets the size and last makes each version
        // different. The text is all ASCII, so its Length is also its byte count.
        static string Value(int count, int last) => "[" + string.Join(",", Enumerable.Range(0, count)) + "," + last + "]";
        var wal = dir.File(SqliteKeyValueStore.FileName + "-wal");
        using (var seed = new SqliteKeyValueStore(dir.Path))
        {
            seed.SetString("Record", Value(60000, 0));
            seed.SetString("Undo", Value(30000, 0));
            seed.Save();
        }
        using var store = new SqliteKeyValueStore(dir.Path);
        store.PrepareWrite("Record", Value(60000, 0).Length);
        store.PrepareWrite("Undo", Value(30000, 0).Length);
        // A small save waits for the readying on the worker.
        store.SetInt("Touches", 0);
        store.Save();
        // The log is measured only after the small save has returned, when the readying is over
        // and no longer adds to it.
        var readied = new FileInfo(wal).Length;

        // The first save of the painting, a little longer than what was stored, fits in the log the readying left.
        store.SetString("Record", Value(60000, 1) + " ");
        store.SetString("Undo", Value(30000, 1) + " ");
        store.Save();
        // An equal length means that the save went over the existing frames; appending would have
        // made the file longer.
        Assert.Equal(readied, new FileInfo(wal).Length);

        // And however many saves follow, the log is started again every few of them: it stays the length of a few.
        var save = Value(60000, 1).Length + Value(30000, 1).Length;
        for (var touch = 2; touch < 40; touch++)
        {
            store.SetInt("Touches", touch);
            store.SetString("Record", Value(60000, touch));
            store.SetString("Undo", Value(30000, touch));
            store.Save();
        }
        // The lower bound holds because restarting a log does not shorten its file. The upper
        // bound allows the checkpoint threshold plus three saves, so it has to be looked at again
        // if CheckpointBytes or the way saves are checkpointed changes.
        Assert.InRange(new FileInfo(wal).Length, readied, SqliteKeyValueStore.CheckpointBytes + 3 * save);
        // The main file and log are checked together here, so restarting the log must not have
        // lost the last pass, number 39.
        using var copy = new SqliteKeyValueStore(Killed(dir, "after the saves"));
        Assert.Equal(Value(60000, 39), copy.GetString("Record"));
        Assert.Equal(Value(30000, 39), copy.GetString("Undo"));
        Assert.Equal(39, copy.GetInt("Touches"));
    }

    // The store's files as a kill would leave them now, copied into a folder of their own.
    private static string Killed(TempFolder dir, string name)
    {
        // Each call within a test needs its own name, as File.Copy throws when the target exists.
        // The "-shm" index is left out because SQLite rebuilds it from the log.
        var copy = Directory.CreateDirectory(dir.File(name)).FullName;
        foreach (var file in new[] { SqliteKeyValueStore.FileName, SqliteKeyValueStore.FileName + "-wal" })
            if (File.Exists(dir.File(file))) File.Copy(dir.File(file), Path.Combine(copy, file));
        return copy;
    }

    /// <summary>
    /// The names steer the test: the start picks garbage or truncation, and the ending "log" adds
    /// side files.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new() { "garbage", "truncated", "garbage with a log" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_moved_aside_and_the_store_starts_empty(string damage)
    {
        using var dir = new TempFolder();
        var file = dir.File(SqliteKeyValueStore.FileName);
        if (damage.StartsWith("garbage"))
        {
            File.WriteAllText(file, string.Concat(Enumerable.Repeat("this is not a database ", 400)));
            if (damage.EndsWith("log"))
            {
                File.WriteAllText(file + "-wal", "nor is this a log");
                File.WriteAllText(file + "-shm", "nor an index");
            }
        }
        else
        {
            // The 200 values of 500 characters make the file many pages long, so cutting it in
            // half loses real data while the header at its start stays intact. The store is closed
            // first so that everything is in the main file before it is cut.
            using (var store = new SqliteKeyValueStore(dir.Path))
            {
                for (var i = 0; i < 200; i++) store.SetString($"Key{i}", new string('x', 500));
                store.Save();
            }
            var bytes = File.ReadAllBytes(file);
            File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        }
        // Kept so that the file moved aside can be shown to be the broken one, byte for byte.
        var brokenBytes = File.ReadAllBytes(file);

        using var log = Log.Capture();
        using (var store = new SqliteKeyValueStore(dir.Path))
        {
            // "Key0" was in the truncated file, so its absence shows that the store starts empty
            // and does not salvage a part.
            Assert.False(store.HasKey("Key0"));
            store.SetInt("Fresh", 1);
            store.Save();
        }

        Assert.NotEmpty(log.Errors);
        // The pattern also matches a log that was moved aside along with the file, so that one is
        // filtered out before asking for exactly one match.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.broken-*"), f => !f.EndsWith("-wal"));
        Assert.Equal(brokenBytes, File.ReadAllBytes(aside));
        // A log of the broken file (SQLite drops one it cannot read, a readable one goes aside with the file) never
        // stays beside the fresh file, where it would be replayed into it.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path, "prefs.db-*"), f => File.ReadAllText(f).StartsWith("nor "));
        using var reopened = new SqliteKeyValueStore(dir.Path);
        Assert.Equal(1, reopened.GetInt("Fresh"));
    }

    // The page size in a SQLite file's header (big-endian at offset 16; 1 stands for 65536).
    private static int PageSizeOf(string file)
    {
        // A size of 4096 is stored as 0x10 0x00, and 16 << 8 | 0 gives 4096 again.
        var header = File.ReadAllBytes(file);
        var size = header[16] << 8 | header[17];
        return size == 1 ? 65536 : size;
    }

    /// <summary>
    /// Finds a host that can run the probe dll: first the path in DOTNET_HOST_PATH, then the
    /// current process if it is dotnet itself, and last the plain name, left to the system's search
    /// path. The middle step checks the name because tests may run inside another executable, which
    /// could not be used to start a dll.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host)) return host;
        var current = Environment.ProcessPath;
        return current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
