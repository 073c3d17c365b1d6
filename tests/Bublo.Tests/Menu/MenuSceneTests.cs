using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Tests.App;
using Xunit;

namespace Bublo.Tests.Menu;

public class MenuSceneTests
{
    private static void SetThemeClip(GAME_Category theme, float seconds)
    {
        var content = LanguageManager.Instance!.languageContent;
        var clip = AudioClip.Create("name", seconds);
        if (theme == GAME_Category.Numeros) content.MainMenu_Boton_Numeros = clip;
        if (theme == GAME_Category.Formas) content.MainMenu_Boton_Formas = clip;
    }

    [Fact]
    public void Two_quick_taps_start_only_the_first_theme_and_it_loads_after_its_name()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        SetThemeClip(GAME_Category.Numeros, 1.4f);
        SetThemeClip(GAME_Category.Formas, 0.2f);
        var buttons = w.Menu.menuButtons;
        buttons.First(b => b.game == GAME_Category.Numeros).Start_Level();
        buttons.First(b => b.game == GAME_Category.Formas).Start_Level();
        Assert.Equal(GAME_Category.Numeros, GameManager.Instance!.current_puzzle_type);
        Assert.Equal("GAME Numeros", w.Menu.sceneToLoad);
        w.World.StepSeconds(1.3);
        Assert.Equal("MainMenu", w.Engine.Scenes.ActiveScene.Name);
        w.World.StepSeconds(0.2);
        Assert.Equal("GAME Numeros", w.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Back_key_closes_settings_then_opens_and_closes_the_exit_confirmation()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        w.Menu.OpenSettings();
        Assert.True(w.Menu.settingsPanel!.ActiveSelf);
        w.PressBack();
        Assert.False(w.Menu.settingsPanel.ActiveSelf);
        Assert.False(w.Menu.ExitGame_Popup!.IsOpen);
        w.PressBack();
        Assert.True(w.Menu.ExitGame_Popup.IsOpen);
        w.PressBack();
        Assert.False(w.Menu.ExitGame_Popup.IsOpen);
        Assert.False(w.Engine.QuitRequested);
    }

    [Fact]
    public void Ten_taps_on_the_mascot_within_the_cooldown_give_one_reaction()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var pibo = w.Engine.FindObjectOfType<PiboBehaviour>()!;
        for (int i = 0; i < 10; i++) { pibo.OnPiboTap(); w.World.Step(1, 0.06); }
        Assert.Equal(1, pibo.Reactions);
        w.World.StepSeconds(0.2);
        pibo.OnPiboTap();
        Assert.Equal(2, pibo.Reactions);
    }

    [Fact]
    public void Coming_back_from_a_game_with_a_picture_played_asks_for_an_interstitial()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        w.World.Step();
        Assert.Equal(0, w.App.Ads.Requests); // the first request of a run is swallowed
        w.Engine.Scenes.LoadScene("GAME Formas");
        w.World.Step(2);
        w.App.Game.CompletePuzzle();
        w.LoadMenu();
        w.World.Step();
        Assert.Equal(1, w.App.Ads.Requests);
        // and a visit with nothing played asks for none
        w.Engine.Scenes.LoadScene("GAME Formas");
        w.World.Step(2);
        w.LoadMenu();
        w.World.Step();
        Assert.Equal(1, w.App.Ads.Requests);
    }

    private static MenuWorld AfterEarlierRun(int pictures)
    {
        var prefs = new Preferences(null);
        prefs.SetInt(GameManager.TotalCompletedPuzzlesKey, pictures);
        return new MenuWorld(prefs).Boot().LoadMenu();
    }

    [Theory]
    [InlineData(0, false)]   // a first run, or nothing completed yet
    [InlineData(1, true)]
    public void Rate_prompt_waits_for_a_picture_of_an_earlier_run_and_ten_seconds_of_menu(int earlier, bool prompts)
    {
        using var w = AfterEarlierRun(earlier);
        var rate = w.Menu.RateFunctions_Popup!;
        w.World.StepSeconds(9.5);
        Assert.False(rate.IsOpen);
        w.World.StepSeconds(1);
        Assert.Equal(prompts, rate.IsOpen);
        if (!prompts) return;
        // once per run: not again after a game
        rate.CloseRate();
        w.Engine.Scenes.LoadScene("GAME Formas");
        w.World.Step(2);
        w.LoadMenu();
        w.World.StepSeconds(12);
        Assert.False(rate.IsOpen);
    }

    [Fact]
    public void Rate_prompt_waits_for_other_panels_and_the_consent_form_to_close()
    {
        using var w = AfterEarlierRun(3);
        var rate = w.Menu.RateFunctions_Popup!;
        w.Menu.OpenSettings();
        var consent = Bublo.Platform.Sdk.Consent.ConsentInformation.For(w.Engine);
        w.World.StepSeconds(11);
        Assert.False(rate.IsOpen);
        w.Menu.Settings_Popup!.CloseSettings();
        consent.IsFormShowing = true;   // the form came up as the panel closed
        w.World.StepSeconds(3);
        Assert.False(rate.IsOpen);
        consent.IsFormShowing = false;
        w.World.Step(2);
        Assert.True(rate.IsOpen);

        // a form that comes later sends the prompt away until it is answered
        consent.IsFormShowing = true;
        w.World.Step();
        Assert.False(rate.IsOpen);
        w.World.StepSeconds(12);
        Assert.False(rate.IsOpen);
        consent.IsFormShowing = false;
        w.World.StepSeconds(11);
        Assert.True(rate.IsOpen);
    }

    [Fact]
    public void Russian_hides_the_letters_tile_at_once_and_other_languages_bring_it_back()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var letters = w.Menu.ScrollButtons.First(b => b.GetComponent<MenuButton>()!.game == GAME_Category.Letras);
        LanguageManager.Instance!.SetLanguage(LanguageCodeParental.RU);
        Assert.False(letters.GameObject.ActiveSelf);
        LanguageManager.Instance.NextLanguage();
        Assert.True(letters.GameObject.ActiveSelf);
    }

    [Fact]
    public void Sound_button_flips_its_faces_and_five_quick_presses_switch_test_mode()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var s = w.Menu.Settings_Popup!;
        w.Menu.OpenSettings();
        w.World.Step();
        var face = w.Engine.Find("SoundButton")!.GetComponent<Bublo.Platform.Ui.Image>()!;
        var on = face.Color;
        s.ToggleSound_Button();
        Assert.True(s.Audio_OFF!.GameObject.ActiveSelf);
        Assert.False(s.Audio_ON!.GameObject.ActiveSelf);
        // off reads on the whole button, not only on its label: no longer the bright green
        Assert.True(face.Color.G < on.G - 0.1f && MathF.Abs(face.Color.R - face.Color.G) < 0.1f, $"off face {face.Color}");
        s.ToggleSound_Button();
        Assert.True(s.Audio_ON.GameObject.ActiveSelf);
        Assert.Equal(on, face.Color);

        for (int i = 0; i < 4; i++) { s.ClickTestMode(); w.World.Step(1, 0.5); }
        w.World.StepSeconds(2);
        s.ClickTestMode(); // outside the window: counts as a new first press
        Assert.False(GameManager.Instance!.test_mode_noAds_editor);
        for (int i = 0; i < 4; i++) { s.ClickTestMode(); w.World.Step(1, 0.2); }
        Assert.True(GameManager.Instance.test_mode_noAds_editor);
    }
}
