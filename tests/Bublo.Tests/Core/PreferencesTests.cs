using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-prefs-").FullName;
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_of_all_three_types_round_trip_through_save_and_a_new_store()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("PP_Audio", 1);
        p.SetInt("neg", int.MinValue);
        p.SetFloat("f", 0.1f);
        p.SetFloat("nan", float.NaN);
        p.SetFloat("inf", float.NegativeInfinity);
        p.SetString("idioma", "Привет \"quoted\"\n ñ");
        p.SetString("tSy6F9)@LCBjldNik1+d86%", "");
        Assert.True(p.Save());

        var q = new Preferences(PrefsPath);
        Assert.Equal(1, q.GetInt("PP_Audio"));
        Assert.Equal(int.MinValue, q.GetInt("neg"));
        Assert.Equal(0.1f, q.GetFloat("f"));
        Assert.True(float.IsNaN(q.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("inf"));
        Assert.Equal("Привет \"quoted\"\n ñ", q.GetString("idioma"));
        Assert.True(q.HasKey("tSy6F9)@LCBjldNik1+d86%"));
        Assert.Equal(7, q.Keys.Count);
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void Type_mismatch_returns_the_default_and_delete_survives_save()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("n", 3);
        p.SetString("s", "x");
        Assert.Equal(7f, p.GetFloat("n", 7f));
        Assert.Equal("d", p.GetString("n", "d"));
        Assert.Equal(-1, p.GetInt("s", -1));
        Assert.Equal(5, p.GetInt("missing", 5));
        p.Save();

        p.DeleteKey("n");
        p.Save();
        var q = new Preferences(PrefsPath);
        Assert.False(q.HasKey("n"));
        Assert.Equal("x", q.GetString("s"));

        q.DeleteAll();
        q.Save();
        Assert.Empty(new Preferences(PrefsPath).Keys);
    }

    [Fact]
    public void Writes_stay_in_memory_until_save()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("a", 1);
        Assert.False(new Preferences(PrefsPath).HasKey("a"));
        p.Save();
        p.SetInt("a", 2);
        Assert.Equal(1, new Preferences(PrefsPath).GetInt("a"));
    }

    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated", "{\"version\":1,\"ints\":{\"a\":1"u8.ToArray() },
        { "garbage", new byte[] { 0xFF, 0xFE, 0x00, 0x42, 0x13, 0x37 } },
        { "array", "[1,2,3]"u8.ToArray() },
        { "wrong type", "{\"ints\":{\"a\":\"one\"}}"u8.ToArray() },
        { "int too big", "{\"ints\":{\"a\":1e40}}"u8.ToArray() },
        { "section not object", "{\"strings\":5}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_moved_aside_with_one_warning_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);
        using var log = Log.Capture();

        var p = new Preferences(PrefsPath);

        Assert.Empty(p.Keys);
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("[Preferences]")).ToArray();
        Assert.True(warnings.Length == 1, $"{what}: expected one warning, got {warnings.Length}");
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        // the store works normally afterwards
        p.SetInt("a", 4);
        Assert.True(p.Save());
        Assert.Equal(4, new Preferences(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_previous_file_readable()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("PP_TotalCompletedPuzzles", 12);
        p.Save();
        // what a crash mid-save leaves: a half-written temp file next to the store
        File.WriteAllText(PrefsPath + ".tmp", "{\"version\":1,\"ints\":{\"PP_TotalCompl");
        using var log = Log.Capture();

        var q = new Preferences(PrefsPath);

        Assert.Equal(12, q.GetInt("PP_TotalCompletedPuzzles"));
        Assert.Empty(log.Lines);
        q.SetInt("PP_TotalCompletedPuzzles", 13);
        Assert.True(q.Save());
        Assert.Equal(13, new Preferences(PrefsPath).GetInt("PP_TotalCompletedPuzzles"));
        // a save never writes through a name already there; the start of a run removes leftovers
        Assert.Equal("{\"version\":1,\"ints\":{\"PP_TotalCompl", File.ReadAllText(PrefsPath + ".tmp"));
    }

    [Fact]
    public void A_failed_save_reports_false_and_keeps_the_old_file()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("a", 1);
        p.Save();
        // a temporary file that cannot be created makes the write fail
        p.OpenForWrite = static tmp => throw new UnauthorizedAccessException("Access to the path '" + tmp + "' is denied.");
        p.SetInt("a", 2);
        using var log = Log.Capture();

        Assert.False(p.Save());
        Assert.True(p.IsDirty);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(1, new Preferences(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void Saving_without_changes_skips_the_write_and_a_missing_folder_is_created()
    {
        var nested = Path.Combine(_dir, "a", "b", "prefs.json");
        var p = new Preferences(nested);
        Assert.True(p.Save());
        Assert.False(File.Exists(nested));
        p.SetString("k", "v");
        p.Save();
        var stamp = File.GetLastWriteTimeUtc(nested);
        File.SetLastWriteTimeUtc(nested, stamp.AddDays(-1));
        p.SetString("k", "v"); // same value: still clean
        p.Save();
        Assert.Equal(stamp.AddDays(-1), File.GetLastWriteTimeUtc(nested));
    }

    [Fact]
    public void A_memory_only_store_never_touches_disk()
    {
        var p = new Preferences(null);
        p.SetInt("a", 1);
        Assert.True(p.Save());
        Assert.Equal(1, p.GetInt("a"));
    }
}
