using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Tests.Localization;

public class LocalizedAudiosTests
{
    private const string Table = "Code,English,Spanish,French\nhi,Hello,Hola,Bonjour\n";

    private static LocalizedAudios Create(LocalizationWorld w, params (string Key, string Path)[] clips)
    {
        var audios = new LocalizedAudios
        {
            _keysList = clips.Select(c => c.Key).ToList(),
            _pathsList = clips.Select(c => c.Path).ToList(),
        };
        w.World.Create("LocalizedAudios").AddComponent(audios);
        w.World.Step();
        return audios;
    }

    [Fact]
    public void Clips_follow_the_language_and_fall_back_to_the_default_with_the_warning_then_the_error()
    {
        using var w = new LocalizationWorld().WithTable(Table)
            .WithClip(SystemLanguage.English, "a.ogg").WithClip(SystemLanguage.Spanish, "a.ogg")
            .WithClip(SystemLanguage.English, "sub/b.ogg");
        var loc = w.CreateLocalization();
        var audios = Create(w, ("a", "a.ogg"), ("b", "sub/b.ogg"), ("gone", "gone.ogg"));
        Assert.NotNull(audios.Get("a"));
        Assert.Null(audios.Get("gone"));
        Assert.Contains((LogLevel.Error, "AudioClip with key \"gone\" was deleted. Please use 'Load Audio Paths' Editor Button."), w.World.Log.Lines);

        w.World.Log.Clear();
        loc.SetLanguage(SystemLanguage.Spanish);
        Assert.NotNull(audios.Get("a"));
        Assert.NotNull(audios.Get("b"));
        Assert.Contains((LogLevel.Warning,
            "AudioClip with key \"b\" and path \"sub/b.ogg\" does not exist in Spanish. Getting AudioClip in English."), w.World.Log.Lines);
        Assert.DoesNotContain(w.World.Log.Messages, m => m.Contains("\"a\""));

        Assert.Null(audios.Get("nope"));
        Assert.Contains((LogLevel.Warning, "Localized Audio with key \"nope\" not found."), w.World.Log.Lines);
    }

    [Fact]
    public void Keys_come_from_the_authoring_list_and_every_offered_language_has_the_rate_prompt()
    {
        using var w = new TestWorld();
        var assets = Resources.FindAssetsRoot();
        w.Engine.SetService(new Resources(w.Engine, assets));
        w.Engine.SetService(new Preferences(null));
        Bublo.Platform.Audio.AudioLibrary.Install(w.Engine, assets);
        var loc = w.Engine.Instantiate(LocalizationSetup.Template()).GetComponent<Norvik.Localization>()!;
        w.Step();
        var audios = LocalizedAudios.Instance!;
        Assert.Contains(FrameworkTexts.RatePromptAudio, audios._keysList);
        foreach (var lang in LocalizationSetup.OfferedLanguages)
        {
            loc.SetLanguage(lang);
            Assert.NotNull(audios.Get(FrameworkTexts.RatePromptAudio));
        }
        Assert.DoesNotContain(w.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
