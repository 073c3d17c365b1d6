using System.Diagnostics;
using System.Text.Json;
using Bublo.Game.Scenes;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.ImageCache;
using Norvik.CrossPromo;

namespace Bublo.Tests.CrossPromo;

/// <summary>A headless world with the cross-promotion's statics reset, a store scene and a hand-fed loader.</summary>
public sealed class CrossPromoWorld : IDisposable
{
    public TestWorld World { get; }
    public Engine Engine => World.Engine;
    public List<string> Opened { get; } = new();
    public List<(string Name, string Param, string Value)> Events { get; } = new();
    public string CacheDir { get; } = Path.Combine(Path.GetTempPath(), "bublo-cp-" + Guid.NewGuid().ToString("N"));

    public CrossPromoWorld(int width = 1280, int height = 720, string language = "English")
    {
        World = new TestWorld(width, height);
        Engine.MakeCurrent();
        CrossPromoInfoLoader.ASSET_HANDLER = Utilities.AssetDownloadHandler.ImageCache;
        CrossPromoInfoLoader.AutoFetch = false;
        CrossPromoInfoLoader.UseBuiltInWithoutService = true;
        DeviceLocale.LanguageName = () => language;
        CrossPromoServices.OpenUrl = Opened.Add;
        CrossPromoServices.SendEvent = (n, p, v) => Events.Add((n, p, v));
        Engine.SetService(new Resources(Engine, Resources.FindAssetsRoot()));
        Engine.SetService(new Preferences(null));
        // far past any answer of a loaded machine: a test about time-outs sets its own
        ImageLoader.Install(Engine, new ImageLoaderSettings { CacheDirectory = CacheDir, Timeout = TimeSpan.FromSeconds(30) });
        Engine.Scenes.Register("MainMenu", _ => { });
        CrossPromoStoreScene.Register(Engine);
        Engine.Scenes.LoadFirstScene("MainMenu");
        World.Step();
    }

    public CrossPromoInfoLoader Loader(string? json = null)
    {
        Engine.Instantiate(CrossPromoTemplates.InfoLoader());
        var loader = CrossPromoInfoLoader.Instance!;
        if (json != null) loader.FillRetrievedGameInfoListFromJson(json);
        return loader;
    }

    /// <summary>Steps frames until the condition holds; background fetches answer from their threads.</summary>
    public void PumpUntil(Func<bool> condition, double seconds = 30) => World.StepUntilAnswered(condition, seconds);

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(CacheDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A catalogue of games with the given bar positions; every game gets two icon frames from assets/.</summary>
    public static string Catalogue(int[] positions, int[]? featured = null, string? gameName = "Quiz", Func<int, string?>? url = null)
    {
        var games = new List<Dictionary<string, object?>>();
        for (int i = 0; i < positions.Length; i++)
        {
            var g = new Dictionary<string, object?>
            {
                ["Icon"] = new[] { "asset://crosspromo/puddleducks_icon0.png", "asset://crosspromo/puddleducks_icon1.png" },
                ["Android_Bundle"] = "com.test.game" + i,
                ["Android_URL"] = url?.Invoke(i) ?? $"https://play.google.com/store/apps/details?id=com.test.game{i}",
                ["Color"] = "#FF8800",
                ["Titles"] = new[] { new[] { "EN", "Game " + i } },
                ["CrossPromoBannerPosition"] = positions[i],
            };
            if (featured != null && featured.Contains(i)) g["Featured"] = new[] { new[] { "EN", "asset://crosspromo/puddleducks_featured.png" } };
            games.Add(g);
        }
        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["GameName"] = gameName, ["Android_StoreURL"] = "https://play.google.com/store/apps/dev?id=Test", ["GameInfoList"] = games,
        });
    }
}
