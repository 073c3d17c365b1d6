/*
 * Plays scripted headless runs of the whole game and checks what the consent answer did to the
 * analytics database, the JSON reports and the log. RunScript prepares a fresh data folder, runs
 * the host to its end and returns a Run, which reads the database and any reports written midway.
 * The script constants are fragments that tests join, so each must start from the screen where the
 * one before it ended. A test calls Passed first, because a script that stopped early would make
 * the later checks meaningless.
 */
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Engine;
using Microsoft.Data.Sqlite;

namespace Bublo.Tests.Safety;

/// <summary>
/// The parent's consent answer, read back from the stores of whole headless runs driven by scripts (the shipped
/// remote configuration: the ad-free phase keeps full-screen ads out of the way).
/// </summary>
// Serial: a script here clicks the promotion button a fixed time after it shows, and the button's picture is loaded
// by a worker thread; on a loaded machine it can come after the click and the click finds nothing to open.
[Collection(WholeGameRuns.Name)]
public sealed class PrivacyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-privacy-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// What a finished run left behind: exit code, final report, data folder and log lines. The
    /// database and the midway reports are read from the folder on demand.
    /// </summary>
    private sealed record Run(int Code, JsonObject Report, string Dir, IReadOnlyList<string> Log)
    {
        /// <summary>
        /// The message carries the script's own failure text, since the exit code alone does not
        /// tell which step failed.
        /// </summary>
        public void Passed() => Assert.True(Code == 0, $"exit {Code}: {Report["script"]?["failure"]}");

        public JsonObject Mid(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, name)))!.AsObject();

        /// <summary>
        /// One entry per consent type; a type stored twice would make ToDictionary throw and fail
        /// the test.
        /// </summary>
        public Dictionary<string, string> Consents() => Rows("SELECT type, status FROM consents").ToDictionary(r => r[0], r => r[1]);

        /// <summary>
        /// The argument is pasted after FROM, so a caller can add a condition, as in
        /// "attribution_state WHERE key = ...".
        /// </summary>
        public long Count(string table) => long.Parse(Rows($"SELECT count(*) FROM {table}")[0][0], System.Globalization.CultureInfo.InvariantCulture);

        private List<string[]> Rows(string sql)
        {
            // Pooling is off so that disposing the connection releases the database file; a pooled
            // one could keep it open while Dispose deletes the folder.
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Dir, "analytics.db"), Pooling = false }.ToString());
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            using var r = cmd.ExecuteReader();
            var rows = new List<string[]>();
            while (r.Read())
            {
                var row = new string[r.FieldCount];
                // Every value becomes invariant text, so numbers read the same under any machine
                // culture and Count can parse them back.
                for (int i = 0; i < row.Length; i++) row[i] = Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!;
                rows.Add(row);
            }
            return rows;
        }
    }

    /// <summary>
    /// Each call gets its own folder, so several runs in one test share no saved state. The config
    /// callback edits a copy of the shipped remote configuration; without it no path is passed and
    /// RemoteConfig stays null.
    /// </summary>
    private Run RunScript(string script, string? consentRegion, Action<JsonObject>? config = null)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "run-" + Guid.NewGuid().ToString("N"))).FullName;
        string? rc = null;
        if (config != null)
        {
            var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.FindAssetsRoot(), "config", "remote_config.json")))!.AsObject();
            config(doc);
            rc = Path.Combine(data, "rc.json");
            File.WriteAllText(rc, doc.ToJsonString());
        }
        // "report NAME" steps write beside the script
        script = script.Replace("report ", "report " + data + Path.DirectorySeparatorChar);
        var file = Path.Combine(data, "script.txt");
        File.WriteAllText(file, script);
        var report = Path.Combine(data, "report.json");
        using var log = Bublo.Platform.Engine.Log.Capture();
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = data, Seed = 3, Script = file, Report = report, RemoteConfig = rc,
            ConsentRegion = consentRegion, Language = "EN", Frames = 20000,
        })
        { InstallLogSinks = false };
        int code = host.Run();
        // A run that wrote no report gives an empty object, so Passed can still fail with the exit
        // code instead of a missing file error.
        var json = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : new JsonObject();
        return new Run(code, json, data, log.Messages);
    }

    // a short visit to a theme and back: taps, a session and a scene change, all of which are events
    private const string VisitATheme = "wait 1\nclick @Theme_Numeros\nwait-scene \"GAME Numeros\" 20\nwait 3\nclick @HomeButton\nwait-scene MainMenu 20\nwait 7\n";
    /// <summary>
    /// Opens the parents' area, types 1985 on its keypad and opens the consent form again. It must
    /// start in the main menu and ends with the form opening, so the caller adds the answer.
    /// </summary>
    private const string ToPrivacyChoices = "wait 1\nclick @ParentsButton\nwait-visible @Key1 10\nclick @Key1\nclick @Key9\nclick @Key8\nclick @Key5\nwait-visible @ModifyConsentButton 10\nclick @ModifyConsentButton\n";

    /// <summary>
    /// Every table that must stay empty while consent is refused, state and global properties
    /// included, not just the events.
    /// </summary>
    private static readonly string[] AttributionTables = { "attribution_events", "attribution_params", "ad_revenue", "global_properties", "attribution_state" };

    [Fact]
    public void A_declined_form_denies_every_consent_type_and_keeps_nothing_for_attribution()
    {
        // The "eea" region is what brings up the form whose button the script waits for.
        var run = RunScript("wait-scene MainMenu 20\nwait-visible @DoNotConsentButton 20\nclick @DoNotConsentButton\n" + VisitATheme, "eea");
        run.Passed();
        Assert.Equal(new Dictionary<string, string>
        {
            ["analytics_storage"] = "denied", ["ad_storage"] = "denied", ["ad_user_data"] = "denied", ["ad_personalization"] = "denied",
        }, run.Consents());
        foreach (var t in AttributionTables) Assert.True(run.Count(t) == 0, t);
        Assert.True(run.Count("events") > 0);   // the game's own analytics still see play
        Assert.Equal("Declined", (string)run.Report["consent"]!["answer"]!);
        Assert.Equal("off", (string)run.Report["consent"]!["attribution"]!);
    }

    [Fact]
    public void Outside_the_consent_region_storage_is_granted_and_personalisation_never()
    {
        var run = RunScript("wait-scene MainMenu 20\n" + VisitATheme, "not-eea");
        run.Passed();
        Assert.Equal(new Dictionary<string, string>
        {
            ["analytics_storage"] = "granted", ["ad_storage"] = "granted", ["ad_user_data"] = "denied", ["ad_personalization"] = "denied",
        }, run.Consents());
        Assert.True(run.Count("attribution_events") > 0);
        // Exactly one row is expected under this key, so the store must have been written and not
        // doubled.
        Assert.Equal(1, run.Count("attribution_state WHERE key = 'uninstall_token'"));
    }

    [Fact]
    public void Changing_the_answer_in_the_parents_area_takes_effect_in_the_same_run()
    {
        // Three stretches of play in one run: after declining, after granting and after declining
        // again. A report closes each of the first two, and the final report covers the third.
        // Escape leaves the parents' area, so that the theme visit can start from the menu.
        var run = RunScript("wait-scene MainMenu 20\nwait-visible @DoNotConsentButton 20\nclick @DoNotConsentButton\n" + VisitATheme + "report no.json\n"
            + ToPrivacyChoices + "wait-visible @ConsentButton 10\nclick @ConsentButton\nwait 1\nkey Escape\nwait 1\n" + VisitATheme + "report yes.json\n"
            + ToPrivacyChoices + "wait-visible @DoNotConsentButton 10\nclick @DoNotConsentButton\nwait 1\nkey Escape\nwait 1\n" + VisitATheme, "eea");
        run.Passed();
        var no = run.Mid("no.json")["consent"]!;
        var yes = run.Mid("yes.json")["consent"]!;
        Assert.Equal("off", (string)no["attribution"]!);
        Assert.Equal("denied", (string)no["analytics"]!["analytics_storage"]!);
        Assert.Equal("Granted", (string)yes["answer"]!);
        Assert.Equal("on", (string)yes["attribution"]!);
        Assert.Equal("granted", (string)yes["analytics"]!["analytics_storage"]!);
        Assert.Equal("granted", (string)yes["analytics"]!["ad_storage"]!);
        Assert.Equal("denied", (string)yes["analytics"]!["ad_personalization"]!);
        Assert.Equal("denied", (string)yes["analytics"]!["ad_user_data"]!);
        // back to no: every type denied again, and attribution kept only what came while the answer was yes
        Assert.Equal("off", (string)run.Report["consent"]!["attribution"]!);
        Assert.All(run.Consents().Values, v => Assert.Equal("denied", v));
        int granted = IndexOf(run.Log, "[PrivacyConsent] answer: Granted");
        // The log holds two declined answers, and the first comes before the grant. Searching from
        // the end finds the second, which closes the granted period.
        int declinedAgain = run.Log.ToList().FindLastIndex(l => l.StartsWith("[PrivacyConsent] answer: Declined", StringComparison.Ordinal));
        // A missing line gives -1, so this also fails when either answer was not logged, before
        // the positions are used as bounds.
        Assert.True(granted > 0 && declinedAgain > granted);
        var kept = run.Log.Select((l, i) => (l, i)).Where(p => p.l.StartsWith("[Attribution] ", StringComparison.Ordinal) && !p.l.Contains("tracking")).Select(p => p.i).ToList();
        Assert.NotEmpty(kept);
        Assert.All(kept, i => Assert.InRange(i, granted, declinedAgain));
        // Declining again does not erase what was stored during the granted period.
        Assert.True(run.Count("attribution_events") > 0);
    }

    // the form holds the back key: nothing waits behind it ("Leave the game?" after the answer) and the key does not answer it
    [Theory]
    [InlineData("Escape")]
    [InlineData("PadB")]
    public void The_back_key_under_the_consent_form_leaves_nothing_behind(string key)
    {
        // The midway report is taken after the key and before the answer, so it shows what the key
        // did on its own.
        var run = RunScript($"wait-scene MainMenu 20\nwait-visible @DoNotConsentButton 20\nkey {key}\nwait 1\nreport asked.json\n"
            + "click @DoNotConsentButton\nwait 2\n", "eea");
        run.Passed();
        var asked = run.Mid("asked.json");
        // The exact list matters: a second panel opened behind the form would show up here.
        Assert.Equal(new[] { "consent" }, asked["panels"]!.AsArray().Select(p => (string)p!));
        // Still required, so the key was not taken as an answer.
        Assert.Equal("Required", (string)asked["consent"]!["status"]!);
        Assert.Empty(run.Report["panels"]!.AsArray());
        Assert.Equal("MainMenu", (string)run.Report["scene"]!);
        Assert.Equal("Declined", (string)run.Report["consent"]!["answer"]!);
    }

    // a promotion button whose remote offer links to a plain http page: once its picture is in, its tap opens nothing
    [Fact]
    public void A_plain_http_link_from_the_remote_configuration_is_not_opened()
    {
        const string link = "http://games.example.com/dino";
        // Cutting the last two steps from the fragment leaves the script inside the parents' area,
        // with the year already typed, where the promotion button is awaited. The offers go in as
        // JSON text inside a string value, hence ToJsonString.
        var run = RunScript("wait-scene MainMenu 20\n" + ToPrivacyChoices.Replace("wait-visible @ModifyConsentButton 10\nclick @ModifyConsentButton\n", "")
            + "wait-visible @CrossPromotionButton 10\nwait 2\nclick @CrossPromotionButton\nwait 1\n", "not-eea",
            doc => doc["CrossPromoButtonOffers"] = new JsonArray(new JsonObject
            {
                ["nombre"] = "Dino", ["link"] = link, ["img"] = "asset://crosspromo/dinodrums_featured.png", ["prob"] = 100,
            }).ToJsonString());
        run.Passed();
        Assert.Empty(run.Report["links"]!["opened"]!.AsArray());
        var refused = run.Report["links"]!["refused"]!.AsArray().Select(r => ((string)r!["url"]!, (string)r["why"]!)).ToList();
        // The refusal has to be on record with its reason. An empty opened list alone would also
        // result from a click that hit nothing.
        Assert.Contains((link, "not an https or store link"), refused);
    }

    /// <summary>
    /// Position of the first line with this prefix, or -1 when there is none.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> lines, string start) => lines.ToList().FindIndex(l => l.StartsWith(start, StringComparison.Ordinal));
}
