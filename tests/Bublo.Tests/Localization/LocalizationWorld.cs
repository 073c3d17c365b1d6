using Bublo.Platform.Audio;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Tests.Localization;

/// <summary>A headless world over a throw-away assets folder holding the tables and clips a test writes.</summary>
internal sealed class LocalizationWorld : IDisposable
{
    public TestWorld World { get; } = new();
    public Preferences Prefs { get; } = new(null);
    public string Assets { get; } = Path.Combine(Path.GetTempPath(), "bublo-loc-" + Guid.NewGuid().ToString("N"));

    public LocalizationWorld(string deviceLanguage = "English")
    {
        Directory.CreateDirectory(Assets);
        DeviceLocale.LanguageName = () => deviceLanguage;
        World.Engine.SetService(Prefs);
        World.Engine.SetService(new Resources(World.Engine, Assets));
        AudioLibrary.Install(World.Engine, Assets);
    }

    public Engine Engine => World.Engine;

    public LocalizationWorld WithTable(string csv, string name = "Texts")
    {
        Directory.CreateDirectory(Path.Combine(Assets, "texts"));
        File.WriteAllText(Path.Combine(Assets, "texts", name + ".csv"), csv);
        return this;
    }

    /// <summary>A real (short) OGG under LocalizedAudios/&lt;language&gt;/&lt;path&gt;.</summary>
    public LocalizationWorld WithClip(SystemLanguage language, string path)
    {
        var full = Path.Combine(Assets, "LocalizedAudios", language.ToString(), path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.Copy(Path.Combine(Resources.FindAssetsRoot(), "sfx", "click.ogg"), full, overwrite: true);
        return this;
    }

    /// <summary>The localization object as a scene would set it up, woken at once.</summary>
    public Norvik.Localization CreateLocalization(params SystemLanguage[] offered)
    {
        var loc = new Norvik.Localization();
        if (offered.Length > 0) loc._languages = offered.ToList();
        return World.Create("Localization").AddComponent(loc);
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Assets, recursive: true); } catch (IOException) { }
    }
}
