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
