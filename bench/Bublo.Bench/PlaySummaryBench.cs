using BenchmarkDotNet.Attributes;
using Bublo.Game.Parents;

namespace Bublo.Bench;

/// <summary>Opening the parents' play summary from a full play record: every kept day played, in every theme and language.</summary>
[MemoryDiagnoser]
public class PlaySummaryBench
{
    private string _dir = "";
    private readonly DateTimeOffset _now = new(2026, 6, 15, 18, 0, 0, TimeSpan.Zero);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("bublo-summary-bench-").FullName;
        var clock = new FixedClock(_now.AddDays(-PlayRecord.KeptDays));
        using var record = new PlayRecord(Path.Combine(_dir, PlayRecord.FileName), clock);
        string[] themes = { "Numeros", "Letras", "Formas", "Actividades", "Animales", "Espacio", "Yummy" };
        string[] languages = { "EN", "ES", "ESL", "FR", "PT", "IT", "DE", "RU" };
        for (int day = 0; day <= PlayRecord.KeptDays; day++)
        {
            clock.Now = _now.AddDays(day - PlayRecord.KeptDays);
            for (int i = 0; i < 200; i++)
            {
                record.AddSeconds(20);
                record.AddPicture(themes[i % themes.Length], languages[i % languages.Length]);
            }
            record.EndSession();
        }
        record.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public PlaySummary OpenSummary()
    {
        var clock = new FixedClock(_now);
        return PlaySummary.FromRecord(PlayRecord.ReadStored(_dir, clock), _now.UtcDateTime, TimeZoneInfo.Utc);
    }
}
