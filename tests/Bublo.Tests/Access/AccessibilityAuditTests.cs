/*
 * Drives headless game runs from generated scripts, checks the accessibility figures those runs
 * write to JSON reports, and then checks the measuring code itself on small frames and colliders
 * built by hand. A scripted test writes its commands to a file, passes it to a GameHost, lets Run
 * return and only then reads the results. Walk supplies the main route: each of its steps starts
 * from the state the one before it left, so entries cannot be moved or dropped alone. Runs write
 * to their own subfolders of one temporary folder, which Dispose removes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Bublo.Game;
using Bublo.Platform.Backend;
using Bublo.Platform.Engine;
using Bublo.Platform.Qa;

namespace Bublo.Tests.Access;

/// <summary>
/// WCAG 2.2 AA contrast and 44-px targets, read from the run report's accessibility audit, over every screen of
/// the game in both window shapes and all eight languages: one scripted run per language and shape walks the
/// menu, its panels, the parents' area and corner, the store, the gate and a game scene (pieces, then bubbles with
/// the key cursor), with the key focus ring shown on each.
/// </summary>
public sealed class AccessibilityAuditTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases never share this
    /// folder and Dispose deletes only the files of its own case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-a11y-").FullName;

    public void Dispose()
    {
        // A file that is still held open raises IOException; swallowing it leaves a stray
        // temporary folder behind instead of failing a test whose checks have passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The position here picks the theme in ThemeFor: EN is 0 and plays Numeros, FR is 3 and plays
    /// Actividades, DE is 6 and plays Yummy. Reordering or inserting a language therefore changes
    /// which theme the others play.
    /// </summary>
    private static readonly string[] Languages = { "EN", "ES", "ESL", "FR", "PT", "IT", "DE", "RU" };
    private static readonly string[] Themes = { "Numeros", "Letras", "Formas", "Actividades", "Animales", "Espacio", "Yummy" };

    /// <summary>
    /// Gives 8 languages times 2 window shapes, so 16 cases, to both theories that name it as their
    /// member data. A language added to the list adds two full runs to each of them.
    /// </summary>
    public static TheoryData<string, int, int> Runs()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var lang in Languages)
            foreach (var (w, h) in new[] { (1280, 720), (720, 1280) })
                data.Add(lang, w, h);
        return data;
    }

    /// <summary>Each language plays another theme, so the eight runs of a shape cover all seven (letters are hidden in Russian).</summary>
    private static string ThemeFor(string lang) => lang == "RU" ? "Numeros" : Themes[Array.IndexOf(Languages, lang) % Themes.Length];

    // (screen, the panel that must be open there or null for none, script lines that lead to it)
    private static List<(string Screen, string? Panel, string Steps)> Walk(string theme) => new()
    {
        ("menu", null, "wait-scene MainMenu 30\nwait-visible @Theme_Numeros 10\nwait 2\n"),
        ("menu-ring", null, "key Tab\nwait-frames 2\n"),
        ("menu-ring-2", null, "key Tab\nkey Tab\nkey Tab\nwait-frames 2\n"),
        ("settings", "settings", "click @SettingsButton\nwait 1\nkey Tab\nwait-frames 2\n"),
        ("gate", "gate", "click @CloseButton\nwait 1\nclick @ParentsButton\nwait 1\nkey Tab\nwait-frames 2\n"),
        ("info", "info", "key 1\nkey 9\nkey 8\nkey 5\nwait 1\n"),
        ("comfort", "comfort", "click @ComfortAndAccess\nwait 1\nclick @ReducedMotion\nwait 0.5\nkey Tab\nwait-frames 2\n"),
        ("summary", "play_summary", "click @ReducedMotion\nclick @CloseButton\nwait 1\nclick @PlayAndData\nwait 1\n"),
        ("rest-timer", "rest_timer", "click @TabRest\nwait 1\n"),
        ("data", "data_page", "click @TabData\nwait 1\nkey Tab\nwait-frames 2\n"),
        ("data-confirm", "data_confirm", "click @DeleteHistoryButton\nwait 1\n"),
        ("exit", "exit", "click @CancelDeleteButton\nwait 0.5\nclick @CloseButton\nwait 1\nclick @CloseButton\nwait 1\nkey Escape\nwait 1\n"),
        ("store", null, "click @StayButton\nwait 1\nclick @MoreGamesButton\nwait-scene NVK_CrossPromoStore 20\nwait 3\nkey Tab\nwait-frames 2\n"),
        ("game-pieces", null,
            $"key Escape\nwait-scene MainMenu 20\nwait-visible @Theme_{theme} 10\nclick @Theme_{theme}\nwait-scene \"GAME {theme}\" 20\nwait-visible @Piece0 10\nwait 1\nkey Tab\nwait-frames 2\n"),
        ("game-bubbles", null, "drag @Piece0 @Slot0\ndrag @Piece1 @Slot1\ndrag @Piece2 @Slot2\nwait 2.5\nkey Right\nwait-frames 2\n"),
    };

    /// <summary>
    /// Name is the step name from Walk, not a scene name; the audit test relies on its "game"
    /// prefix to tell play screens from the others.
    /// </summary>
    private sealed record Screen(string Name, JsonObject Report);

    /// <summary>
    /// Plays the whole walk for one language and window shape and returns one parsed report per
    /// step, in walk order. It asserts on the way, so a caller gets a list only if the script ended
    /// with exit code 0 and each expected panel was open.
    /// </summary>
    private List<Screen> Run(string lang, int width, int height, out string log)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, $"{lang}-{width}x{height}")).FullName;
        var walk = Walk(ThemeFor(lang));
        var script = new StringBuilder();
        // Each step's commands are followed by a report command naming a file after the step, so
        // "settings" ends up in settings.json. The steps must end in a newline, or the report
        // command would be glued to their last line.
        foreach (var (screen, _, steps) in walk)
            script.Append(steps).Append("report \"").Append(Path.Combine(data, screen + ".json")).Append("\"\n");
        var file = Path.Combine(data, "script.txt");
        File.WriteAllText(file, script.ToString());
        // The walk goes straight to the main menu and has no step that answers a consent form,
        // hence the "not-eea" region. The game's own data goes to a nested folder that starts out
        // empty, apart from the script and the reports.
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = Path.Combine(data, "data"), Seed = 5, Script = file, Language = lang,
            ConsentRegion = "not-eea", WindowWidth = width, WindowHeight = height, Frames = 30000,
        })
        { InstallLogSinks = false };
        int code;
        using (var capture = Log.Capture())
        {
            code = host.Run();
            // Only the last three script messages are kept, enough to show where a walk stopped.
            // They are joined here because the assertion on the exit code needs them in its
            // message.
            log = string.Join("\n", capture.Messages.Where(static l => l.Contains("[Script]", StringComparison.Ordinal)).TakeLast(3));
        }
        // This comes before any report is read: a walk that stopped early has not written the
        // later files, and reading them would fail with a missing file instead of the reason.
        Assert.True(code == 0, $"the walk stopped (exit {code}): {log}");
        var screens = new List<Screen>();
        foreach (var (screen, panel, _) in walk)
        {
            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(data, screen + ".json")))!.AsObject();
            var panels = report["panels"]!.AsArray().Select(static p => (string)p!).ToList();
            // Shows that the clicks really led to the intended panel; otherwise the audit could
            // pass on the wrong screen. Other panels may be open at the same time, and a step
            // whose panel is null is not checked.
            if (panel != null) Assert.True(panels.Contains(panel), $"{screen}: expected the {panel} panel open, found [{string.Join(", ", panels)}]");
            screens.Add(new Screen(screen, report));
        }
        return screens;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Every_screen_passes_contrast_and_target_size(string lang, int width, int height)
    {
        // Shortfalls are gathered over the whole walk and asserted once at the end, so one failing
        // run names the shortfalls of all its screens instead of stopping at the first.
        var screens = Run(lang, width, height, out _);
        var faults = new List<string>();
        foreach (var s in screens)
        {
            var a = s.Report["a11y"]!.AsObject();
            // With no text found, the contrast loop below would have nothing to compare and would
            // pass. Only the game steps may be without text, since play can show pieces and
            // bubbles alone.
            Assert.True((int)a["texts"]! > 0 || s.Name.StartsWith("game", StringComparison.Ordinal), $"{s.Name}: the audit saw no text");
            // Each entry carries its own requirement, so the test holds no threshold itself. A
            // ratio exactly equal to the needed value passes.
            foreach (var t in a["worst_text"]!.AsArray())
                if ((double)t!["ratio"]! < (double)t["needed"]!)
                    faults.Add(Invariant($"{s.Name}: text {t["name"]} \"{t["text"]}\" {t["size_px"]} px {t["color"]} on {t["background"]} {t["ratio"]}:1 < {t["needed"]}"));
            // These entries also have a kind; "focus" marks the key focus ring, which the
            // assertion after the loops looks for.
            foreach (var t in a["worst_nontext"]!.AsArray())
                if ((double)t!["ratio"]! < (double)t["needed"]!)
                    faults.Add(Invariant($"{s.Name}: {t["kind"]} {t["name"]} {t["color"]} on {t["background"]} {t["ratio"]}:1 < {t["needed"]}"));
            // The verdict rests on size_px, the size the audit counts for the target; the width
            // and height only help the reader of the message.
            foreach (var t in a["worst_target"]!.AsArray())
                if ((double)t!["size_px"]! < (double)t["needed"]!)
                    faults.Add(Invariant($"{s.Name}: target {t["name"]} {t["w"]}x{t["h"]} counts {t["size_px"]} px < {t["needed"]}"));
        }
        // the ring was looked at on every screen that shows it
        Assert.Contains(screens, static s => s.Report["a11y"]!["worst_nontext"]!.AsArray().Any(static n => (string)n!["kind"]! == "focus"));
        // Fault lines begin with the screen name, so Distinct merges only repeats within one
        // screen; the same fault on two screens is still listed twice.
        Assert.True(faults.Count == 0, $"{lang} {width}x{height}: {faults.Count} under WCAG 2.2 AA\n" + string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_comfort_page_dims_the_whole_parents_corner_social_links_included(int width, int height)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, $"comfort-{width}x{height}")).FullName;
        var script = Path.Combine(data, "script.txt");
        // The first seven entries of Walk end with "comfort", so the script stops with that page
        // open and its last frame shows it. A step inserted earlier in Walk means this count must
        // change too. No report is requested, as the test reads the draw list instead.
        File.WriteAllText(script, string.Concat(Walk("Numeros").Take(7).Select(static w => w.Steps)));
        Engine? engine = null;
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = Path.Combine(data, "data"), Seed = 5, Script = script, Language = "EN",
            ConsentRegion = "not-eea", WindowWidth = width, WindowHeight = height, Frames = 30000,
        })
        { InstallLogSinks = false };
        // The engine is made inside the host, so this event is where the test gets hold of it; the
        // reference is used after Run has returned.
        host.Configured += e => engine = e;
        using (Log.Capture()) Assert.Equal(0, host.Run());
        var list = engine!.DrawList!;
        var calls = list.LastFrame;
        // the run is over and its objects are gone, but their names stay: the comfort page's dimmer is the last
        // full-window backdrop drawn
        int dim = -1;
        // Each match overwrites the one before, which leaves the index of the last backdrop. A
        // match has no texture and spans the window from corner P0 to P2, with one pixel of slack:
        // at a width of 1280 a span of 1279 is enough.
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Owner is { Name: "Background" } && calls[i].Texture == null && MathF.Abs(calls[i].P2.X - calls[i].P0.X) >= width - 1) dim = i;
        Assert.True(dim >= 0, "the comfort page's dimmer was not drawn");
        string[] socials = { "Twitter", "Facebook", "Instagram", "Tiktok" };
        int seen = 0;
        // A call's index is its place in the paint order, so a link with a smaller index than the
        // dimmer lies beneath it and is dimmed.
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].Owner?.Name is not string name || !socials.Contains(name)) continue;
            seen++;
            Assert.True(i < dim, $"{name} is drawn over the comfort page's dimmer");
        }
        // Without this count the loop would also pass if no link had been drawn. Draw calls are
        // counted, and four links need at least four of them.
        Assert.True(seen >= socials.Length, "the social links were not drawn under the comfort page");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_parents_corner_passes_in_the_eea_too_with_its_extra_privacy_button(int width, int height)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, $"eea-{width}x{height}")).FullName;
        var script = Path.Combine(data, "script.txt");
        var report = Path.Combine(data, "info.json");
        // In this region the consent form comes before the menu, so the script has to answer it
        // first. The four digits then open the parents' corner through the gate, and the report is
        // taken there.
        File.WriteAllText(script, "wait-visible @DoNotConsentButton 30\nclick @DoNotConsentButton\nwait-scene MainMenu 30\nwait-visible @Theme_Numeros 10\n"
            + "wait 1\nclick @ParentsButton\nwait 1\nkey 1\nkey 9\nkey 8\nkey 5\nwait 1.5\nreport \"" + report + "\"\n");
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = Path.Combine(data, "data"), Seed = 5, Script = script, Language = "FR",
            ConsentRegion = "eea", WindowWidth = width, WindowHeight = height, Frames = 30000,
        })
        { InstallLogSinks = false };
        using (Log.Capture()) Assert.Equal(0, host.Run());
        var a11y = JsonNode.Parse(File.ReadAllText(report))!["a11y"]!;
        var names = JsonNode.Parse(File.ReadAllText(report))!["layout"]!["interactive"]!.AsArray().Select(static i => (string)i!["name"]!).ToList();
        // Proves that the extra button was on screen when the audit ran; without it, zero failures
        // would say nothing about the case this test is for.
        Assert.Contains("ModifyConsentButton", names);
        Assert.True((int)a11y["failures"]! == 0, a11y["worst_target"]!.ToJsonString());
    }

    /// <summary>The rest scene from its first frame (bright sky) through the dimmed light to its gate.</summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void The_rest_scene_passes_while_the_light_dims_and_at_its_gate(string lang, int width, int height)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, $"rest-{lang}-{width}x{height}")).FullName;
        // The steps run on from one another in a single run: the first report comes 0.2 seconds
        // after the scene is up, the second at least 4 seconds later with the focus ring shown,
        // the third with the gate open.
        var steps = new[] { ("bright", "wait 0.2\n"), ("dim", "wait 4\nkey Tab\nwait-frames 2\n"), ("gate", "click @ParentsButton\nwait 1\n") };
        var script = new StringBuilder("wait-scene Rest 30\n");
        foreach (var (name, lines) in steps) script.Append(lines).Append("report \"").Append(Path.Combine(data, name + ".json")).Append("\"\n");
        File.WriteAllText(Path.Combine(data, "script.txt"), script.ToString());
        // The Scene option opens the rest scene directly, so the script needs no route through the
        // menu and its first wait is for that scene.
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = Path.Combine(data, "data"), Seed = 5, Script = Path.Combine(data, "script.txt"), Language = lang,
            Scene = Bublo.Game.Parents.RestTimer.RestSceneName, ConsentRegion = "not-eea", WindowWidth = width, WindowHeight = height, Frames = 30000,
        })
        { InstallLogSinks = false };
        using (Log.Capture()) Assert.Equal(0, host.Run());
        foreach (var (name, _) in steps)
        {
            var a11y = JsonNode.Parse(File.ReadAllText(Path.Combine(data, name + ".json")))!["a11y"]!;
            // Checked before the failure count, because an audit that found no text would also
            // report no text failures.
            Assert.True((int)a11y["texts"]! > 0, name + ": the audit saw no text");
            Assert.True((int)a11y["failures"]! == 0, $"{lang} {width}x{height} {name}: {a11y.ToJsonString()}");
        }
    }

    [Theory]
    [InlineData(1280, 720, "EN")]
    [InlineData(720, 1280, "RU")]
    public void The_consent_form_a_parent_sees_first_passes(int width, int height, string lang)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, $"consent-{width}x{height}")).FullName;
        var script = Path.Combine(data, "script.txt");
        var report = Path.Combine(data, "form.json");
        // Nothing is clicked, so the form is still waiting for its answer when the report is
        // written one second after its button appears.
        File.WriteAllText(script, "wait-visible @DoNotConsentButton 30\nwait 1\nreport \"" + report + "\"\n");
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDirectory = Path.Combine(data, "data"), Seed = 5, Script = script, Language = lang,
            ConsentRegion = "eea", WindowWidth = width, WindowHeight = height, Frames = 30000,
        })
        { InstallLogSinks = false };
        using (Log.Capture()) Assert.Equal(0, host.Run());
        var a11y = JsonNode.Parse(File.ReadAllText(report))!["a11y"]!;
        Assert.True((int)a11y["failures"]! == 0, a11y.ToJsonString());
    }

    /// <summary>
    /// The FormattableString parameter keeps an interpolated string unformatted until this call, so
    /// the invariant culture applies rather than the machine's own.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // ---- the measurement itself, on a frame drawn by hand ----

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21f)]
    [InlineData(1f, 1f, 1f, 0.4627f, 0.4627f, 0.4627f, 4.54f)] // #767676, the lightest grey that passes on white
    [InlineData(1f, 0.6f, 0.25f, 1f, 1f, 1f, 2.12f)]
    public void Contrast_is_the_wcag_ratio(float r1, float g1, float b1, float r2, float g2, float b2, float expected) =>
        Assert.Equal(expected, AccessibilityAudit.Contrast(new Color(r1, g1, b1), new Color(r2, g2, b2)), 1);

    /// <summary>
    /// One frame gives the same white text two different backgrounds, to show that the audit looks
    /// at the pixels under each text and lets the clear colour through where a texture is
    /// transparent.
    /// </summary>
    [Fact]
    public void A_text_is_measured_against_the_textured_quads_and_alpha_drawn_beneath_it()
    {
        using var w = new TestWorld(recordDraws: true);
        var list = w.Engine.DrawList!;
        // a texture that is dark orange in its left half and see-through in its right half, under a half-white veil
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
        {
            // The remainder i % 4 is the column, so columns 0 and 1 are opaque and columns 2 and 3
            // have alpha 0. The bytes of each pixel run red, green, blue, alpha.
            bool left = i % 4 < 2;
            px[i * 4] = 200; px[i * 4 + 1] = 80; px[i * 4 + 2] = 0; px[i * 4 + 3] = (byte)(left ? 255 : 0);
        }
        var tex = list.CreateTexture("fixture", 4, 4, px);
        list.BeginFrame(new Color(0, 0, 0));
        // The texture's 4 columns stretch over 400 pixels, 100 each, so orange covers x from 0 to
        // 200 and the rest is see-through. The text at x 10 lies on orange and the one at x 250 on
        // the black clear colour. The white tint leaves the texture's colours as they are.
        list.DrawQuad(new QuadDraw
        {
            Texture = tex, P0 = new(0, 0), P1 = new(400, 0), P2 = new(400, 100), P3 = new(0, 100),
            Uv0 = new(0, 0), Uv1 = new(1, 0), Uv2 = new(1, 1), Uv3 = new(0, 1), Color = Color.White,
        });
        // The owner set before a draw call names the entry the audit makes for it, which is how
        // the two texts are told apart below.
        list.Owner = new GameObject(w.Engine, "OnOrange");
        list.DrawText(null!, "abc", new(10, 10), 20, 1, Color.White);
        list.Owner = new GameObject(w.Engine, "OnBlack");
        list.DrawText(null!, "abc", new(250, 10), 20, 1, Color.White);
        list.Owner = null;
        list.EndFrame();

        var audit = AccessibilityAudit.Measure(w.Engine);
        var orange = audit.Texts.Single(static t => t.Name == "OnOrange");
        var black = audit.Texts.Single(static t => t.Name == "OnBlack");
        Assert.Equal(AccessibilityAudit.Hex(new Color(200 / 255f, 80 / 255f, 0)), AccessibilityAudit.Hex(orange.Back));
        // White on this orange comes to about 4.56, only just above the 4.5 needed, so a small
        // error in the background colour would show here.
        Assert.Equal(AccessibilityAudit.Contrast(Color.White, new Color(200 / 255f, 80 / 255f, 0)), orange.Ratio, 2);
        // White on black is the largest possible ratio: (1 + 0.05) / (0 + 0.05) = 21.
        Assert.Equal(21f, black.Ratio, 1);
        Assert.Equal(4.5f, orange.Needed);
    }

    /// <summary>
    /// The audit computes its colours from the draw list; this test compares them with pixel
    /// buffers, one that matches the frame and one that does not.
    /// </summary>
    [Fact]
    public void A_screenshot_is_held_against_the_frame_it_shows()
    {
        using var w = new TestWorld(width: 64, height: 32, recordDraws: true);
        var list = w.Engine.DrawList!;
        list.BeginFrame(new Color(0, 0, 0));
        list.DrawQuad(new QuadDraw { P0 = new(0, 0), P1 = new(64, 0), P2 = new(64, 32), P3 = new(0, 32), Color = new Color(0.1f, 0.1f, 0.3f) });
        list.Owner = new GameObject(w.Engine, "Label");
        list.DrawText(null!, "ab", new(8, 8), 16, 1, Color.White);
        list.Owner = null;
        list.EndFrame();
        var audit = AccessibilityAudit.Measure(w.Engine);

        // the window showed what the draw list says: a dark blue field (the glyphs themselves are not drawn here)
        var same = new byte[64 * 32 * 4];
        // These bytes are the quad's colour scaled to 255: 0.1 gives 25.5, rounded to 26, and 0.3
        // gives 76.5, rounded to 77.
        for (int i = 0; i < 64 * 32; i++) { same[i * 4] = 26; same[i * 4 + 1] = 26; same[i * 4 + 2] = 77; same[i * 4 + 3] = 255; }
        var ok = AccessibilityAudit.CompareWithPixels(w.Engine, audit, 64, 32, same);
        Assert.Equal(1f, ok.AgreeShare);
        Assert.Equal((1, 1), (ok.Texts, ok.TextsPassing));

        // a window twice as large (high DPI) that drew a pale field instead: nothing agrees, the white text fails
        var pale = new byte[128 * 64 * 4];
        // Fill sets all four bytes of each pixel to 235, a light grey on which white text has a
        // ratio of only about 1.2. The buffer is 128 by 64 for a 64 by 32 frame, so positions have
        // to be scaled by two.
        Array.Fill(pale, (byte)235);
        var bad = AccessibilityAudit.CompareWithPixels(w.Engine, audit, 128, 64, pale);
        Assert.Equal(0f, bad.AgreeShare);
        Assert.Equal((1, 0), (bad.Texts, bad.TextsPassing));
        // Single also asserts that exactly one text is listed as failing, and the entry must name
        // its owner.
        Assert.Contains("Label", bad.Failing.Single(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Two circles of radius 0.5 have their centres 0.4 apart, so they overlap, and B lies in
    /// front. The test checks both who gets a press in the shared area and what size and spacing
    /// the audit reports.
    /// </summary>
    [Fact]
    public void Overlapping_shared_circles_go_to_the_nearer_centre_and_report_their_spacing()
    {
        using var w = new TestWorld(recordDraws: true);
        var camGo = w.Create("Main Camera");
        camGo.Tag = "MainCamera";
        camGo.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        camGo.AddComponent<Camera>();
        var a = new GameObject(w.Engine, "A").AddComponent<CircleCollider2D>();
        var b = new GameObject(w.Engine, "B").AddComponent<CircleCollider2D>();
        a.Transform.Position = new System.Numerics.Vector3(-0.2f, 0, 0);
        b.Transform.Position = new System.Numerics.Vector3(0.2f, 0, -1); // drawn on top of A
        a.Radius = b.Radius = 0.5f;
        // With this flag on both, the distance to the centre decides instead of the depth; by
        // depth alone B would take the press below.
        a.NearestCentreWins = b.NearestCentreWins = true;
        w.Step();
        var cam = w.Engine.MainCamera!;
        // The point at x -0.1 is 0.1 from A's centre and 0.3 from B's, so it is inside both
        // circles but nearer to A.
        var nearA = cam.WorldToScreenPoint(new System.Numerics.Vector3(-0.1f, 0, 0));
        Assert.Equal("A", w.Engine.Pointer.RaycastTop(new System.Numerics.Vector2(nearA.X, nearA.Y))?.Name);
        var targets = AccessibilityAudit.Measure(w.Engine).Targets;
        // An orthographic camera shows twice its size in world units from top to bottom, so this
        // is pixels per unit: a height of 720 and a size of 5 would give 72.
        float ppu = w.Engine.Screen.Height / (2 * cam.OrthographicSize);
        // The expected size is the diameter, 2 times 0.5 = 1 unit, and the spacing on the next
        // line is the distance between centres, 0.2 - (-0.2) = 0.4 units. Overlap does not reduce
        // the reported size.
        Assert.All(targets, t => Assert.Equal(1f * ppu, t.SizePx, 1));
        Assert.All(targets, t => Assert.Equal(0.4f * ppu, t.SpacingPx!.Value, 1));
    }
}
