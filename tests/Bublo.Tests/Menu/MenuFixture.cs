using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Audio;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Review;
using Bublo.Tests.App;

namespace Bublo.Tests.Menu;

/// <summary>A headless run with the game-wide objects and the real menu scene.</summary>
internal sealed class MenuWorld : IDisposable
{
    public AppWorld App { get; }
    public List<string> Opened { get; } = new();

    public MenuWorld(Preferences? prefs = null, string language = "English", string? country = "US")
    {
        App = new AppWorld(prefs);
        DeviceLocale.LanguageName = () => language;
        DeviceLocale.Country = () => country;
        var root = Resources.FindAssetsRoot();
        Engine.SetService(new Resources(Engine, root));
        AudioLibrary.Install(Engine, root);
        OpenUrl.Handled += Opened.Add;
        Bublo.Game.Scenes.SceneCatalog.RegisterAll(Engine);
    }

    public Engine Engine => App.Engine;
    public TestWorld World => App.World;
    public MenuManager Menu => MenuManager.Instance!;

    public MenuWorld Boot()
    {
        App.Boot();
        return this;
    }

    public MenuWorld LoadMenu()
    {
        Engine.Scenes.LoadScene("MainMenu");
        World.Step(2);
        return this;
    }

    /// <summary>Steps until the condition holds, giving worker threads real time to answer.</summary>
    public void StepUntilAnswered(Func<bool> condition, int timeoutMs = 30000) => World.StepUntilAnswered(condition, timeoutMs / 1000.0);

    /// <summary>Types a grown-up's year of birth on the run-wide parents' gate.</summary>
    public void PassGate(int age = 35)
    {
        var gate = ParentsGate.Of(Engine);
        Assert.True(gate.IsOpen, "the parents' gate is not asking");
        gate.Keypad.TypeAge(age);
    }

    public void PressBack()
    {
        World.Backend.InputDevice.SetKey(Key.Escape, true);
        World.Step();
        World.Backend.InputDevice.SetKey(Key.Escape, false);
        World.Step();
    }

    public void Dispose() => App.Dispose();
}
