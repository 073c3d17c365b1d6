using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.SharedPrefs;
using Norvik;
using Norvik.Utils;

namespace Bublo.Tests.Localization;

public class PlatformHelperTests
{
    private static T Panel<T>(TestWorld w) where T : SafeAreaResizer, new()
    {
        var go = new GameObject(w.Engine, "Panel", null, rectTransform: true);
        return go.AddComponent<T>();
    }

    [Fact]
    public void The_safe_area_sets_the_anchors_on_the_first_frame_and_again_only_after_it_changes()
    {
        using var w = new TestWorld(1080, 2340);
        w.Backend.Screen.SafeArea = new Rect(0, 63, 1080, 2214);
        foreach (var fitter in new SafeAreaResizer[] { Panel<SafeAreaResizer>(w), Panel<Norvik.CrossPromo.SafeAreaResizer>(w) })
        {
            w.Step();
            var panel = fitter.Panel!;
            Assert.Equal(new Vector2(0, 0.0269f), Round(panel.AnchorMin));
            Assert.Equal(new Vector2(1, 0.9731f), Round(panel.AnchorMax));

            // unchanged safe area, even on a resized screen: the panel is left alone
            panel.AnchorMin = Vector2.Zero;
            w.Backend.Screen.Width = 1200;
            w.Step(3);
            Assert.Equal(Vector2.Zero, panel.AnchorMin);

            w.Backend.Screen.Width = 1080;
            w.Backend.Screen.SafeArea = new Rect(0, 0, 1080, 2277);   // the notch moved
            w.Step();
            Assert.Equal(new Vector2(0, 0), Round(panel.AnchorMin));
            Assert.Equal(new Vector2(1, 0.9731f), Round(panel.AnchorMax));
            Assert.Equal(new Rect(0, 0, 1080, 2277), fitter.LastSafeArea);
            w.Backend.Screen.SafeArea = new Rect(0, 63, 1080, 2214);
        }
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    [Fact]
    public void A_safe_area_fitter_without_a_rectangle_logs_and_removes_its_object()
    {
        using var w = new TestWorld();
        var go = w.Create("Plain");
        go.AddComponent<SafeAreaResizer>();
        w.Step();
        Assert.Contains((LogLevel.Error, "Cannot apply safe area - no RectTransform found on Plain"), w.Log.Lines);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Shared_preferences_return_the_default_for_a_missing_key_and_keep_texts_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bublo-sp-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = NewWorld(dir))
            {
                Assert.Equal("fallback", AndroidNativeSharedPreferences.GetSharedPreference("id", "fallback"));
                AndroidNativeSharedPreferences.SetSharedPreference("id", "Привет, 1");
                Assert.Equal("Привет, 1", AndroidNativeSharedPreferences.GetSharedPreference("id", "fallback"));
            }
            using (var w = NewWorld(dir))   // a later run
                Assert.Equal("Привет, 1", AndroidNativeSharedPreferences.GetSharedPreference("id", ""));

            File.WriteAllText(Path.Combine(dir, SharedPreferencesStore.FileName), "{ broken");
            using (var w = NewWorld(dir))
            {
                Assert.Equal("d", AndroidNativeSharedPreferences.GetSharedPreference("id", "d"));
                Assert.Contains(w.Log.Messages, m => m.StartsWith("[SharedPreferences] could not read", StringComparison.Ordinal));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static TestWorld NewWorld(string dataDir)
    {
        var w = new TestWorld();
        w.Engine.SetService(new NativeActivity(new SharedPreferencesStore(dataDir)));
        return w;
    }

    [Fact]
    public void An_unknown_native_method_is_logged_not_thrown()
    {
        using var w = new TestWorld();
        Assert.Null(new NativeClass("AndroidSharedPreferencesBridge").CallStatic<string>("getInt", null, "k"));
        Assert.Contains(w.Log.Messages, m => m.Contains("getString needs") || m.Contains("No static method"));
        Assert.Equal(new[] { "Rusia", "Resto" }, CountryCodeAttribute.Countries);
    }
}
