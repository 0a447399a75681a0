using System.Globalization;
using Microsoft.Data.Sqlite;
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
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? "");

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
        try
        {
            using var transaction = _connection.BeginTransaction();
            using var upsert = _connection.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
            var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
            using var delete = _connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

            foreach (var (key, value) in _pending)
            {
                if (value == null)
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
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

    // Why the database could not be opened, told with every save that finds none.
    private StoreFailureKind _openFailure = StoreFailureKind.Unavailable;

    /// <summary>Saves what is pending and closes the database.</summary>
    public void Dispose()
    {
        Save();
        _connection?.Dispose();
        _connection = null;
    }

    private void Set(string key, object value)
    {
        _values[key] = value;
        _pending[key] = value;
    }

    private enum OpenOutcome { Opened, Broken, Unavailable }

    private OpenOutcome TryOpen(out string failure)
    {
        failure = "";
        SqliteConnection? connection = null;
        try
        {
            // Without pooling, closing really releases the file, so it can be moved aside or reopened at once.
            var connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString();
            connection = new SqliteConnection(connectionString);
            connection.Open();
            // A rollback journal keeps the store one file at rest; FULL syncs the journal and the file on every commit.
            Execute(connection, "PRAGMA journal_mode = DELETE");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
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
            // A leftover journal belongs to the broken file; replayed into a fresh one it would corrupt it.
            var journal = FilePath + "-journal";
            if (File.Exists(journal)) File.Move(journal, target + "-journal");
            Log.Error($"Prefs: the broken file is kept as {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: cannot move {FilePath} aside: {e.Message}");
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
