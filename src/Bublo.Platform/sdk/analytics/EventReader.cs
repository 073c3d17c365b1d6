using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Bublo.Platform.Sdk.Analytics;

public sealed record StoredParameter(string Name, string Type, object? Value)
{
    public string ValueText => Value switch
    {
        null => "",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? "",
    };
}

public sealed record StoredEvent(long Id, string Time, string Name, IReadOnlyList<StoredParameter> Parameters);

/// <summary>An analytics event kept on disk until the service passes: its key, the time it was logged, its name and parameters (null: none).</summary>
public sealed record QueuedEvent(string Key, DateTime Time, string Name, AnalyticsParameter[]? Parameters);

/// <summary>Reads the stored analytics events back (the --events option, tests).</summary>
public static class EventReader
{
    /// <summary>The last <paramref name="count"/> events of the database behind <paramref name="connectionString"/>, oldest first.</summary>
    public static List<StoredEvent> ReadLast(string connectionString, int count)
    {
        var list = new List<StoredEvent>();
        using var conn = new SqliteConnection(connectionString);
        conn.Open();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT id, time, name FROM (SELECT id, time, name FROM events ORDER BY id DESC LIMIT $n) ORDER BY id";
            cmd.Parameters.AddWithValue("$n", Math.Max(0, count));
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(new StoredEvent(r.GetInt64(0), r.GetString(1), r.GetString(2), new List<StoredParameter>()));
        }
        using var p = conn.CreateCommand();
        p.CommandText = "SELECT name, type, value FROM event_params WHERE event_id = $e ORDER BY rowid";
        var e = p.Parameters.Add(new SqliteParameter { ParameterName = "$e" });
        foreach (var ev in list)
        {
            e.Value = ev.Id;
            using var r = p.ExecuteReader();
            var ps = (List<StoredParameter>)ev.Parameters;
            while (r.Read()) ps.Add(new StoredParameter(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetValue(2)));
        }
        return list;
    }

    /// <summary>
    /// Events with one of <paramref name="names"/> stored at or after <paramref name="sinceUtc"/>, oldest first, with their
    /// parameters; one query over the (name, time) index, so years of other events cost little.
    /// </summary>
    public static List<StoredEvent> ReadNamedSince(SqliteConnection conn, IReadOnlyList<string> names, DateTime sinceUtc)
    {
        var list = new List<StoredEvent>();
        if (names.Count == 0) return list;
        using var cmd = conn.CreateCommand();
        var marks = new string[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            marks[i] = "$n" + i.ToString(CultureInfo.InvariantCulture);
            cmd.Parameters.AddWithValue(marks[i], names[i]);
        }
        cmd.Parameters.AddWithValue("$t", EventStore.Stamp(sinceUtc));
        cmd.CommandText = "SELECT e.id, e.time, e.name, p.name, p.type, p.value FROM events e LEFT JOIN event_params p ON p.event_id = e.id"
            + $" WHERE e.name IN ({string.Join(", ", marks)}) AND e.time >= $t ORDER BY e.id, p.rowid";
        using var r = cmd.ExecuteReader();
        StoredEvent? current = null;
        while (r.Read())
        {
            long id = r.GetInt64(0);
            if (current == null || current.Id != id)
            {
                current = new StoredEvent(id, r.GetString(1), r.GetString(2), new List<StoredParameter>());
                list.Add(current);
            }
            if (!r.IsDBNull(3))
                ((List<StoredParameter>)current.Parameters).Add(new StoredParameter(r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetValue(5)));
        }
        return list;
    }

    /// <summary>The newest stored event named <paramref name="name"/>, with its parameters, or null.</summary>
    public static StoredEvent? ReadLastNamed(SqliteConnection conn, string name)
    {
        StoredEvent? ev = null;
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT id, time, name FROM events WHERE name = $n ORDER BY time DESC, id DESC LIMIT 1";
            cmd.Parameters.AddWithValue("$n", name);
            using var r = cmd.ExecuteReader();
            if (r.Read()) ev = new StoredEvent(r.GetInt64(0), r.GetString(1), r.GetString(2), new List<StoredParameter>());
        }
        if (ev == null) return null;
        using var p = conn.CreateCommand();
        p.CommandText = "SELECT name, type, value FROM event_params WHERE event_id = $e ORDER BY rowid";
        p.Parameters.AddWithValue("$e", ev.Id);
        using var pr = p.ExecuteReader();
        while (pr.Read()) ((List<StoredParameter>)ev.Parameters).Add(new StoredParameter(pr.GetString(0), pr.GetString(1), pr.IsDBNull(2) ? null : pr.GetValue(2)));
        return ev;
    }

    /// <summary>The events waiting for the analytics service in the database behind <paramref name="connectionString"/>, in logging order.</summary>
    public static List<QueuedEvent> ReadQueued(string connectionString)
    {
        var list = new List<QueuedEvent>();
        var ids = new List<long>();
        using var conn = new SqliteConnection(connectionString);
        conn.Open();
        using (var probe = conn.CreateCommand())
        {
            // a store of an earlier layout has no queue yet
            probe.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'queued_events'";
            if ((long)probe.ExecuteScalar()! == 0) return list;
        }
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT id, key, time, name, has_params FROM queued_events ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                DateTime.TryParse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t);
                ids.Add(r.GetInt64(0));
                list.Add(new QueuedEvent(r.GetString(1), t, r.GetString(3), r.GetInt64(4) != 0 ? Array.Empty<AnalyticsParameter>() : null));
            }
        }
        using var p = conn.CreateCommand();
        p.CommandText = "SELECT name, type, value FROM queued_params WHERE event_id = $e ORDER BY rowid";
        var e = p.Parameters.Add(new SqliteParameter { ParameterName = "$e" });
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Parameters == null) continue;
            e.Value = ids[i];
            var ps = new List<AnalyticsParameter>();
            using var r = p.ExecuteReader();
            while (r.Read())
            {
                string name = r.GetString(0);
                ps.Add(r.GetString(1) switch
                {
                    "text" => new AnalyticsParameter(name, r.IsDBNull(2) ? "" : Convert.ToString(r.GetValue(2), CultureInfo.InvariantCulture) ?? ""),
                    // SQLite keeps a NaN as NULL
                    "double" => new AnalyticsParameter(name, r.IsDBNull(2) ? double.NaN : r.GetDouble(2)),
                    _ => new AnalyticsParameter(name, r.IsDBNull(2) ? 0L : r.GetInt64(2)),
                });
            }
            list[i] = list[i] with { Parameters = ps.ToArray() };
        }
        return list;
    }

    /// <summary>A read-only connection string for the store in <paramref name="dataDirectory"/>, or null when it has none yet.</summary>
    public static string? ReadOnlyConnection(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, EventStore.FileName);
        return File.Exists(path) ? new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString() : null;
    }

    /// <summary>The distinct event names stored so far, without <paramref name="except"/>; empty when the store cannot be read.</summary>
    public static HashSet<string> DistinctEventNames(string connectionString, string except)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var conn = new SqliteConnection(connectionString);
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT DISTINCT name FROM events WHERE name <> $x";
            cmd.Parameters.AddWithValue("$x", except);
            using var r = cmd.ExecuteReader();
            while (r.Read()) names.Add(r.GetString(0));
        }
        catch (SqliteException e)
        {
            // a new or unreadable store: count from this run on
            Bublo.Platform.Engine.Log.Info("[Analytics] no stored event names read: " + e.Message);
        }
        return names;
    }

    /// <summary>Prints the last <paramref name="count"/> events stored in <paramref name="dataDirectory"/>; returns the exit code.</summary>
    public static int PrintLast(string dataDirectory, int count, TextWriter output)
    {
        string path = Path.Combine(dataDirectory, EventStore.FileName);
        if (!File.Exists(path))
        {
            output.WriteLine($"No events stored yet ({path} does not exist).");
            return 0;
        }
        List<StoredEvent> events;
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
            events = ReadLast(cs, count);
        }
        catch (SqliteException ex)
        {
            output.WriteLine($"Cannot read {path}: {ex.Message}");
            return 1;
        }
        output.WriteLine($"Last {events.Count} events in {path}:");
        foreach (var ev in events)
        {
            output.Write(ev.Time);
            output.Write("  ");
            output.Write(ev.Name);
            foreach (var prm in ev.Parameters)
            {
                output.Write("  ");
                output.Write(prm.Name);
                output.Write('=');
                output.Write(prm.Type == "text" ? "\"" + prm.ValueText + "\"" : prm.ValueText);
            }
            output.WriteLine();
        }
        return 0;
    }
}
