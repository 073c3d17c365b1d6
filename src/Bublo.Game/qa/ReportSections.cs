using System.Numerics;
using System.Text.Json.Nodes;
using Bublo.Game.Gameplay;
using Bublo.Game.Menu;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Bublo.Platform.Qa;
using Bublo.Platform.Sdk;
using Bublo.Platform.Sdk.Consent;
using Bublo.Platform.Sdk.MobileAds;
using Bublo.Platform.Sdk.Review;
using Bublo.Platform.Ui;
using Norvik;

namespace Bublo.Game.Qa;

/// <summary>
/// The game's and the framework's parts of the run report. Each part is one small function; add a part with
/// <see cref="RunReport.AddSection"/> (or <see cref="Panels"/> for a panel) from wherever it is known.
/// </summary>
public static class ReportSections
{
    /// <summary>
    /// Panels and popups that can be open, checked in stacking order: name and whether it is open. Later
    /// features add theirs here; canvases sort the list so the topmost comes last.
    /// </summary>
    public static readonly List<(string Name, Func<Engine, GameObject?> OpenObject)> Panels = new()
    {
        ("settings", static _ => Open(MenuManager.Instance?.Settings_Popup?.GameObject)),
        ("parents", static _ => Open(MenuManager.Instance?.Parental_Popup?.GameObject)),
        ("gate", static _ => Open(MenuManager.Instance?.Parental_Popup?.numeros)),
        ("info", static _ => Open(MenuManager.Instance?.Parental_Popup?.info)),
        ("rate", static _ => MenuManager.Instance?.RateFunctions_Popup is { IsOpen: true } r ? r.GameObject : null),
        ("exit", static _ => MenuManager.Instance?.ExitGame_Popup is { IsOpen: true } x ? x.GameObject : null),
        ("gate", static e => e.FindObjectOfType<ParentsGate>() is { IsOpen: true } g ? g.GameObject : null),
        ("consent", static e => Open(e.Find(ConsentFormOverlay.ObjectName))),
        ("review", static e => e.GetService<ReviewManager>()?.ActiveSheet?.GameObject),
        ("comfort", static e => e.FindObjectOfType<ComfortPanel>() is { IsOpen: true } c ? c.GameObject : null),
        ("family_themes", static e => Parents.FamilyPanel.Of(e) is { IsOpen: true, Page: Parents.FamilyPage.Themes } f ? f.ThemesPage : null),
        ("family_pictures", static e => Parents.FamilyPanel.Of(e) is { IsOpen: true, Page: Parents.FamilyPage.Pictures } f ? f.PicturesPage : null),
        ("family_confirm", static e => Parents.FamilyPanel.Of(e) is { IsOpen: true, Confirm: { ActiveInHierarchy: true } c } ? c : null),
        ("play_summary", static e => Parents.ParentsQa.Page(e, Parents.CornerPage.Summary)),
        ("rest_timer", static e => Parents.ParentsQa.Page(e, Parents.CornerPage.Rest)),
        ("data_page", static e => Parents.ParentsQa.Page(e, Parents.CornerPage.Data)),
        ("data_confirm", static e => Parents.ParentsCornerPanel.Of(e) is { IsOpen: true, Confirm: { ActiveInHierarchy: true } c } ? c : null),
        ("rest_gate", static e => e.FindObjectOfType<Parents.RestSceneController>() is { GateOpen: true } r ? r.Gate : null),
        ("rest_choices", static e => e.FindObjectOfType<Parents.RestSceneController>() is { ChoicesOpen: true } r ? r.Choices : null),
    };

    private static GameObject? Open(GameObject? go) => go != null && !go.IsDestroyed && go.ActiveInHierarchy ? go : null;

    internal static void Install(Engine engine, RunReport report)
    {
        var analytics = new Dictionary<string, int>();
        var sdk = engine.GetService<FirebaseSdk>();
        if (sdk != null)
            sdk.Analytics.EventLogged += (name, _) => { lock (analytics) analytics[name] = analytics.GetValueOrDefault(name) + 1; };

        report.AddSection("language", static _ => LanguageManager.Instance?.languageCodeString);
        report.AddSection("framework_language", static _ => Localization.Instance?.language.ToString());
        report.AddSection("game", Game);
        report.AddSection("panels", PanelList);
        Family(report);
        // the parents' comfort settings and what moved the screen
        report.AddSection("comfort", static e =>
        {
            var c = App.ComfortSettings.Find(e);
            var m = Gameplay.MotionWatch.Of(e);
            return new JsonObject
            {
                ["reduced_motion"] = c?.ReducedMotion ?? false, ["quiet_celebrations"] = c?.QuietCelebrations ?? false,
                ["high_contrast"] = c?.HighContrast ?? false, ["large_pointer"] = c?.LargePointer ?? false,
                ["camera_shakes"] = m.CameraShakes, ["slides"] = m.Slides, ["longest_slide_seconds"] = m.LongestSlide,
            };
        });
        // where the keys' ring is, for scripts played without a pointer
        report.AddSection("keys", static e => Bublo.Platform.Ui.KeyNavigation.Get(e) is { } n
            ? new JsonObject
            {
                ["mode"] = n.Mode.ToString().ToLowerInvariant(), ["active"] = n.Active, ["focus"] = n.Focused?.Name,
                ["prompts"] = n.PromptsVisible, ["targets"] = n.Targets.Count,
                ["cursor"] = n.Cursor is Vector2 c
                    ? new JsonObject { ["x"] = Math.Round(c.X, 1), ["y"] = Math.Round(e.Screen.Height - c.Y, 1), ["r"] = Math.Round(n.CursorRadius, 1) }
                    : null,
            }
            : null);
        report.AddSection("ads", Ads);
        AdMomentWatch.Install(engine);
        // every year-of-birth keypad counts here: the gate in front of links out, the parents' area, the rest scene
        report.AddSection("gate", static e =>
        {
            var q = QaCounters.For(e);
            return new JsonObject
            {
                ["shown"] = q.Get(QaCounters.GateShown),
                ["passed"] = q.Get(QaCounters.GatePassed),
                ["failed"] = q.Get(QaCounters.GateFailed),
            };
        });
        report.AddSection("rate", static e => new JsonObject
        {
            ["prompt_shown"] = QaCounters.For(e).Get(QaCounters.RatePromptShown),
            ["review_requests"] = e.GetService<ReviewManager>()?.Requests ?? 0,
            ["sheets_shown"] = e.GetService<ReviewManager>()?.SheetsShown ?? 0,
        });
        report.AddSection("consent", static e =>
        {
            var c = e.GetService<ConsentInformation>();
            return new JsonObject
            {
                ["status"] = c?.ConsentStatus.ToString() ?? "Unknown",
                ["form_shown"] = (c?.FormsShown ?? 0) > 0,
                ["can_request_ads"] = c?.CanRequestAds() ?? false,
                ["answer"] = c == null ? "Unknown" : PrivacyConsent.Of(e).Current.ToString(),
                ["analytics"] = AnalyticsConsents(e),
                ["attribution"] = e.GetService<Bublo.Platform.Sdk.Attribution.AttributionSdk>() switch
                {
                    null => "none",
                    { IsAllTrackingStopped: true } => "off",
                    { InitializeCalls: 0 } => "waiting",
                    _ => "on",
                },
            };
        });
        report.AddSection("prefs", static e =>
        {
            var o = new JsonObject();
            var p = e.GetService<Preferences>();
            if (p == null) return o;
            foreach (var k in p.Keys.OrderBy(static k => k, StringComparer.Ordinal))
                o[k] = p.GetValue(k) switch
                {
                    int i => JsonValue.Create(i),
                    float f => JsonValue.Create(f),
                    string s => JsonValue.Create(s),
                    _ => null,
                };
            return o;
        });
        report.AddSection("analytics", _ =>
        {
            var o = new JsonObject();
            lock (analytics)
                foreach (var kv in analytics.OrderBy(static kv => kv.Key, StringComparer.Ordinal)) o[kv.Key] = kv.Value;
            return o;
        });
        // downloaded images: failed fetches, and requests a failing address's back-off answered without one
        report.AddSection("images", static e =>
        {
            var images = e.GetService<ImageLoader>();
            return new JsonObject
            {
                ["fetches"] = images?.FetchCount ?? 0,
                ["failed_fetches"] = images?.FailedFetchCount ?? 0,
                ["held_back"] = images?.HeldBackCount ?? 0,
            };
        });
        report.AddContributor(Layout);
    }

    private static JsonNode Game(Engine e)
    {
        var c = PopGameController.Instance;
        return new JsonObject
        {
            ["pictures_completed"] = QaCounters.For(e).Get(QaCounters.PicturesCompleted),
            ["theme"] = App.GameManager.Instance?.current_puzzle_type.ToString(),
            ["picture"] = c?.current_puzzle,
            ["pieces_placed"] = c?.placedPieces_,
            ["bubbles_popped"] = c?.poppedPops_,
            ["bubbles_needed"] = c?.neededPops_,
        };
    }

    private static JsonNode PanelList(Engine e)
    {
        var open = new List<(string Name, int Order, int Index)>();
        for (int i = 0; i < Panels.Count; i++)
        {
            GameObject? go;
            try { go = Panels[i].OpenObject(e); }
            catch (Exception ex) when (ex is NullReferenceException or InvalidOperationException) { go = null; }
            if (go == null) continue;
            open.Add((Panels[i].Name, CanvasOrder(go), i));
        }
        if (PopupManager.Instance is PopupManager pm)
            foreach (var p in pm.popupStack.Reverse())
                open.Add(("popup:" + p.GameObject.Name, CanvasOrder(p.GameObject), Panels.Count + open.Count));
        foreach (var ad in e.FindObjectsOfType<TestAdOverlay>())
            if (ad.GameObject.ActiveInHierarchy) open.Add(("ad:" + ad.Kind, TestAdOverlay.SortingOrder, Panels.Count + open.Count));
        return ReportJson.Array(open.OrderBy(static p => p.Order).ThenBy(static p => p.Index), static p => JsonValue.Create(p.Name));
    }

    private static int CanvasOrder(GameObject go) => Canvas.RootOf(go.Transform)?.EffectiveSortingOrder ?? 0;

    private static JsonNode Ads(Engine e)
    {
        var m = AdsManager.Instance;
        var banner = e.FindObjectOfType<TestBannerStrip>();
        var formats = new JsonObject();
        foreach (var (name, f) in new[]
                 {
                     ("interstitial", AdFormat.INTERSTITIAL), ("app_open", AdFormat.APP_OPEN_AD), ("rewarded", AdFormat.REWARDED),
                     ("rewarded_interstitial", AdFormat.REWARDED_INTERSTITIAL), ("native", AdFormat.NATIVE_AD),
                 })
        {
            int i = (int)f;
            formats[name] = new JsonObject
            {
                ["requested"] = m?.Stats.Requested[i] ?? 0,
                ["loaded"] = m?.Stats.Loaded[i] ?? 0,
                ["shown"] = m?.Stats.Shown[i] ?? 0,
                ["closed"] = m?.Stats.Closed[i] ?? 0,
                ["shown_at"] = m == null ? new JsonArray() : ReportJson.Array(m.Stats.ShownAt[i], static t => JsonValue.Create(t)),
            };
        }
        bool showing = banner != null && banner.GameObject.ActiveInHierarchy && banner.Visible;
        return new JsonObject
        {
            ["phase"] = m?.CurrentAdPhase.ToString(),
            ["banner"] = new JsonObject
            {
                ["wanted"] = m?.BannerWanted ?? false,
                ["loaded"] = (m?.Stats.Loaded[(int)AdFormat.BANNER] ?? 0) > 0 && banner != null,
                ["showing"] = showing,
                ["position"] = banner?.View?.Position == AdPosition.Top ? "top" : "bottom",
                ["rect"] = showing ? RunReport.RectNode(e, banner!.ScreenRect) : new JsonObject { ["x"] = 0, ["y"] = 0, ["w"] = 0, ["h"] = 0 },
            },
            ["formats"] = formats,
            ["fullscreen"] = FullScreenAd(e),
            ["opened_over_busy_screen"] = QaCounters.For(e).Get(AdMomentWatch.OpenedOverBusyScreen),
        };
    }

    /// <summary>The full-screen ad on screen: its kind, its card's and its close control's rectangles; null when none shows.</summary>
    private static JsonNode? FullScreenAd(Engine e)
    {
        var ad = e.GetService<MobileAdsSdk>()?.OpenOverlay;
        if (ad == null || !Component.Alive(ad)) return null;
        return new JsonObject
        {
            ["kind"] = ad.Kind.ToString(),
            ["rect"] = RunReport.RectNode(e, ad.CardScreenRect),
            ["close"] = RunReport.RectNode(e, ad.CloseScreenRect),
            ["can_close"] = ad.CanClose,
        };
    }

    /// <summary>Pieces, their outlines and the bubbles of the picture on screen.</summary>
    private static void Layout(Engine e, JsonObject root)
    {
        if (root["layout"] is not JsonObject layout) return;
        var pieces = new JsonArray();
        var outlines = new JsonArray();
        var bubbles = new JsonArray();
        var c = PopGameController.Instance;
        if (c != null)
        {
            foreach (var p in c.pieceList_)
            {
                if (p == null || p.IsDestroyed || !p.GameObject.ActiveInHierarchy || p.polygon_collider_2D is not Collider2D col) continue;
                if (PointerTargets.ColliderRect(e, col) is not Rect r) continue;
                pieces.Add(new JsonObject { ["name"] = p.GameObject.Name, ["rect"] = RunReport.RectNode(e, r), ["placed"] = p._placed });
                if (p._slot is PuzzleSlot slot && !slot.IsDestroyed)
                {
                    // the outline has the piece's shape, standing where the slot is
                    var cam = e.MainCamera;
                    if (cam == null) continue;
                    var d = cam.WorldToScreenPoint(slot.Transform.Position) - cam.WorldToScreenPoint(p.Transform.Position);
                    var o = new Rect(r.X + d.X, r.Y + d.Y, r.Width, r.Height);
                    outlines.Add(new JsonObject { ["name"] = slot.GameObject.Name, ["piece"] = p.GameObject.Name, ["rect"] = RunReport.RectNode(e, o) });
                }
            }
            if (c.puzzleHolder_ is GameObject holder && !holder.IsDestroyed)
            {
                var list = new List<Pompa>();
                holder.GetComponentsInChildren(list);
                foreach (var b in list)
                {
                    var col = b.GameObject.GetComponent<Collider2D>();
                    if (col == null || PointerTargets.ColliderRect(e, col) is not Rect r) continue;
                    bubbles.Add(new JsonObject { ["name"] = b.GameObject.Name, ["rect"] = RunReport.RectNode(e, r), ["popped"] = b.popped });
                }
            }
        }
        layout["pieces"] = pieces;
        layout["outlines"] = outlines;
        layout["bubbles"] = bubbles;
        if (MenuManager.Instance is { } menu && menu.Engine == e)
        {
            var tiles = new JsonArray();
            foreach (var b in menu.ScrollButtons)
            {
                if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy || b.GameObject.RectTransform is not { } rt) continue;
                tiles.Add(new JsonObject { ["theme"] = b.GetComponent<MenuButton>()?.game.ToString(), ["rect"] = RunReport.RectNode(e, rt.GetScreenRect()) });
            }
            layout["menu"] = new JsonObject { ["columns"] = menu.Plan.Columns, ["stacked"] = menu.Plan.Stacked, ["tiles"] = tiles };
        }
    }

    /// <summary>The family's pictures, the themes the parents left on and the locked screen.</summary>
    private static void Family(RunReport report)
    {
        report.AddSection("pictures", static e =>
        {
            var store = Parents.MyPictures.Of(e);
            return new JsonObject
            {
                ["count"] = store.Count,
                ["pictures"] = ReportJson.Array(store.Pictures, static p => new JsonObject { ["id"] = p.Id, ["name"] = p.Name, ["pieces"] = p.Pieces, ["size"] = $"{p.Width}x{p.Height}" }),
                ["results"] = ReportJson.Array(store.Results, static r => new JsonObject { ["file"] = Path.GetFileName(r.File), ["added"] = r.Added, ["why"] = r.Added ? null : r.Why }),
            };
        });
        report.AddSection("themes", static e =>
        {
            var choice = Parents.ThemeChoice.Of(e);
            var off = new JsonArray();
            foreach (var t in App.EnumUtil.GetValues<App.GAME_Category>()) if (!choice.IsOn(t)) off.Add(t.ToString());
            return new JsonObject { ["shown"] = ReportJson.Array(choice.Shown(), static t => t.ToString()), ["off"] = off };
        });
        report.AddSection("lock", static e =>
        {
            var l = Parents.LockedScreen.Of(e);
            return new JsonObject
            {
                ["on"] = l?.On ?? false, ["fullscreen"] = e.Screen.FullScreen, ["close_requests"] = e.WindowCloseRequests,
                ["closes_held"] = e.WindowClosesHeld, ["gate_asks"] = l?.GateAsks ?? 0, ["gate_passes"] = l?.GatePasses ?? 0,
            };
        });
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static JsonObject AnalyticsConsents(Engine e)
    {
        var o = new JsonObject();
        var consents = e.GetService<FirebaseSdk>()?.Analytics.Consents;
        if (consents == null) return o;
        foreach (var (type, status) in consents.OrderBy(static kv => kv.Key))
            o[Bublo.Platform.Sdk.Analytics.AnalyticsSdk.ConsentName(type)] = status == Bublo.Platform.Sdk.Analytics.ConsentStatus.Granted ? "granted" : "denied";
        return o;
    }
}
