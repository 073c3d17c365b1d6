using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Engine;
using SkiaSharp;

namespace Bublo.Tests.Family;

/// <summary>Whole headless runs through the parents' family page: pictures, themes and the locked screen.</summary>
public sealed class FamilyFlowTests : IDisposable
{
    // the runs' clock starts here, so the years typed at the gate do not depend on the machine's date
    private static readonly DateTimeOffset Start = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-family-").FullName;
    private const string PassGate = "click @Key1\nclick @Key9\nclick @Key8\nclick @Key5\nwait 0.5\n";
    private const string IntoFamily = "wait-scene MainMenu 20\nwait 1\nclick @ParentsButton\n" + PassGate + "wait-visible @FamilyChoices 5\nclick @FamilyChoices\nwait 0.5\n";

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed record Run(int Code, JsonObject Report, string Output)
    {
        public JsonObject At(string dir, string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!.AsObject();
    }

    private Run Play(string? script, Action<Preferences>? prefs = null, int width = 1280, int height = 720, LaunchOptions? options = null)
    {
        if (prefs != null)
        {
            var p = new Preferences(Path.Combine(_dir, "prefs.json"));
            prefs(p);
            p.Save();
        }
        var o = options ?? new LaunchOptions();
        o.Headless = true;
        o.DataDirectory = _dir;
        o.Language ??= "EN";
        o.ConsentRegion = "not-eea";
        o.Seed = 5;
        o.StartTime ??= Start;
        o.Frames ??= 20000;
        o.WindowWidth = width;
        o.WindowHeight = height;
        var output = new StringWriter();
        o.Output = output;
        var report = Path.Combine(_dir, $"r{Guid.NewGuid():N}.json");
        o.Report = report;
        if (script != null)
        {
            o.Script = Path.Combine(_dir, $"s{Guid.NewGuid():N}.txt");
            File.WriteAllText(o.Script, script.Replace("report ", "report " + _dir + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        }
        int code;
        using (Log.Capture()) code = new GameHost(o) { InstallLogSinks = false }.Run();
        var json = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : new JsonObject();
        return new Run(code, json, output.ToString());
    }

    private JsonObject Mid(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, name)))!.AsObject();

    /// <summary>Texts, controls and targets of the frame that fall short of WCAG 2.2 AA, by the run report's audit.</summary>
    private static List<string> A11yFaults(JsonObject report)
    {
        var a = report["a11y"]!;
        var faults = new List<string>();
        foreach (var list in new[] { "worst_text", "worst_nontext" })
            foreach (var t in a[list]!.AsArray())
                if ((double)t!["ratio"]! < (double)t["needed"]!) faults.Add($"{t["name"]} {t["ratio"]}:1");
        foreach (var t in a["worst_target"]!.AsArray())
            if ((double)t!["size_px"]! < (double)t["needed"]!) faults.Add($"{t["name"]} {t["size_px"]} px");
        return faults;
    }

    private static List<string> Names(JsonNode? array, string field) => array!.AsArray().Select(n => (string)n![field]!).ToList();

    [Fact]
    public void Dropped_pictures_are_added_or_refused_each_with_a_line_then_played_to_their_bubbles_and_deleted()
    {
        var inbox = Directory.CreateDirectory(Path.Combine(_dir, "inbox")).FullName;
        string huge = Path.Combine(inbox, "huge.jpg"), cut = Path.Combine(inbox, "cut.png"), notes = Path.Combine(inbox, "notes.png");
        File.WriteAllBytes(huge, TestPictures.Encode(5000, 3750, SKEncodedImageFormat.Jpeg, 80));
        var whole = TestPictures.Encode(640, 480, SKEncodedImageFormat.Png);
        File.WriteAllBytes(cut, whole[..(whole.Length / 2)]);
        File.WriteAllText(notes, "shopping: milk, bread");

        // a child's drop in the menu does nothing
        var first = Play(IntoFamily.Replace("wait-scene MainMenu 20\nwait 1\n", $"wait-scene MainMenu 20\nwait 1\ndrop \"{huge}\"\nwait 0.5\nreport menu-drop.json\n", StringComparison.Ordinal)
            + $"click @TabPictures\nwait 0.5\ndrop \"{huge}\" \"{cut}\" \"{notes}\"\nwait 0.5\nreport dropped.json\n");
        Assert.True(first.Code == 0, $"exit {first.Code}: {first.Report["script"]?["failure"]}");
        Assert.Equal(0, (int)Mid("menu-drop.json")["pictures"]!["count"]!);
        var dropped = Mid("dropped.json")["pictures"]!;
        Assert.Equal(1, (int)dropped["count"]!);
        var results = dropped["results"]!.AsArray();
        Assert.Equal(new[] { "huge.jpg", "cut.png", "notes.png" }, results.Select(r => (string)r!["file"]!));
        Assert.Equal(new[] { true, false, false }, results.Select(r => (bool)r!["added"]!));
        Assert.Contains("cut short", (string)results[1]!["why"]!);
        Assert.Contains("not a PNG or JPEG", (string)results[2]!["why"]!);
        var picture = dropped["pictures"]![0]!;
        int pieces = (int)picture["pieces"]!;
        Assert.InRange(pieces, 3, 5);
        Assert.Equal("1600x1200", (string)picture["size"]!);
        string folder = Path.Combine(_dir, "pictures", (string)picture["id"]!);
        Assert.Equal(pieces, Directory.GetFiles(folder, "piece*.png").Length);

        // the next run (a restart keeps the pictures): the eighth tile, every piece home, the bubbles out, then the delete
        var play = new StringBuilder("wait-scene MainMenu 20\nwait-visible @Theme_MisFotos 10\nreport menu.json\nclick @Theme_MisFotos\nwait-scene \"GAME MisFotos\" 20\nwait-visible @Piece0 10\nwait 1\n");
        for (int i = 0; i < pieces; i++) play.Append(CultureInfo.InvariantCulture, $"drag @Piece{i} @Slot{i}\nwait 0.4\n");
        play.Append("wait 2\nreport bubbles.json\nclick @HomeButton\nwait-scene MainMenu 20\nwait 1\nclick @ParentsButton\n").Append(PassGate)
            .Append("wait-visible @FamilyChoices 5\nclick @FamilyChoices\nwait 0.5\nclick @TabPictures\nwait 0.5\nclick @DeletePicture0\nwait-visible @ConfirmDeletePictureButton 5\n")
            .Append("click @ConfirmDeletePictureButton\nwait 0.5\nkey Escape\nwait 0.3\nkey Escape\nwait 1\n");
        var second = Play(play.ToString());
        Assert.True(second.Code == 0, $"exit {second.Code}: {second.Report["script"]?["failure"]}");
        Assert.Contains("MisFotos", Names(Mid("menu.json")["layout"]!["menu"]!["tiles"], "theme"));
        var board = Mid("bubbles.json")["layout"]!;
        Assert.Equal(pieces, board["pieces"]!.AsArray().Count(p => (bool)p!["placed"]!));
        Assert.True(board["bubbles"]!.AsArray().Count >= 10, "the bubbles did not come out");
        Assert.Equal(0, (int)second.Report["pictures"]!["count"]!);
        Assert.False(Directory.Exists(folder));
        Assert.DoesNotContain("MisFotos", Names(second.Report["layout"]!["menu"]!["tiles"], "theme"));
    }

    [Fact]
    public void A_folder_given_on_the_command_line_is_imported_and_the_data_page_lists_and_deletes_the_pictures()
    {
        var inbox = Directory.CreateDirectory(Path.Combine(_dir, "inbox")).FullName;
        File.WriteAllBytes(Path.Combine(inbox, "a.png"), TestPictures.Encode(600, 400, SKEncodedImageFormat.Png));
        File.WriteAllBytes(Path.Combine(inbox, "b.jpg"), TestPictures.Encode(400, 600, SKEncodedImageFormat.Jpeg));
        File.WriteAllText(Path.Combine(inbox, "c.jpg"), "no picture");
        var run = Play("wait-scene MainMenu 20\nwait 1\nclick @ParentsButton\n" + PassGate + "wait-visible @PlayAndData 5\nclick @PlayAndData\nwait 0.5\n"
            + "click @TabData\nwait 0.5\nreport data.json\nclick @DeletePicturesButton\nwait-visible @ConfirmDeleteButton 5\nclick @ConfirmDeleteButton\nwait 0.5\n",
            options: new LaunchOptions { ImportPictures = inbox });
        Assert.Equal(0, run.Code);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("added a.png (", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("added b.jpg (", StringComparison.Ordinal));
        Assert.Contains("refused c.jpg: not a PNG or JPEG picture", lines);
        Assert.Equal(2, (int)Mid("data.json")["pictures"]!["count"]!);
        Assert.Equal(0, (int)run.Report["pictures"]!["count"]!);
        Assert.False(Directory.Exists(Path.Combine(_dir, "pictures")));
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(720, 1280)]
    public void The_menu_lays_out_only_the_themes_the_parents_left_on(int width, int height)
    {
        var run = Play("wait-scene MainMenu 20\nwait 2\n", p => p.SetString("themes_off", "Letras,Espacio"), width, height);
        Assert.Equal(0, run.Code);
        var menu = run.Report["layout"]!["menu"]!;
        Assert.Equal(new[] { "Numeros", "Formas", "Actividades", "Animales", "Yummy" }, Names(menu["tiles"], "theme"));
        var interactive = Names(run.Report["layout"]!["interactive"], "name");
        Assert.DoesNotContain("Theme_Letras", interactive);
        Assert.Contains("Theme_Yummy", interactive);
        // keys go round the shown tiles only
        Assert.Equal(width > height, !(bool)menu["stacked"]!);
    }

    [Fact]
    public void In_russian_the_letters_stay_when_they_are_the_only_theme_left_on()
    {
        var run = Play("wait-scene MainMenu 20\nwait 2\n", p => p.SetString("themes_off", "Numeros,Formas,Actividades,Animales,Espacio,Yummy"),
            options: new LaunchOptions { Language = "RU" });
        Assert.Equal(0, run.Code);
        Assert.Equal(new[] { "Letras" }, Names(run.Report["layout"]!["menu"]!["tiles"], "theme"));
    }

    [Fact]
    public void A_parent_switches_themes_off_on_the_page_but_never_the_last_one_and_autoplay_refuses_an_off_theme()
    {
        var off = new StringBuilder(IntoFamily + "report themes-page.json\nclick @TabPictures\nwait 0.5\nreport pictures-page.json\nclick @TabThemes\nwait 0.5\n");
        foreach (var t in new[] { "Numeros", "Letras", "Formas", "Actividades", "Animales", "Espacio", "Yummy" }) off.Append(CultureInfo.InvariantCulture, $"click @ThemeSwitch_{t}\nwait 0.2\n");
        var run = Play(off.Append("report page.json\n").ToString());
        Assert.Equal(0, run.Code);
        Assert.Equal(new[] { "Yummy" }, Mid("page.json")["themes"]!["shown"]!.AsArray().Select(n => (string)n!));
        Assert.Empty(A11yFaults(Mid("themes-page.json")));
        Assert.Empty(A11yFaults(Mid("pictures-page.json")));

        var auto = Play(null, options: new LaunchOptions { Autoplay = 1, Theme = "Numeros" });
        Assert.Equal(1, auto.Code);
        Assert.Contains("switched off", auto.Output);
    }

    [Fact]
    public void With_the_lock_on_a_close_request_shows_the_gate_and_only_a_grown_up_s_year_quits()
    {
        int year = Start.Year;
        var run = Play("wait-scene MainMenu 20\nwait 1\nclose\nwait 1\nreport asked.json\n"
            + string.Concat((year - 5).ToString(CultureInfo.InvariantCulture).Select(c => $"click @Key{c}\n")) + "wait 1\nreport refused.json\n"
            + "close\nwait 1\n" + string.Concat((year - 40).ToString(CultureInfo.InvariantCulture).Select(c => $"click @Key{c}\n")) + "wait 5\nreport never.json\n",
            p => p.SetInt("locked_screen", 1));
        Assert.Equal(0, run.Code);
        var asked = Mid("asked.json");
        Assert.Contains("gate", asked["panels"]!.AsArray().Select(n => (string)n!));
        Assert.True((bool)asked["lock"]!["fullscreen"]!);
        Assert.Equal(1, (int)asked["lock"]!["closes_held"]!);
        Assert.DoesNotContain("gate", Mid("refused.json")["panels"]!.AsArray().Select(n => (string)n!));
        Assert.Equal("MainMenu", (string)Mid("refused.json")["scene"]!);
        Assert.False(File.Exists(Path.Combine(_dir, "never.json")));
        Assert.Equal(1, (int)run.Report["lock"]!["gate_passes"]!);
        Assert.False((bool)run.Report["script"]!["finished"]!);
    }

    [Fact]
    public void With_the_lock_on_leaving_full_screen_and_the_exit_confirmation_ask_the_gate_too()
    {
        int year = Start.Year;
        string Year(int y) => string.Concat(y.ToString(CultureInfo.InvariantCulture).Select(c => $"click @Key{c}\n")) + "wait 1\n";
        var run = Play("wait-scene MainMenu 20\nwait 1\nkey F11\nwait 0.5\nreport f11.json\n" + Year(year - 5) + "report kept.json\n"
            + "key F11\nwait 0.5\n" + Year(year - 40) + "report window.json\n"
            + "key Escape\nwait 1\nclick @QuitButton\nwait 0.5\nreport exit.json\n" + Year(year - 40) + "wait 5\n",
            p => p.SetInt("locked_screen", 1));
        Assert.Equal(0, run.Code);
        Assert.Contains("gate", Mid("f11.json")["panels"]!.AsArray().Select(n => (string)n!));
        Assert.True((bool)Mid("kept.json")["lock"]!["fullscreen"]!);
        Assert.False((bool)Mid("window.json")["lock"]!["fullscreen"]!);
        var exit = Mid("exit.json");
        Assert.Contains("gate", exit["panels"]!.AsArray().Select(n => (string)n!));
        Assert.Equal("MainMenu", (string)exit["scene"]!);
        Assert.Equal(2, (int)run.Report["lock"]!["gate_passes"]!);
        Assert.False((bool)run.Report["script"]!["finished"]!);
    }
}
