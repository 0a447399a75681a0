using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Tessera.Platform.Logging;

namespace Tessera.Platform.Storage;

/// <summary>
/// The settings store as a SQLite file (<see cref="FileName"/>) in the data folder. Reads and writes go to
/// memory; <see cref="Save"/> writes every pending change in one transaction, synced to disk before it returns.
/// Not thread-safe: the app uses it from the UI thread only.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>The database file's name inside the data folder.</summary>
    public const string FileName = "prefs.db";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    // A pending null is a deletion.
    private readonly Dictionary<string, object?> _pending = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private bool _toldNoDatabase;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>; a broken file is moved aside and the store starts empty.</summary>
    public SqliteKeyValueStore(string folder)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: cannot create the data folder {folder}: {e.Message}");
            _openFailure = StoreFailure.Classify(e);
            return;
        }

        var outcome = TryOpen(out var failure);
        if (outcome == OpenOutcome.Opened) return;
        if (outcome == OpenOutcome.Unavailable && TryOpenUnwritable(failure)) return;
        if (outcome == OpenOutcome.Unavailable)
        {
            // Locked, read-only or out of space: the file may be fine, so it is left alone.
            Log.Error($"Prefs: cannot open {FilePath} ({failure}); settings will not be kept this run");
            return;
        }

        Log.Error($"Prefs: {FilePath} is broken ({failure}); moving it aside and starting empty");
        _values.Clear();
        MoveAside();
        if (TryOpen(out failure) != OpenOutcome.Opened)
            Log.Error($"Prefs: cannot create {FilePath} ({failure}); settings will not be kept this run");
    }

    /// <summary>The database file's full path.</summary>
    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v switch { string s => s, Utf8Value u => u.Text, _ => defaultValue } : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? "");

    /// <summary>Keeps the bytes and writes them as they are: no string is made unless one is asked for.</summary>
    public void SetUtf8String(string key, ReadOnlySpan<byte> utf8)
    {
        // The value replaced is only ever read through GetString, so its buffer can take the new bytes.
        if (_values.TryGetValue(key, out var old) && old is Utf8Value kept) kept.Set(utf8);
        else kept = new Utf8Value(utf8, _prepared.Remove(key, out var room) ? room : null);
        Set(key, kept);
    }

    /// <summary>Writes the bytes straight into the value's buffer.</summary>
    public void SetUtf8String<TState>(string key, int length, TState state, System.Buffers.SpanAction<byte, TState> write)
    {
        if (_values.TryGetValue(key, out var old) && old is Utf8Value kept) kept.Set(length, state, write);
        else
        {
            kept = new Utf8Value([], _prepared.Remove(key, out var room) ? room : null);
            kept.Set(length, state, write);
        }
        Set(key, kept);
    }

    /// <summary>
    /// Readies the first save of a large value under <paramref name="key"/> to cost what the later saves cost. The
    /// value's UTF-8 buffer is made now, with room to grow. And on the worker that has the connection until the next
    /// save, the stored value is written again as it is (see <see cref="Rehearse"/>): otherwise the first save of a
    /// session would also be the one that grows SQLite's page cache and the heap under it, and reads the pages of the
    /// old value back to free them.
    /// </summary>
    public void PrepareWrite(string key, int utf8Length)
    {
        if (utf8Length < PreparedLength || _connection == null || !IsWriteAheadLog) return;
        var room = utf8Length + utf8Length / 4;
        if (_values.TryGetValue(key, out var value) && value is string text) _values[key] = new Utf8Value(text, room);
        else if (value is Utf8Value kept) kept.Reserve(room);
        else if (value == null)
        {
            // Nothing stored yet: the buffer waits for the first value, for the last few keys readied.
            if (_prepared.Count >= KeptPrepared) _prepared.Clear();
            var buffer = GC.AllocateUninitializedArray<byte>(room);
            // Touched now, a page at a time, so the save does not wait for the memory to be mapped.
            for (var at = 0; at < buffer.Length; at += 4096) buffer[at] = 0;
            _prepared[key] = buffer;
        }
        // A value of a few MB (a 512 x 512 painting after a Fill) is cheap to save anyway next to its size; written
        // again here it could keep a save that comes soon after the opening waiting.
        if (utf8Length > RehearsedLength) return;
        var db = _connection.Handle!;
        var path = FilePath;
        var before = _logWork ?? Task.CompletedTask;
        Interlocked.Increment(ref _rehearsals);
        _logWork = before.ContinueWith(_ =>
        {
            OnWorker(() => Rehearse(db, path, key), path);
            // A painting readies its record and its undo lists one after the other: the log starts again after both.
            if (Interlocked.Decrement(ref _rehearsals) == 0) OnWorker(() => RestartLog(db, path), path);
        }, TaskScheduler.Default);
    }

    // Values being written again on the worker.
    private int _rehearsals;

    // Buffers for values readied under keys that have none yet (a painting opened for the first time).
    private readonly Dictionary<string, byte[]> _prepared = new(StringComparer.Ordinal);
    private const int KeptPrepared = 4;

    /// <summary>Values shorter than this (in UTF-8 bytes) are saved cheaply enough without being readied.</summary>
    public const int PreparedLength = 64 << 10;

    /// <summary>Values longer than this are not written again when readied.</summary>
    public const int RehearsedLength = 2 << 20;

    // The key's value written again as it is, in one commit: made one character longer and cut back, so that SQLite
    // builds its pages anew (an unchanged value would be left where it is), as every save does. The value stored is
    // the same at every commit, so a kill at any point leaves what was there.
    private static void Rehearse(sqlite3 db, string path, string key)
    {
        var rc = raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
        if (rc != raw.SQLITE_OK) return;
        var done = false;
        try
        {
            rc = Run(db, "UPDATE prefs SET value = value || ' ' WHERE key = $key AND typeof(value) = 'text'", key);
            if (rc == raw.SQLITE_OK) rc = Run(db, "UPDATE prefs SET value = substr(value, 1, length(value) - 1) WHERE key = $key AND typeof(value) = 'text'", key);
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(db, "COMMIT");
            done = rc == raw.SQLITE_OK;
        }
        finally
        {
            if (!done) raw.sqlite3_exec(db, "ROLLBACK");
        }
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_BUSY or raw.SQLITE_LOCKED))
            Log.Error($"Prefs: cannot ready the save of {key} in {path} ({raw.sqlite3_errstr(rc).utf8_to_string()})");

        static int Run(sqlite3 db, string sql, string key)
        {
            var rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
            using (statement)
            {
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_text(statement, 1, key);
                if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(statement) == raw.SQLITE_DONE ? raw.SQLITE_OK : raw.sqlite3_errcode(db);
            }
            return rc;
        }
    }

    // A string value held as UTF-8, as it is written; the string itself is made when first read.
    private sealed class Utf8Value
    {
        private byte[] _bytes = [];
        private string? _text;

        public Utf8Value(ReadOnlySpan<byte> utf8, byte[]? buffer = null)
        {
            if (buffer != null) _bytes = buffer;
            Set(utf8);
        }

        // A value read as a string, held as its UTF-8 bytes with room for a longer one.
        public Utf8Value(string text, int room)
        {
            Reserve(Math.Max(room, System.Text.Encoding.UTF8.GetByteCount(text)));
            Length = System.Text.Encoding.UTF8.GetBytes(text, _bytes);
            _text = text;
        }

        public void Reserve(int room)
        {
            if (_bytes.Length >= room) return;
            var bytes = GC.AllocateUninitializedArray<byte>(room);
            Bytes.CopyTo(bytes);
            _bytes = bytes;
        }

        public int Length { get; private set; }

        public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, Length);

        public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes);

        public void Set<TState>(int length, TState state, System.Buffers.SpanAction<byte, TState> write)
        {
            Grow(length);
            write(_bytes.AsSpan(0, length), state);
            Length = length;
            _text = null;
        }

        private void Grow(int length)
        {
            if (_bytes.Length < length) _bytes = GC.AllocateUninitializedArray<byte>(Math.Max(length + length / 4, _bytes.Length * 5 / 4));
        }

        public void Set(ReadOnlySpan<byte> utf8)
        {
            // With room to grow: a record gets a little longer with every save.
            if (_bytes.Length < utf8.Length) _bytes = GC.AllocateUninitializedArray<byte>(Math.Max(utf8.Length + utf8.Length / 4, _bytes.Length * 5 / 4));
            utf8.CopyTo(_bytes);
            Length = utf8.Length;
            _text = null;
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _pending[key] = null;
    }

    public void Save() => TrySave(out _);

    public bool TrySave(out StoreWriteException? failure)
    {
        failure = null;
        if (_pending.Count == 0) return true;
        if (_connection == null)
        {
            // Said once: the game saves after every touch.
            if (!_toldNoDatabase) Log.Error("Prefs: no database open; changes are kept in memory only");
            _toldNoDatabase = true;
            failure = new StoreWriteException(_openFailure, $"no database open at {FilePath}");
            return false;
        }
        // The worker's commits and checkpoints are short; a save that comes while one runs waits for it, so it never
        // shares the connection, and never lands in the log while the worker is starting it again (see RestartLog).
        if (_logWork is { IsCompleted: false } running) running.Wait();
        try
        {
            using var transaction = _connection.BeginTransaction();
            using var upsert = _connection.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText = UpsertSql;
            var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
            using var delete = _connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

            foreach (var (key, value) in _pending)
            {
                _logBytes += key.Length + value switch { string t => t.Length, Utf8Value u => u.Length, _ => 8 };
                if (value == null)
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                if (value is Utf8Value text)
                {
                    UpsertUtf8(key, text.Bytes);
                    continue;
                }
                upsertKey.Value = key;
                // The column has no declared type, so SQLite keeps an integer an integer and text text.
                upsertValue.SqliteType = value is int ? SqliteType.Integer : SqliteType.Text;
                upsertValue.Value = value;
                upsert.ExecuteNonQuery();
            }
            transaction.Commit();
            _pending.Clear();
            CheckpointIfDue();
            return true;
        }
        catch (SqliteException e)
        {
            // The changes stay pending, so the next Save tries again.
            Log.Error($"Prefs: cannot write {FilePath}: {e.Message}");
            failure = new StoreWriteException(StoreFailure.Classify(e), $"cannot write {FilePath}: {e.Message}", e);
            return false;
        }
    }

    // The same upsert as text, bound straight from the UTF-8 bytes (the provider binds strings only, which would mean a
    // string and a second copy of the bytes for every save of a record). Runs inside the open transaction.
    private void UpsertUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        var db = _connection!.Handle!;
        if (_utf8Upsert == null)
        {
            SqliteException.ThrowExceptionForRC(PrepareUpsert(), db);
        }
        try
        {
            SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_text(_utf8Upsert, 1, key), db);
            SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_text(_utf8Upsert, 2, utf8), db);
            var done = raw.sqlite3_step(_utf8Upsert);
            if (done != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(done, db);
        }
        finally
        {
            raw.sqlite3_reset(_utf8Upsert);
            raw.sqlite3_clear_bindings(_utf8Upsert);
        }
    }

    // Made when the file opens (on the start-up worker), not in the first save.
    private int PrepareUpsert()
    {
        var rc = raw.sqlite3_prepare_v2(_connection!.Handle, UpsertSql, out var statement);
        if (rc == raw.SQLITE_OK) _utf8Upsert = statement;
        else statement?.Dispose();
        return rc;
    }

    private const string UpsertSql = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
    private sqlite3_stmt? _utf8Upsert;

    /// <summary>
    /// Runs the code of a save once on a database in memory (for a worker at start-up), so the first save of a run
    /// does not wait for the compiler.
    /// </summary>
    public static void WarmUp()
    {
        using var store = new SqliteKeyValueStore();
        store.SetString("Text", "text");
        store.SetInt("Number", 1);
        store.SetUtf8String("Utf8", "{}"u8);
        store.SetUtf8String("Utf8", "{\"a\":1}"u8);
        store.SetUtf8String("Utf8", 2, "{}", static (to, text) => System.Text.Encoding.UTF8.GetBytes(text, to));
        store.TrySave(out _);
        store.DeleteKey("Number");
        store.TrySave(out _);
        _ = store.GetString("Utf8");
    }

    // A store on a database in memory, for WarmUp.
    private SqliteKeyValueStore()
    {
        FilePath = ":memory:";
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        connection.Open();
        Execute(connection, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
        _connection = connection;
    }

    // Why the database could not be opened, told with every save that finds none.
    private StoreFailureKind _openFailure = StoreFailureKind.Unavailable;

    // Bytes of values committed since the last checkpoint was started: about what the log has grown by.
    private long _logBytes;
    private Task? _logWork;

    /// <summary>Bytes committed after which a checkpoint is started (about SQLite's own default of 1000 pages).</summary>
    public const int CheckpointBytes = 4 << 20;

    // SQLite would copy the log into the file inside the commit that fills it: a save every few touches that also
    // writes the whole file and syncs it twice. Here that happens on a worker, on the store's connection, right after
    // the commit, while the game goes on. What a checkpoint copies is already durable in the log, so a kill in
    // the middle of one loses nothing.
    private void CheckpointIfDue()
    {
        if (!IsWriteAheadLog || _logBytes < CheckpointBytes || _logWork is { IsCompleted: false }) return;
        _logBytes = 0;
        var path = FilePath;
        var db = _connection!.Handle!;
        _logWork = Task.Run(() => OnWorker(() => RestartLog(db, path), path));
    }

    // Copies the log into the file, then starts the log again from its beginning with a commit of nothing new (the
    // one StartLog makes), which also writes and syncs the log's new header here rather than in a save. The saves
    // that follow then write over blocks of the log file that are already on the disk. A save that made the file
    // longer would also wait for the file system to note its new blocks, about half as much again as the sync of the
    // data alone. A passive checkpoint gives up on what another connection is reading or writing; the log then goes
    // on growing until the next one.
    private static void RestartLog(sqlite3 db, string path)
    {
        var rc = raw.sqlite3_wal_checkpoint_v2(db, null, raw.SQLITE_CHECKPOINT_PASSIVE, out var logged, out var copied);
        if (rc == raw.SQLITE_OK && logged > 0 && copied == logged) StartLog(db, path);
        else if (rc is not (raw.SQLITE_OK or raw.SQLITE_BUSY or raw.SQLITE_LOCKED))
            Log.Error($"Prefs: checkpoint of {path} failed ({raw.sqlite3_errstr(rc).utf8_to_string()})");
    }

    // The first commit of a connection to the log pays for more than the bytes it writes: it makes the log file (when
    // there is none) and syncs the folder once, as SQLite does for every connection that opens the log to create it.
    // A commit made by another connection would also make this one drop its page cache and read again the pages the
    // open had read. So the store's own connection makes its first commit here, on a worker while the game starts
    // (it writes the file's unused user version as it is), not the first save. Everything else that uses the
    // connection waits for this (TrySave, Dispose).
    private static void StartLog(sqlite3 db, string path)
    {
        var rc = raw.sqlite3_prepare_v2(db, "PRAGMA user_version", out var read);
        long version = 0;
        using (read)
        {
            if (rc == raw.SQLITE_OK && raw.sqlite3_step(read) == raw.SQLITE_ROW) version = raw.sqlite3_column_int64(read, 0);
        }
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(db, $"PRAGMA user_version = {version.ToString(CultureInfo.InvariantCulture)}");
        // Busy or locked: another process is writing the file, and the first save makes the log's first commit.
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_BUSY or raw.SQLITE_LOCKED))
            Log.Error($"Prefs: cannot start the log of {path} ({raw.sqlite3_errstr(rc).utf8_to_string()})");
    }

    // Work on the connection's worker only readies later saves: whatever goes wrong there is told and the saves go on
    // (they wait for this work, and must not find it failed).
    private static void OnWorker(Action work, string path)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Error($"Prefs: getting {path} ready failed ({e.Message})");
        }
    }

    /// <summary>Saves what is pending and closes the database, leaving it one file in rollback-journal mode.</summary>
    public void Dispose()
    {
        Save();
        _logWork?.Wait();
        _logWork = null;
        _utf8Upsert?.Dispose();
        _utf8Upsert = null;
        if (_connection != null && IsWriteAheadLog)
        {
            // Closed, the file goes back to the rollback journal: one file at rest that any reader opens, also from a
            // read-only folder. This moves the log's pages into the file first. A store killed before this point
            // leaves the log, which the next open replays.
            // Asked once, without waiting: while another connection has the file open (a second copy of the store)
            // the mode cannot change, and the file simply stays in log mode for the last one to close.
            var rc = raw.sqlite3_exec(_connection.Handle, "PRAGMA journal_mode = DELETE");
            if (rc is not (raw.SQLITE_OK or raw.SQLITE_BUSY or raw.SQLITE_LOCKED))
                Log.Error($"Prefs: {FilePath} stays in write-ahead log mode ({raw.sqlite3_errstr(rc).utf8_to_string()})");
            if (rc == raw.SQLITE_OK && Scalar(_connection, "PRAGMA page_size") is long size && size < PageSize)
            {
                // A file made with smaller pages is rewritten once, when the game closes, in a transaction of its own.
                rc = raw.sqlite3_exec(_connection.Handle, "VACUUM");
                if (rc == raw.SQLITE_OK) Log.Info($"Prefs: {FilePath} rewritten with pages of {PageSize / 1024} KB");
                else if (rc is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED)) Log.Error($"Prefs: cannot rewrite {FilePath} ({raw.sqlite3_errstr(rc).utf8_to_string()})");
            }
        }
        _connection?.Dispose();
        _connection = null;
    }

    private void Set(string key, object value)
    {
        _values[key] = value;
        _pending[key] = value;
    }

    private enum OpenOutcome { Opened, Broken, Unavailable }

    // A file in log mode cannot be opened at all in a folder where its "-shm" file cannot be made (a read-only
    // mount). With no log beside it, everything the file holds is in the file, so it is read as a file nobody
    // changes; saves then fail (and are told) as they would with any read-only folder.
    private bool TryOpenUnwritable(string failure)
    {
        if (!File.Exists(FilePath) || File.Exists(FilePath + "-wal")) return false;
        var kind = _openFailure;
        if (TryOpen(out var again, unwritable: true) != OpenOutcome.Opened)
        {
            _openFailure = kind;
            Log.Error($"Prefs: cannot read {FilePath} as it is either ({again})");
            return false;
        }
        Log.Error($"Prefs: cannot open {FilePath} for writing ({failure}); reading it as it is, settings will not be kept this run");
        return true;
    }

    private OpenOutcome TryOpen(out string failure, bool unwritable = false)
    {
        failure = "";
        SqliteConnection? connection = null;
        try
        {
            // Without pooling, closing really releases the file, so it can be moved aside or reopened at once.
            var connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = unwritable ? new Uri(FilePath).AbsoluteUri + "?immutable=1" : FilePath,
                Mode = unwritable ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString();
            connection = new SqliteConnection(connectionString);
            connection.Open();
            if (!unwritable)
            {
                // Takes effect for a new file (and for an older one at its rewrite in Dispose).
                Execute(connection, $"PRAGMA page_size = {PageSize}");
                UseJournal(connection);
                Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
            }
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok")
                {
                    failure = $"integrity check: {result}";
                    connection.Dispose();
                    return OpenOutcome.Broken;
                }
            }
            Load(connection);
            _connection = connection;
            if (!unwritable) PrepareUpsert();
            if (IsWriteAheadLog && !unwritable)
            {
                var path = FilePath;
                var db = connection.Handle!;
                _logWork = Task.Run(() => OnWorker(() => StartLog(db, path), path));
            }
            return OpenOutcome.Opened;
        }
        catch (SqliteException e)
        {
            failure = e.Message;
            _openFailure = StoreFailure.Classify(e) is var kind && kind != StoreFailureKind.Other ? kind : StoreFailureKind.Unavailable;
            connection?.Dispose();
            _values.Clear();
            // SQLITE_ERROR here means a table of another shape, SQLITE_CORRUPT and SQLITE_NOTADB a damaged file.
            return e.SqliteErrorCode is SqliteError or SqliteCorrupt or SqliteNotADatabase ? OpenOutcome.Broken : OpenOutcome.Unavailable;
        }
    }

    /// <summary>
    /// The page size of the file. A record of a large painting is a few hundred KB, written whole by every save; in
    /// 64 KB pages that is a few dozen writes to the log rather than a few hundred, about the cost of writing the same
    /// bytes to a file of their own.
    /// </summary>
    public const int PageSize = 65536;

    /// <summary>Whether commits go to a write-ahead log (one sync each) rather than a rollback journal.</summary>
    public bool IsWriteAheadLog { get; private set; }

    // A save at the end of a touch writes the whole record of a painting. With a write-ahead log a commit appends
    // the changed pages to "prefs.db-wal" and syncs that one file once; the pages reach prefs.db at checkpoints.
    // A rollback journal syncs the journal, the file and (for its deletion) the folder: two or three syncs a commit.
    // FULL makes every commit durable when it returns in both modes; after a crash the next open replays the log.
    // The log needs "prefs.db-shm" beside the file; where that cannot be (a read-only folder, a file system without
    // shared memory) the rollback journal is used, and the store reads and writes the same file as before.
    private void UseJournal(SqliteConnection connection)
    {
        string? mode;
        try
        {
            mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteCorrupt or SqliteNotADatabase))
        {
            mode = e.Message;
        }
        IsWriteAheadLog = string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase);
        if (IsWriteAheadLog)
        {
            // Replaces SQLite's checkpoint inside the commit with one on a worker (CheckpointIfDue).
            Execute(connection, "PRAGMA wal_autocheckpoint = 0");
            // Room for the pages of a few records (the old ones are read to free them).
            Execute(connection, "PRAGMA cache_size = -16000");
        }
        if (!IsWriteAheadLog)
        {
            Log.Error($"Prefs: no write-ahead log for {FilePath} ({mode}); using a rollback journal");
            try
            {
                Execute(connection, "PRAGMA journal_mode = DELETE");
            }
            catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteCorrupt or SqliteNotADatabase))
            {
                // A file left in log mode in a folder that cannot be written is still read as it is.
                Log.Error($"Prefs: {FilePath} keeps its journal mode ({e.Message})");
            }
        }
        Execute(connection, "PRAGMA synchronous = FULL");
    }

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private void Load(SqliteConnection connection)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, value FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            switch (reader.GetValue(1))
            {
                case long l and >= int.MinValue and <= int.MaxValue:
                    _values[key] = (int)l;
                    break;
                case string s:
                    _values[key] = s;
                    break;
                default:
                    // Only this store writes the file; anything else is left in place but not served.
                    Log.Error($"Prefs: skipping key {key} with a value of an unknown kind");
                    break;
            }
        }
    }

    private void MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.broken-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{FilePath}.broken-{stamp}-{n}";
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, target);
            // A leftover journal or log belongs to the broken file; replayed into a fresh one it would corrupt it.
            foreach (var side in new[] { "-journal", "-wal" })
                if (File.Exists(FilePath + side)) File.Move(FilePath + side, target + side);
            // The shared-memory index of the log is rebuilt from the log; a stale one is only in the way.
            if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
            Log.Error($"Prefs: the broken file is kept as {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: cannot move {FilePath} aside: {e.Message}");
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
