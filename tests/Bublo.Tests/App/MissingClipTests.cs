/*
 * Checks what happens when a sound is missing, both in a language's list of voice lines and on a
 * bubble's pop. The first test builds a small assets folder with two real voice files and a
 * language file naming a third that does not exist, then loads the content from it. The second
 * needs no folder: it boots the app world, takes the pop sound away and presses a bubble. The
 * temporary folder belongs to the test instance and is deleted on dispose.
 */
using Bublo.Game.Menu;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;

namespace Bublo.Tests.App;

public sealed class MissingClipTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("bublo-voices-").FullName;

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failed one, so the folder
        // may be left behind.
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_voice_line_that_does_not_load_keeps_its_place_as_silence_so_the_next_picture_speaks_its_own_line()
    {
        var real = Path.Combine(Resources.FindAssetsRoot(), "voices", "EN");
        // Directory order is not guaranteed, so the names are sorted before the first two are
        // taken.
        var lines = Directory.GetFiles(real, "*.ogg").Order(StringComparer.Ordinal).Take(2).ToArray();
        Directory.CreateDirectory(Path.Combine(_assets, "voices", "EN"));
        Directory.CreateDirectory(Path.Combine(_assets, "Languages"));
        foreach (var f in lines) File.Copy(f, Path.Combine(_assets, "voices", "EN", Path.GetFileName(f)));
        string Rel(string f) => "voices/EN/" + Path.GetFileName(f);
        File.WriteAllText(Path.Combine(_assets, "Languages", "EN.json"),
            "{\"languageCode\":\"EN\",\"themeNames\":{},\"pictures\":{\"Numeros\":[\"" + Rel(lines[0]) + "\",\"voices/EN/missing.ogg\",\"" + Rel(lines[1]) + "\"]}}");
        using var world = new TestWorld();
        // The world's resources have to point at the temporary folder before Load runs below.
        world.Engine.SetService(new Resources(world.Engine, _assets));
        AudioLibrary.Install(world.Engine, _assets);

        var content = SO_LanguageContent.Load(world.Engine, LanguageCodeParental.EN);
        Assert.Equal(3, content.Audios_Numeros.Count);
        // The second real line must sit at index 2. Were the missing clip left out of the list, it
        // would move to index 1 and be spoken for the wrong picture.
        Assert.Equal(Path.GetFileNameWithoutExtension(lines[1]), Path.GetFileNameWithoutExtension(content.Audios_Numeros[2].Name));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("missing.ogg") && l.Message.Contains("index 1"));
    }

    [Fact]
    public void A_bubble_whose_game_has_no_pop_sound_lets_the_audio_manager_report_it()
    {
        using var w = new AppWorld();
        w.Boot();
        var game = w.World.Create("Game").AddComponent<Bublo.Game.Gameplay.PopGameController>();
        // The press has to cope with the null and still reach the audio manager, whose warning is
        // the only thing asserted.
        game._popExplosion = null;
        var bubble = w.World.Create("Bubble").AddComponent<Bublo.Game.Gameplay.Pompa>();
        w.World.Step();
        bubble.PresionarPompa();
        Assert.Contains(w.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "No AudioClip has been set!");
    }
}
