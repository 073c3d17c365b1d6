/*
 * Loads the catalogue of promoted games, from remote configuration or a built-in JSON resource,
 * and serves it to the bar and the more-games scene. Awake starts GetDataAsync, whose text goes to
 * FillRetrievedGameInfoListFromJson; that puts the bar games first, and a game's place in this
 * kept list is the index used by Record, the lookups and the boxes. In ImageCache mode records are
 * built before OnRawDataRetrieved is raised; otherwise the event comes first and CR_LoadSprites
 * downloads icons as RequestItems raises the demand. Clients enter through WaitForData. Settings
 * and event lists sit in Statics, one set per engine.
 */
using System.Collections;
using System.Text.Json;

using Bublo.Platform.Engine;
using static Norvik.CrossPromo.Utilities;

namespace Norvik.CrossPromo;

/// <summary>Screen orientation as the loader records it; a desktop window wider than high is landscape.</summary>
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>
/// The run-wide catalogue of the studio's other games: reads "CrossPromoOffer", keeps and orders the games,
/// builds one record per game and raises <see cref="OnRawDataRetrieved"/>. Also holds the cross-promotion
/// language and how the more-games scene was reached.
/// </summary>
public sealed class CrossPromoInfoLoader : Singleton<CrossPromoInfoLoader>
{
    // what the static names point to, one set per engine
    private sealed class Statics
    {
        public AssetDownloadHandler AssetHandler = AssetDownloadHandler.ImageCache;
        public bool AutoFetch = true;
        public bool UseBuiltInWithoutService = true;
        public Action? OnRawDataRetrieved;
        public Action? OnAllItemsRetrieved;
        public Action<int>? OnNewItemReady;
        public Action? OnLanguageChanged;
    }

    /// <summary>
    /// Read when no engine is current, so the static getters still give their defaults. The setters
    /// go through Required and leave this shared set as it is.
    /// </summary>
    private static readonly Statics Defaults = new();
    private static Statics Current => Engine.Current?.Scoped<Statics>() ?? Defaults;
    private static Statics Required => Engine.RequireScoped<Statics>();
    /// <summary>
    /// Instance code uses the set of the loader's own engine, whichever engine is current when it
    /// raises an event.
    /// </summary>
    private Statics Mine => Engine.Scoped<Statics>();

    public static AssetDownloadHandler ASSET_HANDLER { get => Current.AssetHandler; set => Required.AssetHandler = value; }

    public static event Action? OnRawDataRetrieved
    {
        add => Required.OnRawDataRetrieved += value;
        // The engine is found from the handler, not from the current one, so a handler can be
        // removed while another engine is current. If none is found, nothing happens.
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.OnRawDataRetrieved -= value; }
    }

    public static event Action? OnAllItemsRetrieved
    {
        add => Required.OnAllItemsRetrieved += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.OnAllItemsRetrieved -= value; }
    }

    public static event Action<int>? OnNewItemReady
    {
        add => Required.OnNewItemReady += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.OnNewItemReady -= value; }
    }

    public static event Action? OnLanguageChanged
    {
        add => Required.OnLanguageChanged += value;
        remove { if (Engine.Of(value)?.Scoped<Statics>() is { } s) s.OnLanguageChanged -= value; }
    }

    public RetrievedCrossPromoInfo? m_retrievedCrossPromoInfo;
    /// <summary>
    /// Runs parallel to the kept GameInfoList. With the own downloader it stays null until the
    /// first record arrives, and a null entry is a game whose record is still to come.
    /// </summary>
    public List<CrossPromoGameInfo?>? m_gameInfoList;
    public bool m_everythingLoaded;
    /// <summary>
    /// Downloads sent by CR_LoadSprites whose record has not come back yet.
    /// </summary>
    public int m_loadingItems;
    /// <summary>
    /// CR_LoadSprites may send the games below this index; m_everythingNeeded lifts the limit.
    /// </summary>
    public int m_neededGames;
    public bool m_everythingNeeded;
    public bool m_everythingSentToLoad;
    public bool m_isRawDataRetrieved;
    public int m_totalGamesAmount;
    public int m_barGamesAmount;
    public StoreThrough m_storeThrough = StoreThrough.StoreButton;
    public string? m_clickedBannerGame;
    public int m_featuredIndex = -1;
    /// <summary>
    /// Indexes into the kept list, not into the document's own order; null when no kept game has a
    /// Featured list.
    /// </summary>
    public List<int>? m_featuredGamesIndexes;
    public LanguageCode m_language = LanguageCode.EN;
    public bool m_languageJustChanged;
    public ScreenOrientation m_baseOrientation;
    public bool m_orientationChanged;
    /// <summary>Window size before the more-games visit made it portrait.</summary>
    public (int Width, int Height) m_baseWindowSize;

    /// <summary>The more-games scene was opened before this loader woke: go portrait as soon as the base shape is recorded.</summary>
    public bool m_portraitRequested;

    public float WAIT_SECONDS_INTERVAL = 0.5f;
    public float MAX_WAIT_SECONDS = 10f;

    public RetrievedCrossPromoInfo? RetrievedInfo => m_retrievedCrossPromoInfo;
    public bool IsRawDataRetrieved => m_isRawDataRetrieved;
    public int TotalGamesAmount => m_totalGamesAmount;
    public int BarGamesAmount => m_barGamesAmount;
    public StoreThrough StoreThrough => m_storeThrough;
    public string? ClickedBannerGame => m_clickedBannerGame;
    public List<int>? FeaturedGamesIndexes => m_featuredGamesIndexes;
    public LanguageCode Language => m_language;
    public ScreenOrientation BaseOrientation => m_baseOrientation;
    public bool OrientationChanged => m_orientationChanged;

    /// <summary>Set before creating the loader to skip the remote fetch (tests that feed a document by hand).</summary>
    public static bool AutoFetch { get => Current.AutoFetch; set => Required.AutoFetch = value; }

    /// <summary>Without any remote-configuration service in the run, read the built-in catalogue instead of waiting.</summary>
    public static bool UseBuiltInWithoutService { get => Current.UseBuiltInWithoutService; set => Required.UseBuiltInWithoutService = value; }

    protected override void Awake()
    {
        base.Awake();
        // A second loader that did not become the Instance stops here, before it could start
        // another fetch or change the language.
        if (!ReferenceEquals(Instance, this)) return;
        Engine.DontDestroyOnLoad(GameObject);
        // The starting shape is recorded before a waiting portrait request is served, because
        // GoToStoreScene later decides by this value.
        m_baseOrientation = CurrentOrientation(Engine);
        m_baseWindowSize = (Engine.Screen.Width, Engine.Screen.Height);
        if (m_portraitRequested) { m_orientationChanged = true; SetPortrait(Engine); }
        // The system language is the fallback and the game's own choice overrides it below, so
        // listeners can be called twice during Awake.
        SetLanguage(GetSystemLanguage());
        // a loader made after the game's language was chosen must still speak it
        if (Engine.GetService<FrameworkHooks>()?.GameLanguage?.Invoke() is { } game) SetLanguage(game);
        if (Mine.AutoFetch) StartCoroutine(GetDataAsync(DataSource.REMOTE_CONFIG, _RemoteConfigJson));
    }

    /// <summary>
    /// A square window counts as Portrait: 1280 by 720 gives LandscapeLeft, 800 by 800 gives
    /// Portrait.
    /// </summary>
    public static ScreenOrientation CurrentOrientation(Engine engine) =>
        engine.Screen.Width > engine.Screen.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public void SetLanguage(LanguageCode code)
    {
        m_language = code;
        m_languageJustChanged = true;
        // Raised even when the code equals the present language, so listeners should bear being
        // called without a real change.
        Mine.OnLanguageChanged?.Invoke();
    }

    public void SetLanguage(string code) => SetLanguage(GetLanguageCodeFromString(code));

    // ---- client protocol ----

    /// <summary>
    /// Runs <paramref name="handler"/> once the data is ready: at once when it is, else on
    /// <see cref="OnRawDataRetrieved"/>. Creates the loader when none is registered. The handler unsubscribes itself.
    /// </summary>
    public static IEnumerator WaitForData(Component client, Action handler)
    {
        if (Instance == null)
        {
            client.Engine.Instantiate(CrossPromoTemplates.InfoLoader());
            // The new loader gets the rest of the frame to wake and register itself; Instance is
            // then read again.
            yield return WaitForEndOfFrame.Instance;
        }
        var loader = Instance;
        // With data present the handler runs inside this call. Otherwise it is added to the
        // client's own engine, and stays there until it is unsubscribed.
        if (loader != null && loader.IsRawDataRetrieved) handler();
        else client.Engine.Scoped<Statics>().OnRawDataRetrieved += handler;
    }

    public static void Unsubscribe(Action handler)
    {
        if (Engine.Of(handler)?.Scoped<Statics>() is { } s) s.OnRawDataRetrieved -= handler;
    }

    // ---- fetching ----

    public IEnumerator GetDataAsync(DataSource source, string param)
    {
        string text;
        if (source == DataSource.REMOTE_CONFIG)
        {
            if (CrossPromoServices.RemoteConfigService() == null && Mine.UseBuiltInWithoutService)
            {
                // no remote-configuration service in this run (a scene started on its own): the shipped catalogue
                Log.Info("[NVK - CrossPromo] no remote configuration service in this run; using the built-in catalogue");
                yield return GetDataAsync(DataSource.FILE, _localJsonName);
                // The nested run has already filled the list from the file, so this run must not
                // go on to the remote value.
                yield break;
            }
            // Real time is used for both the limit and the pauses, so a stopped or slowed game
            // clock does not lengthen the wait.
            float start = Time.RealtimeSinceStartup;
            var wait = new WaitForSecondsRealtime(WAIT_SECONDS_INTERVAL);
            while (true)
            {
                var service = CrossPromoServices.RemoteConfigService();
                if (service != null && service.IsInitialized()) break;
                // Running out of time is no error: with the defaults it polls every half second
                // for about ten seconds, then reads the value from whatever is there.
                if (!(MAX_WAIT_SECONDS > Time.RealtimeSinceStartup - start)) break;
                yield return wait;
            }
            // A missing value becomes an empty text, which Parse turns into null and the next step
            // reports with a warning.
            text = CrossPromoServices.GetRemoteValue(param) ?? "";
        }
        else
        {
            text = Engine.GetService<Resources>()?.LoadText("crosspromo/" + param + ".json") ?? "";
        }
        FillRetrievedGameInfoListFromJson(text);
    }

    /// <summary>
    /// Unreadable, empty or listless input returns before any field is changed: an earlier
    /// catalogue stays in use, OnRawDataRetrieved is not raised, and clients already waiting go on
    /// waiting.
    /// </summary>
    public void FillRetrievedGameInfoListFromJson(string rawJson)
    {
        RetrievedCrossPromoInfo? info;
        try { info = RetrievedCrossPromoInfo.Parse(rawJson); }
        catch (JsonException e)
        {
            Log.Error("[NVK - CrossPromo] could not read the catalogue: " + e.Message);
            return;
        }
        if (info == null)
        {
            Log.Warning("[NVK - CrossPromo] Retrieved Info is NULL");
            return;
        }
        if (info.GameInfoList == null)
        {
            Log.Error("[NVK - CrossPromo] could not read the catalogue: no GameInfoList");
            return;
        }
        m_retrievedCrossPromoInfo = info;
        var games = info.GameInfoList;
        // Counts the document's entries before filtering, null ones included, so it can exceed the
        // length of the kept list.
        m_totalGamesAmount = games.Count;

        // Positions 0, 2, -1, 1 give bar entries 1 and 3, sorted to 3 and 1; the kept list is then
        // entries 3, 1, 0. A negative position drops the game altogether.
        var bar = new List<int>();
        for (int i = 0; i < games.Count; i++)
            if (games[i] != null && games[i].CrossPromoBannerPosition > 0) bar.Add(i);
        m_barGamesAmount = bar.Count;
        // List.Sort is not stable, so games sharing a position have no guaranteed order among
        // themselves.
        bar.Sort((a, b) => games[a].CrossPromoBannerPosition.CompareTo(games[b].CrossPromoBannerPosition));

        var kept = new List<RetrievedGameInfo>();
        m_featuredGamesIndexes = null;
        void Keep(RetrievedGameInfo g)
        {
            kept.Add(g);
            // The index is taken after the game is added, so it points at the game's place in the
            // kept list.
            if (g.Featured != null) (m_featuredGamesIndexes ??= new List<int>()).Add(kept.Count - 1);
        }
        foreach (var i in bar) Keep(games[i]);
        foreach (var g in games) if (g != null && g.CrossPromoBannerPosition == 0) Keep(g);
        // From here on the document object holds the kept order, which is what makes one index
        // valid for names, links and records alike.
        info.GameInfoList = kept;

        if (ASSET_HANDLER == AssetDownloadHandler.ImageCache) LoadGamesInfoCached();
        else
        {
            m_isRawDataRetrieved = true;
            // Raised before any icon is loaded, because it is the bar's handler that calls
            // RequestItems, and CR_LoadSprites sends nothing until there is demand.
            Mine.OnRawDataRetrieved?.Invoke();
            StartCoroutine(CR_LoadSprites());
        }
    }

    public void LoadGamesInfoCached()
    {
        var games = m_retrievedCrossPromoInfo!.GameInfoList!;
        m_gameInfoList = new List<CrossPromoGameInfo?>(games.Count);
        for (int i = 0; i < games.Count; i++) m_gameInfoList.Add(games[i].GetGameInfoCached(i));
        // The flag is set before the event, so a client that calls WaitForData from within a
        // handler is served at once.
        m_isRawDataRetrieved = true;
        Mine.OnRawDataRetrieved?.Invoke();
    }

    // ---- localized lookups ----

    public string GetGameName(int gameIndex, LanguageCode language) => Lookup(Game(gameIndex)?.Titles, language);

    public string GetFeaturedURL(int gameIndex, LanguageCode language) => Lookup(Game(gameIndex)?.Featured, language);

    private RetrievedGameInfo? Game(int index)
    {
        var list = m_retrievedCrossPromoInfo?.GameInfoList;
        return list != null && index >= 0 && index < list.Count ? list[index] : null;
    }

    // exact match, then the last "EN" pair, then the first pair; malformed pairs are skipped
    private static string Lookup(List<List<string>>? pairs, LanguageCode language)
    {
        if (pairs == null || pairs.Count == 0) return "";
        // Starts with the first pair's text, whatever its code. With FR "Jeu" and EN "Game", a
        // third language gets "Game"; without the EN pair it would get "Jeu".
        string result = pairs[0] is { Count: >= 2 } first ? first[1] ?? "" : "";
        foreach (var pair in pairs)
        {
            if (pair == null || pair.Count < 2 || !TryParseLanguageCode(pair[0], out var code)) continue;
            if (code == language) return pair[1] ?? "";
            if (code == LanguageCode.EN) result = pair[1] ?? "";
        }
        return result;
    }

    public string GetStoreURL() => m_retrievedCrossPromoInfo?.Android_StoreURL ?? "";

    // ---- navigation ----

    public void GoToStoreScene(int featuredIndex, string? clickedBannerGame)
    {
        // Tests the shape recorded in Awake, not the window's present one.
        if (m_baseOrientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
        {
            m_orientationChanged = true;
            SetPortrait(Engine);
        }
        // These three fields are set before the scene is loaded, so they are in place when its
        // objects wake. A null bundle means the store button; any other text, even an empty one,
        // means a banner click.
        m_clickedBannerGame = clickedBannerGame;
        m_featuredIndex = featuredIndex;
        m_storeThrough = clickedBannerGame != null ? StoreThrough.BannerGame : StoreThrough.StoreButton;
        Engine.Scenes.LoadScene(_DefaultCrossPromoStoreSceneName);
    }

    /// <summary>
    /// The phone's forced rotation. A desktop program never resizes or moves the player's window: the store draws
    /// itself as an upright column in the middle of the window instead, so only the window's shape is noted here.
    /// </summary>
    public void SetPortrait(Engine engine)
    {
        var s = engine.Screen;
        // An upright or square window leaves the recorded size alone, so the last wide size is
        // kept.
        if (s.Width > s.Height) m_baseWindowSize = (s.Width, s.Height);
    }

    /// <summary>Back to the orientation the loader saw at its start: the window was never changed, so nothing to undo.</summary>
    public void RestoreOrientation(Engine engine) { }

    // ---- own downloader ----

    public void RequestItems(int amount)
    {
        // Zero asks for the whole catalogue, not for nothing.
        if (amount == 0) { m_everythingNeeded = true; return; }
        // Demand can grow but not shrink, and stops at the number of bar games: with 5 of them,
        // requests for 3, 8 and 4 give 3, 5 and 5.
        if (!m_everythingNeeded && m_neededGames < amount) m_neededGames = Math.Min(m_barGamesAmount, amount);
    }

    public IEnumerator CR_LoadSprites()
    {
        if (m_everythingSentToLoad) yield break;
        var games = m_retrievedCrossPromoInfo?.GameInfoList;
        if (games == null) yield break;
        for (int i = 0; i < games.Count; i++)
        {
            // At most one game is sent per frame, and the loop then rests until the demand passes
            // its index.
            yield return WaitForEndOfFrame.Instance;
            while (!m_everythingNeeded && i >= m_neededGames) yield return null;
            // The callback is attached before the routine starts, since a game without icon
            // addresses yields its record without waiting for anything.
            games[i].OnGameInfoLoadResult += OnGameInfoLoadResult;
            games[i].LoadSprites(i);
            m_loadingItems++;
        }
        m_everythingSentToLoad = true;
    }

    internal IEnumerator CR_LoadGameIcons(RetrievedGameInfo game, int index)
    {
        List<Sprite>? sprites = null;
        var loader = Bublo.Platform.ImageCache.ImageLoader.Of(Engine);
        // Frames load one after another, which keeps them in the document's order. A failed
        // address is left out, so there can be fewer sprites than addresses; with none at all
        // hasIcon is false, but the record is still delivered.
        foreach (var address in game.Icon ?? new List<string>())
        {
            bool done = false;
            Sprite? got = null;
            loader.Load(address).WithLoadedAction(s => { got = s; done = true; }).WithErrorAction(_ => done = true).Start();
            while (!done) yield return null;
            sprites ??= new List<Sprite>();
            if (got != null) sprites.Add(got);
        }
        bool hasIcon = sprites is { Count: > 0 };
        game.OnGameInfoLoadResult?.Invoke(new CrossPromoGameInfo(game.Android_Bundle, sprites, game.GetLinks(), game.GetColor(), index, hasIcon));
    }

    public void OnGameInfoLoadResult(CrossPromoGameInfo gameInfo)
    {
        m_loadingItems--;
        m_gameInfoList ??= new List<CrossPromoGameInfo?>();
        int i = gameInfo.m_indexInRetrievedList;
        // Records can arrive out of order. If index 3 comes while the list has one entry, nulls
        // fill 1 and 2 until their own records replace them.
        if (i >= m_gameInfoList.Count)
        {
            while (m_gameInfoList.Count < i) m_gameInfoList.Add(null);
            m_gameInfoList.Add(gameInfo);
        }
        else
        {
            if (m_gameInfoList[i] != null) Log.Error("[NVK-CrossPromo] m_gameInfoList position already filled");
            m_gameInfoList[i] = gameInfo;
        }
        Mine.OnNewItemReady?.Invoke(m_gameInfoList.Count - 1);
        if (!gameInfo.m_hasIcon) Log.Warning("[NVK-CrossPromo] Game icon not retrieved: " + gameInfo.m_links[0] + " - FAIL");
        // A zero count alone proves nothing, as it can occur while CR_LoadSprites is still waiting
        // for demand; the sent flag must be set too.
        if (m_everythingSentToLoad && m_loadingItems == 0)
        {
            m_everythingLoaded = true;
            Mine.OnAllItemsRetrieved?.Invoke();
        }
    }

    /// <summary>The record at a kept index, or null while it is missing.</summary>
    public CrossPromoGameInfo? Record(int index) =>
        m_gameInfoList != null && index >= 0 && index < m_gameInfoList.Count ? m_gameInfoList[index] : null;

}
