using Bublo.Platform.Engine;
using Microsoft.Data.Sqlite;

namespace Bublo.Platform.Sdk.Analytics;

public sealed partial class EventStore
{
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS event_params(event_id INTEGER NOT NULL, name TEXT NOT NULL, type TEXT NOT NULL, value);
        CREATE INDEX IF NOT EXISTS event_params_event ON event_params(event_id);
        CREATE INDEX IF NOT EXISTS events_name_time ON events(name, time);
        CREATE TABLE IF NOT EXISTS consents(type TEXT PRIMARY KEY, status TEXT NOT NULL, time TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS attribution_events(id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS attribution_params(event_id INTEGER NOT NULL, name TEXT NOT NULL, value);
        CREATE TABLE IF NOT EXISTS ad_revenue(id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, platform TEXT NOT NULL, currency TEXT NOT NULL, revenue REAL NOT NULL, network TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS global_properties(key TEXT PRIMARY KEY, value TEXT NOT NULL, time TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS attribution_state(key TEXT PRIMARY KEY, value TEXT NOT NULL, time TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS queued_events(id INTEGER PRIMARY KEY AUTOINCREMENT, key TEXT NOT NULL UNIQUE, time TEXT NOT NULL, name TEXT NOT NULL, has_params INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS queued_params(event_id INTEGER NOT NULL, name TEXT NOT NULL, type TEXT NOT NULL, value);
        CREATE INDEX IF NOT EXISTS queued_params_event ON queued_params(event_id);
        CREATE TABLE IF NOT EXISTS delivered(key TEXT PRIMARY KEY);
        """;

    internal const int WalCheckpointPages = 16, WalKeptBytes = 64 * 1024;

    private SqliteConnection? _conn;
    private bool _outage;

    private void WriterLoop()
    {
        var pending = new List<StoreRecord>();
        while (true)
        {
            int wait = pending.Count > 0 ? (int)RetryInterval.TotalMilliseconds : Timeout.Infinite;
            bool got = _queue.TryTake(out var first, wait);
            if (got) pending.Add(first!);
            else if (_queue.IsCompleted && pending.Count == 0) break;
            // while the file refuses writes keep draining, so the memory bound covers everything waiting
            int room = _outage ? MaxInMemory + BatchMax : BatchMax;
            while (pending.Count < room && _queue.TryTake(out var more)) pending.Add(more);
            TrimToBound(pending);
            if (pending.Count > 0 && TryWrite(pending))
            {
                if (_outage) Log.Info($"[Analytics] database writable again; wrote {pending.Count} waiting records");
                _outage = false;
                int n = pending.Count;
                pending.Clear();
                _pending = 0;
                // the kept file goes before the records count as done, so a flush that returns sees it gone
                SpillWritten(n);
                MarkDone(n, dropped: false);
            }
            else _pending = pending.Count;
            if (_queue.IsCompleted && pending.Count > 0 && !got)
            {
                // closing while the file still refuses writes: kept for the next run
                bool kept = Spill(pending);
                if (kept) Log.Warning($"[Analytics] closing with {pending.Count} unwritten records; they are kept in {SpillPath} for the next run");
                else Log.Warning($"[Analytics] closing with {pending.Count} unwritten records; they are dropped");
                if (kept) MarkKept(pending.Count);
                else MarkDone(pending.Count, dropped: true);
                pending.Clear();
                break;
            }
        }
        _conn?.Dispose();
        _conn = null;
    }

    private void TrimToBound(List<StoreRecord> pending)
    {
        int over = pending.Count - Math.Max(1, MaxInMemory);
        if (over <= 0) return;
        pending.RemoveRange(0, over);
        Log.Warning($"[Analytics] {over} oldest records dropped: more than {MaxInMemory} waiting for the database");
        MarkDone(over, dropped: true);
    }

    private bool TryWrite(List<StoreRecord> batch)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                var conn = _conn ??= OpenConnection();
                WriteBatch(conn, batch);
                return true;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase && FilePath != null)
            {
                ResetConnection();
                if (!MoveAside("is damaged", e.Message)) return false;
            }
            catch (ForeignSchemaException e) when (FilePath != null)
            {
                ResetConnection();
                if (!MoveAside("is not this game's analytics database", e.Message)) return false;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
            {
                ResetConnection();
                if (!_outage) Log.Warning($"[Analytics] database {FilePath} is busy or locked; {batch.Count} records kept in memory until it frees");
                _outage = true;
                return false;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                ResetConnection();
                if (!_outage) Log.Warning($"[Analytics] database {FilePath} cannot be written ({e.Message}); {batch.Count} records kept in memory");
                _outage = true;
                return false;
            }
        }
        return false;
    }

    private SqliteConnection OpenConnection()
    {
        if (FilePath != null) Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var conn = new SqliteConnection(ConnectionString);
        try
        {
            conn.Open();
            // checked before anything is written: a foreign file is moved aside as it was
            bool first = CheckSchema(conn);
            // the write-ahead log folded back into the database every 16 pages and cut back to 64 KB after: on a small
            // disk the log must not take the room the other files need
            if (FilePath != null) Execute(conn, $"PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint={WalCheckpointPages}; PRAGMA journal_size_limit={WalKeptBytes};");
            Execute(conn, Schema + $"PRAGMA user_version = {SchemaVersion};");
            if (first) Log.Info($"[Analytics] database {FilePath} brought to schema version {SchemaVersion}");
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private void ResetConnection()
    {
        try { _conn?.Dispose(); }
        catch (SqliteException) { /* closing a broken connection */ }
        _conn = null;
    }

    /// <summary>The layout this code writes, in <c>PRAGMA user_version</c>. 0 is the first layout, which had no number.</summary>
    internal const int SchemaVersion = 1;

    /// <summary>A database that is not ours: other tables, other columns or a version we do not know.</summary>
    private sealed class ForeignSchemaException(string message) : Exception(message);

    private static readonly Lazy<Dictionary<string, string[]>> OurTables = new(static () =>
    {
        using var conn = new SqliteConnection("Data Source=:memory:");
        conn.Open();
        Execute(conn, Schema);
        return Tables(conn).ToDictionary(t => t, t => Columns(conn, t), StringComparer.OrdinalIgnoreCase);
    });

    // Checked at open, so a foreign file is moved aside at once instead of failing every insert for good.
    // True for a database of the first, unnumbered layout (version 0 with our tables), which needs its number.
    private static bool CheckSchema(SqliteConnection conn)
    {
        long version;
        using (var c = conn.CreateCommand())
        {
            c.CommandText = "PRAGMA user_version";
            version = (long)c.ExecuteScalar()!;
        }
        if (version != SchemaVersion && version != 0)
            throw new ForeignSchemaException($"schema version {version}, expected {SchemaVersion}");
        var tables = Tables(conn);
        foreach (var t in tables)
        {
            if (!OurTables.Value.TryGetValue(t, out var expected)) throw new ForeignSchemaException($"a table \"{t}\" of another program");
            var columns = Columns(conn, t);
            if (!columns.SequenceEqual(expected, StringComparer.OrdinalIgnoreCase))
                throw new ForeignSchemaException($"table \"{t}\" has the columns ({string.Join(", ", columns)}), expected ({string.Join(", ", expected)})");
        }
        return version == 0 && tables.Count > 0;
    }

    private static List<string> Tables(SqliteConnection conn)
    {
        using var c = conn.CreateCommand();
        c.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
        using var r = c.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    private static string[] Columns(SqliteConnection conn, string table)
    {
        using var c = conn.CreateCommand();
        c.CommandText = "SELECT name FROM pragma_table_info($t) ORDER BY cid";
        c.Parameters.AddWithValue("$t", table);
        using var r = c.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list.ToArray();
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>False when the file stays where it is; that is reported once, and records wait in memory.</summary>
    private bool MoveAside(string what, string reason)
    {
        string stamp = Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.damaged-{stamp}";
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(FilePath!, aside, overwrite: true);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix, overwrite: true);
            Log.Error($"[Analytics] database {FilePath} {what} ({reason}); moved aside to {aside} and started a new one");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_outage) Log.Error($"[Analytics] database {FilePath} {what} ({reason}) and cannot be moved aside: {e.Message}");
            _outage = true;
            return false;
        }
    }

    private static void WriteBatch(SqliteConnection conn, List<StoreRecord> batch)
    {
        using var tx = conn.BeginTransaction();
        using var ev = Command(conn, tx, "INSERT INTO events(time, name) VALUES($t, $n); SELECT last_insert_rowid();", "$t", "$n");
        using var evp = Command(conn, tx, "INSERT INTO event_params(event_id, name, type, value) VALUES($e, $n, $k, $v)", "$e", "$n", "$k", "$v");
        using var at = Command(conn, tx, "INSERT INTO attribution_events(time, name) VALUES($t, $n); SELECT last_insert_rowid();", "$t", "$n");
        using var atp = Command(conn, tx, "INSERT INTO attribution_params(event_id, name, value) VALUES($e, $n, $v)", "$e", "$n", "$v");
        using var rev = Command(conn, tx, "INSERT INTO ad_revenue(time, platform, currency, revenue, network) VALUES($t, $p, $c, $r, $n)", "$t", "$p", "$c", "$r", "$n");
        using var once = Command(conn, tx, "INSERT OR IGNORE INTO delivered(key) VALUES($k)", "$k");
        foreach (var r in batch)
        {
            if (r.Once != null)
            {
                once.Parameters[0].Value = (r is AttributionRecord ? "attribution:" : "analytics:") + r.Once;
                // stored before: a repeat of a report whose count was already committed
                if (once.ExecuteNonQuery() == 0) continue;
            }
            switch (r)
            {
                case EventRecord e:
                {
                    // a waiting event is sent once, in place of its row; no row: stored once already, or deleted
                    if (e.QueueKey != null && Unqueue(conn, tx, e.QueueKey) == 0) break;
                    ev.Parameters[0].Value = Stamp(e.Time);
                    ev.Parameters[1].Value = e.Name;
                    long id = (long)ev.ExecuteScalar()!;
                    foreach (var p in e.Parameters)
                    {
                        evp.Parameters[0].Value = id;
                        evp.Parameters[1].Value = p.Name;
                        evp.Parameters[2].Value = KindName(p.Kind);
                        evp.Parameters[3].Value = p.Value;
                        evp.ExecuteNonQuery();
                    }
                    break;
                }
                case QueueRecord q:
                {
                    using var qe = Command(conn, tx, "INSERT OR IGNORE INTO queued_events(key, time, name, has_params) VALUES($k, $t, $n, $h); SELECT changes(), last_insert_rowid();", "$k", "$t", "$n", "$h");
                    qe.Parameters[0].Value = q.Key;
                    qe.Parameters[1].Value = Stamp(q.Time);
                    qe.Parameters[2].Value = q.Name;
                    qe.Parameters[3].Value = q.Parameters != null ? 1L : 0L;
                    long qid;
                    using (var qr = qe.ExecuteReader())
                    {
                        qr.Read();
                        if (qr.GetInt64(0) == 0) break;   // kept already
                        qid = qr.GetInt64(1);
                    }
                    using var qp = Command(conn, tx, "INSERT INTO queued_params(event_id, name, type, value) VALUES($e, $n, $k, $v)", "$e", "$n", "$k", "$v");
                    foreach (var p in q.Parameters ?? Array.Empty<AnalyticsParameter>())
                    {
                        qp.Parameters[0].Value = qid;
                        qp.Parameters[1].Value = p.Name ?? "";
                        qp.Parameters[2].Value = KindName(p.Kind);
                        qp.Parameters[3].Value = p.Value;
                        qp.ExecuteNonQuery();
                    }
                    break;
                }
                case DequeueRecord dq:
                    Unqueue(conn, tx, dq.Key);
                    break;
                case AttributionRecord a:
                {
                    at.Parameters[0].Value = Stamp(a.Time);
                    at.Parameters[1].Value = a.Name;
                    long id = (long)at.ExecuteScalar()!;
                    foreach (var kv in a.Args)
                    {
                        atp.Parameters[0].Value = id;
                        atp.Parameters[1].Value = kv.Key;
                        atp.Parameters[2].Value = StorableValue(kv.Value);
                        atp.ExecuteNonQuery();
                    }
                    break;
                }
                case AdRevenueRecord ad:
                    rev.Parameters[0].Value = Stamp(ad.Time);
                    rev.Parameters[1].Value = ad.Platform;
                    rev.Parameters[2].Value = ad.Currency;
                    rev.Parameters[3].Value = ad.Revenue;
                    rev.Parameters[4].Value = ad.Network;
                    rev.ExecuteNonQuery();
                    break;
                case DeleteEventsRecord d:
                {
                    using var c = Command(conn, tx, "DELETE FROM event_params WHERE event_id IN (SELECT id FROM events WHERE name = $n); DELETE FROM events WHERE name = $n;"
                        + " DELETE FROM queued_params WHERE event_id IN (SELECT id FROM queued_events WHERE name = $n); DELETE FROM queued_events WHERE name = $n;"
                        + " DELETE FROM attribution_params WHERE event_id IN (SELECT id FROM attribution_events WHERE name = $n); DELETE FROM attribution_events WHERE name = $n;"
                        + " DELETE FROM delivered WHERE substr(key, 1, length('analytics:' || $n || '@')) = 'analytics:' || $n || '@'"
                        + " OR substr(key, 1, length('attribution:' || $n || '@')) = 'attribution:' || $n || '@'", "$n");
                    foreach (var name in d.Names)
                    {
                        c.Parameters[0].Value = name;
                        c.ExecuteNonQuery();
                    }
                    break;
                }
                case KeyValueRecord kv:
                {
                    // table names come from the enum, never from outside input
                    string table = kv.Table switch
                    {
                        KeyValueTable.Consents => "consents(type, status, time)",
                        KeyValueTable.GlobalProperties => "global_properties(key, value, time)",
                        _ => "attribution_state(key, value, time)",
                    };
                    using var c = Command(conn, tx, $"INSERT OR REPLACE INTO {table} VALUES($k, $v, $t)", "$k", "$v", "$t");
                    c.Parameters[0].Value = kv.Key;
                    c.Parameters[1].Value = kv.Value;
                    c.Parameters[2].Value = Stamp(kv.Time);
                    c.ExecuteNonQuery();
                    break;
                }
            }
        }
        tx.Commit();
    }

    internal static string KindName(ParameterKind k) => k switch { ParameterKind.Text => "text", ParameterKind.Double => "double", _ => "int" };

    /// <summary>Removes a waiting event; the number of events removed (0 or 1).</summary>
    private static int Unqueue(SqliteConnection conn, SqliteTransaction tx, string key)
    {
        using var c = Command(conn, tx, "DELETE FROM queued_params WHERE event_id IN (SELECT id FROM queued_events WHERE key = $k); DELETE FROM queued_events WHERE key = $k; SELECT changes()", "$k");
        c.Parameters[0].Value = key;
        return (int)(long)c.ExecuteScalar()!;
    }

    private static object StorableValue(object? v) => v switch
    {
        null => DBNull.Value,
        string or long or double => v,
        int i => (long)i,
        float f => (double)f,
        bool b => b ? 1L : 0L,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static SqliteCommand Command(SqliteConnection conn, SqliteTransaction tx, string sql, params string[] names)
    {
        var c = conn.CreateCommand();
        c.Transaction = tx;
        c.CommandText = sql;
        foreach (var n in names) c.Parameters.Add(new SqliteParameter { ParameterName = n });
        return c;
    }
}
