using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Sweepshot.Engine;

/// <summary>
/// Saved progress: 32-bit integers by string key in one SQLite table. A save is one transaction, durable when
/// the call returns (WAL, synchronous FULL), and is read back at once; absent keys read as the caller's
/// default. A file that is not a readable store is moved aside and the game starts from defaults; a file or
/// folder that cannot be opened or written at all throws <see cref="StoreUnavailableException"/> from
/// <see cref="Open"/>. A save that fails later keeps its values for the run, logs one error and is written
/// again with the next save; a store held by another process fails such a save within a tenth of a second
/// instead of waiting. A store file replaced or removed under the running game (or a <see cref="WriteGuard"/>
/// that says no) stops every later save: writing on would only reach a file nobody will read again.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // Set but not yet on disk: held by an open batch scope or left by a failed save.
    private readonly Dictionary<string, int> _unsaved = new(StringComparer.Ordinal);
    // What the file holds, as far as this store knows: read at open, then every committed save.
    private readonly Dictionary<string, int> _onDisk = new(StringComparer.Ordinal);
    private readonly List<(string Path, FileIdentity Identity)> _files = [];
    private readonly Log _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private int _scopeDepth;
    private bool _failing;
    private string? _detached;

    /// <summary>The largest store file (and journal) opened; a larger one is moved aside like a damaged one.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>How long a save waits for a store another process holds before it fails (and is tried again with the next save).</summary>
    public const int BusyTimeoutMs = 100;

    private KeyValueStore(Log log) => _log = log;

    /// <summary>
    /// How long the open at start-up waits for another process's lock before refusing the store as locked: a
    /// second, not the driver's 30 s default that froze the start. A save waits <see cref="BusyTimeoutMs"/> only.
    /// </summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(1);

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? Path { get; private set; }

    /// <summary>True when every value set so far is on disk.</summary>
    public bool IsPersistent => _connection is not null && _unsaved.Count == 0;

    /// <summary>Keys whose value in play is not on disk (a failed save, or saves stopped), in ordinal order.</summary>
    public IReadOnlyList<string> UnsavedKeys => [.. _unsaved.Keys.Order(StringComparer.Ordinal)];

    /// <summary>Why the last save did not reach the disk; null while every save does.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>
    /// Asked before every save: a reason means the file must not be written any more (the data folder is no
    /// longer this game's), and every later save is stopped with one error line.
    /// </summary>
    public Func<string?>? WriteGuard { get; set; }

    /// <summary>The value the file holds for <paramref name="key"/>, as far as this store knows; the default when none is on disk.</summary>
    public int GetSavedInt(string key, int defaultValue = 0) => _onDisk.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasSavedKey(string key) => _onDisk.ContainsKey(key);

    /// <summary>Tries again to write values a failed save kept (outside a batch scope); true when nothing is left unsaved.</summary>
    public bool Flush()
    {
        if (_scopeDepth == 0) Save();
        return _unsaved.Count == 0;
    }

    public static KeyValueStore InMemory(Log log) => new(log);

    /// <exception cref="StoreUnavailableException">The store cannot be created, read or written at <paramref name="path"/>.</exception>
    public static KeyValueStore Open(string path, Log log)
    {
        var store = new KeyValueStore(log) { Path = path };
        try
        {
            store.OpenFile(path);
        }
        catch (Exception e) when (File.Exists(path) && IsNotAStore(e))
        {
            store.Close();
            string aside;
            try { aside = MoveAside(path); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                throw Unavailable(path, $"it is not a readable store and cannot be moved aside: {m.Message}", m);
            }
            log.Error($"{path} is not a readable store ({Reason(e)}); moved to {System.IO.Path.GetFileName(aside)}, starting from defaults");
            store._values.Clear();
            store._onDisk.Clear();
            try { store.OpenFile(path); }
            catch (Exception again) when (IsOpenFailure(again))
            {
                store.Close();
                throw Unavailable(path, Reason(again), again);
            }
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            store.Close();
            throw Unavailable(path, Reason(e), e);
        }
        return store;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>One key, saved at once (or with the open <see cref="BeginBatch"/> scope).</summary>
    public void SetInt(string key, int value) => SetBatch((key, value));

    /// <summary>
    /// Several keys saved as one: one transaction, on disk when the call returns, all or none. Inside a
    /// <see cref="BeginBatch"/> scope they join the scope's transaction instead.
    /// </summary>
    public void SetBatch(params ReadOnlySpan<(string Key, int Value)> entries)
    {
        foreach ((string key, _) in entries) ArgumentNullException.ThrowIfNull(key, nameof(entries));
        foreach ((string key, int value) in entries)
        {
            _values[key] = value;
            if (_connection is not null) _unsaved[key] = value;
        }
        if (_scopeDepth == 0) Save();
    }

    /// <summary>
    /// Holds every save made until the scope is disposed and writes them then as one transaction, for saves
    /// made by several parts of the game that belong together. Values read back at once; scopes nest, the
    /// outermost one writes.
    /// </summary>
    public BatchScope BeginBatch()
    {
        _scopeDepth++;
        return new BatchScope(this);
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    public void Dispose()
    {
        // A save that failed earlier gets one last try.
        if (_scopeDepth == 0) Save();
        Close();
    }

    /// <summary>The open batch of <see cref="BeginBatch"/>; disposing it writes the batch.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly KeyValueStore? _store;

        internal BatchScope(KeyValueStore store) => _store = store;

        public void Dispose()
        {
            if (_store is null || _store._scopeDepth == 0) return;
            if (--_store._scopeDepth == 0) _store.Save();
        }
    }

    private void Save()
    {
        if (_connection is null || _upsert is null || _unsaved.Count == 0) return;
        // Asked even once saves have stopped: it keeps the data folder's lock current.
        string? refused = WriteGuard?.Invoke();
        if (_detached is not null) return;
        if ((refused ?? FilesDetached()) is { } detached)
        {
            _detached = detached;
            SaveProblem = $"{Path}: {detached}";
            _log.Error($"{Path}: {detached}; nothing more is saved this run, and progress from now on is kept in play only");
            return;
        }
        bool begun = false;
        try
        {
            // Begun here rather than through the driver, whose busy loop retries for whole seconds: with the
            // short busy timeout a store held elsewhere fails this save at once, and the next save tries again.
            Check(raw.sqlite3_exec(_connection.Handle, "BEGIN IMMEDIATE;"));
            begun = true;
            foreach ((string key, int value) in _unsaved)
            {
                _upsert.Parameters["$k"].Value = key;
                _upsert.Parameters["$v"].Value = value;
                _upsert.ExecuteNonQuery();
            }
            Check(raw.sqlite3_exec(_connection.Handle, "COMMIT;"));
            begun = false;
            foreach ((string key, int value) in _unsaved) _onDisk[key] = value;
            _unsaved.Clear();
            SaveProblem = null;
            if (_failing)
            {
                _failing = false;
                _log.Info($"{Path} is written again; progress kept during the failure is saved");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            if (begun) raw.sqlite3_exec(_connection.Handle, "ROLLBACK;");
            SaveProblem = $"{Path} cannot be written ({Reason(e)})";
            if (_failing) return;
            _failing = true;
            _log.Error($"{Path} cannot be written ({Reason(e)}); progress is kept for this run and saved again with the next save");
        }
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(_connection!.Handle).utf8_to_string() ?? $"SQLite error {rc}", rc);
    }

    // The file and its journal must still be the ones opened: a save into a file that was replaced or
    // unlinked would report success and be lost.
    private string? FilesDetached()
    {
        foreach ((string path, FileIdentity opened) in _files)
        {
            FileIdentity? now = FileIdentity.Of(path);
            if (now is null) return $"{System.IO.Path.GetFileName(path)} was removed while the game ran";
            if (!now.Value.IsSameFile(opened)) return $"{System.IO.Path.GetFileName(path)} was replaced while the game ran";
        }
        return null;
    }

    private void OpenFile(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // A store locked by another process must not freeze a frame for the driver's 30 s default.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = (int)LockWait.TotalSeconds };
        // A FIFO or a device in the store's place would block SQLite's first read for good.
        foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" }) BoundedFile.RequireRegularOrAbsent(path + suffix);
        // The open checks every page and replays the journal: a store of a few dozen keys is kilobytes, and a
        // huge file in its place (or a runaway journal) would hold the start for minutes.
        foreach (string suffix in new[] { "", "-wal" })
            if (new FileInfo(path + suffix) is { Exists: true, Length: > MaxBytes } big)
                throw new NotAStoreException(string.Create(CultureInfo.InvariantCulture, $"{big.Name} is larger than the {MaxBytes / (1024 * 1024)} MB a store may hold"));
        _connection = new SqliteConnection(cs.ToString());
        _connection.Open();
        Exec(string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {BusyTimeoutMs};"));
        string check = Scalar("PRAGMA quick_check;");
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new NotAStoreException($"integrity check failed: {check}");
        CheckShape();
        Scalar("PRAGMA journal_mode = WAL;");
        Exec("PRAGMA synchronous = FULL;");
        Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
        // Rewriting the header's version proves the file, its journal and the disk take a write now,
        // rather than at the first won level.
        long version = Convert.ToInt64(Scalar("PRAGMA user_version;"), CultureInfo.InvariantCulture);
        Exec(string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {version};"));
        ReadAll(path);
        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$v", SqliteType.Integer);
        _upsert.Prepare();
        _files.Clear();
        foreach (string file in new[] { path, path + "-wal" })
            if (FileIdentity.Of(file) is { } id) _files.Add((file, id));
    }

    // The store's table is "kv" with a unique text "key" and a "value"; a file with other tables and no kv,
    // or a kv of another shape, belongs to something else and must not be written into.
    private void CheckShape()
    {
        var objects = new List<(string Type, string Name)>();
        using (SqliteCommand c = _connection!.CreateCommand())
        {
            c.CommandText = "SELECT type, name FROM sqlite_schema WHERE name NOT LIKE 'sqlite_%' AND type IN ('table', 'view');";
            using SqliteDataReader r = c.ExecuteReader();
            while (r.Read()) objects.Add((r.GetString(0), r.GetString(1)));
        }
        if (objects.Count == 0) return;
        int kv = objects.FindIndex(static o => string.Equals(o.Name, "kv", StringComparison.OrdinalIgnoreCase));
        if (kv < 0) throw new NotAStoreException($"it holds {objects.Count} other table(s) and no kv table");
        if (objects[kv].Type != "table") throw new NotAStoreException($"kv is a {objects[kv].Type}, not a table");

        var columns = new Dictionary<string, (string Type, int Pk)>(StringComparer.OrdinalIgnoreCase);
        using (SqliteCommand c = _connection.CreateCommand())
        {
            c.CommandText = "SELECT name, type, pk FROM pragma_table_info('kv');";
            using SqliteDataReader r = c.ExecuteReader();
            while (r.Read()) columns[r.GetString(0)] = (r.IsDBNull(1) ? "" : r.GetString(1), r.GetInt32(2));
        }
        bool shaped = columns.Count == 2
            && columns.TryGetValue("key", out var key) && key.Pk == 1 && columns.Values.Count(static c => c.Pk > 0) == 1
            && HasTextAffinity(key.Type)
            && columns.TryGetValue("value", out var value) && value.Type.Contains("INT", StringComparison.OrdinalIgnoreCase);
        if (!shaped)
            throw new NotAStoreException($"its kv table has the columns ({string.Join(", ", columns.Select(static p => $"{p.Key} {p.Value.Type}".TrimEnd()))}), not (key TEXT PRIMARY KEY, value INTEGER)");
    }

    // SQLite's own rule for a declared type: INT anywhere wins, then CHAR, CLOB or TEXT.
    private static bool HasTextAffinity(string declared) =>
        !declared.Contains("INT", StringComparison.OrdinalIgnoreCase)
        && (declared.Contains("CHAR", StringComparison.OrdinalIgnoreCase) || declared.Contains("CLOB", StringComparison.OrdinalIgnoreCase) || declared.Contains("TEXT", StringComparison.OrdinalIgnoreCase));

    private void ReadAll(string path)
    {
        int skipped = 0;
        using (SqliteCommand read = _connection!.CreateCommand())
        {
            read.CommandText = "SELECT key, value, typeof(key), typeof(value) FROM kv;";
            using SqliteDataReader r = read.ExecuteReader();
            while (r.Read())
            {
                // Only an older or hand-edited table can hold these; such a row reads as absent.
                if (r.GetString(2) != "text" || r.GetString(3) != "integer")
                {
                    skipped++;
                    continue;
                }
                int value = (int)Math.Clamp(r.GetInt64(1), int.MinValue, int.MaxValue);
                _values[r.GetString(0)] = value;
                _onDisk[r.GetString(0)] = value;
            }
        }
        if (skipped > 0)
            _log.Warning(string.Create(CultureInfo.InvariantCulture, $"{path}: skipped {skipped} row(s) without a text key or a whole-number value; those keys read as their defaults"));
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

    private sealed class NotAStoreException(string reason) : Exception(reason);

    // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26), or a shape that is not ours.
    private static bool IsNotAStore(Exception e) => e is NotAStoreException || e is SqliteException { SqliteErrorCode: 11 or 26 };

    private static bool IsOpenFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or NotAStoreException or NotSupportedException;

    private static string Reason(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 5 or 6 } => "it is locked by another process",
        SqliteException { SqliteErrorCode: 8 } => "it is read-only",
        SqliteException { SqliteErrorCode: 13 } => "the disk is full",
        SqliteException { SqliteErrorCode: 10 } => "the disk cannot be written (disk I/O error; full or failing)",
        _ => e.Message.TrimEnd('.'),
    };

    private static StoreUnavailableException Unavailable(string path, string reason, Exception inner) =>
        new($"the progress store {path} cannot be used: {reason}", inner);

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
