using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Sweepshot.Engine;

/// <summary>
/// Saved progress: 32-bit integers by string key in one SQLite table. A write is durable when the
/// call returns (WAL, synchronous FULL) and is read back at once; absent keys read as the caller's
/// default. A file that is not a readable store is moved aside and the game starts from defaults.
/// When the file cannot be written, values are kept for this run only and one error line says so.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private bool _writeFailureReported;

    private KeyValueStore(Log log) => _log = log;

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? Path { get; private set; }

    /// <summary>True when writes reach the file.</summary>
    public bool IsPersistent => _connection is not null && !_writeFailureReported;

    public static KeyValueStore InMemory(Log log) => new(log);

    public static KeyValueStore Open(string path, Log log)
    {
        var store = new KeyValueStore(log) { Path = path };
        try
        {
            store.OpenFile(path);
        }
        catch (SqliteException e) when (File.Exists(path) && IsNotAStore(e))
        {
            store.Close();
            string aside = MoveAside(path);
            log.Error($"{path} is not a readable store ({e.Message.TrimEnd('.')}); moved to {System.IO.Path.GetFileName(aside)}, starting from defaults");
            store._values.Clear();
            try { store.OpenFile(path); }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                store.Close();
                log.Error($"{path} cannot be opened ({again.Message}); progress is kept for this run only");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            store.Close();
            log.Error($"{path} cannot be opened ({e.Message.TrimEnd('.')}); progress is kept for this run only");
        }
        return store;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        if (_upsert is null) return;
        try
        {
            _upsert.Parameters["$k"].Value = key;
            _upsert.Parameters["$v"].Value = value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            _log.Error($"{Path} cannot be written ({e.Message.TrimEnd('.')}); progress is kept for this run only");
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    public void Dispose() => Close();

    private void OpenFile(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // A store locked by another process must not freeze a frame for the driver's 30 s default.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 2 };
        _connection = new SqliteConnection(cs.ToString());
        _connection.Open();
        Exec("PRAGMA busy_timeout = 2000;");
        string check = Scalar("PRAGMA quick_check;");
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new SqliteException($"integrity check failed: {check}", 11);
        try
        {
            Scalar("PRAGMA journal_mode = WAL;");
            Exec("PRAGMA synchronous = FULL;");
            Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 8 /* SQLITE_READONLY */)
        {
            _writeFailureReported = true;
            _log.Error($"{path} is read-only; progress is read but kept for this run only");
        }
        using (SqliteCommand read = _connection.CreateCommand())
        {
            read.CommandText = "SELECT key, value FROM kv;";
            try
            {
                using SqliteDataReader r = read.ExecuteReader();
                while (r.Read())
                {
                    long v = r.GetInt64(1);
                    _values[r.GetString(0)] = (int)Math.Clamp(v, int.MinValue, int.MaxValue);
                }
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 1 && _writeFailureReported)
            {
                // A read-only file that never had the table: nothing saved yet.
            }
        }
        if (_writeFailureReported) return;
        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$v", SqliteType.Integer);
        _upsert.Prepare();
    }

    private void Exec(string sql)
    {
        using SqliteCommand c = _connection!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private string Scalar(string sql)
    {
        using SqliteCommand c = _connection!.CreateCommand();
        c.CommandText = sql;
        return Convert.ToString(c.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private void Close()
    {
        _upsert?.Dispose();
        _upsert = null;
        _connection?.Dispose();
        _connection = null;
    }

    // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26); a failed integrity check is raised as 11 above.
    private static bool IsNotAStore(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    private static string MoveAside(string path)
    {
        string stamp = TimeProvider.System.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        // The journal files belong to the broken store; left in place they would be replayed into the new one.
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }
}
