using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.SharedPrefs;

namespace Norvik.Utils;

/// <summary>Text values by key in the device's native shared preferences, through the app's Android bridge class.</summary>
public static class AndroidNativeSharedPreferences
{
    public const string BridgeClassName = "AndroidSharedPreferencesBridge";

    public static string GetSharedPreference(string key, string defaultValue)
    {
        var bridge = new NativeClass(BridgeClassName);
        return bridge.CallStatic<string>("getString", GetContext(), key, defaultValue) ?? defaultValue;
    }

    public static void SetSharedPreference(string key, string value)
    {
        var bridge = new NativeClass(BridgeClassName);
        bridge.CallStatic("saveString", GetContext(), key, value);
    }

    /// <summary>The engine's current activity (on the desktop, the stand-in holding the data folder).</summary>
    public static NativeActivity? GetContext() => Engine.Current is { } engine ? NativeActivity.Of(engine) : null;
}
