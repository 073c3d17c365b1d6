using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.SharedPrefs;

/// <summary>The engine's current activity as the native classes see it; on the desktop it holds the shared preferences.</summary>
public sealed class NativeActivity
{
    public NativeActivity(SharedPreferencesStore sharedPreferences) => SharedPreferences = sharedPreferences;

    public SharedPreferencesStore SharedPreferences { get; }

    /// <summary>The engine's activity, created on first use over the engine's data folder.</summary>
    public static NativeActivity Of(Engine.Engine engine)
    {
        var a = engine.GetService<NativeActivity>();
        if (a != null) return a;
        a = new NativeActivity(new SharedPreferencesStore(engine.Options.DataDirectory));
        engine.SetService(a);
        return a;
    }
}

/// <summary>
/// A static native class called by method name, as the app calls its Android classes. The desktop knows one:
/// "AndroidSharedPreferencesBridge" with "getString"(activity, key, default) and "saveString"(activity, key, value).
/// </summary>
public sealed class NativeClass
{
    public NativeClass(string className) => ClassName = className;

    public string ClassName { get; }

    public T? CallStatic<T>(string method, params object?[] args) where T : class => Call(method, args) as T;

    public void CallStatic(string method, params object?[] args) => Call(method, args);

    private object? Call(string method, object?[] args)
    {
        if (ClassName == "AndroidSharedPreferencesBridge")
        {
            if (args.Length == 3 && args[0] is NativeActivity activity && args[1] is string key)
            {
                switch (method)
                {
                    case "getString": return activity.SharedPreferences.GetString(key, args[2] as string ?? "");
                    case "saveString": activity.SharedPreferences.SaveString(key, args[2] as string ?? ""); return null;
                }
            }
            else if (method is "getString" or "saveString")
            {
                Log.Error($"[{ClassName}] {method} needs the activity, a key and a text.");
                return null;
            }
        }
        Log.Error($"[NativeClass] No static method {ClassName}.{method} on this platform.");
        return null;
    }
}
